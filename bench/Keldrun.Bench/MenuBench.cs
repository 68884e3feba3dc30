/*
 * Times the main menu in three ways, each in worlds of its own, and adds the figures to the report
 * it is given. Run first takes the median of several scene changes through TimeOpen, then steps a
 * world from OpenMenu for each of two panels, and last hands another such world to RenderBench to
 * be drawn. The setup steps come before the clock starts, so they stay out of the figures. The two
 * Find methods locate the button whose click brings up the second panel.
 */
using System.Diagnostics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.Bench;

/// <summary>
/// The main menu scene: from the load request (in a world showing another scene) to its first
/// frame; a steady menu frame on the headless host (the street behind, the pulsing newest level
/// on the grid); and the frame drawn in the real window at 1280x720.
/// </summary>
public static class MenuBench
{
    private const int OpenRuns = 9;
    private const int Samples = 600;

    public static void Run(BenchReport report)
    {
        var opens = new List<double>(OpenRuns);
        for (int i = 0; i < OpenRuns; i++) opens.Add(TimeOpen(seed: 200 + i));
        report.Add("menu: load request to first frame (median)", BenchReport.Median(opens), "ms", "< 150 ms");

        // A null panel leaves the menu as it opened; a name is looked up in the scene and that
        // object is clicked at the centre of its rectangle.
        foreach (var (label, panel) in new[] { ("main panel", (string?)null), ("level grid", "play_button") })
        {
            var host = OpenMenu(seed: 3);
            if (panel != null)
            {
                var button = Find(host.World, panel)!;
                host.World.UI.ClickAt(button.GetComponent<Keldrun.Engine.UI.UIRect>()!.GetRect().Center);
            }
            // Two seconds at 60 steps a second pass before sampling, so the work set off by the
            // click is not counted as steady frames.
            host.Steps(120);
            var bytes = new List<double>(Samples);
            var times = new List<double>(Samples);
            var sw = new Stopwatch();
            for (int i = 0; i < Samples; i++)
            {
                // The counter covers this thread alone and is read outside the stopwatch, so its
                // own cost stays out of the step time.
                long b = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step();
                sw.Stop();
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            report.Add($"menu, {label}: step (median)", BenchReport.Median(times), "ms", "");
            report.Add($"menu, {label}: managed bytes per steady frame (median)", BenchReport.Median(bytes), "B/frame", "0");
            report.Add($"menu, {label}: frames that allocated", bytes.Count(x => x > 0), "of " + Samples, "0");
        }

        var drawn = OpenMenu(seed: 4);
        drawn.Steps(10);
        var t = RenderBench.Measure(drawn.World, warmup: 60, frames: 300);
        report.Add("menu: frame drawn in the window at 1280x720, backdrop and panels (median)", t.MedianMs, "ms/frame", "< 8 ms");
        report.Add("menu: managed bytes allocated by drawing a frame", t.DrawAllocatedBytes, "bytes", "0");
    }

    /// <summary>A world on the main menu of a later launch (the language is chosen).</summary>
    private static HeadlessHost OpenMenu(int seed)
    {
        // Drawn keeps its default here, unlike in the level bench, because Run also renders a
        // world made by this method.
        var host = new HeadlessHost(new WorldOptions { Seed = seed });
        host.World.Prefs.SetInt(PrefKeys.LanguageSelected, 1);
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(), new Keldrun.Game.Platform.GamePlatform()));
        host.LoadFirstScene(SceneRegistry.MainMenu);
        host.Steps(3);
        return host;
    }

    private static double TimeOpen(int seed)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = seed });
        host.World.Prefs.SetInt(PrefKeys.LanguageSelected, 1);
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(), new Keldrun.Game.Platform.GamePlatform()));
        // Another scene has to be active first, so that the timed part is a real change of scene.
        host.LoadFirstScene(SceneRegistry.WeaponRange);
        host.Steps(3);
        var sw = Stopwatch.StartNew();
        host.World.Scenes.LoadScene(SceneRegistry.MainMenu);
        // The first step completes the load and the second is the menu's own first frame; both
        // belong to the figure.
        host.Step();
        host.Step();
        sw.Stop();
        if (host.World.Scenes.ActiveScene?.Name != SceneRegistry.MainMenu) throw new InvalidOperationException("the menu scene did not open");
        return sw.Elapsed.TotalMilliseconds;
    }

    private static GameObject? Find(World world, string name)
    {
        foreach (var root in world.Scenes.ActiveScene!.RootObjects)
            if (Find(root.Transform, name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// Depth first, a parent before its children, so the first match in hierarchy order wins; null
    /// means the name is nowhere below.
    /// </summary>
    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }
}
