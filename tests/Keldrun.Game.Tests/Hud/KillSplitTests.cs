/*
 * Checks how team deathmatch kills and deaths are divided among the soldiers of a side, then how
 * the end panels present that division. The first three tests call the static CompanionKills and
 * SideDeaths directly, with no scene. The rest set the session counters, end the level through
 * HudFixture and read the texts after the wait, so a wrong split shows up in both halves, while a
 * wrong display shows only in the second.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Hud;

public class KillSplitTests
{
    /// <summary>
    /// Each companion takes half of what is left, rounded down, and the last takes the rest: 5
    /// gives 2, the remaining 3 gives 1, and 2 are left over.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 2)]
    [InlineData(2, 1, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1)]
    public void FewCompanionKills_AreHalvedInTurn(int d, int a, int b, int c)
    {
        Assert.Equal((a, b, c), InGameGUI.CompanionKills(d, new GameRandom(1)));
    }

    [Fact]
    public void MoreThanFiveCompanionKills_AreDrawn_EachCompanionAtLeastOne_TheLastAtLeastThree()
    {
        var seen = new HashSet<int>();
        // The draw depends on the seed, so many seeds are tried and the limits must hold for each.
        for (int seed = 1; seed <= 400; seed++)
        {
            var (a, b, c) = InGameGUI.CompanionKills(10, new GameRandom(seed));
            Assert.InRange(a, 1, 6);
            // The second draw shrinks as the first grows: a = 2 allows b up to 4, while a = 6
            // would allow 0 and is raised to 1.
            Assert.InRange(b, 1, Math.Max(1, 6 - a));
            Assert.Equal(10, a + b + c);
            // The smallest rest comes from a = 6 and b = 1, which leaves 10 - 7 = 3.
            Assert.True(c >= 3, $"c = {c}");
            seen.Add(a);
        }
        // Proves that both ends of the range can be drawn, not merely that nothing falls outside
        // it.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, seen.OrderBy(x => x));
    }

    /// <summary>
    /// Halving again, but over three steps: 7 gives 3, then 4 gives 2, then 2 gives 1, and the last
    /// 1 is the rest. A single death therefore lands on the last soldier.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 2, 1, 1)]
    [InlineData(1, 0, 0, 0, 1)]
    [InlineData(40, 20, 10, 5, 5)]
    [InlineData(0, 0, 0, 0, 0)]
    public void SideDeaths_AreSplitFourWays_TheLastTakingTheRest(int k, int e, int f, int g, int h)
    {
        Assert.Equal((e, f, g, h), InGameGUI.SideDeaths(k));
    }

    [Fact]
    public void TdmVictory_FillsTheCharacterPanel_AfterTheWait_ThenContinueShowsTheScore()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1, Level = 2 });
        // The counters must be in place before EndLevel, since the panel is filled from them.
        f.Session.GameManager.SoldiersKilledByPlayerTDM = 35;
        f.Session.GameManager.soldier_killed = 40;
        f.Session.GameManager.player_killed = 7;
        f.EndLevel(won: true);

        Assert.True(f.Manager.GameEndedStopShooting);
        Assert.Contains(f.Gui.VictoryClip!.Name, f.World.Audio.History);
        Assert.False(f.Shown(f.Gui.CharShowPanel));
        f.Seconds(2.6f);
        Assert.False(f.Shown(f.Gui.CharShowPanel));
        f.Seconds(0.3f);

        Assert.True(f.Shown(f.Gui.CharShowPanel));
        Assert.True(f.Shown(f.Gui.VictoryTextOnCharShowPanel));
        Assert.False(f.Shown(f.Gui.DefeatTextOnCharShowPanel));
        Assert.False(f.Shown(f.Gui.CompaignSuccessPanel));
        // The first four texts split the 40 kills, the player's 35 leading; the last four split
        // the 7 deaths as SideDeaths does.
        Assert.Equal(new[] { "35", "2", "1", "2", "3", "2", "1", "1" }, f.Gui.TextsForFillingUp.Select(t => t!.Value));
        Assert.Equal(new[] { "35", "2", "1", "2" }, f.Gui.CharShowTexts.Select(t => t!.Value));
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
        f.Seconds(3f);
        f.Gui.ContinuePressed();

        var score = f.Gui.VictoryPanelAfterCharShow!;
        Assert.True(f.Shown(f.Gui.DefeatTextOnVictoryPanelAfterCharShow));
        // Looked up by name under the score panel, so renaming a button there breaks this test.
        Assert.False(f.Shown(HudFixture.Child(score, "next_button")));
        Assert.False(f.Shown(HudFixture.Child(score, "double_coins_button")));
        Assert.True(f.Shown(HudFixture.Child(score, "restart_button")));
    }

    [Fact]
    public void KillsBeyondTheLimit_NeverShowNegativeCompanionKills()
    {
        var f = new HudFixture(new HudFixture.Options { Mode = 1, Level = 2 });
        // Set relative to EnemiesTdm, so the case stays over the limit if that number changes.
        f.Session.GameManager.SoldiersKilledByPlayerTDM = f.Session.GameManager.EnemiesTdm + 2;
        f.EndLevel(won: true);
        f.Seconds(3f);
        Assert.Equal(new[] { "0", "0", "0" }, f.Gui.CharShowTexts.Skip(1).Select(t => t!.Value));
    }
}
