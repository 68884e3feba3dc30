namespace Keldrun.Bench;

/// <summary>Collects figures; Program prints them as a table and as `name: value` lines.</summary>
public sealed class BenchReport
{
    public readonly record struct Figure(string Name, double Value, string Unit, string Target);

    public List<Figure> Figures { get; } = new();

    public void Add(string name, double value, string unit, string target = "") =>
        Figures.Add(new Figure(name, value, unit, target));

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
