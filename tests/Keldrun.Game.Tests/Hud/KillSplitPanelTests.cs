/*
 * Ends team deathmatch levels with preset kill counters and checks the panels that follow. Each
 * test writes the counters before EndLevel, lets the wait run out, and then reads the character
 * panel or presses continue to reach the score panel. Victory and defeat share both panels and
 * differ in which texts and buttons are shown.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Hud;

/// <summary>The team deathmatch end panels; the split itself is Level/KillSplitTests.</summary>
public class KillSplitPanelTests
{
    [Fact]
    public void TdmVictory_FillsTheCharacterPanel_AfterTheWait_ThenContinueShowsTheScore()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1, Level = 2 });
        f.Session.GameManager.SoldiersKilledByPlayerTDM = 35;
        f.Session.GameManager.soldier_killed = 40;
        f.Session.GameManager.player_killed = 7;
        f.EndLevel(won: true);

        Assert.True(f.Manager.GameEndedStopShooting);
        Assert.Contains(f.Gui.VictoryClip!.Name, f.World.Audio.History);
        Assert.False(f.Shown(f.Gui.CharShowPanel));
        // 2.6 seconds is still too early and 2.9 is enough, which brackets the moment the panel
        // opens.
        f.Seconds(2.6f);
        Assert.False(f.Shown(f.Gui.CharShowPanel));
        f.Seconds(0.3f);

        Assert.True(f.Shown(f.Gui.CharShowPanel));
        Assert.True(f.Shown(f.Gui.VictoryTextOnCharShowPanel));
        Assert.False(f.Shown(f.Gui.DefeatTextOnCharShowPanel));
        Assert.False(f.Shown(f.Gui.CompaignSuccessPanel));
        // The player's 35 leaves 5 of the 40 kills, split 2, 1, 2 among the companions; the 7 in
        // player_killed become 3, 2, 1, 1.
        Assert.Equal(new[] { "35", "2", "1", "2", "3", "2", "1", "1" }, f.Gui.TextsForFillingUp.Select(t => t!.Value));
        Assert.Equal(new[] { "35", "2", "1", "2" }, f.Gui.CharShowTexts.Select(t => t!.Value));
        // Going by the values, PlayerDeaths carries soldier_killed and EnemyDeaths carries
        // player_killed.
        Assert.Equal("40", f.Gui.PlayerDeaths!.Value);
        Assert.Equal("7", f.Gui.EnemyDeaths!.Value);

        f.Gui.ContinuePressed();
        Assert.False(f.Shown(f.Gui.CharShowPanel));
        Assert.True(f.Shown(f.Gui.VictoryPanelAfterCharShow));
        Assert.True(f.Shown(f.Gui.VictoryTextOnVictoryPanelAfterCharShow));
        Assert.False(f.Shown(f.Gui.DefeatTextOnVictoryPanelAfterCharShow));
    }

    [Fact]
    public void TdmDefeat_HidesTheVictoryOnlyOffers()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1, Level = 2 });
        f.Session.GameManager.SoldiersKilledByPlayerTDM = 12;
        f.Session.GameManager.player_killed = 40;
        f.EndLevel(won: false);
        // Longer than the wait, so the character panel is up before continue is pressed.
        f.Seconds(3f);
        f.Gui.ContinuePressed();

        var score = f.Gui.VictoryPanelAfterCharShow!;
        Assert.True(f.Shown(f.Gui.DefeatTextOnVictoryPanelAfterCharShow));
        Assert.False(f.Shown(HudFixture.Child(score, "next_button")));
        Assert.False(f.Shown(HudFixture.Child(score, "double_coins_button")));
        Assert.True(f.Shown(HudFixture.Child(score, "restart_button")));
    }

    [Fact]
    public void KillsBeyondTheLimit_NeverShowNegativeCompanionKills()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1, Level = 2 });
        // Two above the limit, so plain subtraction would give the companions -2.
        f.Session.GameManager.SoldiersKilledByPlayerTDM = f.Session.GameManager.EnemiesTdm + 2;
        f.EndLevel(won: true);
        f.Seconds(3f);
        // Skip(1) leaves out the player's own count.
        Assert.Equal(new[] { "0", "0", "0" }, f.Gui.CharShowTexts.Skip(1).Select(t => t!.Value));
    }
}
