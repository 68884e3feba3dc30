/*
 * Tests the start-up figure from the kernel's data it rests on to the log line that reports it.
 * Reading the start tick is checked on handmade stat lines, and the process's age on the test
 * process itself. The other tests run the built game in a fresh data folder and read its exit
 * code, stderr and logs. Figure takes the total and the stretches out of the log and asserts that
 * they add up, so the runs that call it get that check too. Both window tests use display 77 and
 * rely on the shared collection to run one at a time.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Keldrun.Engine.Raylib;

namespace Keldrun.App.Tests;

/// <summary>
/// The start-up figure: how long after the process started the first frame was presented,
/// said in the log with its stretches and noted on the first line of the frame log, in the
/// window and headless; and a start the store refuses after the window opened.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class FirstFrameTimingTests
{
    /// <summary>
    /// Limits each run and also bounds the reported wait, since a run that ended within this time
    /// cannot have waited longer for its first frame.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Matches only the wording used when the process's start is known; the fallback that counts
    /// from Main does not fit, so a run without a readable /proc fails. The rest group runs up to
    /// the closing " (ms)", and so may itself hold parentheses.
    /// </summary>
    [GeneratedRegex(@"Startup: first frame shown (?<total>[0-9.]+) ms after the process started: runtime before Main (?<main>[0-9.]+), (?<rest>.*) \(ms\)")]
    private static partial Regex StartupLine();

    /// <summary>
    /// Null means the line must be refused. In the "(a) b)" row the state S is index 0 after the
    /// last ')', the numbers 1 to 18 follow, and 123 lands at index 19, which is field 22. The
    /// "short" row has too few fields, and -5 fails because a sign is not accepted.
    /// </summary>
    public static TheoryData<string, long?> StatLines() => new()
    {
        { "4242 (dotnet) S 1 4242 4242 0 -1 4194560 100 0 0 0 5 3 0 0 20 0 12 0 987654 1000 50 18446744073709551615", 987654 },
        // the name is the process's own and may hold spaces and parentheses
        { "77 (my game (x) 2) R 1 77 77 0 -1 0 0 0 0 0 0 0 0 0 20 0 1 0 31337 1000 50", 31337 },
        { "77 (a) b) S 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 123 1", 123 },
        { "77 (short) S 1 2 3", null },
        { "no name here", null },
        { "77 (x) S 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 -5 1", null },
    };

    [Theory]
    [MemberData(nameof(StatLines))]
    public void TheStartTime_IsField22_CountedAfterTheNamesLastParenthesis(string stat, long? ticks)
    {
        bool ok = StartupTimer.TryReadStartTicks(stat, out long read);
        Assert.Equal(ticks.HasValue, ok);
        if (ticks.HasValue) Assert.Equal(ticks.Value, read);
    }

    [Fact]
    public void ThisProcess_StartedBeforeNow_AndWithinTheLastHours()
    {
        // Null is what other systems than Linux give, and also a start that seems to lie in the
        // future, so this test passes only where the kernel's figure can be read.
        double? since = StartupTimer.SinceProcessStartMs();
        Assert.NotNull(since);
        Assert.InRange(since!.Value, 0.0, TimeSpan.FromHours(12).TotalMilliseconds);
    }

    [Fact]
    public void AHeadlessRun_LogsTheFigure_AndNotesItOnTheFirstFrameLine()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var frames = tmp.Sub("frames.log");

        var r = AppProcess.Run(["--data-dir", data, "--headless", "--offline", "--frames", "3", "--frame-log", frames], Timeout);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var (total, stretches) = Figure(File.ReadAllText(Path.Combine(data, "logs", "keldrun.log")));
        Assert.Contains("store and game setup", stretches);
        // The frames' rows start at index 1 with frame 0, so three frames fill rows 1 to 3 and the
        // two checks below cover them all.
        var lines = File.ReadAllLines(frames);
        Assert.Matches(@"^0 .* first frame [0-9.]+ ms after process start", lines[1]);
        Assert.DoesNotContain("first frame", lines[2] + lines[3]);
        Assert.InRange(total, 1, Timeout.TotalMilliseconds);
    }

    [SkippableFact]
    public void AWindowRun_OfOneFrame_LogsTheFigure_WithTheWindowAndTheSetupBesideIt()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        // A missing Xvfb skips the test, but one that is installed and will not start fails it, so
        // a broken display is not mistaken for an absent one.
        using var display = VirtualDisplay.Start(77, log: new StringWriter()) ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        using var tmp = new TempDir();
        var data = tmp.Sub("data");

        var r = AppProcess.Run(["--data-dir", data, "--frames", "1", "--offline"], Timeout, new Dictionary<string, string> { ["DISPLAY"] = display.Name });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        var (total, stretches) = Figure(log);
        // With a window the store and setup run beside its opening and share one stretch; the
        // headless run above names them as a stretch of their own.
        Assert.Contains("window (store and game setup beside it)", stretches);
        Assert.Contains("font and renderers", stretches);
        Assert.Contains("UI font: ", log);
        Assert.Contains("Keldrun stopped after 1 frames", log);
        Assert.InRange(total, 1, Timeout.TotalMilliseconds);
    }

    /// <summary>The store is opened beside the window: when it cannot be, the window closes and the start is refused as before.</summary>
    [SkippableFact]
    public void AStoreThatCannotBeOpened_StopsAWindowRunWithCode2_BeforeTheGameStarts()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        using var display = VirtualDisplay.Start(77, log: new StringWriter()) ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        // A folder sitting where the store's file belongs makes opening it fail without relying on
        // file permissions, which would not stop a root user.
        Directory.CreateDirectory(Path.Combine(data, "prefs.db"));

        var r = AppProcess.Run(["--data-dir", data, "--frames", "30", "--offline"], Timeout, new Dictionary<string, string> { ["DISPLAY"] = display.Name });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("a folder of that name is in the way", r.Stderr);
        Assert.Contains("--data-dir DIR", r.Stderr);
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        // The log exists but must show neither the first scene nor a first frame: the refusal has
        // to come before the game starts.
        Assert.DoesNotContain("Scene 'preloading' activated", log);
        Assert.DoesNotContain("Startup: first frame", log);
        Assert.True(Directory.Exists(Path.Combine(data, "prefs.db")), "the folder in the store's way was touched");
    }

    /// <summary>The whole wait and the named stretches of the log's start-up line; the stretches add up to the whole.</summary>
    private static (double Total, string Stretches) Figure(string log)
    {
        var m = StartupLine().Match(log);
        Assert.True(m.Success, "no start-up line in the log:\n" + log);
        double total = double.Parse(m.Groups["total"].Value, CultureInfo.InvariantCulture);
        double sum = double.Parse(m.Groups["main"].Value, CultureInfo.InvariantCulture);
        // Each part is a name followed by its number, ended by a comma or the end of the text.
        // From "window (store and game setup beside it) 80.0, first frame 20.0" it adds 80.0 and
        // 20.0 to the time before Main.
        foreach (Match part in Regex.Matches(m.Groups["rest"].Value, @"[a-z() ,]+? ([0-9.]+)(, |$)"))
            sum += double.Parse(part.Groups[1].Value, CultureInfo.InvariantCulture);
        // Each figure is rounded to 0.1 ms and can be off by 0.05, so a tolerance of 1 ms covers
        // about twenty of them.
        Assert.InRange(sum, total - 1, total + 1);
        return (total, m.Groups["rest"].Value);
    }
}
