/*
 * Measures in three parts, each with a world of its own: whole frames of many small components,
 * the bytes of a frame with an SQLite store attached, and SendMessage by name. Each part warms up
 * first, then reads the clock or the thread's allocation counter around the work, and reports
 * medians for time and averages for bytes. Each also checks a side effect (update ticks, an empty
 * dirty count, delivered messages) and throws if it is missing, so that no figure stands for work
 * that did not happen.
 */
using System.Diagnostics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;

namespace Keldrun.Bench;

/// <summary>
/// The engine's own cost per frame and per named message: 10,000 objects with three
/// components each whose Update does almost nothing, stepped on the headless host, and
/// SendMessage to a cached receiver with and without an argument.
/// </summary>
public static class EngineBench
{
    /// <summary>
    /// Times ComponentsPerObject this gives 30,000 updaters; the figure's name spells out 30k, so
    /// change them together.
    /// </summary>
    private const int Objects = 10_000;
    private const int ComponentsPerObject = 3;
    /// <summary>
    /// A minimum only: the warm-up also has to last WarmupTime.
    /// </summary>
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1_000;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Large enough to hide the cost of reading the clock: at 50 ns a call, one batch lasts 10 ms.
    /// </summary>
    private const int CallsPerBatch = 200_000;
    private const int WarmupBatches = 5;
    /// <summary>
    /// Odd, so the median is one real batch, the 16th of 31 in order, and not a mean of two.
    /// </summary>
    private const int MeasuredBatches = 31;

    public static void Run(BenchReport report)
    {
        MeasureFrames(report);
        MeasureStoreFrames(report);
        MeasureMessages(report);
    }

    // --- frames --------------------------------------------------------------------------

    private sealed class Spin : Component
    {
        /// <summary>
        /// Read back by MeasureFrames to prove that updates and steps match one to one.
        /// </summary>
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    /// <summary>
    /// A separate type from Spin and Count, so that the updates go to three different overrides.
    /// </summary>
    private sealed class Drift : Component
    {
        public float Value;
        protected internal override void Update() => Value += 0.5f;
    }

    /// <summary>
    /// Unlike the other two it reaches through World, so part of its cost is that lookup.
    /// </summary>
    private sealed class Count : Component
    {
        public long Total;
        protected internal override void Update() => Total += World.Time.FrameCount;
    }

    private static void MeasureFrames(BenchReport report)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 1, Log = new Logger() });
        host.World.Scenes.Register("bench", s =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var go = s.CreateObject("o");
                go.AddComponent<Spin>();
                go.AddComponent<Drift>();
                go.AddComponent<Count>();
            }
        });
        host.LoadFirstScene("bench");
        // long enough in wall time for the tiered JIT to have settled on its optimised code
        int warmed = 0;
        var warm = Stopwatch.StartNew();
        // Both limits must be met. At 0.3 ms a frame, 300 frames take only 90 ms, so the loop runs
        // on to about 3,300; the real number is kept for the tick check.
        while (warmed < WarmupFrames || warm.Elapsed < WarmupTime)
        {
            host.Step();
            warmed++;
        }
        // Checked before timing because it is the divisor of the per-update figure.
        int updaters = host.World.UpdaterCount;
        if (updaters != Objects * ComponentsPerObject)
            throw new InvalidOperationException($"expected {Objects * ComponentsPerObject} updating components, found {updaters}");

        // The second collection takes what the finalizers have just let go, so warm-up garbage is
        // less likely to cause a collection in a timed frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Sized in full before the byte counter is read, so that Add never grows a list inside the
        // counted stretch.
        var nsPerUpdate = new List<double>(MeasuredFrames);
        var frameMs = new List<double>(MeasuredFrames);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            // With a 10 MHz clock, 3,000 ticks are 300,000 ns: 0.3 ms for the frame and 10 ns for
            // each of 30,000 updates.
            double ns = (t1 - t0) * 1e9 / Stopwatch.Frequency;
            nsPerUpdate.Add(ns / updaters);
            frameMs.Add(ns / 1e6);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        // the updates really ran, every one of them, every frame
        var probe = host.World.Find("o")!.GetComponent<Spin>()!;
        // A skipped update, or one outside the counted steps, breaks this equality.
        if (probe.Ticks != warmed + MeasuredFrames)
            throw new InvalidOperationException($"a component updated {probe.Ticks} times in {warmed + MeasuredFrames} frames");

        report.Add("engine frame, 30k updating components (median)", BenchReport.Median(frameMs), "ms");
        report.Add("engine ns per component update (median)", BenchReport.Median(nsPerUpdate), "ns", "< 10 ns");
        report.Add("engine bytes per steady frame", bytes / (double)MeasuredFrames, "B", "0 B");
    }

    /// <summary>The same steady frame with the SQLite preference store behind the world, nothing to write.</summary>
    private static void MeasureStoreFrames(BenchReport report)
    {
        // The random name keeps runs at the same time off each other's database.
        var dir = Path.Combine(Path.GetTempPath(), "keldrun-engine-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Logger();
            // Disposed at the end of the try block, before the finally deletes its folder; an open
            // database file could block that.
            using var prefs = Keldrun.Engine.Prefs.Prefs.OpenSqlite(Path.Combine(dir, "prefs.db"), log);
            // Leaves one key dirty, so the flush check below has something to prove.
            prefs.SetInt("levels_unlocked", 3);
            var host = new HeadlessHost(new WorldOptions { Seed = 1, Log = log, Prefs = prefs });
            host.World.Scenes.Register("bench", s =>
            {
                // Few objects are enough, as only bytes are reported here, not time.
                for (int i = 0; i < 100; i++) s.CreateObject("o").AddComponent<Spin>();
            });
            host.LoadFirstScene("bench");
            host.Steps(WarmupFrames); // the first end of frame writes the one dirty key
            // A write still waiting would be charged to the steady frames.
            if (prefs.DirtyCount != 0) throw new InvalidOperationException("the store did not flush");

            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Steps(MeasuredFrames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            report.Add("engine bytes per steady frame, SQLite store", bytes / (double)MeasuredFrames, "B", "0 B");
        }
        finally
        {
            // A leftover temp folder must not fail the bench or hide an exception already on its
            // way out.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    // --- named messages ----------------------------------------------------------------------

    private sealed class Receiver : Component
    {
        public int Clicks;
        public int Letters;
        /// <summary>
        /// Found by its name as a string, as is start_loading: after a rename the code still
        /// compiles, and only the delivery check would show it.
        /// </summary>
        public void Click() => Clicks++;
        public void start_loading(string scene) => Letters += scene.Length;
    }

    private static void MeasureMessages(BenchReport report)
    {
        var world = new World(new WorldOptions { Seed = 1, Log = new Logger() });
        var go = world.CreateObject("Main Camera");
        go.AddComponent<Bystander>(); // a second component without the operations, as scenes have
        var r = go.AddComponent<Receiver>();

        var (ns0, b0) = Calls(() => go.SendMessage("Click"));
        var (ns1, b1) = Calls(() => go.SendMessage("start_loading", "main_menu"));
        // Neither component on this object has such a method, so this times a search that finds
        // nothing.
        var (nsMiss, bMiss) = Calls(() => go.SendMessage("play_buy_sound"));
        if (r.Clicks == 0 || r.Letters == 0) throw new InvalidOperationException("the messages were not delivered");

        report.Add("named message, no argument (median)", ns0, "ns", "< 50 ns");
        report.Add("named message, no argument, bytes per call", b0, "B", "0 B");
        report.Add("named message, string argument (median)", ns1, "ns", "< 50 ns");
        report.Add("named message, string argument, bytes per call", b1, "B", "0 B");
        report.Add("named message without a receiver (median)", nsMiss, "ns");
        report.Add("named message without a receiver, bytes per call", bMiss, "B", "0 B");
    }

    private sealed class Bystander : Component
    {
        public void Other() { }
    }

    /// <summary>Median ns per call over batches, and bytes allocated per call over all measured batches.</summary>
    private static (double ns, double bytes) Calls(Action send)
    {
        var warm = Stopwatch.StartNew();
        // Time is checked between whole batches; at 10 ms a batch, one second takes about 100 of
        // them.
        for (int b = 0; b < WarmupBatches || warm.Elapsed < WarmupTime; b++)
            for (int i = 0; i < CallsPerBatch; i++) send();

        var perCall = new List<double>(MeasuredBatches);
        long bytes = 0;
        for (int b = 0; b < MeasuredBatches; b++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            // The clock is read inside the two allocation readings, so their cost stays out of the
            // time.
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < CallsPerBatch; i++) send();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            perCall.Add((t1 - t0) * 1e9 / Stopwatch.Frequency / CallsPerBatch);
            bytes += a1 - a0;
        }
        // The product is 6,200,000 now; the long cast keeps larger constants from overflowing an
        // int.
        return (BenchReport.Median(perCall), bytes / (double)(MeasuredBatches * (long)CallsPerBatch));
    }
}
