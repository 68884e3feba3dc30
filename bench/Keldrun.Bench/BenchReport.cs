namespace Keldrun.Bench;

/// <summary>Collects figures; Program prints them as a table and as `name: value` lines.</summary>
public sealed class BenchReport
{
    public readonly record struct Figure(string Name, double Value, string Unit, string Target);

    public List<Figure> Figures { get; } = new();

    public void Add(string name, double value, string unit, string target = "") =>
        Figures.Add(new Figure(name, value, unit, target));

    /// <summary>The budget a figure is held to: a frame 16.7 ms, a step 1 ms, else its "&lt; X ms" target.</summary>
    public static double Budget(Figure f)
    {
        if (f.Unit == "ms/frame") return 16.7;
        if (f.Unit != "ms") return double.NaN;
        if (f.Name.Contains("step", StringComparison.Ordinal)) return 1.0;
        var t = f.Target.Trim();
        if (t.StartsWith('<') && t.EndsWith("ms", StringComparison.Ordinal) &&
            double.TryParse(t[1..^2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double x))
            return x;
        return double.NaN;
    }

    /// <summary>One machine line per figure, for a parent process to read back.</summary>
    public void PrintRecords(TextWriter o)
    {
        foreach (var f in Figures)
            o.WriteLine(string.Join('\t', "figure", f.Name, f.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), f.Unit, f.Target));
    }

    public static bool TryParseRecord(string line, out Figure f)
    {
        f = default;
        var p = line.Split('\t');
        if (p.Length != 5 || p[0] != "figure" ||
            !double.TryParse(p[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)) return false;
        f = new Figure(p[1], v, p[3], p[4]);
        return true;
    }

    /// <summary>
    /// Cold figures (each group alone in a fresh process) beside warm ones (the group run a second
    /// time in one process), each also as a share of its budget, so a regression shows at a glance.
    /// </summary>
    public static void PrintColdWarm(TextWriter o, List<Figure> cold, List<Figure> warm)
    {
        var warmByName = new Dictionary<string, Figure>();
        foreach (var f in warm) warmByName[f.Name] = f;
        var names = new List<string>();
        foreach (var f in cold) names.Add(f.Name);
        foreach (var f in warm) if (!names.Contains(f.Name)) names.Add(f.Name);
        var coldByName = new Dictionary<string, Figure>();
        foreach (var f in cold) coldByName[f.Name] = f;

        o.WriteLine($"{"figure",-58} {"cold",10} {"warm",10} {"unit",-10} {"cold/budget",11} {"warm/budget",11}  target");
        o.WriteLine(new string('-', 126));
        foreach (var n in names)
        {
            bool hc = coldByName.TryGetValue(n, out var c), hw = warmByName.TryGetValue(n, out var w);
            var any = hc ? c : w;
            double budget = Budget(any);
            o.WriteLine($"{n,-58} {(hc ? c.Value.ToString("0.###") : "-"),10} {(hw ? w.Value.ToString("0.###") : "-"),10} {any.Unit,-10} " +
                        $"{Share(hc ? c.Value : double.NaN, budget),11} {Share(hw ? w.Value : double.NaN, budget),11}  {any.Target}");
        }
        o.WriteLine();
        foreach (var n in names)
        {
            if (coldByName.TryGetValue(n, out var c)) o.WriteLine($"{n} (cold): {c.Value:0.###}");
            if (warmByName.TryGetValue(n, out var w)) o.WriteLine($"{n} (warm): {w.Value:0.###}");
        }
    }

    private static string Share(double value, double budget) =>
        double.IsNaN(budget) || double.IsNaN(value) ? "" : $"{value / budget:0.00}x";

    public void Print(TextWriter o)
    {
        o.WriteLine($"{"figure",-44} {"value",14} {"unit",-10} target");
        o.WriteLine(new string('-', 84));
        foreach (var f in Figures)
            o.WriteLine($"{f.Name,-44} {f.Value,14:0.###} {f.Unit,-10} {f.Target}");
        o.WriteLine();
        foreach (var f in Figures)
            o.WriteLine($"{f.Name}: {f.Value:0.###}");
    }

    /// <summary>Median of a sample, for per-iteration timings.</summary>
    public static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
