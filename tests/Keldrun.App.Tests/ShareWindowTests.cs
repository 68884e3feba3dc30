/*
 * Drives the running game from outside with synthetic mouse clicks and checks the result through a
 * separate clipboard reader. Click moves, presses and releases the pointer, and ReadClipboard asks
 * for the text over the same virtual display. The test goes from menu to language choice to SHARE
 * to copy, waiting on log lines where there is one and on short sleeps elsewhere. The game must
 * stay alive until the text is read, because under X the owning program serves the clipboard.
 */
using System.Diagnostics;
using System.Text;
using Keldrun.Engine.Raylib;

namespace Keldrun.App.Tests;

/// <summary>
/// The share sheet in the real window: SHARE on the main menu opens the dialog, its "copy"
/// button puts the text on the X clipboard through raylib, and another program (xclip) reads it there.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShareWindowTests
{
    /// <summary>
    /// Pointer positions on the virtual display, which have to follow any change in the layout of
    /// these buttons.
    /// </summary>
    private const int ShareX = 796, ShareY = 648, CopyX = 500, CopyY = 540, EnglishX = 300, EnglishY = 270;

    private static string? ReadClipboard(VirtualDisplay display)
    {
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a full pipe can't block xclip and the five-second
        // limit still applies. A timeout or a failing exit code gives null, which the caller
        // treats as not there yet.
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            return null;
        }
        return p.ExitCode == 0 ? text.Result : null;
    }

    private static void Click(VirtualDisplay display, int x, int y)
    {
        WindowRunTests.Xdotool(display, "mousemove", x.ToString(), y.ToString());
        WindowRunTests.Xdotool(display, "mousedown", "1");
        // Holding the button for 120 ms keeps the press and the release from falling into the same
        // frame.
        Thread.Sleep(120);
        WindowRunTests.Xdotool(display, "mouseup", "1");
    }

    [SkippableFact]
    public void Copy_in_the_share_dialog_puts_the_share_text_on_the_system_clipboard()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        Skip.If(WindowRunTests.Which("xdotool") == null || WindowRunTests.Which("xclip") == null, "xdotool or xclip is not installed (scripts/setup.sh installs them)");

        using var display = VirtualDisplay.Start(77, log: new StringWriter())
                            ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var logFile = Path.Combine(data, "logs", "keldrun.log");
        var output = new StringBuilder();
        // Runs for at most 1800 frames, so the game ends by itself even if it isn't killed.
        using var game = AppProcess.StartOnDisplay(["--data-dir", data, "--scene", "main_menu", "--frames", "1800", "--offline"], display.Name, output);
        try
        {
            Assert.True(WindowRunTests.WaitFor(() => WindowRunTests.LogHas(logFile, "Scene 'main_menu' activated"), TimeSpan.FromSeconds(30)),
                "the menu never came up\n" + WindowRunTests.Describe(logFile, output));
            Thread.Sleep(700);
            // a first launch asks for the language before the main panel shows
            Click(display, EnglishX, EnglishY);
            Thread.Sleep(500);
            Click(display, ShareX, ShareY);
            Assert.True(WindowRunTests.WaitFor(() => WindowRunTests.LogHas(logFile, "share call end"), TimeSpan.FromSeconds(10)),
                "SHARE did not share\n" + WindowRunTests.Describe(logFile, output));
            Thread.Sleep(300);
            Click(display, CopyX, CopyY);

            const string expected = "Try this game as a challenge https://play.google.com/store/apps/details?id=com.keldrun.police.shooter";
            string? clip = null;
            // The condition is evaluated before the message is built, so a failure reports the
            // text last read.
            Assert.True(WindowRunTests.WaitFor(() => (clip = ReadClipboard(display)) == expected, TimeSpan.FromSeconds(10)),
                $"the clipboard holds '{clip}'\n" + WindowRunTests.Describe(logFile, output));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }
}
