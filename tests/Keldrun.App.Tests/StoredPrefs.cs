using Microsoft.Data.Sqlite;

namespace Keldrun.App.Tests;

/// <summary>A store left in a data folder before the game starts, as a player's earlier runs would leave it.</summary>
internal static class StoredPrefs
{
    /// <summary>Writes "prefs.db" in <paramref name="dataDir"/> holding <paramref name="rows"/> (SQL value tuples: key, kind, value).</summary>
    public static void Write(string dataDir, string rows)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"""
            CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT NOT NULL, value);
            INSERT INTO prefs VALUES {rows};
            """;
        cmd.ExecuteNonQuery();
    }
}
