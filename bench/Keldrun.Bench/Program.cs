using System.Reflection;

namespace Keldrun.Bench;

/// <summary>
/// Runs every public static class named "...Bench" that has <c>public static void Run(BenchReport)</c>,
/// or only those named with --only. Each group runs cold (alone, in a fresh process of this
/// program) and warm (a second time in this process, after a first run that is thrown away),
/// and both are printed with their share of the budget. --cold or --warm runs only one of them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // the window figures draw with the rasteriser threads the game itself asks for
        Keldrun.Engine.Raylib.RasteriserThreads.Apply(new Keldrun.Engine.Logging.Logger());
        var only = new List<string>();
        bool child = false, cold = true, warm = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--child": child = true; break;
                case "--cold": warm = false; cold = true; break;
                case "--warm": cold = false; warm = true; break;
                case "--only" when i + 1 < args.Length:
                    only.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--list":
                    foreach (var b in Discover()) Console.WriteLine(b.Name);
                    return 0;
                default:
                    Console.Error.WriteLine($"bench: unknown argument '{args[i]}' (use --only NAME[,NAME], --cold, --warm or --list)");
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

        int failed = 0;
        if (child)
        {
            // one group in a fresh process: its figures go back to the parent as records
            var alone = new BenchReport();
            foreach (var (name, run) in chosen) failed += RunOne(name, run, alone, "cold") ? 0 : 1;
            alone.PrintRecords(Console.Out);
            return failed == 0 ? 0 : 1;
        }

        var coldFigures = new List<BenchReport.Figure>();
        if (cold)
            foreach (var (name, _) in chosen) failed += RunCold(name, coldFigures) ? 0 : 1;
        var warmReport = new BenchReport();
        if (warm)
            foreach (var (name, run) in chosen)
            {
                // the first run pays for loading and compiling; the second is what a warm process sees
                if (!RunOne(name, run, new BenchReport(), "warm-up")) { failed++; continue; }
                failed += RunOne(name, run, warmReport, "warm") ? 0 : 1;
            }
        BenchReport.PrintColdWarm(Console.Out, coldFigures, warmReport.Figures);
        return failed == 0 ? 0 : 1;
    }

    private static bool RunOne(string name, Action<BenchReport> run, BenchReport report, string how)
    {
        Console.Error.WriteLine($"bench: running {name} ({how})");
        try
        {
            run(report);
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"bench: {name} failed: {e}");
            return false;
        }
    }

    /// <summary>Runs one group in a fresh process of this program and reads its figures back.</summary>
    private static bool RunCold(string name, List<BenchReport.Figure> into)
    {
        Console.Error.WriteLine($"bench: running {name} (cold, own process)");
        var self = Environment.ProcessPath!;
        var psi = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // run through the dotnet host, the program is its first argument
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--child", "--only", name }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (BenchReport.TryParseRecord(line, out var f)) into.Add(f);
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"bench: {name} (cold) exited with {p.ExitCode}");
        return p.ExitCode == 0;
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
