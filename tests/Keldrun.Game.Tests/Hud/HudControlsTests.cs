/*
 * Drives the in-level HUD through HudFixture, which opens a level with in-memory preferences, a
 * camera that logs sounds and an ad manager that logs calls. A test acts either through Press,
 * which clicks the middle of a button on screen, or by calling an InGameGUI handler directly, and
 * then reads back preferences, shown objects, sounds and wave-system state together. Values the
 * HUD reads while the level opens are set in the Prepare hook; values changed later are followed
 * by the call that refreshes the display. Waiting is done with Seconds, which runs the host in
 * fixed steps.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Items;
using Keldrun.Game.Level;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Hud;

public class HudControlsTests
{
    // --- automatic fire -------------------------------------------------------------------

    [Fact]
    public void FirstLevelEver_WritesAutoShootOff_ShowsTheFireButtonAndTheOffPicture()
    {
        var f = new HudFixture();
        // The default of -1 tells a written 0 from a missing key: had the level not stored the
        // setting, this would read -1.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.AutoShoot, -1));
        Assert.True(f.Shown(f.Hud.FireButton));
        Assert.Same(HudArt.AutoFireOff, f.Gui.AutoShootImage!.Sprite);
        Assert.False(f.Hud.Crosshair!.IsAutoShootAllowed);
    }

    [Fact]
    public void TheToggle_IsStored_AndTheNextLevelStartsWithIt()
    {
        // Both fixtures share this store, as two levels of one saved game do. Without it each
        // fixture would make its own empty store and the setting could not carry over.
        var prefs = PrefStore.InMemory();
        var f = new HudFixture(new HudFixture.Options { Prefs = prefs });
        f.Press(f.Hud.AutoShootButton);
        Assert.Equal(1, prefs.GetInt(PrefKeys.AutoShoot));
        Assert.True(f.Hud.Crosshair!.IsAutoShootAllowed);
        Assert.False(f.Shown(f.Hud.FireButton));
        Assert.Same(HudArt.AutoFireOn, f.Gui.AutoShootImage!.Sprite);
        Assert.Equal(1, f.Sounds.Count("Click"));

        var next = new HudFixture(new HudFixture.Options { Prefs = prefs });
        Assert.True(next.Hud.Crosshair!.IsAutoShootAllowed);
        Assert.True(next.Gui.Active);
        Assert.False(next.Shown(next.Hud.FireButton));

        // The handler flips the stored value, here from 1 back to 0, so a second toggle has to
        // undo the crosshair permission and bring the fire button back.
        next.Gui.AutoShootButtonPressed();
        Assert.Equal(0, prefs.GetInt(PrefKeys.AutoShoot));
        Assert.False(next.Hud.Crosshair.IsAutoShootAllowed);
        Assert.True(next.Shown(next.Hud.FireButton));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseSuspendsAutomaticFire_AndResumeRestoresTheStoredSetting(bool on)
    {
        var f = new HudFixture(new HudFixture.Options { Prepare = p => p.SetInt(PrefKeys.AutoShoot, on ? 1 : 0) });
        f.Gui.paused_btn_pressed();
        Assert.False(f.Hud.Crosshair!.IsAutoShootAllowed);
        Assert.Same(HudArt.AutoFireOff, f.Gui.AutoShootImage!.Sprite);
        // Pausing takes away the crosshair's permission but must leave the preference alone, since
        // that is the value resume has to come back to.
        Assert.Equal(on ? 1 : 0, f.Prefs.GetInt(PrefKeys.AutoShoot));

        f.Gui.resume_pressed();
        Assert.Equal(on, f.Hud.Crosshair.IsAutoShootAllowed);
        Assert.Equal(on, f.Gui.Active);
        Assert.Same(on ? HudArt.AutoFireOn : HudArt.AutoFireOff, f.Gui.AutoShootImage.Sprite);
        Assert.Equal(!on, f.Shown(f.Hud.FireButton));
    }

    // --- air strike -------------------------------------------------------------------------

    private static int Jets(HudFixture f) => f.World.FindGameObjectsWithTag(air_strike_movement.JetTag).Length;

    [Fact]
    public void AirStrike_LocksUntilTheWaveSystemReleasesIt_AndTakesOneFromTheStock()
    {
        // The stock of 2 goes to 1 on the first press, stays 1 on the refused press and reaches 0
        // on the press after the release.
        var f = new HudFixture(new HudFixture.Options { Prepare = p => p.SetInt(PrefKeys.AirStrikeCount, 2) });
        Assert.Equal("2", f.Gui.air_strike_count!.Value);

        f.Press(f.Hud.AirStrikeButton);
        Assert.True(f.Gui.AirStrikePressed);
        Assert.Equal(1, Jets(f));
        var jet = f.World.FindWithTag(air_strike_movement.JetTag)!;
        Assert.Same(f.AirStrikeDestination, jet.GetComponent<air_strike_movement>()!.MyDestPos);
        Assert.Equal(f.AirStrikeSpawn.Transform.Position, jet.Transform.Position);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.AirStrikeCount));
        Assert.Equal("1", f.Gui.air_strike_count.Value);
        Assert.Equal(1, f.Sounds.Count("play_request_air_strike"));

        // One strike is still in stock, so it is the lock and not an empty stock that refuses this
        // press: no second jet and nothing deducted.
        f.Press(f.Hud.AirStrikeButton);
        Assert.Equal(1, Jets(f));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.AirStrikeCount));

        // The explosion starts the release. The lock still holds after the 4.4 second wait and is
        // gone after 0.2 more; Seconds rounds up to whole steps and adds one, so both waits run
        // slightly long.
        f.Waves.ExplosionEffect(System.Numerics.Vector3.Zero);
        f.Seconds(4.4f);
        Assert.True(f.Gui.AirStrikePressed);
        f.Seconds(0.2f);
        Assert.False(f.Gui.AirStrikePressed);

        f.Press(f.Hud.AirStrikeButton);
        Assert.Equal(2, Jets(f));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.AirStrikeCount));
        // The air strike button asks for its own request sound, so the general click must not be
        // heard on top of it.
        Assert.Equal(0, f.Sounds.Count("Click"));
    }

    [Theory]
    // the item pressed with none left -> the store opens on its tab (the tab shown before does not matter)
    [InlineData("air_strike", 0, store_selection.AirStrikeTab)]
    [InlineData("medic_kit", 2, store_selection.MedicKitTab)]
    public void AnItemWithNoneLeft_OpensTheStoreOnItsTab_AndReturnsToTheHud(string item, int tabBefore, int tab)
    {
        bool air = item == "air_strike";
        var f = new HudFixture(new HudFixture.Options
        {
            Prepare = p => p.SetInt(air ? PrefKeys.AirStrikeCount : PrefKeys.MedicPackCount, 0),
        });
        f.Hud.Store.active_panel_no = tabBefore;
        f.Press(air ? f.Hud.AirStrikeButton : f.Hud.MedicKitButton);

        // A press with nothing in stock must not take the lock, because no jet flies whose
        // explosion would release it.
        Assert.False(f.Gui.AirStrikePressed);
        Assert.Equal(0, Jets(f));
        Assert.True(f.Shown(f.Gui.store_panel));
        Assert.Equal(tab, f.Hud.Store.active_panel_no);
        // The panel array has its own order, apart from the tab constants: index 1 is the air
        // strike panel and index 0 the medic kit panel, and just one of the two may show.
        Assert.True(f.Shown(f.Hud.Store.active_panel[air ? 1 : 0]));
        Assert.False(f.Shown(f.Hud.Store.active_panel[air ? 0 : 1]));
        Assert.Same(f.Gui.ingame_penel, f.Hud.Store.prev_panel);
        Assert.Contains("ShowBanner SimpleBanner", f.AdManager!.Calls);
    }

    // --- head shot and counters --------------------------------------------------------------

    [Fact]
    public void HeadShot_GoesOutThreeSecondsAfterTheFirst_ASecondOneOnlyRestartsItsAnimation()
    {
        // Timeline: first head shot at 0 s, second at about 1 s, still shown at about 2.8 s, gone
        // at about 3.1 s. If the second shot restarted the countdown, the indicator would stay
        // until about 4 s and the last check would fail.
        var f = new HudFixture();
        var indicator = f.Gui.HeadShotImage!.GameObject;
        Assert.False(indicator.ActiveSelf);
        f.Gui.PlayHeadShot();
        Assert.True(f.Shown(indicator));
        f.Seconds(1f);
        var pulse = indicator.GetComponent<HeadShotPulse>()!;
        // The pulse has to be past its pop here, otherwise the reset to 0 below would prove
        // little.
        Assert.True(pulse.Age >= HeadShotPulse.PopSeconds);
        f.Gui.PlayHeadShot();
        Assert.Equal(0f, pulse.Age);
        f.Seconds(1.8f);
        Assert.True(indicator.ActiveSelf);
        f.Seconds(0.3f);
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public void DeathCounts_ShowEnemyDeathsForThePoliceAndTheSidesDeathsForTheEnemy()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1 });
        // The two counts differ so that a swap shows. They cross over: soldier_killed feeds
        // PlayerDeathsCount and player_killed feeds EnemyDeathCount.
        f.Session.GameManager.soldier_killed = 17;
        f.Session.GameManager.player_killed = 4;
        f.Gui.UpdateDeathCounts();
        Assert.Equal("17", f.Gui.PlayerDeathsCount!.Value);
        Assert.Equal("4", f.Gui.EnemyDeathCount!.Value);
    }

    /// <summary>
    /// Health starts at 100 and the damage is subtracted. Damage of -30 gives 130, which becomes
    /// 100 health and 30 shield; 150 gives -50, which is held at 0; 35 leaves 65 and no shield.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(-30, 100, 30)]
    [InlineData(150, 0, 0)]
    [InlineData(35, 65, 0)]
    public void HealthChanges_ClampToTheBarAndKeepTheExcessAsShield(int damage, int health, int shield)
    {
        var f = new HudFixture();
        f.Gui.health_changes(damage);
        Assert.Equal(health, f.Gui.player_health);
        Assert.Equal(shield, f.Gui.shield_value);
    }

    [Fact]
    public void LoadoutGui_ShowsOnlyTheChosenWeaponButton()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1 });
        // The choice is written after the level has opened, so UpdateLoadOutGui has to read the
        // preference again; value 2 lights the third button.
        f.Prefs.SetInt(PrefKeys.SelectedLoadOut, 2);
        f.Gui.UpdateLoadOutGui();
        Assert.Equal(new[] { false, false, true }, f.Gui.WeaponButtons.Select(b => b!.ActiveSelf));
    }

    [Fact]
    public void SavedMissiles_KeepTheSmallerCount()
    {
        var f = new HudFixture(new HudFixture.Options { Prepare = p => p.SetInt(PrefKeys.SavedMissiles, 5) });
        f.Gui.rocket_remaining = 3;
        f.Gui.check_for_rockets();
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.SavedMissiles));
        // A larger count must not raise the stored one: 5 against 3 stored 3, and 3 against 9
        // keeps 3.
        f.Gui.rocket_remaining = 9;
        f.Gui.check_for_rockets();
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.SavedMissiles));
    }

    [Fact]
    public void OffAllEnemies_StopsEveryCharactersAiAndRifle()
    {
        var f = new HudFixture();
        var a = f.SpawnEnemy(new System.Numerics.Vector3(0, 0, -20));
        var b = f.SpawnEnemy(new System.Numerics.Vector3(5, 0, -25));
        // Attacking is allowed first, so that the checks below do not merely find soldiers still
        // in the state they spawned in.
        f.Waves.MakeEneiesAllowAttack();
        f.Gui.OffAllEnemies();
        foreach (var e in new[] { a, b })
        {
            var ai = e.GetComponent<Kit.Characters.AI>()!;
            Assert.False(ai.IsAllowToAttack);
            Assert.False(ai.Enabled);
            Assert.False(e.GetComponent<Kit.Characters.NPCAttack>()!.Enabled);
        }
    }
}
