using Keldrun.Tools.LevelSweep;
using Spectre.Console;
using SweepProgram = Keldrun.Tools.LevelSweep.Program;

namespace Keldrun.App.Tests;

/// <summary>The level sweep run against the built game, each run in its own game process.</summary>
public sealed class LevelSweepTests
{
    private sealed record Sweep(int ExitCode, string Output, string Errors, string[] Runs, string[] Levels, string Chart);

    private static async Task<Sweep> RunSweep(string outDir, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = await SweepProgram.RunAsync([.. args, "--out", outDir],
            AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) }),
            AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(errors) }));
        string Lines(string name) => File.Exists(Path.Combine(outDir, name)) ? File.ReadAllText(Path.Combine(outDir, name)) : "";
        return new Sweep(exit, output.ToString(), errors.ToString(),
            Lines("runs.csv").Split('\n', StringSplitOptions.RemoveEmptyEntries), Lines("levels.csv").Split('\n', StringSplitOptions.RemoveEmptyEntries),
            Path.Combine(outDir, "levels.png"));
    }

    [Fact]
    public async Task TwoLevels_OneRunEach_AreWonAndWrittenToTheCsvAndTheChart()
    {
        using var tmp = new TempDir();
        var sweep = await RunSweep(tmp.Path, "--levels", "1-2", "--runs", "1", "--jobs", "2", "--game", AppProcess.DllPath);

        Assert.Equal(SweepProgram.ExitOk, sweep.ExitCode);
        Assert.Equal(Report.RunsHeader, sweep.Runs[0]);
        Assert.Equal(3, sweep.Runs.Length);
        for (int level = 1; level <= 2; level++)
        {
            var f = sweep.Runs[level].Split(',');
            // level, run, seed, status, won, time, deaths, shots, hits, enemies, ...
            Assert.Equal([level.ToString(), "1", (level * 1000 + 1).ToString(), "ended", "1"], f[..5]);
            Assert.InRange(double.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture), 5, 600);
            Assert.InRange(int.Parse(f[8]), 1, int.Parse(f[7]));
            Assert.True(int.Parse(f[9]) >= 7, sweep.Runs[level]); // level 1 alone sends seven
            // repaths and rescues of stuck soldiers, counted by the game
            Assert.True(int.Parse(f[10]) >= 0 && int.Parse(f[11]) >= 0, sweep.Runs[level]);
        }
        Assert.StartsWith("1,1,1,1.000,", sweep.Levels[1]);
        Assert.StartsWith("2,1,1,1.000,", sweep.Levels[2]);
        var chart = PngImage.Load(sweep.Chart);
        Assert.Equal((1600, 600), (chart.Width, chart.Height));
        Assert.Contains("2 won (100.0 %)", sweep.Output);
    }

    [Fact]
    public async Task AWorkerThatNeverEndsItsLevel_OrCrashes_IsARowWithItsSeedAndLastLines_AndTheSweepGoesOn()
    {
        using var tmp = new TempDir();
        // a level held to one simulated second cannot end: the game stops with no result
        var unfinished = await RunSweep(tmp.Sub("unfinished"), "--levels", "3", "--runs", "2", "--max-play", "1", "--game", AppProcess.DllPath);
        Assert.Equal(SweepProgram.ExitOk, unfinished.ExitCode);
        Assert.Equal(3, unfinished.Runs.Length);
        Assert.StartsWith("3,1,3001,unfinished,0,,,,,,", unfinished.Runs[1]);
        Assert.StartsWith("3,2,3002,unfinished,0,,,,,,", unfinished.Runs[2]);
        Assert.Contains("Keldrun stopped after 60 frames", unfinished.Runs[1]);

        // a "game" that is no program at all, beside real level tables
        var broken = Path.Combine(tmp.Path, "broken");
        Directory.CreateDirectory(Path.Combine(broken, "content"));
        File.Copy(Path.Combine(Path.GetDirectoryName(AppProcess.DllPath)!, "content", "levels.json"), Path.Combine(broken, "content", "levels.json"));
        File.WriteAllText(Path.Combine(broken, "Keldrun.dll"), "not an assembly");
        var crashed = await RunSweep(tmp.Sub("crashed"), "--levels", "4-5", "--runs", "1", "--game", Path.Combine(broken, "Keldrun.dll"));
        Assert.Equal(SweepProgram.ExitOk, crashed.ExitCode);
        Assert.StartsWith("4,1,4001,crashed,0,", crashed.Runs[1]);
        Assert.StartsWith("5,1,5001,crashed,0,", crashed.Runs[2]);
        Assert.Matches("\"[^\"]+\"$", crashed.Runs[1]); // the last lines it wrote
        Assert.True(File.Exists(crashed.Chart));
    }

    [Theory]
    [InlineData("--levels", "541", "past the level tables: levels 1-540")]
    [InlineData("--levels", "0-3", "is not a level number")]
    [InlineData("--levels", "9-4", "runs backwards")]
    [InlineData("--runs", "0", "--runs needs")]
    [InlineData("--mode", "2", "--mode is 0")]
    [InlineData("--time-limit", "0", "--time-limit needs")]
    [InlineData("--frames", "3", "unknown option")]
    public async Task BadOptions_AreRefusedWithExitCode2_AndNothingIsPlayed(string option, string value, string message)
    {
        using var tmp = new TempDir();
        var sweep = await RunSweep(tmp.Path, option, value, "--game", AppProcess.DllPath);
        Assert.Equal(SweepProgram.ExitBadSetup, sweep.ExitCode);
        Assert.Contains(message, sweep.Errors);
        Assert.Empty(sweep.Runs);
    }
}
