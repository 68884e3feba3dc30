/*
 * Pins how a side's kills and deaths are shared among four fighters, as whole numbers that add up
 * to what was to be shared, with seeded randoms so that each run repeats.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Level;

namespace Keldrun.Game.Tests.Level;

public class KillSplitTests
{
    /// <summary>
    /// Each takes half of what is left, rounded down, and the last takes the rest: 5 gives 2, then
    /// 3 gives 1, leaving 2.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 2)]
    [InlineData(2, 1, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, 1)]
    public void FewCompanionKills_AreHalvedInTurn(int d, int a, int b, int c)
    {
        Assert.Equal((a, b, c), KillSplit.CompanionKills(d, new GameRandom(1)));
    }

    [Fact]
    public void MoreThanFiveCompanionKills_AreDrawn_EachCompanionAtLeastOne_TheLastAtLeastThree()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 400; seed++)
        {
            var (a, b, c) = KillSplit.CompanionKills(10, new GameRandom(seed));
            Assert.InRange(a, 1, 6);
            // For a = 6 the bound 6 - a would be 0, so it is held at 1: b is 1 and c is 3, the
            // least c can be.
            Assert.InRange(b, 1, Math.Max(1, 6 - a));
            Assert.Equal(10, a + b + c);
            Assert.True(c >= 3, $"c = {c}");
            seen.Add(a);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData(7, 3, 2, 1, 1)]
    [InlineData(1, 0, 0, 0, 1)]
    [InlineData(40, 20, 10, 5, 5)]
    [InlineData(0, 0, 0, 0, 0)]
    public void SideDeaths_AreSplitFourWays_TheLastTakingTheRest(int k, int e, int f, int g, int h)
    {
        Assert.Equal((e, f, g, h), KillSplit.SideDeaths(k));
    }

    [Theory]
    // player's kills, limit, side deaths -> the panel's eight figures
    [InlineData(35, 40, 7, new[] { 35, 2, 1, 2, 3, 2, 1, 1 })]
    [InlineData(38, 40, 1, new[] { 38, 1, 0, 1, 0, 0, 0, 1 })]
    [InlineData(40, 40, 0, new[] { 40, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(42, 40, 0, new[] { 42, 0, 0, 0, 0, 0, 0, 0 })] // kills past the limit never show negative companions
    public void TheSplit_GivesTheCompanionsTheRestOfTheLimit(int player, int limit, int deaths, int[] figures)
    {
        // The seed has no bearing here: at most 5 kills are left over, and those are halved, not
        // drawn.
        var split = KillSplit.Of(player, limit, deaths, new GameRandom(1));
        Assert.Equal(figures, Enumerable.Range(0, 4).Select(split.Kill).Concat(Enumerable.Range(0, 4).Select(split.Death)));
    }
}
