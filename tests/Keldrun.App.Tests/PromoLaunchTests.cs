/*
 * Launches the app headless on an empty data folder, then polls the preferences database it writes
 * until the stored country is the sample server's answer. StoredCountry makes one read attempt,
 * and the test repeats it until success, exit of the game or a time limit. The log is read once
 * the process has ended, so it is complete.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Keldrun.App.Tests;

/// <summary>A plain launch of the app downloads from the sample server it starts for itself.</summary>
public sealed class PromoLaunchTests
{
    private static string? StoredCountry(string db)
    {
        if (!File.Exists(db)) return null;
        try
        {
            // Read-only mode keeps the poll from creating the file, and without pooling the handle
            // closes on dispose.
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT value FROM prefs WHERE key = 'which_country'";
            return q.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            return null; // the game is writing: ask again
        }
    }

    [Fact]
    public void Without_server_options_the_game_asks_its_own_sample_server()
    {
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        using var game = AppProcess.Start(["--data-dir", data, "--headless"]);
        game.StandardInput.Close();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var sw = Stopwatch.StartNew();
            string? country = null;
            // The assignment sits last in the condition, so on timeout or exit the assertion
            // judges the last value read.
            while (sw.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited && (country = StoredCountry(Path.Combine(data, "prefs.db"))) != "Germany")
                Thread.Sleep(100);
            Assert.Equal("Germany", country);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        var log = File.ReadAllText(Path.Combine(data, "logs", "keldrun.log"));
        Assert.Contains("Cross-promotion: sample server for ", log);
        Assert.DoesNotContain("Cross-promotion download", log);
    }
}
