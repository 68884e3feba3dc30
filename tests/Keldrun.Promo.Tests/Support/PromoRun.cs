using System.Diagnostics;
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Game;
using Keldrun.Game.Platform;
using Keldrun.Game.Promo;
using Keldrun.Game.Scenes;
using Keldrun.Services;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Promo.Tests.Support;

/// <summary>
/// One launch of the game on the headless host, with the real HTTP client pointed at a real
/// server: the preloading scene builds the ads object and its client starts the downloads.
/// Frames are stepped with a short sleep between them so the requests have wall time to run.
/// </summary>
public sealed class PromoRun : IDisposable
{
    public static readonly WebLimits TestLimits = new() { Timeout = TimeSpan.FromSeconds(3), ConnectTimeout = TimeSpan.FromSeconds(2) };

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public HttpWebRequests Web { get; }
    public PrefStore Prefs => World.Prefs;
    public RecordingLinkOpener Links { get; } = new();

    public PromoRun(PromoConfig config, int seed = 1, bool offline = false, WebLimits? limits = null, PrefStore? prefs = null,
        IAnalytics? analytics = null, bool web = true, Func<World, IShareSheet>? shareSheet = null)
    {
        Web = new HttpWebRequests(limits ?? TestLimits);
        Host = new HeadlessHost(new WorldOptions
        {
            Seed = seed,
            Prefs = prefs ?? PrefStore.InMemory(),
            App = new Application { InternetReachable = !offline, LinkOpener = Links },
        });
        var context = new GameContext(new GameLaunchOptions(Offline: offline), new GamePlatform
        {
            Web = web ? Web : null, Analytics = analytics, ShareSheet = shareSheet?.Invoke(World) ?? new RecordingShareSheet(),
        }) { Promo = config };
        Host.LoadFirstScene(GameSetup.Register(World, context));
    }

    /// <summary>The sample account table with both layouts of a server root and its geo answer.</summary>
    public static PromoConfig ConfigFor(Uri root, Uri? geo = null, string? account = null, screen_type screen = screen_type.landscape)
    {
        var table = PromoConfig.Load(PromoConfig.DefaultPath, new Logger());
        return table.WithServerRoot(root.ToString()) with
        {
            GeoServer = (geo ?? root).ToString(),
            Account = account ?? table.Account,
            ScreenType = screen,
        };
    }

    public Get_Data_From_Server Client =>
        World.FindWithTag(Get_Data_From_Server.AdsObjectTag)?.GetComponent<Get_Data_From_Server>()
        ?? throw new InvalidOperationException("no ads object with its client");

    /// <summary>Steps frames until the condition holds or the wall-clock limit passes.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps for a while of wall time (lets every request of the moment end).</summary>
    public void StepFor(double seconds) => StepUntil(() => false, seconds);

    public IEnumerable<string> Warnings => World.Log.Recent.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

    public int FailuresLoggedFor(string urlFragment) =>
        Warnings.Count(w => w.StartsWith("Cross-promotion download ", StringComparison.Ordinal) && w.Contains(urlFragment, StringComparison.Ordinal));

    public void Dispose() => Web.Dispose();
}
