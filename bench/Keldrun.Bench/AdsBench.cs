/*
 * Runs in two halves that feed the same BenchReport. The first starts a headless host on the
 * game's first scene, waits for the simulated ads to load, then has Measure repeat three AdsCalls
 * and report time and bytes per call. The second hands worlds to RenderBench to be drawn in the
 * window: an empty one as the baseline, one for each kind of full-screen ad, and the main menu
 * from OpenMenu with an ad on top. ShowFullScreen throws unless the overlay is there, so an ad
 * figure is not taken from a screen without its ad.
 */
using System.Diagnostics;
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Services.Ads;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Bench;

/// <summary>
/// The main thread's cost of the ad calls menus and the level make, on the ads object of a real
/// first scene with the simulated kits loaded: time per call and managed bytes over many calls.
/// And the frame of a full-screen ad (the rewarded video, the interstitial) drawn in the real
/// window, uncapped: alone, and over the main menu, which goes on drawing beneath it.
/// </summary>
public static class AdsBench
{
    /// <summary>
    /// Both the loop count and the divisor in Measure: 200 ms elapsed gives 200 * 1000 / 200,000 =
    /// 1 µs per call.
    /// </summary>
    private const int Calls = 200_000;

    public static void Run(BenchReport report)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.PlayerConsent, 1);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, App = new Application() });
        // Both kits below are built on this one network, so the wait has a single Pending count to
        // watch.
        var net = new SimulatedAdNetwork(host.World, new AdSimulationConfig { Default = new PlacementBehaviour(1.0, 0, 0, null) });
        host.LoadFirstScene(GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(),
            new GamePlatform { AdMob = new SimulatedAdMobKit(net), UnityAds = new SimulatedUnityAdsKit(net) })));
        host.Steps(3);
        var ads = AdsCalls.FindAdsObject(host.World)!;
        var manager = ads.GetComponent<AdManager>()!;
        // Asked once with the answer dropped, because the loop's condition does not reach the
        // manager while Pending is above zero.
        manager.IsRewardedVideiLoaded_Victory();
        // The sleep gives the loads real time and the step gives the world a frame to take them
        // up. After 200 rounds, some 400 ms, measuring goes on either way.
        for (int i = 0; i < 200 && (net.Pending > 0 || !manager.IsRewardedVideiLoaded_Victory()); i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        // Set before measuring, since the third call is reported as the one before the release.
        host.World.Session.read_date.dev_release = false;

        Measure(report, "ads: victory video ready? (Unity answers)", () => AdsCalls.IsRewardedVideiLoaded_Victory(ads));
        Measure(report, "ads: hide banner (four views, house banner)", () => AdsCalls.HideBanner(ads));
        Measure(report, "ads: date-checked interstitial before the release", () => AdsCalls.ShowInterstitialWithDateChecker(ads, INTERSTITIALTYPE.SettingsInterstitial));

        // what the window costs with nothing in it, which the ad's frame includes
        var empty = new World(new WorldOptions { Seed = 11 });
        empty.Scenes.Register("empty", s => s.CreateObject("Main Camera").AddComponent<Keldrun.Engine.Rendering.Camera>());
        empty.Scenes.LoadImmediately("empty");
        report.Add("ads: an empty frame drawn in the window, for comparison (median)", RenderBench.MeasureWindow(empty, warmup: 60, frames: 300), "ms/frame", "");
        foreach (var (label, rewarded) in new[] { ("rewarded video", true), ("interstitial", false) })
        {
            // A fresh world for each kind, so the first ad's overlay is not drawn in the second
            // one's frames.
            var alone = new World(new WorldOptions { Seed = 11 });
            alone.Scenes.Register("empty", s => s.CreateObject("Main Camera").AddComponent<Keldrun.Engine.Rendering.Camera>());
            alone.Scenes.LoadImmediately("empty");
            ShowFullScreen(alone, rewarded);
            var t = RenderBench.Measure(alone, warmup: 60, frames: 300);
            // BenchReport.Budget holds anything in ms/frame to 16.7 ms whatever the target text
            // says: a 1.5 ms frame shows as 0.09x, not as half of 3 ms.
            report.Add($"ads: full-screen {label}, frame drawn in the window at 1280x720 (median)", t.MedianMs, "ms/frame", "< 3 ms");
            report.Add($"ads: full-screen {label}, managed bytes allocated by drawing a frame", t.DrawAllocatedBytes, "bytes", "0");
        }
        var menu = OpenMenu();
        ShowFullScreen(menu.World, rewarded: true);
        menu.Steps(2);
        var over = RenderBench.Measure(menu.World, warmup: 60, frames: 300);
        report.Add("ads: full-screen rewarded video over the main menu, frame drawn in the window (median)", over.MedianMs, "ms/frame", "< 8 ms");
    }

    /// <summary>Loads a full-screen ad through the simulated AdMob kit and shows it; the viewer waits for presses.</summary>
    private static void ShowFullScreen(World world, bool rewarded)
    {
        // The ad gets a network of its own, so the same code serves a bare world and the menu's,
        // which already has kits.
        var kit = new SimulatedAdMobKit(new SimulatedAdNetwork(world, new AdSimulationConfig { Default = new PlacementBehaviour(1.0, 0, 0, null) }));
        var request = new AdRequest.Builder().Build();
        // The two ad types are reduced to these two delegates, so the waiting, showing and
        // checking are written once.
        Func<bool> loaded;
        Action show;
        if (rewarded)
        {
            var video = kit.CreateRewardedAd("bench-rewarded");
            video.LoadAd(request);
            (loaded, show) = (video.IsLoaded, video.Show);
        }
        else
        {
            var inst = kit.CreateInterstitial("bench-interstitial");
            inst.LoadAd(request);
            (loaded, show) = (inst.IsLoaded, inst.Show);
        }
        // No step is taken here, so the load has to finish without the world's frames; the limit
        // is 1000 sleeps of 1 ms.
        for (int i = 0; i < 1000 && !loaded(); i++) Thread.Sleep(1);
        // Asked again because the loop also ends when its rounds run out.
        if (!loaded()) throw new InvalidOperationException("the simulated kit did not load the bench's full-screen ad");
        show();
        if (world.FindObjectOfType<AdOverlay>() == null) throw new InvalidOperationException("no full-screen ad on screen");
    }

    /// <summary>A world on the main menu of a later launch, from the first scene, with the simulated kits.</summary>
    private static HeadlessHost OpenMenu()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.PlayerConsent, 1);
        prefs.SetInt(PrefKeys.LanguageSelected, 1);
        var host = new HeadlessHost(new WorldOptions { Seed = 5, Prefs = prefs, App = new Application() });
        var net = new SimulatedAdNetwork(host.World, new AdSimulationConfig { Default = new PlacementBehaviour(1.0, 0, 0, null) });
        host.LoadFirstScene(GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(),
            new GamePlatform { AdMob = new SimulatedAdMobKit(net), UnityAds = new SimulatedUnityAdsKit(net) })));
        // The name alone is not enough: the scene must also be live, and a false result stops the
        // bench instead of timing some other scene.
        if (!host.RunUntil(() => host.World.Scenes.ActiveScene is { Name: SceneRegistry.MainMenu, IsLive: true }, 2000))
            throw new InvalidOperationException("the main menu did not open");
        // Lets the menu's own ad loads finish first, so that they do not land in the measured
        // frames.
        for (int i = 0; i < 200 && net.Pending > 0; i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        host.Steps(3);
        return host;
    }

    private static void Measure(BenchReport report, string name, Action call)
    {
        // Keeps first-call costs, such as JIT compilation, out of the figures.
        for (int i = 0; i < 1000; i++) call();
        // Counts this thread's allocations only. The Stopwatch made next is included, but a few
        // dozen bytes over 200,000 calls print as 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) call();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Add(name, sw.Elapsed.TotalMilliseconds * 1000.0 / Calls, "µs", "< 2 µs");
        report.Add(name + ", managed bytes per call", (double)bytes / Calls, "bytes", "0");
    }
}
