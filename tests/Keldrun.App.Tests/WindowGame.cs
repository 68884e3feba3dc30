using System.Diagnostics;
using System.Text;
using Keldrun.Engine.Raylib;
using Microsoft.Data.Sqlite;

namespace Keldrun.App.Tests;

/// <summary>
/// The built game in a window on its own Xvfb display, and real X input (xdotool XTEST events)
/// to play it with. Disposing stops the game and the display.
/// </summary>
public sealed class WindowGame : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly TempDir _tmp = new();
    private readonly StringBuilder _output = new();
    private readonly Process _game;

    public string DataDir { get; }
    public string LogFile => Path.Combine(DataDir, "logs", "keldrun.log");

    /// <summary>True when Xvfb and xdotool are there; otherwise why not, for Skip.</summary>
    public static string? Missing() =>
        VirtualDisplay.FindXvfb() == null ? "Xvfb is not installed (scripts/test.sh installs it with apt-get)"
        : WindowRunTests.Which("xdotool") == null ? "xdotool is not installed (scripts/test.sh installs it with apt-get)"
        : null;

    public WindowGame(params string[] args) : this(null, args) { }

    /// <param name="prepare">Given the data folder before the game starts (to leave a store there).</param>
    /// <param name="args">The game's options besides --data-dir.</param>
    public WindowGame(Action<string>? prepare, params string[] args)
    {
        _display = VirtualDisplay.Start(78, log: new StringWriter()) ?? throw new InvalidOperationException("Xvfb is installed but would not start");
        DataDir = _tmp.Sub("data");
        Directory.CreateDirectory(DataDir);
        prepare?.Invoke(DataDir);
        _game = AppProcess.StartOnDisplay(["--data-dir", DataDir, .. args], _display.Name, _output);
    }

    public bool HasExited => _game.HasExited;

    public string Log => WindowRunTests.ReadShared(LogFile);

    public bool LogHas(string line) => Log.Contains(line, StringComparison.Ordinal);

    public int Count(string line)
    {
        var log = Log;
        int n = 0;
        for (int i = log.IndexOf(line, StringComparison.Ordinal); i >= 0; i = log.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The log and the console so far, for a failing assertion.</summary>
    public string Describe()
    {
        lock (_output) return "--- log ---\n" + Log + "--- console ---\n" + _output;
    }

    public void WaitForLog(string line, TimeSpan timeout, string what) =>
        Assert.True(WaitFor(() => LogHas(line), timeout), $"{what}: no \"{line}\" in the log\n{Describe()}");

    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>An int the game has stored, read beside the running game as any SQLite client would; null while absent.</summary>
    public long? StoredInt(string key)
    {
        var db = Path.Combine(DataDir, "prefs.db");
        if (!File.Exists(db)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? v : null;
        }
        catch (SqliteException)
        {
            return null; // a write in progress; asked again
        }
    }

    public void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>
    /// Where a development build said a panel's button is when the panel opened (the
    /// "Panel 'name' open, buttons: ..." line), in window pixels at 1280x720; waits for the line.
    /// </summary>
    public (int X, int Y) ButtonOf(string panel, string button, TimeSpan timeout)
    {
        var pattern = new System.Text.RegularExpressions.Regex(
            $@"Panel '{System.Text.RegularExpressions.Regex.Escape(panel)}' open, buttons: .*?\b{System.Text.RegularExpressions.Regex.Escape(button)} \((-?\d+), (-?\d+)\)");
        System.Text.RegularExpressions.Match? m = null;
        Assert.True(WaitFor(() => (m = pattern.Match(Log)).Success, timeout), $"panel '{panel}' with '{button}' never opened\n{Describe()}");
        return (int.Parse(m!.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Saves what the display shows (ImageMagick's import) as a PNG.</summary>
    public void Screenshot(string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display.Name;
        foreach (var a in new[] { "-window", "root", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"import {path} failed: {err}");
    }

    /// <summary>A click as a hand makes it: press, a tenth of a second, release.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", x.ToString(), y.ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
    }

    /// <summary>Gives the game's window the keyboard (GLFW ignores key events sent to a window by id).</summary>
    public void Focus()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Name;
        foreach (var a in new[] { "search", "--name", "Keldrun" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var ids = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.True(ids.Length > 0, "the game's window was not found\n" + Describe());
        Xdotool("windowfocus", "--sync", ids[0]);
    }

    /// <summary>Asks the game to quit as a polite kill does (it finishes its frame and flushes); the exit code.</summary>
    public int Stop(TimeSpan timeout)
    {
        if (!_game.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _game.Id.ToString()]);
            kill.WaitForExit();
        }
        Assert.True(_game.WaitForExit(timeout), "the game did not stop after SIGTERM\n" + Describe());
        _game.WaitForExit();
        return _game.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited) _game.Kill(entireProcessTree: true);
            _game.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _game.Dispose();
        _display.Dispose();
        _tmp.Dispose();
    }
}

/// <summary>Window tests run one at a time: each brings up its own X server and a game drawn in software, and two at once starve each other's frames.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
