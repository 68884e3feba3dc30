/*
 * Drives the item store through its buttons in a HUD fixture and checks what is paid, what is
 * stored and which panels and labels follow. Level writes the coin balance and item counts into
 * the prefs; a test then opens the store, steps the host and presses buttons looked up by name.
 * The prefs hold the lasting counts, and the HUD texts and the store's coin label are checked
 * against them. The same back and play buttons are tried during a level and after its end, where
 * they must lead to different places.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Items;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Hud;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Items;

public class ItemStoreTests
{
    /// <summary>
    /// A test names just the counts it depends on; the others start at one. The shield count is not
    /// written here.
    /// </summary>
    private static HudFixture Level(int coins, int medic = 1, int air = 1) => new(new HudFixture.Options
    {
        Prepare = p =>
        {
            p.SetInt(PrefKeys.TotalCoins, coins);
            p.SetInt(PrefKeys.MedicPackCount, medic);
            p.SetInt(PrefKeys.AirStrikeCount, air);
        },
    });

    /// <summary>
    /// Walks from the tab's panel to the card and then to its button, with cards counted from zero:
    /// card 2 is "pack_2" and its "buy_button".
    /// </summary>
    private static GameObject BuyButton(store_selection store, int tab, int card) =>
        HudFixture.Child(HudFixture.Child(store.active_panel[tab]!, "pack_" + card), "buy_button");

    [Fact]
    public void OpeningTheStoreInALevel_StopsTime_BackRunsItAgain()
    {
        var f = Level(0);
        f.Gui.medi_kit_pressed();
        f.Gui.air_strike_pressed();
        var store = f.Hud.Store;
        store.GameObject.SetActive(true);
        f.Host.Step();
        Assert.True(store.is_game_play);
        Assert.Equal(0f, f.World.Time.TimeScale);

        f.Press(HudFixture.Child(store.GameObject, "back_button"));
        Assert.False(f.Shown(store.GameObject));
        Assert.Equal(1f, f.World.Time.TimeScale);
        // The last ad call has to be the hiding of the banner, so an ad call made after it on the
        // way out of the store would fail here.
        Assert.Equal("HideBanner", f.AdManager!.Calls[^1]);

        // No host step lies between this opening and the check of the time scale, so the clock has
        // to stop within the activation itself.
        store.GameObject.SetActive(true);
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Press(HudFixture.Child(store.GameObject, "play_button"));
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Shown(f.Gui.ingame_penel));
    }

    [Fact]
    public void BuyingAPackForTheWholeBalance_LeavesNothing_AndAddsThePack()
    {
        // The balance equals the price of card 1, so this is the boundary at which a purchase must
        // still go through: 250 - 250 leaves 0. The count goes from 2 to 5, a pack of three.
        var f = Level(250, medic: 2);
        var store = f.Hud.Store;
        store.GameObject.SetActive(true);
        f.Host.Step();
        var button = BuyButton(store, store_selection.MedicKitTab, 1);
        Assert.Equal("250", button.GetComponent<purchase_meta>()!.text_label!.Value);

        f.Press(button);
        Assert.Equal(0, f.Coins);
        // The count is held in the prefs, in the HUD's label and in the HUD's own total, and a
        // purchase has to bring the three to the same value.
        Assert.Equal(5, f.Prefs.GetInt(PrefKeys.MedicPackCount));
        Assert.Equal("5", f.Gui.medi_kit_count!.Value);
        Assert.Equal(5, f.Gui.total_medic_packs);
        Assert.Equal(1, f.Sounds.Count("play_buy_sound"));
        Assert.Equal("0", HudFixture.Child(store.GameObject, "coins_count").GetComponent<Text>()!.Value);

        // refused: nothing stored, the sound still plays
        f.Press(button);
        Assert.Equal(5, f.Prefs.GetInt(PrefKeys.MedicPackCount));
        Assert.Equal(2, f.Sounds.Count("play_buy_sound"));
    }

    [Fact]
    public void BuyingAirStrikes_RefreshesTheHudButton()
    {
        var f = Level(1000, air: 0);
        var store = f.Hud.Store;
        store.active_panel_no = store_selection.AirStrikeTab;
        store.GameObject.SetActive(true);
        f.Host.Step();
        f.Press(HudFixture.Child(store.GameObject, "tab_1"));
        f.Press(BuyButton(store, store_selection.AirStrikeTab, 2));
        // 1000 - 750 leaves 250, and the pack adds five to a count of zero.
        Assert.Equal(250, f.Coins);
        Assert.Equal(5, f.Prefs.GetInt(PrefKeys.AirStrikeCount));
        Assert.Equal("5", f.Gui.air_strike_count!.Value);
    }

    [Fact]
    public void Armour_IsPaidFromTheBalanceCachedAtTheLastRefresh()
    {
        var f = Level(400);
        var store = f.Hud.Store;
        store.GameObject.SetActive(true);
        f.Host.Step();
        // Changing the pref after the store has opened makes the stored balance, 100, differ from
        // the 400 the store read, so the two can be told apart.
        f.Prefs.SetInt(PrefKeys.TotalCoins, 100);
        f.Press(HudFixture.Child(store.GameObject, "tab_2"));
        Assert.True(f.Shown(store.active_panel[2]));
        var armour = HudFixture.Child(HudFixture.Child(store.active_panel[2]!, "armour_card"), "buy_button");
        f.Press(armour);
        Assert.Equal(100, f.Coins);
        // The default of -5 separates a stored 0 from a key that was not written, and with the
        // equipped flag it shows that the purchase went through.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.ArmourSelected, -5));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.ArmourEquipped));
    }

    [Fact]
    public void TheFailPanelsBuyButton_OpensTheStore_AndBackReturnsToTheFailPanel()
    {
        var f = Level(0);
        f.EndLevel(won: false);
        Assert.True(f.Shown(f.Gui.level_fail_panel));
        f.Press(HudFixture.Child(f.Gui.level_fail_panel!, "buy_button"));
        Assert.False(f.Shown(f.Gui.level_fail_panel));
        Assert.True(f.Shown(f.Gui.store_panel));
        Assert.Equal(1, f.Sounds.Count("play_click_sound"));

        f.Host.Step();
        // During a level this button sets the clock running again; after a lost level it has to
        // bring the fail panel back instead.
        f.Press(HudFixture.Child(f.Gui.store_panel!, "back_button"));
        Assert.True(f.Shown(f.Gui.level_fail_panel));
        Assert.False(f.Shown(f.Gui.store_panel));
    }

    [Fact]
    public void PlayAfterTheEndPath_RestartsTheLevel()
    {
        var f = Level(0);
        // The level is reported lost before the store opens, which is what turns the play button
        // from resuming into restarting.
        f.Manager.game_lost_called();
        var store = f.Hud.Store;
        store.GameObject.SetActive(true);
        f.Host.Step();
        f.Press(HudFixture.Child(store.GameObject, "play_button"));
        Assert.False(f.Shown(store.GameObject));
        Assert.True(f.Shown(f.Hud.LoadingPanel));
        // The fixture's own level is build 1, so a count of 2 means the level was built again. The
        // limit of 600 keeps a restart that does not happen from hanging the test.
        Assert.True(f.Host.RunUntil(() => f.LevelBuilds == 2, 600));
    }

    [Fact]
    public void TheItemController_SeedsMissingCounts_AndPushesThemToTheHud()
    {
        // One count is written beforehand and the rest are left out, so the test shows both that a
        // stored value survives and that missing keys are created.
        var f = new HudFixture(new HudFixture.Options { Prepare = p => p.SetInt(PrefKeys.AirStrikeCount, 6) });
        Assert.Equal(6, f.Prefs.GetInt(PrefKeys.AirStrikeCount));
        Assert.True(f.Prefs.HasKey(PrefKeys.MedicPackCount));
        // The default of -1 would come back if the key were missing, so 0 proves it was written.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.ShieldCount, -1));
        Assert.Equal(6, f.Gui.total_air_strikes);
        Assert.Equal("6", f.Gui.air_strike_count!.Value);
    }

    [Fact]
    public void AnAirStrikeCalledWithNoneLeft_StillFlies_ButTheCountStaysAtZero()
    {
        var f = Level(0, air: 0);
        // Called directly, past the HUD button, to show that the strike itself does not depend on
        // the count and that the count does not fall to -1.
        f.Hud.ItemController.bombard_enemies();
        Assert.Single(f.World.FindGameObjectsWithTag(Keldrun.Game.Level.air_strike_movement.JetTag));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.AirStrikeCount));
    }

    [Fact]
    public void APackTheCoinsDoNotCover_StoresNothing_AndOpensTheCoinOfferOverTheStore()
    {
        var f = Level(99, medic: 2);
        var store = f.Hud.Store;
        store.GameObject.SetActive(true);
        f.Host.Step();
        f.Press(BuyButton(store, store_selection.MedicKitTab, 0));
        Assert.Equal(99, f.Coins);
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.MedicPackCount));
        Assert.True(f.Shown(f.Gui.not_enough_panel));
        Assert.True(f.Shown(store.GameObject));
        // The buy sound plays on a refused purchase too, so it is no sign of success.
        Assert.Equal(1, f.Sounds.Count("play_buy_sound"));
    }

    [Fact]
    public void AnItemCountAtTheTopOfTheStore_StopsThereInsteadOfWrapping()
    {
        // The pack holds five but there is room for one more, so a plain addition would wrap to a
        // negative count.
        var f = Level(1000, air: int.MaxValue - 1);
        var store = f.Hud.Store;
        store.GameObject.SetActive(true);
        f.Host.Step();
        f.Press(HudFixture.Child(store.GameObject, "tab_1"));
        f.Press(BuyButton(store, store_selection.AirStrikeTab, 2));
        Assert.Equal(int.MaxValue, f.Prefs.GetInt(PrefKeys.AirStrikeCount));
        // The full price is taken although just one of the five items fits.
        Assert.Equal(1000 - ItemStoreCatalog.Default.AirStrikes[2].Price, f.Coins);
    }
}
