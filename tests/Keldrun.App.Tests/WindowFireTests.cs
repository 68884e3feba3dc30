using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Keldrun.Engine.Raylib;
using static Keldrun.App.Tests.WindowRunTests;

namespace Keldrun.App.Tests;

/// <summary>
/// Firing in the real window with the real mouse: the weapon range with its pistol, the
/// pointer captured by a click on the 3D view, then the left button held down for a second.
/// </summary>
public sealed partial class WindowFireTests
{
    // open sky over the range, clear of the labels and the menu button
    private const int ViewX = 900, ViewY = 380;

    [GeneratedRegex(@"Weapon range: shot (\d+) \(([^)]*)\)")]
    private static partial Regex ShotLine();

    [SkippableFact]
    public void Holding_the_mouse_on_the_pistol_for_a_second_fires_one_shot()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/test.sh installs it with apt-get)");
        Skip.If(Which("xdotool") == null, "xdotool is not installed (scripts/test.sh installs it with apt-get)");

        using var display = VirtualDisplay.Start(140, log: new StringWriter())
                            ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var logFile = Path.Combine(data, "logs", "keldrun.log");

        // the range holds "test_weapon_no" (weapon 1, the pistol, when absent)
        var output = new StringBuilder();
        using var game = AppProcess.StartOnDisplay(["--data-dir", data, "--scene", "assult_scene", "--frames", "3000"], display.Name, output);

        try
        {
            Assert.True(WaitFor(() => LogHas(logFile, "Scene 'assult_scene' activated"), TimeSpan.FromSeconds(40)),
                "the weapon range never came up\n" + Describe(logFile, output));
            Thread.Sleep(1200); // the pistol comes up

            // a quick still click on the view captures the pointer and does not shoot
            Xdotool(display, "mousemove", ViewX.ToString(), ViewY.ToString());
            Thread.Sleep(150);
            Xdotool(display, "mousedown", "1");
            Thread.Sleep(60);
            Xdotool(display, "mouseup", "1");
            Thread.Sleep(500);
            Assert.Empty(Shots(logFile));

            Xdotool(display, "mousedown", "1");
            Thread.Sleep(1000);
            Xdotool(display, "mouseup", "1");
            Thread.Sleep(800);

            var shots = Shots(logFile);
            Assert.True(shots.Count == 1, $"{shots.Count} shots for one press held a second\n" + Describe(logFile, output));
            Assert.Equal("Pistol", shots[0]);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
        }
    }

    /// <summary>The weapon of each shot the range logged, in order.</summary>
    private static List<string> Shots(string logFile)
    {
        var list = new List<string>();
        foreach (Match m in ShotLine().Matches(ReadShared(logFile))) list.Add(m.Groups[2].Value);
        return list;
    }
}
