/*
 * Checks the game's command line on two levels: the parser and Main called inside the test
 * process, and the built game run as a child. Refused options must give a message and the
 * bad-setup exit code, and accepted ones must fill an AppOptions equal to the expected one. The
 * level range is checked through child runs, each with its own data folder, by exit code, stderr
 * and the log they leave there.
 */
namespace Keldrun.App.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The rows cover values that are missing, malformed or out of range, switches given a value
    /// with '=', an unknown option, and options refused only in combination, such as --record with
    /// --replay. For the render scale 0.3 and 1.5 are refused, while EveryOption_IsRead has 0.75
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--seed", "1.5")]
    [InlineData("--mode", "x")]
    [InlineData("--level", "0")]
    [InlineData("--level", "-3")]
    [InlineData("--level", "two")]
    [InlineData("--level")]
    [InlineData("--record")]
    [InlineData("--record", "a.replay", "--replay", "b.replay")]
    [InlineData("--replay", "b.replay", "--seed", "3")]
    [InlineData("--replay", "b.replay", "--autoplay")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--data-dir")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--offline=no")]
    [InlineData("--headless=false")]
    [InlineData("--uncapped=yes")]
    [InlineData("--no-warm-up=1")]
    [InlineData("--debug-log=1")]
    [InlineData("--frame-log")]
    [InlineData("--render-scale", "0.3")]
    [InlineData("--render-scale", "1.5")]
    [InlineData("--render-scale", "NaN")]
    [InlineData("--render-scale", "half")]
    [InlineData("--render-scale")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--promo-server")]
    [InlineData("--promo-server", "ftp://promo.example/")]
    [InlineData("--geo-server", "promo.example")]
    [InlineData("--analytics-url", "http://collector.example/batch?key=1")]
    public void BadOptions_AreRefusedWithExitCode2(params string[] args)
    {
        // The parser is asked first, so a row it wrongly accepts fails here before Main could
        // start the game inside the test process.
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(Program.ExitBadSetup, Program.Main(args));
    }

    [Fact]
    public void EveryOption_IsRead()
    {
        // Both spellings are used: --seed=-4 and --geo-server=… carry the value after '=', the
        // others in the next argument.
        string[] args =
        [
            "--data-dir", "/tmp/k", "--frames", "12", "--screenshot", "/tmp/s.png", "--seed=-4", "--offline",
            "--development", "--debug-log", "--scene", "main_menu", "--autoplay", "--mode", "1", "--level", "37",
            "--promo-server", "http://127.0.0.1:9000", "--geo-server=https://geo.example/", "--analytics-url", "http://127.0.0.1:9000/analytics/batch",
            "--uncapped", "--frame-log", "/tmp/frames.log", "--render-scale", "0.75", "--no-warm-up",
        ];

        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);

        Assert.Equal(new AppOptions
        {
            DataDir = "/tmp/k", Frames = 12, Screenshot = "/tmp/s.png", Seed = -4, Offline = true, Development = true, DebugLog = true,
            Scene = "main_menu", Autoplay = true, Mode = 1, Level = 37,
            PromoServer = "http://127.0.0.1:9000/", GeoServer = "https://geo.example/", AnalyticsUrl = "http://127.0.0.1:9000/analytics/batch",
            Uncapped = true, FrameLog = "/tmp/frames.log", RenderScale = 0.75f, NoWarmUp = true,
        }, o);
    }

    [Fact]
    public void NoOptions_MeanTheWindowAndTheHomeDataFolder()
    {
        Assert.True(CommandLine.TryParse([], out var o, out _));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        // Only the end of the path is compared, because the home folder before it differs between
        // machines.
        Assert.EndsWith(Path.Combine(".local", "share", "keldrun"), o.DataDir);
    }

    /// <summary>
    /// 541 is the first number past the last level, 540, which the next test opens; 100000 is far
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData("541")]
    [InlineData("100000")]
    public void ALevelBeyondTheTables_IsRefusedWithTheValidRange(string level)
    {
        using var tmp = new TempDir();
        var result = AppProcess.Run(["--data-dir", tmp.Path, "--headless", "--scene", "1", "--level", level, "--frames", "5"], TimeSpan.FromSeconds(60));

        Assert.Equal(Program.ExitBadSetup, result.ExitCode);
        Assert.Contains($"--level {level} is outside the level tables: levels 1-540", result.Stderr);
        // Reading the file also requires that it exists, so the refusal must come after the log is
        // opened but before the starting line is written.
        Assert.DoesNotContain("Keldrun starting", File.ReadAllText(System.IO.Path.Combine(tmp.Path, "logs", "keldrun.log")));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(540)]
    public void ALevelOfTheTables_OpensDirectlyOnTheLevelScene(int level)
    {
        using var tmp = new TempDir();
        var result = AppProcess.Run(["--data-dir", tmp.Path, "--headless", "--offline", "--scene", "1", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "30"],
            TimeSpan.FromSeconds(60));

        Assert.Equal(Program.ExitOk, result.ExitCode);
        // No --mode is passed, so this also pins mode 0 as the default.
        Assert.Contains($"Level {level}, mode 0:", File.ReadAllText(System.IO.Path.Combine(tmp.Path, "logs", "keldrun.log")));
    }
}
