/*
 * Runs the game through AppProcess.Run and judges it from outside, by exit code, stderr and the
 * files left behind. Each test makes its own TempDir and passes a path under it as --data-dir, so
 * the runs share no log or prefs. The order matters: whatever the run should find is put in place
 * first, the run then ends by its --frames count, and only afterwards is the log read or prefs.db
 * opened. A start that is refused is expected to exit with 2, a completed run with 0.
 */
using Keldrun.Game.State;
using Keldrun.Engine.Logging;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.App.Tests;

/// <summary>Start-up as the player's command line drives it: options, the data folder, headless runs.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// A ceiling for a run that hangs, not an expected duration: the runs here ask for 3 to 40
    /// frames and end by themselves.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Both cases fail because of the path's shape, not its permissions, so they hold even when the
    /// tests run as root, which ignores permission bits.
    /// </summary>
    public enum Blocker { FileWhereTheFolderShouldBe, FolderUnderAFile }

    [Theory]
    [InlineData(Blocker.FileWhereTheFolderShouldBe)]
    [InlineData(Blocker.FolderUnderAFile)]
    public void AnUnwritableDataFolder_StopsWithCode2AndSaysWhy_WritingNothing(Blocker blocker)
    {
        using var tmp = new TempDir();
        var file = tmp.Sub("occupied");
        File.WriteAllText(file, "not a folder");
        // Gives either <tmp>/occupied, which is already a file, or <tmp>/occupied/keldrun, which
        // cannot be created because its parent is a file.
        var dataDir = blocker == Blocker.FileWhereTheFolderShouldBe ? file : Path.Combine(file, "keldrun");

        var r = AppProcess.Run(["--data-dir", dataDir, "--headless", "--frames", "5"], Timeout);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot be written", r.Stderr);
        Assert.Contains(dataDir, r.Stderr);
        Assert.Equal("not a folder", File.ReadAllText(file));
        // Exact equality on the top-level listing catches a stray log or prefs file left beside
        // the blocker; the line before catches an overwrite of the blocker itself.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void AHeadlessRun_StartsTheFirstScene_AndKeepsItsPrefsAndLogInTheDataFolder()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("fresh/data");

        var r = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "30", "--seed", "5", "--offline"], Timeout);

        // Assert.True with a message, rather than Assert.Equal, puts the game's stderr in the
        // failure text.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        Assert.Contains("Scene 'preloading' activated", log);
        Assert.Contains("seed 5", log);
        Assert.Contains("Keldrun stopped after 30 frames", log);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    /// <summary>
    /// Rows a hand edit or an older build left in another SQLite type than their kind: the
    /// first-run values must not replace them (they came back as 10 and 0.5).
    /// </summary>
    [Fact]
    public void NumbersStoredInAnotherSqliteType_SurviveTheFirstRunValues()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, "prefs.db");
        // The value column has no declared type, so SQLite keeps each literal's own: the int row
        // holds the text '500' and the float row the integer 1. This must be written before the
        // run, which would otherwise start with no stored values.
        StoredPrefs.Write(data, "('total_coins', 'int', '500'), ('sen_value', 'float', 1)");

        var r = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "30", "--offline"], Timeout);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        Assert.Contains("Scene 'preloading' activated", log);
        using var prefs = PrefsStore.OpenSqlite(db, new Logger());
        Assert.Equal(500, prefs.GetInt(PrefKeys.TotalCoins));
        Assert.Equal(1f, prefs.GetFloat(PrefKeys.SenValue));
        // the first-run values did run: a key that was absent got its value
        Assert.Equal(0.5f, prefs.GetFloat(PrefKeys.MusicValue, -1f));
    }

    /// <summary>A line per frame with its figures, and the frame that loaded a scene says so.</summary>
    [Fact]
    public void FrameLog_HasALinePerFrame_WithTheSceneLoadOnItsFrame()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var frames = tmp.Sub("logs/frames.log");

        var r = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "40", "--offline", "--frame-log", frames], Timeout);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var lines = File.ReadAllLines(frames);
        Assert.StartsWith("# frame frame_ms sim_ms draw_ms steps alloc_bytes", lines[0]);
        // One header line plus 40 frames.
        Assert.Equal(41, lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            Assert.Equal((i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), f[0]);
            // The range's end is exclusive: fields 1, 2 and 3, the three millisecond columns.
            // Timings vary by machine, so only their sign is checked.
            foreach (var ms in f[1..4]) Assert.True(double.Parse(ms, System.Globalization.CultureInfo.InvariantCulture) >= 0, lines[i]);
            Assert.Equal("1", f[4]); // headless: a step a frame
            Assert.True(long.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture) >= 0, lines[i]);
        }
        // the first scene is built before the first frame; the menu's background load activates in a later one
        Assert.Contains(lines, l => l.Contains("scene 'main_menu' activated") || l.Contains("scene 'preloading' activated"));
    }

    [Fact]
    public void AFrameLogThatCannotBeWritten_IsSaid_AndTheRunGoesOn()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var blocker = tmp.Sub("file");
        File.WriteAllText(blocker, "x");

        // The log's parent is a regular file, so opening it must fail. Unlike an unusable data
        // folder, this leaves the exit code at 0.
        var r = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "5", "--offline", "--frame-log", Path.Combine(blocker, "frames.log")], Timeout);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("frame log", r.Stderr);
        Assert.Contains("Keldrun stopped after 5 frames", File.ReadAllText(Path.Combine(data, "logs", "keldrun.log")));
    }

    [Fact]
    public void SceneOption_StartsOnThatScene()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");

        var r = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "3", "--scene", "main_menu"], Timeout);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        Assert.Contains("Scene 'main_menu' activated", log);
        // Without this, a run that passed through preloading on its way to main_menu would also
        // pass.
        Assert.DoesNotContain("Scene 'preloading' activated", log);
    }

    [Fact]
    public void AnUnknownScene_StopsWithCode2AndNamesTheScenes()
    {
        using var tmp = new TempDir();
        var r = AppProcess.Run(["--data-dir", tmp.Sub("data"), "--headless", "--frames", "3", "--scene", "no_such_scene"], Timeout);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no scene 'no_such_scene'", r.Stderr);
        // The command line never mentions main_menu, so finding it here shows that the message
        // lists valid scenes.
        Assert.Contains("main_menu", r.Stderr);
    }

    [Fact]
    public void PreferencesWrittenBeforeQuit_AreOnDiskAfterwards()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        var r = AppProcess.Run(["--data-dir", data, "--headless", "--frames", "10"], Timeout);
        Assert.True(r.ExitCode == 0, r.Stderr);

        // a first run stores its first-run values; reopening the file finds them
        using var prefs = PrefsStore.OpenSqlite(Path.Combine(data, "prefs.db"), new Logger());
        // The test stores nothing itself, so any key came from the finished run. Which keys, and
        // their values, is not checked here.
        Assert.NotEmpty(prefs.Keys);
    }
}
