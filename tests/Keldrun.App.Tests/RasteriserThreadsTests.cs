using Keldrun.Engine.Raylib;

namespace Keldrun.App.Tests;

/// <summary>
/// The software rasteriser's thread count: the game asks for one a core up to a cap unless the
/// user set one, and the window really draws with that many threads.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RasteriserThreadsTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static TheoryData<string?, int, int?> Choices() => new()
    {
        { null, 15, RasteriserThreads.Most },
        { "", 32, RasteriserThreads.Most },
        { "  ", 4, 4 },
        { null, 1, 1 },
        // a count the runtime cannot tell still gets a thread
        { null, 0, 1 },
        // the user's own, even one Mesa will not read, is left to Mesa
        { "3", 15, null },
        { "0", 15, null },
        { "lots", 15, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheCountAskedFor_IsACoreEach_UpToTheCap_UnlessTheUserSetOne(string? user, int processors, int? expected) =>
        Assert.Equal(expected, RasteriserThreads.Choose(user, processors));

    public static TheoryData<string, int> Settings() => new()
    {
        // an empty value is no value, for Mesa too
        { "", Math.Clamp(Environment.ProcessorCount, 1, RasteriserThreads.Most) },
        { "2", 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Settings))]
    public void TheWindow_DrawsWithTheCountThatStands(string setting, int threads)
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        using var display = VirtualDisplay.Start(78, log: new StringWriter()) ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        using var tmp = new TempDir();
        var data = tmp.Sub("data");

        var r = AppProcess.Run(["--data-dir", data, "--frames", "2", "--offline"], Timeout,
            new Dictionary<string, string> { ["DISPLAY"] = display.Name, [RasteriserThreads.Variable] = setting });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        var running = System.Text.RegularExpressions.Regex.Match(log, @"Software rasteriser draws with (\d+) threads");
        // a machine with a GPU driver runs no rasteriser threads: then there is nothing to count
        Skip.IfNot(running.Success, "no software rasteriser threads: this display is not drawn by Mesa's llvmpipe");
        Assert.Equal(threads, int.Parse(running.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(setting == "" ? $"LP_NUM_THREADS={threads} for" : $"LP_NUM_THREADS={setting} as set outside the game", log);
    }
}
