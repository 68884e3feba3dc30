/*
 * Plays the chosen levels several times each through parallel workers and turns the results into
 * two CSV files, a chart and a printed summary. Main ties Ctrl+C to a cancellation token; RunAsync
 * parses the options, finds the game, loads the tables and economy beside it, works out one
 * loadout per level, sends each pair of level and run to Worker.RunAsync and passes the collected
 * rows to Report. The refusals come before any folder is created, so a refused sweep leaves
 * nothing behind. Lost or failed runs do not change the exit code.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Keldrun.Engine.Logging;
using Keldrun.Game.Level;
using Keldrun.Game.State;
using Spectre.Console;

namespace Keldrun.Tools.LevelSweep;

public static class Program
{
    /// <summary>
    /// Also returned after a cancelled sweep and when runs failed, so a script has to read the CSV
    /// files to judge the levels.
    /// </summary>
    public const int ExitOk = 0;
    /// <summary>Bad options, a missing game or unusable level tables: nothing was played.</summary>
    public const int ExitBadSetup = 2;

    public static async Task<int> Main(string[] args)
    {
        // Ctrl+C stops starting runs; those done are still written
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, and the finished runs
            // would never reach the reports.
            e.Cancel = true;
            stop.Cancel();
        };
        // Refusals go to standard error, so redirected output holds just the sweep's own text.
        return await RunAsync(args, AnsiConsole.Console, AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) }), stop.Token)
            .ConfigureAwait(false);
    }

    /// <summary>The sweep: progress and figures on <paramref name="console"/>, refusals on <paramref name="errors"/>.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, IAnsiConsole console, IAnsiConsole errors, CancellationToken cancel = default)
    {
        if (!SweepOptions.TryParse(args, out var options, out var error)) return Refuse(errors, error);
        if (options.Help)
        {
            console.WriteLine(SweepOptions.Usage);
            return ExitOk;
        }

        string? game = options.Game ?? DefaultGame();
        if (game == null || !File.Exists(game))
            return Refuse(errors, $"the game is not built at '{game ?? "src/Keldrun/bin/<config>/net10.0/Keldrun.dll"}': build it (dotnet build -c Release src/Keldrun) or pass --game");
        // Made absolute, so that the content folder and the workers do not depend on the current
        // directory.
        game = Path.GetFullPath(game);

        // the levels asked for must be in the tables the game will read
        var problems = new List<string>();
        var tables = LevelTables.Load(Path.Combine(Path.GetDirectoryName(game)!, "content", "levels.json"), new Logger(), problems);
        if (tables == null) return Refuse(errors, "the game's level tables cannot be used: " + string.Join("; ", problems.Take(3)));
        // The last entry is taken as the highest level, which relies on Levels being in ascending
        // order and not empty. Other modes than 0 are not held against the table's level count.
        if (options.Mode == 0 && options.Levels[^1] > tables.LevelCount)
            return Refuse(errors, $"--levels reaches level {options.Levels[^1]}, past the level tables: levels 1-{tables.LevelCount}");

        var economy = Economy.Load(Path.Combine(Path.GetDirectoryName(game)!, "content", "economy.json"), new Logger());
        // Worked out once per level and then shared by its runs. ToDictionary throws on a repeated
        // key, so the level list must hold no duplicates.
        var loadouts = options.Levels.ToDictionary(l => l, l => Loadout.For(options.Loadout, tables, economy, l));

        string outDir = Path.GetFullPath(options.Out);
        Directory.CreateDirectory(outDir);
        // The process id and a fresh GUID keep sweeps that run at the same time out of each
        // other's scratch folder.
        string scratch = Path.Combine(Path.GetTempPath(), $"keldrun-sweep-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);

        // One job per level and run, with runs numbered from 1: two levels with three runs give
        // six jobs, the first level's three ahead of the second's.
        var jobs = options.Levels.SelectMany(l => Enumerable.Range(1, options.Runs).Select(r => (Level: l, Run: r))).ToArray();
        // Workers add rows concurrently and in the order they finish, so nothing after this may
        // assume that the rows are sorted.
        var rows = new ConcurrentBag<RunRow>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int won = 0, failed = 0;
        try
        {
            await console.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .StartAsync(async ctx =>
                {
                    var task = ctx.AddTask(Describe(options, 0, jobs.Length, 0, 0), maxValue: jobs.Length);
                    // The token the lambda receives hides the outer one on purpose: it is also
                    // cancelled when another worker throws, so the remaining runs stop then too.
                    await Parallel.ForEachAsync(jobs, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs, CancellationToken = cancel },
                        async (job, cancel) =>
                        {
                            var row = await Worker.RunAsync(game, scratch, options, job.Level, job.Run, loadouts[job.Level], cancel).ConfigureAwait(false);
                            rows.Add(row);
                            if (row.Won) Interlocked.Increment(ref won);
                            // Counts runs whose status is not Ended. A lost level that ran to its
                            // end is neither won nor failed.
                            if (row.Status != RunStatus.Ended) Interlocked.Increment(ref failed);
                            // Other workers may finish between these reads, so the line is a
                            // progress hint; the summary counts again from the rows.
                            task.Description = Describe(options, rows.Count, jobs.Length, Volatile.Read(ref won), Volatile.Read(ref failed));
                            task.Increment(1);
                        }).ConfigureAwait(false);
                }).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            console.MarkupLine("[yellow]stopped: the runs so far are written[/]");
        }
        finally
        {
            // Cleaning up is best effort: a file still held open leaves the folder behind and does
            // not cost the results.
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        var all = rows.ToList();
        var levels = Report.Summarise(all);
        string runsCsv = Path.Combine(outDir, "runs.csv"), levelsCsv = Path.Combine(outDir, "levels.csv"), chart = Path.Combine(outDir, "levels.png");
        Report.WriteRuns(runsCsv, all);
        Report.WriteLevels(levelsCsv, levels);
        Report.WriteChart(chart, levels, options.Mode);

        PrintSummary(console, all, levels, clock.Elapsed);
        console.WriteLine($"runs: {runsCsv}");
        console.WriteLine($"levels: {levelsCsv}");
        console.WriteLine($"chart: {chart}");
        return ExitOk;
    }

    /// <summary>
    /// Gives for example "mode 0, 3 levels x 5: 4/15 runs, 2 won, 1 failed".
    /// </summary>
    private static string Describe(SweepOptions o, int done, int total, int won, int failed) =>
        string.Create(CultureInfo.InvariantCulture, $"mode {o.Mode}, {o.Levels.Count} levels x {o.Runs}: {done}/{total} runs, {won} won, {failed} failed");

    private static void PrintSummary(IAnsiConsole console, IReadOnlyList<RunRow> rows, IReadOnlyList<LevelSummary> levels, TimeSpan elapsed)
    {
        var ended = rows.Where(r => r.Result != null).ToList();
        // Reads Result without a check, so a row that counts as won must carry a result.
        var wonTimes = rows.Where(r => r.Won).Select(r => r.Result!.Value.Seconds).ToList();
        // The win rate is taken over all rows, including those without a result: 10 runs with 6
        // won and 2 without a result print 60.0 %. A sweep stopped before its first run prints 0
        // and does not divide by zero.
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sweep: {rows.Count} runs of {levels.Count} levels in {elapsed.TotalSeconds:0} s; {wonTimes.Count} won ({(rows.Count == 0 ? 0 : 100.0 * wonTimes.Count / rows.Count):0.0} %), " +
            $"{rows.Count - ended.Count} without a result; median time to win {Report.Median(wonTimes) ?? 0:0.0} s"));
        // The comparison is strict, so a level at exactly 0.8 is not listed.
        var weak = levels.Where(l => l.WinRate < 0.8).ToList();
        if (weak.Count > 0)
            console.WriteLine("levels won in under 80 % of runs: " + string.Join(", ", weak.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Level} ({l.Wins}/{l.Runs})"))));
        // a rescued soldier was stuck for 15 s: a fault of the level's environment, listed to be fixed
        var rescued = levels.Where(l => l.Rescues > 0).ToList();
        console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stuck soldiers: {levels.Sum(l => l.Repaths)} repaths, {levels.Sum(l => l.Rescues)} rescues") +
            (rescued.Count > 0 ? "; levels with a rescue: " + string.Join(", ", rescued.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Level} ({l.Rescues})"))) : ""));
        // Prints at most 20, lowest levels first, to keep the console short; WriteRuns has been
        // given the full list.
        foreach (var r in rows.Where(r => r.Status != RunStatus.Ended).OrderBy(r => r.Level).Take(20))
            console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {r.Level} seed {r.Seed}: {r.Status.ToString().ToLowerInvariant()}: {r.LastLog}"));
    }

    /// <summary>The game built in this tool's own configuration, in the repository this tool was built in.</summary>
    private static string? DefaultGame()
    {
        string baseDir = AppContext.BaseDirectory;
        // Looks for Debug as a whole folder name, as in bin/Debug/net10.0/, so a folder that
        // merely contains the word does not count. Anything else is taken as Release.
        string config = baseDir.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        // Climbs from the tool's own folder to the nearest one that holds the solution file. The
        // path is returned without a look at whether the game exists there; RunAsync checks that.
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keldrun.sln")))
                return Path.Combine(dir.FullName, "src", "Keldrun", "bin", config, "net10.0", "Keldrun.dll");
        // Outside a repository there is nothing to guess from, and RunAsync then shows the
        // expected path pattern in its refusal.
        return null;
    }

    /// <summary>
    /// Returns the exit code, so a caller can report and leave in one statement.
    /// </summary>
    private static int Refuse(IAnsiConsole console, string message)
    {
        console.WriteLine($"LevelSweep: {message}");
        console.WriteLine("Run with --help for the options.");
        return ExitBadSetup;
    }
}
