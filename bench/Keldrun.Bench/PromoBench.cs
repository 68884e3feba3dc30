/*
 * Measures what promotion downloads and analytics events cost the thread that steps the game. For
 * the downloads, Run starts a local server, points the configuration at it and calls Launch twice,
 * keeping only the second set of figures. Launch steps a headless world at about 60 frames a
 * second until the downloads are complete or ten seconds have passed, and returns its measurements
 * as a Figures value. The analytics part needs no world: it sends events to a sink writing in a
 * temporary directory and times each call.
 */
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
using Keldrun.Tools.PromoServer;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Bench;

/// <summary>
/// A launch's cross-promotion downloads from the local sample server, frame by frame on the main
/// thread (time and managed bytes of each frame while the requests run), and the main-thread
/// cost of sending one analytics event to the file sink.
/// </summary>
public static class PromoBench
{
    public static void Run(BenchReport report)
    {
        MeasureDownloads(report);
        MeasureAnalytics(report);
    }

    private static void MeasureDownloads(BenchReport report)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content", SampleContent.FolderName);
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = content });
        var root = server.BaseAddress.ToString();
        // The country lookup is pointed at the local server too, so its timing does not depend on
        // an outside service.
        var config = PromoConfig.Load(PromoConfig.DefaultPath, new Logger()).WithServerRoot(root) with { GeoServer = root };

        Launch(config, out _); // warms the JIT and the connection pool, as an earlier launch would have
        var figures = Launch(config, out var ok);
        // A launch that ran out of time has no usable figures, so the group fails here, with the
        // world's recent log lines in the message, before anything is reported.
        if (!ok) throw new InvalidOperationException("the downloads did not complete: " + figures.Log);
        report.Add("promo: lists, country, first picture", figures.FirstWaveMs, "ms", "< 1000 ms");
        report.Add("promo: two native games (1 s apart)", figures.NativesMs, "ms", "");
        report.Add("promo: slowest frame while downloading", figures.MaxFrameMs, "ms", "< 20 ms");
        report.Add("promo: most managed bytes in one frame", figures.MaxFrameBytes / 1024.0, "KB", "< 64 KB");
        report.Add("promo: the scene's first frame (Start hooks)", figures.FirstFrameMs, "ms", "");
        report.Add("promo: the scene's first frame, managed bytes", figures.FirstFrameBytes / 1024.0, "KB", "");
        report.Add("promo: frames stepped while downloading", figures.Frames, "frames", "");
    }

    /// <summary>
    /// FirstWaveMs and NativesMs are both wall time from the launch, so the second includes the
    /// first; the frame values cover only the work inside a step. MaxFrameMs and MaxFrameBytes
    /// leave out the first frame, which has its own two fields.
    /// </summary>
    private readonly record struct Figures(double FirstWaveMs, double NativesMs, double MaxFrameMs, long MaxFrameBytes, int Frames, string Log,
        double FirstFrameMs, long FirstFrameBytes);

    /// <summary>
    /// Returns figures even when the time limit is hit; ok tells the caller whether they describe a
    /// complete download.
    /// </summary>
    private static Figures Launch(PromoConfig config, out bool ok)
    {
        using var web = new HttpWebRequests();
        // Each launch gets an empty preference store in memory, so a country saved by the warm-up
        // launch cannot satisfy FirstWave in the measured one.
        var host = new HeadlessHost(new WorldOptions { Prefs = PrefsStore.InMemory(), App = new Application() });
        var context = new GameContext(new GameLaunchOptions(), new GamePlatform { Web = web }) { Promo = config };
        var wall = Stopwatch.StartNew();
        host.LoadFirstScene(GameSetup.Register(host.World, context));
        var client = host.World.FindWithTag(Get_Data_From_Server.AdsObjectTag)!.GetComponent<Get_Data_From_Server>()!;

        // True only once the country, all three lists and the first picture have arrived; the
        // requests may finish in any order, so every result is checked.
        bool FirstWave() => host.World.Prefs.GetString("which_country", "").Length > 0 && client.inst_links[1].Length > 0
                            && client.top_new_games_links[1].Length > 0 && client.native_game_id[1].Length > 0 && client.Inst_images[1] != null;

        // NaN marks the first wave as not yet seen, which keeps its time from being overwritten on
        // later frames.
        double firstWave = double.NaN, maxFrame = 0, firstFrameMs = 0;
        long maxBytes = 0, firstFrameBytes = 0;
        int frames = 0;
        var frame = new Stopwatch();
        while (wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            host.Step();
            frame.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            // the scene's first frame runs every Start hook of the preloading scene (first-run values,
            // the menu's background load, the language files): reported apart, it is not download work
            if (frames == 1)
            {
                firstFrameMs = frame.Elapsed.TotalMilliseconds;
                firstFrameBytes = bytes;
            }
            else
            {
                maxFrame = Math.Max(maxFrame, frame.Elapsed.TotalMilliseconds);
                maxBytes = Math.Max(maxBytes, bytes);
            }
            // Checked once after each step, so the recorded time is rounded up to the end of a
            // frame and includes the sleeps between frames.
            if (double.IsNaN(firstWave) && FirstWave()) firstWave = wall.Elapsed.TotalMilliseconds;
            if (!double.IsNaN(firstWave) && client.NativeGamesDownloaded == 3) break;
            // a 60 Hz frame pace, as the window would run
            var rest = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
            // Only the remainder of the frame is slept: a 4 ms step leaves about 12.7 ms, and a
            // step over 16.7 ms goes straight on to the next.
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        // The loop can also end on the time limit, so the finishing condition is tested again to
        // tell the two apart.
        ok = !double.IsNaN(firstWave) && client.NativeGamesDownloaded == 3;
        var log = string.Join("\n", host.World.Log.Recent.Select(l => l.Text));
        return new Figures(firstWave, wall.Elapsed.TotalMilliseconds, maxFrame, maxBytes, frames, log, firstFrameMs, firstFrameBytes);
    }

    private static void MeasureAnalytics(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keldrun-analytics-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the sink is disposed before the finally block
            // deletes the directory it writes to.
            using var sink = new AnalyticsSink(dir, new SystemClock(), new Logger());
            var values = new Dictionary<string, int> { ["_Ad_count"] = 1 };
            // Untimed sends first, so that compiling the path and opening the sink's output do not
            // show up in the samples.
            for (int i = 0; i < 2000; i++) sink.CustomEvent("kd_For_Admob", values);
            const int samples = 20000;
            var times = new List<double>(samples);
            for (int i = 0; i < samples; i++)
            {
                // The same dictionary is passed each time, so the figure holds the send itself and
                // not the building of its values.
                long t0 = Stopwatch.GetTimestamp();
                sink.CustomEvent("kd_For_Admob", values);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                // events come a few a minute in play; a short pause keeps the writer from batching them all
                if (i % 64 == 0) Thread.Sleep(0);
            }
            // The percentile below indexes straight into the list and needs it ascending: 20000
            // samples give index 19800, with 199 samples after it.
            times.Sort();
            report.Add("analytics: send one event, main thread (median)", BenchReport.Median(times), "us", "< 5 us");
            report.Add("analytics: send one event, main thread (p99)", times[(int)(samples * 0.99)], "us", "< 5 us");
        }
        finally
        {
            // A directory that is missing or still in use must not turn a finished measurement
            // into a failure; exceptions of other kinds still get out.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
