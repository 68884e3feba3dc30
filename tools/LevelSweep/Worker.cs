using System.Diagnostics;
using System.Globalization;
using Keldrun.Engine.Logging;
using Keldrun.Game.Autoplay;

namespace Keldrun.Tools.LevelSweep;

/// <summary>How one worker's run ended.</summary>
public enum RunStatus
{
    /// <summary>The level ended and the scripted player reported it.</summary>
    Ended,
    /// <summary>The game stopped without a result: the level ran past its simulated limit or could not start.</summary>
    Unfinished,
    /// <summary>The process failed (a non-zero exit) before the level ended.</summary>
    Crashed,
    /// <summary>The process went past the real time limit and was stopped.</summary>
    Hung,
}

/// <summary>One run of one level: what the worker reported, or why it reported nothing.</summary>
public sealed record RunRow(int Level, int Run, int Seed, RunStatus Status, AutoplayResult? Result, double WallSeconds, int? ExitCode, string LastLog)
{
    /// <summary>What the player carried; a fresh install's when not told.</summary>
    public Loadout? Loadout { get; init; }

    public bool Won => Result is { Won: true };
}

/// <summary>
/// Runs the game headless, one process a run, so a crash or a hang in one level is a row of
/// the report and not the end of the sweep.
/// </summary>
public static class Worker
{
    /// <summary>Log lines kept for a row that has no result.</summary>
    private const int LastLines = 6;

    public static async Task<RunRow> RunAsync(string gameDll, string scratch, SweepOptions options, int level, int run, Loadout loadout,
        CancellationToken cancel) =>
        await RunOnce(gameDll, scratch, options, level, run, loadout, cancel).ConfigureAwait(false) with { Loadout = loadout };

    private static async Task<RunRow> RunOnce(string gameDll, string scratch, SweepOptions options, int level, int run, Loadout loadout,
        CancellationToken cancel)
    {
        int seed = options.SeedOf(level, run);
        string dataDir = Path.Combine(scratch, $"level{level}-seed{seed}");
        Directory.CreateDirectory(dataDir);
        // the store a player who bought these would bring; the game reads it at start
        loadout.WriteStore(Path.Combine(dataDir, "prefs.db"), new Logger());
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = dataDir,
        };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in GameArgs(options, level, seed, dataDir)) psi.ArgumentList.Add(a);

        var tail = new Queue<string>();
        AutoplayResult? result = null;
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (tail)
            {
                if (AutoplayResult.TryParse(line, out var r) && r.Level == level) result = r;
                tail.Enqueue(line);
                while (tail.Count > LastLines) tail.Dequeue();
            }
        }

        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new RunRow(level, run, seed, RunStatus.Crashed, null, 0, null, $"the game could not be started: {e.Message}");
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();

        bool hung = false;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            limit.CancelAfter(TimeSpan.FromSeconds(options.TimeLimit));
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                hung = true;
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { /* it ended on its own meanwhile */ }
            }
        }
        await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false); // drains the readers too
        double wall = clock.Elapsed.TotalSeconds;
        int exit = process.ExitCode;
        TryDelete(dataDir);

        string last;
        lock (tail) last = string.Join(" | ", tail);
        if (hung && result == null) return new RunRow(level, run, seed, RunStatus.Hung, null, wall, null, $"stopped after {options.TimeLimit:0} s: {last}");
        if (result != null) return new RunRow(level, run, seed, RunStatus.Ended, result, wall, exit, "");
        return new RunRow(level, run, seed, exit == 0 ? RunStatus.Unfinished : RunStatus.Crashed, null, wall, exit, last);
    }

    /// <summary>The game's command line for one run: the level scene directly, the scripted player, no window, no downloads.</summary>
    public static IReadOnlyList<string> GameArgs(SweepOptions options, int level, int seed, string dataDir) =>
    [
        "--headless", "--offline", "--autoplay", "--scene", "1",
        "--level", level.ToString(CultureInfo.InvariantCulture),
        "--mode", options.Mode.ToString(CultureInfo.InvariantCulture),
        "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--data-dir", dataDir,
        // headless, a frame is one 1/60 s step
        "--frames", ((int)Math.Ceiling(options.MaxPlay * 60)).ToString(CultureInfo.InvariantCulture),
    ];

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
