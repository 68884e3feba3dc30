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
/// </summary>
public static class AdsBench
{
    private const int Calls = 200_000;

    public static void Run(BenchReport report)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.PlayerConsent, 1);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, App = new Application() });
        var net = new SimulatedAdNetwork(host.World, new AdSimulationConfig { Default = new PlacementBehaviour(1.0, 0, 0, null) });
        host.LoadFirstScene(GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(),
            new GamePlatform { AdMob = new SimulatedAdMobKit(net), UnityAds = new SimulatedUnityAdsKit(net) })));
        host.Steps(3);
        var ads = AdsCalls.FindAdsObject(host.World)!;
        var manager = ads.GetComponent<AdManager>()!;
        manager.IsRewardedVideiLoaded_Victory();
        for (int i = 0; i < 200 && (net.Pending > 0 || !manager.IsRewardedVideiLoaded_Victory()); i++)
        {
            Thread.Sleep(2);
            host.Step();
        }
        host.World.Session.read_date.dev_release = false;

        Measure(report, "ads: victory video ready? (Unity answers)", () => AdsCalls.IsRewardedVideiLoaded_Victory(ads));
        Measure(report, "ads: hide banner (four views, house banner)", () => AdsCalls.HideBanner(ads));
        Measure(report, "ads: date-checked interstitial before the release", () => AdsCalls.ShowInterstitialWithDateChecker(ads, INTERSTITIALTYPE.SettingsInterstitial));
    }

    private static void Measure(BenchReport report, string name, Action call)
    {
        for (int i = 0; i < 1000; i++) call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Calls; i++) call();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Add(name, sw.Elapsed.TotalMilliseconds * 1000.0 / Calls, "µs", "< 2 µs");
        report.Add(name + ", managed bytes per call", (double)bytes / Calls, "bytes", "0");
    }
}
