/*
 * Turns the rows of a sweep into two CSV files and a PNG chart. Summarise groups the run rows by
 * level, and its LevelSummary records feed WriteLevels and WriteChart, so it has to come before
 * them; WriteRuns works from the raw rows. Nothing is kept between calls. Numbers in the CSV files
 * are formatted with the invariant culture, because a decimal comma from the machine's own
 * settings would split a field in two. A value that was not measured becomes an empty field, not a
 * zero.
 */
using System.Globalization;
using System.Text;

namespace Keldrun.Tools.LevelSweep;

/// <summary>One level's runs summed up.</summary>
public sealed record LevelSummary(int Level, int Runs, int Wins, int Failures, double? MedianWinSeconds, double? MedianSeconds,
    int Repaths = 0, int Rescues = 0)
{
    /// <summary>The weapons its runs carried (<see cref="Loadout.Kit"/>).</summary>
    public string Kit { get; init; } = "";

    /// <summary>
    /// A fraction from 0 to 1. The cast comes before the division, so 2 wins in 3 runs give 0.667
    /// and not the integer 0.
    /// </summary>
    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;
}

/// <summary>Writes what the sweep measured: every run, every level, and the chart of both.</summary>
public static class Report
{
    /// <summary>
    /// The column order must match the pieces WriteRuns appends: 5 fields of the run, 7 of the
    /// result, 3 of the loadout and 3 of the process.
    /// </summary>
    public const string RunsHeader = "level,run,seed,status,won,time,deaths,shots,hits,enemies,repaths,rescues,loadout,coins,kit,wall_seconds,exit_code,last_log";

    public static IReadOnlyList<LevelSummary> Summarise(IEnumerable<RunRow> rows) =>
        rows.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g =>
        {
            // Won is true only when Result is set, so the forced read of Result cannot meet a
            // null.
            var won = g.Where(r => r.Won).Select(r => r.Result!.Value.Seconds).ToList();
            // Lost runs count here as well. With a win at 40 s, a loss at 20 s and a crash, the
            // median win is 40 and this median is 30.
            var ended = g.Where(r => r.Result != null).Select(r => r.Result!.Value.Seconds).ToList();
            return new LevelSummary(g.Key, g.Count(), won.Count, g.Count(r => r.Status != RunStatus.Ended), Median(won), Median(ended),
                g.Sum(r => r.Result?.Repaths ?? 0), g.Sum(r => r.Result?.Rescues ?? 0))
            {
                Kit = g.First().Loadout?.Kit ?? "",
            };
        }).ToList();

    public static double? Median(IReadOnlyList<double> values)
    {
        // Null lets a level without a win show an empty field and stay off the chart's time line.
        if (values.Count == 0) return null;
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        // An even count takes the mean of the two middle values: 10, 20, 40, 50 gives mid = 2 and
        // (20 + 40) / 2 = 30.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static void WriteRuns(string path, IEnumerable<RunRow> rows)
    {
        var sb = new StringBuilder(RunsHeader).Append('\n');
        foreach (var r in rows.OrderBy(r => r.Level).ThenBy(r => r.Run))
        {
            var x = r.Result;
            sb.Append(Inv($"{r.Level},{r.Run},{r.Seed},{r.Status.ToString().ToLowerInvariant()},{(r.Won ? 1 : 0)},"));
            // The seven bare commas stand in for the seven result fields, which keeps the later
            // columns in place.
            sb.Append(x is { } v ? Inv($"{v.Seconds:0.00},{v.Deaths},{v.Shots},{v.Hits},{v.Enemies},{v.Repaths},{v.Rescues},") : ",,,,,,,");
            sb.Append(r.Loadout is { } l ? Inv($"{l.Kind.ToString().ToLowerInvariant()},{l.Coins},{l.Kit},") : ",,,");
            sb.Append(Inv($"{r.WallSeconds:0.00},{(r.ExitCode is { } e ? e.ToString(CultureInfo.InvariantCulture) : "")},{Quote(r.LastLog)}\n"));
        }
        File.WriteAllText(path, sb.ToString());
    }

    public static void WriteLevels(string path, IEnumerable<LevelSummary> levels)
    {
        var sb = new StringBuilder("level,runs,wins,win_rate,median_win_time,median_time,failed_runs,repaths,rescues,kit\n");
        foreach (var l in levels)
            sb.Append(Inv($"{l.Level},{l.Runs},{l.Wins},{l.WinRate:0.000},{Num(l.MedianWinSeconds)},{Num(l.MedianSeconds)},{l.Failures},{l.Repaths},{l.Rescues},{l.Kit}\n"));
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Win rate (bars, left axis) and median time to win (line, right axis) per level.</summary>
    public static void WriteChart(string path, IReadOnlyList<LevelSummary> levels, int mode)
    {
        var plot = new ScottPlot.Plot();
        double[] xs = levels.Select(l => (double)l.Level).ToArray();
        var bars = plot.Add.Bars(xs, levels.Select(l => l.WinRate * 100).ToArray());
        bars.LegendText = "won (% of runs)";
        foreach (var bar in bars.Bars)
        {
            bar.FillColor = bar.Value >= 80 ? ScottPlot.Color.FromHex("#7fb77e") : ScottPlot.Color.FromHex("#e07a5f");
            bar.LineWidth = 0;
        }
        var target = plot.Add.HorizontalLine(80);
        target.LinePattern = ScottPlot.LinePattern.Dashed;
        target.Color = ScottPlot.Color.FromHex("#555555");
        target.LegendText = "80 % target";

        // Levels nobody won have no time to plot; the line runs straight between their neighbours.
        var timed = levels.Where(l => l.MedianWinSeconds != null).ToArray();
        if (timed.Length > 0)
        {
            var line = plot.Add.Scatter(timed.Select(l => (double)l.Level).ToArray(), timed.Select(l => l.MedianWinSeconds!.Value).ToArray());
            line.Axes.YAxis = plot.Axes.Right;
            line.Color = ScottPlot.Color.FromHex("#1d3557");
            line.LineWidth = 2;
            line.MarkerSize = levels.Count <= 60 ? 5 : 0;
            line.LegendText = "median time to win (s)";
            plot.Axes.Right.Min = 0;
            // Leaves a tenth of headroom but at least 60 s: a slowest median of 100 gives 110, one
            // of 40 gives 60.
            plot.Axes.Right.Max = Math.Max(60, timed.Max(l => l.MedianWinSeconds!.Value) * 1.1);
        }
        int runs = levels.Count == 0 ? 0 : levels.Max(l => l.Runs);
        plot.Title(Inv($"{(mode == 0 ? "Campaign" : "Team deathmatch")}: levels {levels.FirstOrDefault()?.Level}-{levels.LastOrDefault()?.Level}, {runs} runs each, scripted player"));
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Left.Label.Text = "won (% of runs)";
        plot.Axes.Right.Label.Text = "median time to win (simulated s)";
        plot.Axes.Left.Min = 0;
        plot.Axes.Left.Max = 105;
        if (xs.Length > 0)
        {
            // Reads the first and last level as the extremes, so the list must be ascending, as
            // Summarise returns it.
            plot.Axes.Bottom.Min = xs[0] - 1;
            plot.Axes.Bottom.Max = xs[^1] + 1;
        }
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        plot.SavePng(path, 1600, 600);
    }

    private static string Num(double? v) => v is { } x ? x.ToString("0.00", CultureInfo.InvariantCulture) : "";

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Doubles inner quotes as CSV requires and turns line breaks into spaces, so a run stays on
    /// one line of the file.
    /// </summary>
    private static string Quote(string s) =>
        s.Length == 0 ? "" : "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ') + "\"";
}
