using System.Globalization;
using Keldrun.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Keldrun.Engine.Prefs;

/// <summary>
/// The SQLite side of the preference store: one table
/// <c>prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value)</c>, values stored with their
/// natural SQLite type (INTEGER, REAL, TEXT) so any SQLite client can read a player's state.
/// </summary>
internal sealed class PrefsDatabase : IDisposable
{
    private const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind TEXT NOT NULL, value)";
    private const int MaxRowWarnings = 20;

    // SQLite primary result codes that mean the bytes on disk are not a usable database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;

    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private bool _failing;

    public string Path { get; }
    public Logger Log { get; }

    private PrefsDatabase(string path, Logger log, SqliteConnection conn)
    {
        Path = path;
        Log = log;
        _conn = conn;

        // Prepared once and reused by every flush; keys and values only ever travel as parameters.
        _upsert = conn.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Text);
        // No declared type: the bound CLR value (int, double, string) picks INTEGER, REAL or TEXT.
        _upsertValue = _upsert.CreateParameter();
        _upsertValue.ParameterName = "$value";
        _upsertValue.Value = DBNull.Value;
        _upsert.Parameters.Add(_upsertValue);

        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _upsertKey.Value = _upsertKind.Value = _deleteKey.Value = "";
        _upsert.Prepare();
        _delete.Prepare();
    }

    public static PrefsDatabase Open(string path, Logger log, Func<DateTime> utcNow, out Dictionary<string, PrefsValue> values)
    {
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PrefsUnavailableException(path, "the path is not valid: " + e.Message, e);
        }

        var folder = System.IO.Path.GetDirectoryName(full) ?? ".";
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PrefsUnavailableException(full, $"the folder '{folder}' cannot be created ({e.Message})", e);
        }
        if (Directory.Exists(full))
            throw new PrefsUnavailableException(full, "a folder of that name is in the way");

        try
        {
            try
            {
                return OpenChecked(full, log, utcNow, out values);
            }
            catch (PrefsDamagedException damage)
            {
                var aside = MoveAside(full, utcNow(), damage.Message);
                log.Error($"prefs: the store '{full}' is damaged ({damage.Message}); moved it aside to '{aside}' and started a fresh store");
                try
                {
                    return OpenChecked(full, log, utcNow, out values);
                }
                catch (PrefsDamagedException again)
                {
                    throw new PrefsUnavailableException(full, "a fresh store could not be created: " + again.Message, again);
                }
            }
        }
        catch (SqliteException e)
        {
            throw new PrefsUnavailableException(full, $"SQLite error {e.SqliteErrorCode}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PrefsUnavailableException(full, e.Message, e);
        }
    }

    /// <summary>Opens, validates and loads; throws <see cref="PrefsDamagedException"/> for a file that must be moved aside.</summary>
    private static PrefsDatabase OpenChecked(string full, Logger log, Func<DateTime> utcNow, out Dictionary<string, PrefsValue> values)
    {
        bool existed = File.Exists(full);
        // Bytes that are no SQLite file never reach SQLite: it would delete the -wal/-shm
        // files beside them on close, and those belong in the moved-aside copy.
        if (existed) CheckHeader(full);
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection keeps the file open after Close; the store must be able to move it.
            Pooling = false,
            // Seconds to wait on another process's write lock; a frame must not stall long on it.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            conn.Open();
            // SQLite quietly falls back to read-only when the file is write-protected.
            if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new PrefsUnavailableException(full, "the file is read-only");

            // Until the file has passed its checks, closing must leave a -wal file as it is
            // (no checkpoint into a damaged file, no deletion), so it can be moved aside whole.
            DbConfig(conn, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1);
            try
            {
                QuickCheck(conn);
                bool fresh = CheckShape(conn);
                SetWal(conn, log, full);
                if (fresh) Execute(conn, CreateTable);
                values = Load(conn, log, full, utcNow);
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb)
            {
                throw new PrefsDamagedException(e.Message);
            }

            DbConfig(conn, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0);
            var db = new PrefsDatabase(full, log, conn);
            log.Info($"prefs: opened '{full}' with {values.Count} keys");
            return db;
        }
        catch (Exception e) when (e is not PrefsDamagedException)
        {
            conn.Dispose();
            // Nothing half-written: a file this attempt created is removed again.
            if (!existed) DeleteWithSidecars(full);
            throw;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    private static void CheckHeader(string full)
    {
        Span<byte> head = stackalloc byte[100];
        int read;
        using (var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (fs.Length == 0) return; // SQLite's own empty database
            read = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        if (read < head.Length) throw new PrefsDamagedException($"only {read} bytes, shorter than an SQLite header");
        if (!head[..Magic.Length].SequenceEqual(Magic)) throw new PrefsDamagedException("not an SQLite database");
    }

    private static void DbConfig(SqliteConnection conn, int op, int value)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(conn.Handle, op, value, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, conn.Handle);
    }

    private static void QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(5)";
        using var r = cmd.ExecuteReader();
        var problems = new List<string>();
        while (r.Read())
        {
            var text = r.IsDBNull(0) ? "" : r.GetString(0);
            if (text == "ok") continue;
            // One report may hold several lines; the log wants one line per entry.
            problems.AddRange(text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("*** in database", StringComparison.Ordinal)));
        }
        if (problems.Count > 0) throw new PrefsDamagedException("quick_check: " + string.Join("; ", problems));
    }

    /// <summary>True for an empty database that still needs its table; damage for any other shape than ours.</summary>
    private static bool CheckShape(SqliteConnection conn)
    {
        var tables = new List<string>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (!tables.Exists(t => string.Equals(t, "prefs", StringComparison.OrdinalIgnoreCase)))
        {
            if (tables.Count == 0) return true;
            throw new PrefsDamagedException($"no prefs table, but tables {string.Join(", ", tables)}");
        }

        var columns = new List<string>();
        bool keyIsPrimary = false;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(prefs)";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var name = r.GetString(1);
                columns.Add(name);
                if (string.Equals(name, "key", StringComparison.OrdinalIgnoreCase) && r.GetInt64(5) == 1) keyIsPrimary = true;
            }
        }
        var expected = new[] { "key", "kind", "value" };
        if (columns.Count != 3 || !columns.Order(StringComparer.OrdinalIgnoreCase).SequenceEqual(expected, StringComparer.OrdinalIgnoreCase) || !keyIsPrimary)
            throw new PrefsDamagedException($"the prefs table has columns ({string.Join(", ", columns)}), expected (key PRIMARY KEY, kind, value)");
        return false;
    }

    private static void SetWal(SqliteConnection conn, Logger log, string full)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        var mode = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            log.Warning($"prefs: '{full}' runs in journal mode '{mode}', not WAL; flushes will be slower");
        // In WAL mode NORMAL keeps every committed transaction across a killed process (the
        // WAL is written before COMMIT returns); only a power cut may lose the last frames.
        // FULL adds an fsync to every flush (about 0.4 ms instead of 0.25 ms here) for that case only.
        Execute(conn, "PRAGMA synchronous = NORMAL");
    }

    private static Dictionary<string, PrefsValue> Load(SqliteConnection conn, Logger log, string full, Func<DateTime> utcNow)
    {
        var values = new Dictionary<string, PrefsValue>(StringComparer.Ordinal);
        var unreadable = new List<(object Key, object Kind, object Value, string Problem)>();
        int converted = 0;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var keyObj = r.GetValue(0);
                var kindObj = r.GetValue(1);
                var raw = r.GetValue(2);
                string? problem;
                PrefsValue value = default;
                bool exact = false;
                if (keyObj is not string key)
                {
                    key = Convert.ToString(keyObj, CultureInfo.InvariantCulture) ?? "";
                    problem = "the key is not text";
                }
                else problem = Read(kindObj as string, raw, out value, out exact);

                if (problem == null)
                {
                    values[key] = value;
                    // A hand edit or an older build may have stored the number in another SQLite type; it is the same value.
                    if (!exact && ++converted <= MaxRowWarnings)
                        log.Info($"prefs: read key '{key}' in '{full}' as {kindObj} from {Describe(raw)}");
                    continue;
                }
                unreadable.Add((keyObj, kindObj, raw, problem));
                if (unreadable.Count <= MaxRowWarnings)
                    log.Warning($"prefs: cannot read key '{key}' in '{full}': {problem} (found {Describe(raw)}); kept aside in {UnreadableTable} and read as absent");
            }
        }
        if (unreadable.Count > MaxRowWarnings)
            log.Warning($"prefs: {unreadable.Count} unreadable rows in '{full}' in all, kept aside in {UnreadableTable}");
        if (unreadable.Count > 0) KeepAside(conn, log, full, unreadable, utcNow);
        return values;
    }

    private const string UnreadableTable = "prefs_unreadable";

    /// <summary>
    /// Reads a row as its kind. Numbers stored in another SQLite type are read when nothing is
    /// lost (TEXT '500' or REAL 500.0 in an int row, INTEGER 1 in a float row); exact is false then.
    /// Returns what is wrong, or null.
    /// </summary>
    private static string? Read(string? kind, object raw, out PrefsValue value, out bool exact)
    {
        value = default;
        exact = false;
        switch (kind)
        {
            case "int":
                if (raw is long l && l >= int.MinValue && l <= int.MaxValue)
                {
                    value = PrefsValue.Of((int)l);
                    exact = true;
                    return null;
                }
                double whole = raw switch
                {
                    double d => d,
                    string t when long.TryParse(t.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var tl) => tl,
                    string t when double.TryParse(t.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var td) => td,
                    _ => double.NaN,
                };
                if (double.IsFinite(whole) && whole == Math.Floor(whole) && whole >= int.MinValue && whole <= int.MaxValue)
                {
                    value = PrefsValue.Of((int)whole);
                    return null;
                }
                return "an int row must hold a whole number in 32-bit range";
            case "float":
                switch (raw)
                {
                    case double d when float.IsFinite((float)d) || !double.IsFinite(d):
                        value = PrefsValue.Of((float)d);
                        exact = true;
                        return null;
                    case DBNull: // how NaN is written
                        value = PrefsValue.Of(float.NaN);
                        exact = true;
                        return null;
                    case long n:
                        value = PrefsValue.Of((float)n);
                        return null;
                    case string t when double.TryParse(t.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var td) && float.IsFinite((float)td):
                        value = PrefsValue.Of((float)td);
                        return null;
                }
                return "a float row must hold a number in float range";
            case "string":
                switch (raw)
                {
                    case string s:
                        value = PrefsValue.Of(s);
                        exact = true;
                        return null;
                    case long n:
                        value = PrefsValue.Of(n.ToString(CultureInfo.InvariantCulture));
                        return null;
                    case double d:
                        value = PrefsValue.Of(d.ToString("R", CultureInfo.InvariantCulture));
                        return null;
                }
                return "a string row must hold text";
            default:
                return $"unknown kind '{kind}'";
        }
    }

    /// <summary>
    /// Copies rows the store cannot read into a table of their own, with the time, before the
    /// game may write a first-run value over them. A row already kept (same key, kind and value)
    /// is not copied again on the next launch.
    /// </summary>
    private static void KeepAside(SqliteConnection conn, Logger log, string full,
        List<(object Key, object Kind, object Value, string Problem)> rows, Func<DateTime> utcNow)
    {
        var when = utcNow();
        if (when.Kind == DateTimeKind.Local) when = when.ToUniversalTime();
        var stamp = when.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        try
        {
            Execute(conn, $"CREATE TABLE IF NOT EXISTS {UnreadableTable} (key, kind, value, problem TEXT, kept_utc TEXT NOT NULL)");
            using var tx = conn.BeginTransaction();
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                $"INSERT INTO {UnreadableTable} (key, kind, value, problem, kept_utc) SELECT $key, $kind, $value, $problem, $at " +
                $"WHERE NOT EXISTS (SELECT 1 FROM {UnreadableTable} WHERE key IS $key AND kind IS $kind AND value IS $value)";
            var key = cmd.CreateParameter();
            key.ParameterName = "$key";
            var kind = cmd.CreateParameter();
            kind.ParameterName = "$kind";
            var value = cmd.CreateParameter();
            value.ParameterName = "$value";
            cmd.Parameters.Add(key);
            cmd.Parameters.Add(kind);
            cmd.Parameters.Add(value);
            var problem = cmd.Parameters.Add("$problem", SqliteType.Text);
            cmd.Parameters.AddWithValue("$at", stamp);
            foreach (var row in rows)
            {
                key.Value = row.Key;
                kind.Value = row.Kind;
                value.Value = row.Value;
                problem.Value = row.Problem;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            log.Error($"prefs: could not keep {rows.Count} unreadable rows of '{full}' aside in {UnreadableTable} ({e.Message}); a first-run value may replace them");
        }
    }

    private static string Describe(object raw) => raw switch
    {
        DBNull => "NULL",
        long l => "INTEGER " + l.ToString(CultureInfo.InvariantCulture),
        double d => "REAL " + d.ToString("R", CultureInfo.InvariantCulture),
        string => "TEXT",
        byte[] b => $"BLOB of {b.Length} bytes",
        _ => raw.GetType().Name,
    };

    /// <summary>Writes the dirty keys in one transaction; false (logged, nothing committed) when SQLite refuses.</summary>
    public bool Write(HashSet<string> dirty, Dictionary<string, PrefsValue> values)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _conn.BeginTransaction();
            _upsert.Transaction = tx;
            _delete.Transaction = tx;
            foreach (var key in dirty)
            {
                if (values.TryGetValue(key, out var v))
                {
                    _upsertKey.Value = key;
                    _upsertKind.Value = v.KindName;
                    _upsertValue.Value = v.Kind switch
                    {
                        PrefsKind.Int => v.Int,
                        // Microsoft.Data.Sqlite refuses NaN, and SQLite would turn it into NULL anyway.
                        PrefsKind.Float => float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float,
                        _ => v.String!,
                    };
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            if (_failing)
            {
                _failing = false;
                Log.Info($"prefs: writing to '{Path}' works again");
            }
            return true;
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); }
            catch (SqliteException) { /* SQLite already rolled back after the error */ }
            // One line per failure streak, not one per frame.
            if (!_failing) Log.Error($"prefs: could not write {dirty.Count} keys to '{Path}' ({e.Message}); keeping them and retrying");
            _failing = true;
            return false;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            tx?.Dispose();
        }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _conn.Dispose();
    }

    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    /// <summary>Moves the file and its SQLite sidecars to "&lt;name&gt;.damaged-&lt;UTC time&gt;", keeping the sidecar suffixes.</summary>
    private static string MoveAside(string full, DateTime when, string reason)
    {
        if (when.Kind == DateTimeKind.Local) when = when.ToUniversalTime();
        var stamp = when.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{full}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || Array.Exists(Sidecars, s => File.Exists(aside + s)); n++)
            aside = $"{full}.damaged-{stamp}-{n}";
        try
        {
            File.Move(full, aside);
            foreach (var s in Sidecars)
                if (File.Exists(full + s)) File.Move(full + s, aside + s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PrefsUnavailableException(full, $"it is damaged ({reason}) and cannot be moved aside to '{aside}' ({e.Message})", e);
        }
        return aside;
    }

    private static void DeleteWithSidecars(string full)
    {
        try
        {
            File.Delete(full);
            foreach (var s in Sidecars) File.Delete(full + s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: the open already failed and says why.
        }
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The file on disk is not a usable store and must be moved aside.</summary>
internal sealed class PrefsDamagedException(string reason) : Exception(reason);
