/*
 * Drives the level sweep's RunAsync inside the test process and judges it by its exit code, its
 * captured console text and the runs.csv, levels.csv and levels.png it leaves in a temporary
 * folder. RunSweep is the way in for the tests that sweep, and packs those results into a Sweep
 * record. The loadout tests call Loadout directly with the repository's own content tables, so
 * their expected kits, coins and armour depend on that data. One of them writes a loadout to
 * prefs.db and starts the game on it, which ties the sweep's arithmetic to the game's.
 */
using Keldrun.Tools.LevelSweep;
using Spectre.Console;
using SweepProgram = Keldrun.Tools.LevelSweep.Program;

namespace Keldrun.App.Tests;

/// <summary>The level sweep run against the built game, each run in its own game process.</summary>
public sealed class LevelSweepTests
{
    /// <summary>
    /// Runs and Levels hold the lines of the two CSV files with the header at index 0, so the first
    /// data row is at index 1. Both are empty when the file was not written.
    /// </summary>
    private sealed record Sweep(int ExitCode, string Output, string Errors, string[] Runs, string[] Levels, string Chart);

    private static async Task<Sweep> RunSweep(string outDir, params string[] args)
    {
        var output = new StringWriter();
        // Errors get a console of their own, so a test can tell a refusal from ordinary progress
        // output.
        var errors = new StringWriter();
        int exit = await SweepProgram.RunAsync([.. args, "--out", outDir],
            AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) }),
            AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(errors) }));
        // A missing file reads as an empty string, which the split turns into an empty array; the
        // refused-options test relies on that instead of catching an exception.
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
        // The header and one row for each of the two levels. The rows must come in level order
        // even with two jobs at once, because the loop below uses the level as the row index.
        Assert.Equal(3, sweep.Runs.Length);
        for (int level = 1; level <= 2; level++)
        {
            // A plain split is enough for the leading columns read here; quoted text, which may
            // hold commas, ends the row. The seed is level * 1000 + run, so level 2's only run has
            // 2001.
            var f = sweep.Runs[level].Split(',');
            // level, run, seed, status, won, time, deaths, shots, hits, enemies, ...
            Assert.Equal([level.ToString(), "1", (level * 1000 + 1).ToString(), "ended", "1"], f[..5]);
            Assert.InRange(double.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture), 5, 600);
            // Hits must lie between 1 and the shots fired, so a run won without a recorded hit
            // fails too.
            Assert.InRange(int.Parse(f[8]), 1, int.Parse(f[7]));
            Assert.True(int.Parse(f[9]) >= 7, sweep.Runs[level]); // level 1 alone sends seven
            // repaths and rescues of stuck soldiers, counted by the game
            Assert.True(int.Parse(f[10]) >= 0 && int.Parse(f[11]) >= 0, sweep.Runs[level]);
        }
        Assert.StartsWith("1,1,1,1.000,", sweep.Levels[1]);
        Assert.StartsWith("2,1,1,1.000,", sweep.Levels[2]);
        // Loading decodes the whole picture, so a truncated or malformed chart fails here before
        // its size is compared.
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
        // A run without a result is data, not a failure of the sweep, so the exit code stays
        // ExitOk here and for the crashed workers below.
        Assert.Equal(SweepProgram.ExitOk, unfinished.ExitCode);
        Assert.Equal(3, unfinished.Runs.Length);
        // After the 0 for "not won", the time, deaths, shots, hits and enemies columns are left
        // empty, so an unfinished run cannot be mistaken for one that measured zeros.
        Assert.StartsWith("3,1,3001,unfinished,0,,,,,,", unfinished.Runs[1]);
        Assert.StartsWith("3,2,3002,unfinished,0,,,,,,", unfinished.Runs[2]);
        Assert.Contains("Keldrun stopped after 60 frames", unfinished.Runs[1]);

        // a "game" that is no program at all, beside real level tables
        var broken = Path.Combine(tmp.Path, "broken");
        Directory.CreateDirectory(Path.Combine(broken, "content"));
        // With the level tables in place next to the --game file, what fails is each run and not
        // the sweep's set-up.
        File.Copy(Path.Combine(Path.GetDirectoryName(AppProcess.DllPath)!, "content", "levels.json"), Path.Combine(broken, "content", "levels.json"));
        File.WriteAllText(Path.Combine(broken, "Keldrun.dll"), "not an assembly");
        var crashed = await RunSweep(tmp.Sub("crashed"), "--levels", "4-5", "--runs", "1", "--game", Path.Combine(broken, "Keldrun.dll"));
        Assert.Equal(SweepProgram.ExitOk, crashed.ExitCode);
        Assert.StartsWith("4,1,4001,crashed,0,", crashed.Runs[1]);
        Assert.StartsWith("5,1,5001,crashed,0,", crashed.Runs[2]);
        // The row has to end in a quoted field with at least one character in it.
        Assert.Matches("\"[^\"]+\"$", crashed.Runs[1]); // the last lines it wrote
        Assert.True(File.Exists(crashed.Chart));
    }

    /// <summary>The shipped weapon shop with the coins of the table's first levels.</summary>
    public static readonly TheoryData<int, string> Purchases = new()
    {
        { 0, "w1 c1 d1 s1" },
        { 149, "w1 c1 d1 s1" },                       // the rifle is 150
        { 150, "w2 c1 d1 s1; w1 c1 d1 s1" },
        { 150 + 120, "w2 c1 d1 s2; w1 c1 d1 s1" },    // ammunition first
        { 150 + 120 + 120 + 119, "w2 c1 d2 s2; w1 c1 d1 s1" }, // the clip's 120 not yet
        { 150 + 3 * (120 + 240 + 400 + 640), "w2 c5 d5 s5; w1 c1 d1 s1" },
        { 150 + 3 * (120 + 240 + 400 + 640) + 60, "w2 c5 d5 s5; w1 c1 d1 s2" },
        { 1_000_000, "w2 c5 d5 s5; w1 c5 d5 s5" },
    };

    /// <summary>
    /// Coins go to the rifle first, then to its s, d and c steps in turn. With 509 coins, 150 buys
    /// the rifle, 120 the s step and 120 the d step; the 119 left are one short of the c step. The
    /// pistol's upgrades start only when the rifle's three are at 5, after 150 + 3 * 1400 = 4350
    /// coins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void EarnedLoadout_BuysTheRifleThenItsUpgradesInTurns_ThenThePistols(int coins, string kit)
    {
        // The prices are read from the shipped economy.json, so a price changed there needs the
        // table above changed with it.
        var economy = Keldrun.Game.State.Economy.Load(Path.Combine(AppProcess.RepoRoot, "content", "economy.json"), new Keldrun.Engine.Logging.Logger());
        var loadout = Loadout.Earned(economy.WeaponShop, coins);
        Assert.Equal(kit, loadout.Kit);
        Assert.Equal(kit.StartsWith("w2", StringComparison.Ordinal) ? Loadout.Rifle : Loadout.Pistol, loadout.Held);
    }

    /// <summary>The armour a player who won every earlier level has: a tenth more on every sixth stored victory.</summary>
    [Theory]
    [InlineData(1, 100f, "")]
    [InlineData(5, 100f, "")]
    [InlineData(6, 110f, "; armour 110")]     // the fifth victory stores 6
    [InlineData(12, 121f, "; armour 121")]
    [InlineData(61, 259.37f, "; armour 259")]
    public void EarnedLoadout_CarriesTheArmourOfEveryEarlierVictory(int level, float armour, string kitEnd)
    {
        var log = new Keldrun.Engine.Logging.Logger();
        var loadout = Loadout.For(LoadoutKind.Earned, Keldrun.Game.Level.LevelTables.Load(Path.Combine(AppProcess.RepoRoot, "content", "levels.json"), log)!,
            Keldrun.Game.State.Economy.Load(Path.Combine(AppProcess.RepoRoot, "content", "economy.json"), log), level);
        Assert.Equal(level - 1, loadout.Victories);
        // The raises compound: level 61 has passed the stored values 6, 12 and so on to 60, ten in
        // all, and 100 * 1.1^10 is 259.37.
        Assert.Equal(armour, loadout.Armour, 0.05f);
        // With no raise expected, the kit must stop at the last weapon's s number, which shows
        // that armour of 100 is not mentioned.
        Assert.EndsWith(kitEnd == "" ? " s" + loadout.Weapons[^1].Stability : kitEnd, loadout.Kit);
    }

    [Fact]
    public void EarnedCoins_AreEveryEarlierLevelsRegularEnemiesAtTheLowestValue()
    {
        var tables = Keldrun.Game.Level.LevelTables.Load(Path.Combine(AppProcess.RepoRoot, "content", "levels.json"), new Keldrun.Engine.Logging.Logger())!;
        // Three different values, so a sum built on 24 or 100 instead of the lowest, 20, would not
        // match.
        var rewards = new Keldrun.Game.State.LevelEndRewards(20, 24, 100);
        int Regulars(int level) => tables.MyLevels[level].NumOfWaves.Sum(w => w.NumOfEnemiesInWave);
        // The level about to be played is not counted: level 1 has earned nothing, and level 4 has
        // the coins of levels 1 to 3.
        Assert.Equal(0, Loadout.CoinsBefore(tables, rewards, 1));
        Assert.Equal(20 * Regulars(1), Loadout.CoinsBefore(tables, rewards, 2));
        Assert.Equal(20 * (Regulars(1) + Regulars(2) + Regulars(3)), Loadout.CoinsBefore(tables, rewards, 4));
    }

    /// <summary>The store the sweep leaves is the one the game plays with: the rifle held, its ammunition upgrade in the clip and reserve.</summary>
    [Theory]
    [InlineData(0, 0, "Autoplay: holding Pistol 12+48 rounds, 100 hit points")]
    [InlineData(150 + 120, 11, "Autoplay: holding Assault rifle 30+150 rounds, 121 hit points")]
    public void ALoadoutWrittenToTheStore_IsWhatTheLevelHandsThePlayer(int coins, int victories, string holding)
    {
        using var tmp = new TempDir();
        var economy = Keldrun.Game.State.Economy.Load(Path.Combine(AppProcess.RepoRoot, "content", "economy.json"), new Keldrun.Engine.Logging.Logger());
        (Loadout.Earned(economy.WeaponShop, coins) with { Victories = victories })
            .WriteStore(Path.Combine(tmp.Path, "prefs.db"), new Keldrun.Engine.Logging.Logger());
        // The data folder is the one prefs.db was just written to, so the game starts from that
        // store and its log line shows what it made of it.
        var run = AppProcess.Run(["--data-dir", tmp.Path, "--headless", "--offline", "--autoplay", "--scene", "1", "--level", "3", "--frames", "120"],
            TimeSpan.FromSeconds(60));
        Assert.Contains(holding, run.Stdout + run.Stderr);
    }

    [Fact]
    public async Task TheLoadout_IsAnOption_AndEveryRowSaysWhatItCarried()
    {
        using var tmp = new TempDir();
        // One simulated second is enough, since only the loadout columns are checked and they are
        // filled in for unfinished runs too.
        var fresh = await RunSweep(tmp.Sub("fresh"), "--levels", "3", "--runs", "1", "--max-play", "1", "--loadout", "fresh", "--game", AppProcess.DllPath);
        Assert.Contains(",fresh,0,w1 c1 d1 s1,", fresh.Runs[1]);
        var earned = await RunSweep(tmp.Sub("earned"), "--levels", "3", "--runs", "1", "--max-play", "1", "--game", AppProcess.DllPath);
        var log = new Keldrun.Engine.Logging.Logger();
        // Worked out here separately for level 3, with the same tables, so the row is compared
        // with a fresh calculation and not with the sweep's own output.
        var expected = Loadout.For(LoadoutKind.Earned, Keldrun.Game.Level.LevelTables.Load(Path.Combine(AppProcess.RepoRoot, "content", "levels.json"), log)!,
            Keldrun.Game.State.Economy.Load(Path.Combine(AppProcess.RepoRoot, "content", "economy.json"), log), 3);
        Assert.StartsWith("w2 ", expected.Kit); // the first two levels pay for the rifle
        Assert.Contains($",earned,{expected.Coins},{expected.Kit},", earned.Runs[1]);
        Assert.EndsWith("," + expected.Kit, earned.Levels[1]);
        var bad = await RunSweep(tmp.Sub("bad"), "--loadout", "rich", "--game", AppProcess.DllPath);
        Assert.Equal(SweepProgram.ExitBadSetup, bad.ExitCode);
        Assert.Contains("--loadout is earned or fresh", bad.Errors);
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
        // The --game path is valid, so the option under test is the one thing to refuse. --frames
        // is an option of the game, not of the sweep.
        var sweep = await RunSweep(tmp.Path, option, value, "--game", AppProcess.DllPath);
        Assert.Equal(SweepProgram.ExitBadSetup, sweep.ExitCode);
        Assert.Contains(message, sweep.Errors);
        // Not even the header is there, so the refusal came before runs.csv was written.
        Assert.Empty(sweep.Runs);
    }
}
