namespace Keldrun.Engine.Logging;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's debug log. Lines go to every sink (file, console, tests' memory);
/// the player never sees them. Debug lines (what happens often: a knife swing) stay in
/// memory and reach the sinks only while <see cref="WriteDebug"/> is on (development builds).
/// </summary>
public sealed class Logger
{
    private readonly List<Action<LogLine>> _sinks = new();
    private readonly object _gate = new();

    /// <summary>Lines kept in memory, so tests and tools can read what was logged.</summary>
    public List<LogLine> Recent { get; } = new();

    public int RecentLimit { get; set; } = 2000;

    /// <summary>Debug lines go to the file and console too, not only to <see cref="Recent"/>.</summary>
    public bool WriteDebug { get; set; }

    public void AddSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            if (level == LogLevel.Debug && !WriteDebug) return;
            foreach (var sink in _sinks)
            {
                try { sink(line); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return Recent.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Console sink plus a file under <paramref name="folder"/>.</summary>
    public static Logger ForApp(string? folder, bool console = true)
    {
        var log = new Logger();
#pragma warning disable RS0030 // the logger is the one place the engine writes to the console
        if (console) log.AddSink(l => Console.Error.WriteLine(Format(l)));
#pragma warning restore RS0030
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
            var file = new StreamWriter(Path.Combine(folder, "keldrun.log"), append: true) { AutoFlush = true };
            log.AddSink(l => file.WriteLine(Format(l)));
        }
        return log;
    }

    public static string Format(LogLine l) => l.Level switch
    {
        LogLevel.Error => "[error] " + l.Text,
        LogLevel.Warning => "[warn] " + l.Text,
        LogLevel.Debug => "[debug] " + l.Text,
        _ => "[info] " + l.Text,
    };
}
