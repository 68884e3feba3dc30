/*
 * Ends a level on a HudFixture and follows the result frame by frame. Level writes the preferences
 * a case starts from, EndLevel reports the outcome, and Seconds lets the end routine run through
 * its waits. Checks made between the steps fix the order of a campaign victory: coins and unlock
 * first, then the success panel with its sound, then the results panel with the figures.
 */
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Hud;

/// <summary>
/// The end routine as the HUD shows it: panels, timings, figures and ads of each outcome. The
/// arithmetic behind the figures is LevelEndRulesTests.
/// </summary>
public class EndOfLevelTests
{
    /// <summary>
    /// Giving level and unlocked the same number makes it the newest level, the case where a
    /// victory opens the next one.
    /// </summary>
    private static HudFixture Level(int level, int unlocked, int mode = 0, int coins = 0) => new(new HudFixture.Options
    {
        Level = level,
        Mode = mode,
        Prepare = p =>
        {
            p.SetInt(PrefKeys.LevelsUnlocked, unlocked);
            p.SetInt(PrefKeys.TotalCoins, coins);
        },
    });

    [Fact]
    public void CampaignVictoryOnTheNewestLevel_Credits598_Shows598_UnlocksTheNext()
    {
        var f = Level(3, 3);
        f.Session.GameManager.soldier_killed = 12;
        f.EndLevel(won: true, roll: 22);
        // the victory's credit waits one frame for the completion reporter to start
        f.Host.Step();

        Assert.Equal(598, f.Coins);
        Assert.Equal(4, f.Prefs.GetInt(PrefKeys.LevelsUnlocked));
        // One frame in, the coins and the unlock are stored, but no results panel is open and no
        // sound has played.
        Assert.False(f.Shown(f.Gui.level_success_panel));
        Assert.Empty(f.World.Audio.History);

        f.Seconds(1f);
        Assert.True(f.Gui.CompaignSuccessPanel!.ActiveSelf);
        Assert.Contains(f.Gui.GoodJobClio[0]!.Name, f.World.Audio.History);
        // After the first second only the campaign panel is up; the results need another second.
        Assert.False(f.Shown(f.Gui.level_success_panel));
        f.Seconds(1f);
        Assert.True(f.Shown(f.Gui.level_success_panel));
        Assert.Equal("598", f.Gui.game_end_total_coins!.Value);
        Assert.Equal("12", f.Gui.game_end_enimies_killed_count!.Value);
        Assert.Equal(InGameGUI.ModeEnded, f.Gui.Mode);
        Assert.Contains("ShowBanner LevelEndBanner", f.AdManager!.Calls);
        Assert.Contains("ShowInterstitial LevelEndInterstitial False", f.AdManager.Calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Defeat_CreditsNothing_UnlocksNothing_ButMarksTheTutorialsDone(int mode)
    {
        // Starting from 75 coins instead of none lets the test notice a reset as well as a credit.
        var f = Level(3, 3, mode, coins: 75);
        f.Session.GameManager.soldier_killed = 12;
        f.EndLevel(won: false, roll: 22);
        f.Seconds(3f);

        Assert.Equal(75, f.Coins);
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.LevelsUnlocked));
        Assert.True(f.Prefs.HasKey(PrefKeys.TutFirstLevel));
        Assert.True(f.Prefs.HasKey(PrefKeys.TutSecondLevel));
        Assert.False(f.Prefs.HasKey(PrefKeys.RunningLevel));
        if (mode == 0)
        {
            Assert.True(f.Shown(f.Gui.level_fail_panel));
            Assert.False(f.Shown(f.Gui.level_success_panel));
            Assert.Equal("12", f.Gui.enemies_killed_count!.Value);
        }
        else
        {
            Assert.True(f.Shown(f.Gui.CharShowPanel));
            Assert.True(f.Shown(f.Gui.DefeatTextOnCharShowPanel));
            Assert.False(f.Shown(f.Gui.VictoryTextOnCharShowPanel));
            // The panel shows what this level earned, 0, and not the 75 coins in store.
            Assert.Equal("0", f.Gui.game_end_total_coins!.Value);
        }
    }

    [Fact]
    public void OnlyTheFirstEndOfALevelCounts()
    {
        var f = Level(3, 3);
        f.Session.GameManager.soldier_killed = 12;
        f.EndLevel(won: false, roll: 22);
        // Deleted between the reports, so that finding the key again proves a later report wrote
        // it.
        f.Prefs.DeleteKey(PrefKeys.PlayingFirstTime);
        f.EndLevel(won: true, roll: 22);
        // Reports a win past the fixture, straight to the HUD, which must ignore it as well.
        f.Gui.game_is_ended(true);
        f.Seconds(3f);

        Assert.False(f.Gui.game_status);
        Assert.Equal(0, f.Coins);
        Assert.True(f.Shown(f.Gui.level_fail_panel));
        Assert.False(f.Shown(f.Gui.level_success_panel));
        // the one thing a late report still does
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.PlayingFirstTime, -1));
        Assert.True(f.Prefs.HasKey(PrefKeys.PlayingFirstTime));
    }

    [Fact]
    public void TheEndRoutine_StopsAutomaticFire_HidesTheHud_AndLeavesTimeRunning()
    {
        var f = Level(2, 2, coins: 0);
        f.Prefs.SetInt(PrefKeys.AutoShoot, 1);
        // Loads the stored setting into the HUD first, so that there is automatic fire for the end
        // routine to stop.
        f.Gui.GetAutoShootFromPref();
        f.EndLevel(won: true);
        Assert.False(f.Hud.Crosshair!.IsAutoShootAllowed);
        // Only the crosshair loses its permission; the player's stored choice stays on for later
        // levels.
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.AutoShoot));
        Assert.False(f.Shown(f.Gui.GamePlayCanvas));
        Assert.False(f.Shown(f.Gui.GamePLayUiCanvas));
        f.Seconds(2.5f);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void WithoutAnAdsObject_ThePanelsStillOpen()
    {
        var f = new HudFixture(new HudFixture.Options { Ads = false, Level = 2 });
        f.EndLevel(won: true);
        // 2.5 s goes past the two one-second waits before the results panel.
        f.Seconds(2.5f);
        Assert.True(f.Shown(f.Gui.level_success_panel));
    }
}
