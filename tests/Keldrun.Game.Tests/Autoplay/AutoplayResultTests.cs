/*
 * Checks the text line that carries an AutoplayResult: written and read back, read without its
 * last two counts, and refused when damaged.
 */
using Keldrun.Game.Autoplay;

namespace Keldrun.Game.Tests.Autoplay;

public class AutoplayResultTests
{
    [Fact]
    public void TheLine_ReadsBackAsWritten_BehindALogTag()
    {
        var result = new AutoplayResult(37, 0, true, 84.257, 2, 120, 41, 12, Repaths: 3, Rescues: 1);
        Assert.True(AutoplayResult.TryParse("[info] " + result.Format(), out var back));
        // The line keeps two decimals of the time, so 84.257 comes back as 84.26, while the other
        // values must return unchanged.
        Assert.Equal(result with { Seconds = 84.26 }, back);
    }

    [Fact]
    public void ALineFromBeforeTheStuckCounts_ReadsThemAsNone()
    {
        Assert.True(AutoplayResult.TryParse("autoplay result: level=1 mode=0 won=1 time=40.00 deaths=0 shots=10 hits=3 enemies=7", out var r));
        Assert.Equal((7, 0, 0), (r.Enemies, r.Repaths, r.Rescues));
    }

    /// <summary>
    /// The repaths and rescues counts may be missing, but once present they must be numbers. The
    /// other rows break a line by wrong wording, a missing enemies count, won=2, a letter O inside
    /// the time, level given twice, and a key without a value.
    /// </summary>
    [Theory]
    [InlineData("autoplay result: level=1 mode=0 won=1 time=40.00 deaths=0 shots=10 hits=3 enemies=7 repaths=two rescues=0")]
    [InlineData("autoplay result: level=1 mode=0 won=1 time=40.00 deaths=0 shots=10 hits=3 enemies=7 repaths=1 rescues=")]
    [InlineData("[info] Autoplay: level 1 (mode 0) won after 40.0 s of play")]
    [InlineData("autoplay result: level=1 mode=0 won=1 time=40.00 deaths=0 shots=10 hits=3")]
    [InlineData("autoplay result: level=1 mode=0 won=2 time=40.00 deaths=0 shots=10 hits=3 enemies=7")]
    [InlineData("autoplay result: level=1 mode=0 won=1 time=4O.00 deaths=0 shots=10 hits=3 enemies=7")]
    [InlineData("autoplay result: level=1 level=2 mode=0 won=1 time=40.00 deaths=0 shots=10 hits=3 enemies=7")]
    [InlineData("autoplay result: level=1 mode=0 won=1 time=40.00 deaths=0 shots=10 hits=3 enemies")]
    public void ALineThatIsNotWhole_IsNotAResult(string line) =>
        Assert.False(AutoplayResult.TryParse(line, out _));
}
