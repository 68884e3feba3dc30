using System.Diagnostics;
using System.Globalization;
using Keldrun.Engine.Logging;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Engine.Tests.Prefs;

/// <summary>
/// A writer process (tests/Keldrun.PrefsWriter) is killed with SIGKILL while it writes and flushes
/// in a loop; the store must then open cleanly and hold whole flushes, never less than the last
/// one the writer reported as done.
/// </summary>
public sealed class PrefsKillTests : IDisposable
{
    private const int IntKeys = 200;
    private const int StringKeys = 20;

    private readonly PrefsTempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_killed_writer_loses_at_most_the_flush_in_progress()
    {
        var db = _dir.File("prefs.db");
        int stored = 0;
        // (flushes to see reported, then extra milliseconds) before the kill. The first round
        // usually dies while the runtime starts or the table is being created; later rounds
        // reopen a store that a killed process left with a live write-ahead log.
        (int Flushes, int DelayMs)[] rounds = [(0, 150), (1, 0), (20, 3), (150, 0), (60, 17), (400, 1)];
        foreach (var (flushes, delayMs) in rounds)
        {
            int reported = RunAndKill(db, flushes == 0 ? 0 : stored + flushes, delayMs);

            var log = new Logger();
            using var prefs = PrefsStore.OpenSqlite(db, log);
            Assert.DoesNotContain(log.Recent, l => l.Level != LogLevel.Info);
            Assert.DoesNotContain(_dir.Names(), n => n.Contains("damaged"));

            int now = prefs.GetInt("flush");
            // Every reported flush is kept; at most the one in flight when the kill came also made it.
            Assert.InRange(now, Math.Max(stored, reported), Math.Max(stored, reported) + 1);
            AssertWholeFlush(prefs, now);
            stored = now;
        }
    }

    private static void AssertWholeFlush(PrefsStore prefs, int n)
    {
        if (n == 0)
        {
            Assert.Empty(prefs.Keys);
            return;
        }
        Assert.Equal(IntKeys + StringKeys + 2, prefs.Keys.Count());
        for (int i = 0; i < IntKeys; i++) Assert.Equal(n, prefs.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1));
        var text = n.ToString(CultureInfo.InvariantCulture) + ":" + new string('x', 1000);
        for (int i = 0; i < StringKeys; i++) Assert.Equal(text, prefs.GetString("s" + i.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(n + 0.5f, prefs.GetFloat("f"));
    }

    /// <summary>Starts the writer, kills it once it has reported flush <paramref name="waitFor"/>, returns the last flush it reported.</summary>
    private static int RunAndKill(string db, int waitFor, int delayMs)
    {
        var (host, args) = WriterCommand();
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { db, "60", IntKeys.ToString(CultureInfo.InvariantCulture), StringKeys.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);

        using var child = Process.Start(psi)!;
        int last = 0;
        using var reached = new ManualResetEventSlim();
        var stderr = child.StandardError.ReadToEndAsync();
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                // A line cut off by the kill has no final period and is not a report.
                if (!line.StartsWith("flushed ", StringComparison.Ordinal) || !line.EndsWith('.')) continue;
                Volatile.Write(ref last, int.Parse(line.AsSpan(8, line.Length - 9), CultureInfo.InvariantCulture));
                if (Volatile.Read(ref last) >= waitFor) reached.Set();
            }
        });

        if ((waitFor > 0 && !reached.Wait(TimeSpan.FromSeconds(60))) || child.HasExited)
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
            Assert.Fail($"the writer stopped before flush {waitFor} (exit {child.ExitCode}): {stderr.Result}");
        }
        if (delayMs > 0) Thread.Sleep(delayMs);
        child.Kill(); // SIGKILL: no finally blocks, no Dispose, no SQLite close.
        child.WaitForExit();
        reader.Wait();
        return Volatile.Read(ref last);
    }

    /// <summary>The writer's dll sits beside this test assembly's output in the same layout (bin/&lt;config&gt;/&lt;tfm&gt;).</summary>
    private static (string Host, string[] Args) WriterCommand()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        string? dll = null;
        for (var d = here; d != null && dll == null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "Keldrun.PrefsWriter", "bin", config, tfm, "Keldrun.PrefsWriter.dll");
            if (File.Exists(candidate)) dll = candidate;
        }
        Assert.True(dll != null, $"Keldrun.PrefsWriter.dll ({config}/{tfm}) not found above {here.FullName}; build the solution first");

        var host = Environment.ProcessPath;
        if (host == null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        return (host, [dll!]);
    }
}
