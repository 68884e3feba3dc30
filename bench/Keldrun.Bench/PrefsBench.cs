using System.Diagnostics;
using System.Globalization;
using Keldrun.Engine.Logging;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Bench;

/// <summary>
/// The end-of-frame cost of the preference store: one flush of 50 changed keys into a real
/// SQLite file (WAL) that already holds a player's worth of keys.
/// </summary>
public static class PrefsBench
{
    private const int StoredKeys = 200;
    private const int DirtyKeys = 50;
    private const int Warmup = 50;
    private const int Samples = 1000;

    public static void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keldrun-prefs-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            report.Add("prefs flush of 50 dirty keys (median)", MeasureFlush(Path.Combine(dir, "prefs.db")), "ms", "< 1 ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double MeasureFlush(string path)
    {
        using var prefs = PrefsStore.OpenSqlite(path, new Logger());
        var keys = Enumerable.Range(0, StoredKeys).Select(i => "weapon_" + i.ToString(CultureInfo.InvariantCulture) + "_damage").ToArray();
        foreach (var k in keys) prefs.SetInt(k, 1);
        prefs.Flush();

        var times = new List<double>(Samples);
        var sw = new Stopwatch();
        for (int round = 1; round <= Warmup + Samples; round++)
        {
            // A different slice each frame, a third of each kind, every value new so each key is dirty.
            int start = round * 37 % (StoredKeys - DirtyKeys);
            for (int i = 0; i < DirtyKeys; i++)
            {
                var k = keys[start + i];
                switch (i % 3)
                {
                    case 0: prefs.SetInt(k, 1 + round); break;
                    case 1: prefs.SetFloat(k, round * 0.25f); break;
                    default: prefs.SetString(k, "v" + round.ToString(CultureInfo.InvariantCulture)); break;
                }
            }
            if (prefs.DirtyCount != DirtyKeys) throw new InvalidOperationException($"expected {DirtyKeys} dirty keys, found {prefs.DirtyCount}");

            sw.Restart();
            prefs.Flush();
            sw.Stop();
            if (round > Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchReport.Median(times);
    }
}
