/*
 * Checks the ranges, evenness and repeatability of GameRandom. Integer ranges leave out the upper
 * bound while float ranges include it, and both are tested by drawing many values from a fixed
 * seed, so a result is the same on each run. The last tests compare whole sequences between
 * generators and between worlds.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

public class RandomTests
{
    /// <summary>
    /// Large enough for the 5 percent tolerance to be generous: with ten possible values each is
    /// expected 20,000 times, and a count may stray by 1,000.
    /// </summary>
    private const int Draws = 200_000;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(1, 11)]
    [InlineData(100, 104)]
    public void Integer_draws_cover_min_to_max_exclusive_evenly(int min, int max)
    {
        var r = new GameRandom(TestWorld.Seed);
        var counts = new int[max - min];
        for (int i = 0; i < Draws; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            // Shifts the value to a zero-based slot: with a minimum of -5, a draw of -5 lands in
            // slot 0 and 4 in slot 9.
            counts[v - min]++;
        }
        double expected = Draws / (double)counts.Length;
        Assert.All(counts, c => Assert.InRange(c, expected * 0.95, expected * 1.05));
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(0, 0, 0)]
    [InlineData(-7, -7, -7)]
    [InlineData(5, 2, 5)] // bounds the wrong way round: the lower one as given
    public void Integer_draw_with_meeting_bounds_gives_the_lower_bound(int min, int max, int expected)
    {
        var r = new GameRandom(TestWorld.Seed);
        for (int i = 0; i < 100; i++) Assert.Equal(expected, r.Range(min, max));
    }

    [Fact]
    public void Integer_draws_over_the_widest_range_stay_in_range()
    {
        var r = new GameRandom(TestWorld.Seed);
        bool negative = false, positive = false;
        for (int i = 0; i < 10_000; i++)
        {
            // The width of this range does not fit in an int: max - min would wrap round to -1.
            // Seeing both signs below shows that the draws are not stuck in one half.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(2.5f, 3.5f)]
    [InlineData(-100f, -10f)]
    [InlineData(0f, 360f)]
    public void Float_draws_stay_in_the_closed_interval_and_reach_both_ends(float min, float max)
    {
        var r = new GameRandom(TestWorld.Seed);
        float lo = float.MaxValue, hi = float.MinValue;
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            float v = r.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            sum += v;
        }
        float span = max - min;
        // Reaching an end means coming within a thousandth of the span: for 0 to 360, a lowest
        // draw of at most 0.36 and a highest of at least 359.64.
        Assert.InRange(lo, min, min + span * 1e-3f);
        Assert.InRange(hi, max - span * 1e-3f, max);
        // The mean must lie within 1 percent of the span from the middle, between 176.4 and 183.6
        // for 0 to 360.
        Assert.InRange(sum / Draws, min + span * 0.49, min + span * 0.51);
    }

    [Fact]
    public void Float_draw_with_meeting_bounds_gives_that_value()
    {
        var r = new GameRandom(TestWorld.Seed);
        Assert.Equal(4.25f, r.Range(4.25f, 4.25f));
        Assert.InRange(r.Value, 0f, 1f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Same_seed_gives_the_same_sequence(int seed)
    {
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        // Stored as an array because a lazy query would draw fresh numbers each time it is
        // enumerated.
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));

        a.Reseed(seed);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)));

        // Flipping some bits is certain to give a different seed, whatever the seed was.
        var other = new GameRandom(seed ^ 0x5555);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => other.Range(0, 1000)));
    }

    [Fact]
    public void Worlds_built_with_the_same_seed_draw_alike()
    {
        var a = TestWorld.Host().World.Random;
        var b = TestWorld.Host().World.Random;
        // Alternating float and integer draws shows that the generators stay in step across both
        // kinds.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a.Range(0f, 10f), b.Range(0f, 10f));
            Assert.Equal(a.Range(0, 10), b.Range(0, 10));
        }
    }
}
