/*
 * Plays rewarded-ad offers through to their effects: an AdScript fixes how each video loads or
 * ends, the test triggers the offer, WatchOut closes the ad, and the test then checks stored
 * coins, unlocked levels, weapon ammo and which panels are active. InLevel brings a run into a
 * live level for the tests that need the HUD or the weapons, while the menu offer tests attach
 * buttons to bare objects without loading a level. Order matters: the script is handed over when
 * AdsRun is built, and balances are read before the press, so the assertions are about
 * differences.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit.Weapons;
using Keldrun.Services.Ads;

namespace Keldrun.Services.Tests.Ads;

/// <summary>The rewarded offers on the real scenes, with the ads object of the first scene and scripted kits.</summary>
public class RewardFlowTests
{
    /// <summary>
    /// Goes through the roots in order and takes the first hit; First throws when no root holds the
    /// name, so a missing object fails here and not later as a null.
    /// </summary>
    private static GameObject Find(World world, string name) =>
        world.Scenes.ActiveScene!.RootObjects.Select(r => Descendant(r, name)).First(o => o != null)!;

    /// <summary>
    /// Depth first, the object itself before its children. Nothing filters on the active state, so
    /// hidden panels are found too, which the tests that assert ActiveSelf is false rely on.
    /// </summary>
    private static GameObject? Descendant(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
            if (Descendant(child.GameObject, name) is { } hit) return hit;
        return null;
    }

    private static AdsRun InLevel(AdScript script)
    {
        var run = new AdsRun(script: script);
        // The level number and the unlocked count go in before LoadScene, so they are already in
        // place when the level scene is built.
        run.World.Session.GameManager.level_no = 3;
        run.World.Prefs.SetInt(PrefKeys.LevelsUnlocked, 3);
        run.World.Scenes.LoadScene(SceneRegistry.Level);
        // Waits for the name and for IsLive together, since a scene that is active by name may not
        // be live yet. The wait is bounded by 600, and running out fails the test here.
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveScene is { Name: SceneRegistry.Level, IsLive: true }, 600));
        run.WarmUnity();
        // the level-start interstitial and the start panel: the player has begun
        run.WatchOut();
        // Game time is set running by hand, because no test presses the start panel.
        run.World.Time.TimeScale = 1f;
        return run;
    }

    /// <summary>Plays on, closing the full-screen ads that come (as a watching player would), until the condition holds.</summary>
    private static void PlayUntil(AdsRun run, Func<bool> condition)
    {
        // At most 20 rounds of 60 steps, 1200 in all; a condition that already holds costs none.
        // Running out is not reported, so a caller has to assert the condition again afterwards.
        for (int i = 0; i < 20 && !condition(); i++)
        {
            run.WatchOut();
            run.Host.Steps(60);
        }
    }

    /// <summary>
    /// The awards column counts the victory's own payment too: with 50 coins before and an award of
    /// 24, awards 2 expects 98 and awards 1 expects 74. Twice expects the same 2 as Finish, not 3.
    /// </summary>
    [Theory]
    [InlineData(ShowOutcome.Finish, 2)]
    [InlineData(ShowOutcome.Twice, 2)]
    [InlineData(ShowOutcome.Skip, 1)]
    [InlineData(ShowOutcome.Fail, 1)]
    public void DoubleCoins_OnTheVictoryPanel_CreditsTheAwardASecondTime_OnlyForAWatchedVideo(ShowOutcome viewer, int awards)
    {
        var run = InLevel(new AdScript().Show("LevelEndRewardVideo", viewer));
        run.World.Session.GameManager.soldier_killed = 12;
        // Read before game_is_ended, because the victory itself pays the first award.
        int before = run.World.Prefs.GetInt(PrefKeys.TotalCoins, 0);
        run.World.FindObjectOfType<InGameGUI>()!.game_is_ended(true);
        var button = Find(run.World, "double_coins_button");
        // The button must be visible and no ad may lie over it, otherwise the press below would
        // not be one a player could make.
        PlayUntil(run, () => button.ActiveInHierarchy && run.Overlay == null);
        // The award is measured, not computed from the kills, so the test holds whatever a soldier
        // pays. It must be above zero, or one and two awards would give the same balance.
        int award = run.World.Prefs.GetInt(PrefKeys.TotalCoins, 0) - before;
        Assert.True(award > 0);

        Assert.True(button.ActiveInHierarchy);
        button.GetComponent<Button>()!.OnClick.Invoke();
        run.WatchOut();
        run.Host.Steps(10);

        Assert.Equal(before + awards * award, run.World.Prefs.GetInt(PrefKeys.TotalCoins, 0));
        // The button goes away for all four outcomes, so a skipped or failed video does not leave
        // the offer open on this panel.
        Assert.False(button.ActiveSelf);
        Assert.Null(run.Overlay);
    }

    [Theory]
    [InlineData(ShowOutcome.Finish, true)]
    [InlineData(ShowOutcome.Skip, false)]
    public void AmmoRefill_AtAKnifeSwing_SetsTheReserveOfTheWeaponThatRanDry(ShowOutcome viewer, bool refilled)
    {
        var run = InLevel(new AdScript().Show("LevelEndRewardVideo", viewer));
        var weapons = run.World.FindObjectOfType<PlayerWeapons>()!;
        var weapon = weapons.weaponOrder[0];
        // Starting from an empty reserve makes the skipped case expect exactly 0.
        weapon.ammo = 0;
        var offer = run.World.FindObjectOfType<AmmoRefillOffer>()!;

        offer.MeleeStarted(0);
        var panel = Find(run.World, AmmoRefillPanelBuilder.PanelName);
        Assert.True(panel.ActiveInHierarchy);
        Find(run.World, "refill_button").GetComponent<Button>()!.OnClick.Invoke();
        // The panel closes on the press itself, before the video has been watched or skipped.
        Assert.False(panel.ActiveSelf);
        run.WatchOut();

        Assert.Equal(refilled ? weapon.GiveThisAmmoOnWatchAd : 0, weapon.ammo);
        // With a refill of 0 the watched and the skipped case would look alike, so the weapon must
        // have a real amount.
        Assert.True(weapon.GiveThisAmmoOnWatchAd > 0);
        // a second refill before firing sets the same reserve again
        if (refilled)
        {
            // The reserve is still full from the first refill, so equality shows that the amount
            // is set and not added: with a refill of 30 the result is 30, not 60.
            offer.MeleeStarted(0);
            Find(run.World, "refill_button").GetComponent<Button>()!.OnClick.Invoke();
            run.WatchOut();
            Assert.Equal(weapon.GiveThisAmmoOnWatchAd, weapon.ammo);
        }
    }

    [Fact]
    public void NoAmmoPanel_WhileNoVictoryVideoIsReady()
    {
        // Scripted outcomes are used up one by one, so the three NoFill entries cover three loads
        // of keldrun-rewarded.
        var run = InLevel(new AdScript().Load("LevelEndRewardVideo", LoadOutcome.NoFill).Load("keldrun-rewarded", LoadOutcome.NoFill, LoadOutcome.NoFill, LoadOutcome.NoFill));
        run.Manager.IsAdmobAvailable = false;
        run.World.FindObjectOfType<AmmoRefillOffer>()!.MeleeStarted(0);
        Assert.False(Find(run.World, AmmoRefillPanelBuilder.PanelName).ActiveSelf);
    }

    /// <summary>
    /// The last two columns are differences from the balance before the press. The weapons row
    /// expects 0 and 0 although its video is watched: that kind changes neither coins nor the level
    /// count.
    /// </summary>
    public static TheoryData<string, ShowOutcome, int, int> MenuOffers => new()
    {
        // kind, viewer, coins added, levels added
        { "gift", ShowOutcome.Finish, 10, 0 },
        { "gift", ShowOutcome.Skip, 0, 0 },
        { "levels", ShowOutcome.Finish, 0, 5 },
        { "levels", ShowOutcome.Twice, 0, 5 },
        { "levels", ShowOutcome.Skip, 0, 0 },
        { "weapons", ShowOutcome.Finish, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(MenuOffers))]
    public void NotEnoughCoinsOffers_GrantTheirRewardOnceForAWatchedVideo(string kind, ShowOutcome viewer, int coins, int levels)
    {
        var run = new AdsRun(script: new AdScript().Show("AddCoinsRewardVideo", viewer));
        run.WarmUnity();
        var panel = run.World.CreateObject("reward_panel");
        panel.SetActive(false);
        var levelSelection = run.World.CreateObject("level_selection");
        var button = run.World.CreateObject("offer_button").AddComponent<reward_video_interface>();
        button.is_any_panel_to_enable = kind == "gift";
        button.IsUnlockLevels = kind == "levels";
        button.IsUnlockCarsOrWeapons = kind == "weapons";
        button.panel_to_enable_for_reward = panel;
        button.LevelSelection = levelSelection;
        // One step lets the new button react to the ad state; the assertion after it shows that it
        // stays visible while its video is ready.
        run.Host.Steps(1);
        Assert.True(button.GameObject.ActiveSelf);
        int coinsBefore = run.World.Prefs.GetInt(PrefKeys.TotalCoins, 0);
        int levelsBefore = run.World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1);

        button.double_coins_pressed();
        run.WatchOut();

        Assert.Equal(coinsBefore + coins, run.World.Prefs.GetInt(PrefKeys.TotalCoins, 0));
        Assert.Equal(levelsBefore + levels, run.World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1));
        // The reward panel opens just when something was granted: 10 + 0 for the gift, 0 + 5 for
        // the levels, and it stays shut at 0 + 0.
        Assert.Equal(coins + levels > 0, panel.ActiveSelf);
        // The level selection is switched off when levels are granted and stays on in the other
        // rows.
        Assert.Equal(levels == 0, levelSelection.ActiveSelf);
    }

    [Fact]
    public void AnUnlockButton_HidesItselfWhenNoVideoIsReady_AndEveryOfferHidesOffline()
    {
        var run = new AdsRun(script: new AdScript().Load("AddCoinsRewardVideo", LoadOutcome.NoFill));
        run.WarmUnity();
        // as a scene builds a button: its flags are set before it is first enabled
        var holder = run.World.CreateObject("unlock");
        holder.SetActive(false);
        var unlock = holder.AddComponent<reward_video_interface>();
        unlock.IsUnlockLevels = true;
        holder.SetActive(true);
        run.Host.Steps(1);
        Assert.False(unlock.GameObject.ActiveSelf);

        var offline = new AdsRun(online: false);
        // Both offers hang under one inactive parent, so neither is enabled until its flags are
        // set; activating the parent then enables them together.
        var holders = offline.World.CreateObject("offers");
        holders.SetActive(false);
        var gift = offline.World.CreateObject("gift", holders.Transform).AddComponent<reward_video_interface>();
        gift.is_any_panel_to_enable = true;
        var ammoPanel = offline.World.CreateObject("ammo_panel");
        var ammo = offline.World.CreateObject("ammo", holders.Transform).AddComponent<reward_video_interface>();
        ammo.IsGetAmmoButton = true;
        ammo.PanelToOffAfterAd_GetAmmo = ammoPanel;
        holders.SetActive(true);
        offline.Host.Steps(1);
        Assert.False(gift.GameObject.ActiveSelf);
        // The ammo button hides the panel it is given and stays active itself, unlike the gift
        // button, which switches off its own object.
        Assert.True(ammo.GameObject.ActiveSelf);
        Assert.False(ammoPanel.ActiveSelf);
    }
}
