/*
 * Runs the game as a separate process on a virtual display and judges it from outside, by its log
 * lines, exit code, stored prefs and screenshot pixels. The order matters: the log must show the
 * first scene before the mouse is sent, and the process must have ended before the prefs database
 * and the picture are read. The static helpers hold no state: WaitFor polls a condition, LogHas
 * and Describe read the log through ReadShared, and Xdotool sends one command to the given
 * display.
 */
using System.Diagnostics;
using System.Text;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Raylib;
using Keldrun.Game.State;
using Xunit.Abstractions;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.App.Tests;

/// <summary>
/// The real game in a real window on an Xvfb display, driven through real X input events:
/// the consent dialog is answered with the mouse, the game loads the main menu and quits by
/// --frames, and its last frame is a picture, not an empty buffer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests
{
    // the consent dialog's YES button centre, in canvas units (= window pixels at 1280x720)
    private const int YesX = 490, YesY = 480;

    private readonly ITestOutputHelper _out;

    public WindowRunTests(ITestOutputHelper output) => _out = output;

    [SkippableFact]
    public void AnsweringConsentWithTheMouse_ReachesTheMainMenu_AndSavesTheLastFrame()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        Skip.If(Which("xdotool") == null, "xdotool is not installed (scripts/test.sh installs it with apt-get)");

        using var display = VirtualDisplay.Start(77, log: new StringWriter())
                            ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var shot = tmp.Sub("last-frame.png");
        var logFile = Path.Combine(data, "logs", "keldrun.log");

        // 720 frames is 12 s at the 60 fps cap: the dialog, the 7 s loading bar and the menu fit
        var output = new StringBuilder();
        // The display, the temp folder and the process are all using variables, so they are
        // disposed in reverse order: the process first and the display it draws on last.
        using var game = AppProcess.StartOnDisplay(["--data-dir", data, "--frames", "720", "--screenshot", shot], display.Name, output);

        try
        {
            Assert.True(WaitFor(() => LogHas(logFile, "Scene 'preloading' activated"), TimeSpan.FromSeconds(30)),
                "the first scene never came up\n" + Describe(logFile, output));
            Thread.Sleep(700); // let a few frames draw the dialog before pressing it

            // The pointer has to be moved first, because mousedown carries no position and presses
            // wherever the pointer is.
            Xdotool(display, "mousemove", YesX.ToString(), YesY.ToString());
            Xdotool(display, "mousedown", "1");
            // At 60 fps 120 ms spans about seven frames, so the button is still down when a frame
            // looks at it.
            Thread.Sleep(120);
            Xdotool(display, "mouseup", "1");

            Assert.True(WaitFor(() => LogHas(logFile, "Scene 'main_menu' activated"), TimeSpan.FromSeconds(25)),
                "the main menu never came up after pressing YES\n" + Describe(logFile, output));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit after its frames\n" + Describe(logFile, output));
            // The timed wait can return before asynchronous readers of redirected output are done.
            // This untimed call waits for them too, so the text in a failure message is complete.
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n" + Describe(logFile, output));
        }
        finally
        {
            // Reached with the process still alive when an assertion above threw; without the kill
            // the game would go on running after the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        // YES, not NO, was what the click hit
        using (var prefs = PrefsStore.OpenSqlite(Path.Combine(data, "prefs.db"), new Logger()))
            Assert.Equal(1, prefs.GetInt(PrefKeys.PlayerConsent, -1));

        // The picture is checked only after the exit, when the game has nothing left to write.
        Assert.True(File.Exists(shot), "no screenshot\n" + Describe(logFile, output));
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        int colours = png.DistinctColors();
        double largest = png.LargestColorShare();
        _out.WriteLine($"screenshot: {colours} distinct colours, the commonest covers {largest:P0}");
        // Two measures are needed: a cleared frame has very few colours, while a nearly empty one
        // could have many colours in one small corner and still be mostly background.
        Assert.True(colours >= 50, $"only {colours} distinct colours: the frame looks blank");
        Assert.True(largest < 0.9, $"one colour covers {largest:P0} of the frame");
    }

    /// <summary>
    /// Checks the condition about every 100 ms and returns as soon as it holds. The condition runs
    /// on the calling thread, so a slow one can overrun the timeout.
    /// </summary>
    internal static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        // One last look after the deadline, so a condition that came true during the final sleep
        // still counts; with a zero timeout this is the only check.
        return condition();
    }

    /// <summary>
    /// Matches any part of the log text, not a whole line, and is false while the log file does not
    /// exist yet.
    /// </summary>
    internal static bool LogHas(string path, string line) => ReadShared(path).Contains(line, StringComparison.Ordinal);

    internal static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        // The game may still have the log open for writing. Sharing write and delete access lets
        // this read go ahead without demanding the file for itself.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }

    internal static string Describe(string logFile, StringBuilder output)
    {
        // The builder is its own lock object. StringBuilder is not thread-safe, so whatever
        // appends from another thread must lock the same instance.
        lock (output) return "--- log ---\n" + ReadShared(logFile) + "--- console ---\n" + output;
    }

    internal static void Xdotool(VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        // Set for this child process alone, so the input goes to the test's display and not to one
        // the developer is using.
        psi.Environment["DISPLAY"] = display.Name;
        // Each argument is passed on whole, with no shell to split or quote it.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe blocks until someone reads,
        // and waiting first could then hang both.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when PATH is unset or no directory holds the
    /// tool. Empty entries are skipped, since combining one with the name would look in the current
    /// directory.
    /// </summary>
    internal static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }
}
