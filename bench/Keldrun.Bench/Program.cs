using System.Reflection;

namespace Keldrun.Bench;

/// <summary>
/// Runs every public static class named "...Bench" that has <c>public static void Run(BenchReport)</c>,
/// or only those named with --only, then prints the table and one `name: value` line per figure.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--only" when i + 1 < args.Length:
                    only.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--list":
                    foreach (var b in Discover()) Console.WriteLine(b.Name);
                    return 0;
                default:
                    Console.Error.WriteLine($"bench: unknown argument '{args[i]}' (use --only NAME[,NAME] or --list)");
                    return 2;
            }
        }

        var all = Discover();
        var chosen = only.Count == 0 ? all : all.Where(b => only.Any(o => Matches(b.Name, o))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"bench: no benchmark matches '{string.Join(",", only)}'; there are: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }

        var report = new BenchReport();
        int failed = 0;
        foreach (var (name, run) in chosen)
        {
            Console.Error.WriteLine($"bench: running {name}");
            try
            {
                run(report);
            }
            catch (Exception e)
            {
                failed++;
                Console.Error.WriteLine($"bench: {name} failed: {e}");
            }
        }
        report.Print(Console.Out);
        return failed == 0 ? 0 : 1;
    }

    private static bool Matches(string name, string wanted) =>
        string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(name, wanted + "Bench", StringComparison.OrdinalIgnoreCase);

    private static List<(string Name, Action<BenchReport> Run)> Discover()
    {
        var found = new List<(string, Action<BenchReport>)>();
        foreach (var t in typeof(Program).Assembly.GetExportedTypes())
        {
            if (!(t.IsAbstract && t.IsSealed) || !t.Name.EndsWith("Bench", StringComparison.Ordinal)) continue;
            var m = t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, new[] { typeof(BenchReport) });
            if (m == null || m.ReturnType != typeof(void)) continue;
            found.Add((t.Name, m.CreateDelegate<Action<BenchReport>>()));
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }
}
