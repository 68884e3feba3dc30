using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Keldrun.Engine.Tests.Prefs;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
public sealed class PrefsTempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "keldrun-prefs-" + Guid.NewGuid().ToString("N"));

    public PrefsTempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.EnumerateFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A plain connection beside the store's own, as any SQLite client would open the file.</summary>
    public static SqliteConnection Connect(string db)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Commit frames in the current generation of the store's write-ahead log: each committed
    /// transaction ends with exactly one frame whose "database size after commit" field is set.
    /// </summary>
    public static int WalCommits(string db)
    {
        var wal = db + "-wal";
        if (!System.IO.File.Exists(wal)) return 0;
        byte[] b;
        using (var fs = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            b = new byte[fs.Length];
            fs.ReadExactly(b);
        }
        if (b.Length < 32) return 0;
        int pageSize = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(8));
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16));
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20));
        int commits = 0;
        for (long off = 32; off + 24 + pageSize <= b.Length; off += 24 + pageSize)
        {
            var frame = b.AsSpan((int)off, 24);
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) != salt2) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(frame[4..]) != 0) commits++;
        }
        return commits;
    }
}
