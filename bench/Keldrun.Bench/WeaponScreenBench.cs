/*
 * Times single steps of the main menu on a HeadlessHost with the weapon screen open, and reports
 * milliseconds and managed bytes per step. The language preference and the game's registration
 * must come before the first scene loads; the screen is then opened, a weapon picked and 120 steps
 * run before the 600 samples.
 */
using System.Diagnostics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.Bench;

/// <summary>The main menu with the weapon screen open, its model turning: the cost of a steady frame.</summary>
public static class WeaponScreenBench
{
    public static void Run(BenchReport report)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 3 });
        host.World.Prefs.SetInt(PrefKeys.LanguageSelected, 1);
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), new Keldrun.Game.Platform.GamePlatform()));
        host.LoadFirstScene(SceneRegistry.MainMenu);
        host.Steps(3);
        var menu = host.World.FindObjectOfType<main_menu_1>() ?? throw new InvalidOperationException("no main menu");
        // A missing menu panel is passed over, but a missing weapon screen throws just below.
        menu.main_menu_panel?.SetActive(false);
        menu.Weapon_Selection?.SetActive(true);
        var screen = menu.Weapon_Selection?.GetComponent<weapon_selection>() ?? throw new InvalidOperationException("no weapon screen");
        screen.next_weapon_btn_click(2);
        host.Steps(120);

        var times = new List<double>();
        var bytes = new List<double>();
        for (int i = 0; i < 600; i++)
        {
            // timestamps, not a stopwatch object: the measure itself allocates nothing
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The counter is read before Add runs, so growth of either list stays out of the
            // samples.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
            times.Add(ms);
        }
        report.Add("weapon screen: step with the model turning (median)", BenchReport.Median(times), "ms", "< 1 ms");
        report.Add("weapon screen: managed bytes per steady frame (median)", BenchReport.Median(bytes), "B/frame", "0");
        // The median hides a rare allocation: one allocating step in 600 leaves it at 0, but shows
        // here.
        report.Add("weapon screen: managed bytes per steady frame (max)", bytes.Max(), "B/frame", "0");
    }
}
