/*
 * Checks the two inputs that steer simulated ads: the JSON settings read by AdSimulationConfig and
 * the line-based AdScript. Both must turn a mistake into a message that names the offending part,
 * and a script must hand out its outcomes in order.
 */
using Keldrun.Services.Ads;

namespace Keldrun.Services.Tests.Ads;

public class SimulationConfigTests
{
    [Fact]
    public void TheShippedFile_Reads()
    {
        var log = new Engine.Logging.Logger();
        var config = AdSimulationConfig.Load(AdSimulationConfig.DefaultPath, log);
        // An empty log shows that the file was read without a complaint.
        Assert.Empty(log.Recent);
        Assert.Equal(1.0, config.For("LevelEndRewardVideo").FillRate);
        // a row fills what it leaves out from the default
        Assert.Equal(config.Default.MinLatencyMs, config.For("keldrun-native").MinLatencyMs);
    }

    /// <summary>
    /// Each row holds a single mistake, such as a latency range whose lower bound 900 exceeds its
    /// upper bound 100.
    /// </summary>
    [Theory]
    [InlineData("""{ "default": { "fill_rate": 1.5 } }""", "default.fill_rate")]
    [InlineData("""{ "default": { "latency_ms": [900, 100] } }""", "default.latency_ms")]
    [InlineData("""{ "placements": { "video": { "eror": "x" } } }""", "unknown field \"eror\"")]
    [InlineData("""{ "video_seconds": 0 }""", "video_seconds")]
    [InlineData("""{ "fill": 1 }""", "unknown setting \"fill\"")]
    public void AMistake_NamesTheField(string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => AdSimulationConfig.Parse(json));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void AScript_IsUsedInOrder_ThenTheAnyLine_AndABadLineIsNamed()
    {
        var script = new AdScript();
        Assert.True(script.TryAddLine("load video nofill fill  # comment", out _));
        Assert.True(script.TryAddLine("load * error", out _));
        Assert.False(script.TryAddLine("load video maybe", out var problem));
        Assert.Contains("'maybe'", problem);
        Assert.False(script.TryAddLine("watch video finish", out _));
        // The line for video gives NoFill, then Fill; once it is used up the * line gives Error,
        // and after that null. The rejected lines have added nothing to this sequence.
        Assert.Equal(LoadOutcome.NoFill, script.NextLoad("video"));
        Assert.Equal(LoadOutcome.Fill, script.NextLoad("video"));
        Assert.Equal(LoadOutcome.Error, script.NextLoad("video"));
        Assert.Null(script.NextLoad("video"));
    }
}
