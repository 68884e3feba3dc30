/*
 * Checks how the SQLite-backed preference store opens files that are damaged, partly unreadable,
 * healthy but unusual, or impossible to write. Tests first put a file at Db, by raw bytes, plain
 * SQL or the store itself, then call Open and examine the store, the log and the folder. A damaged
 * file is moved aside whole, whereas unreadable rows in a sound file are copied to a side table
 * and the file stays in place. Open passes a fixed clock, so the names and times the store writes
 * can be predicted.
 */
using Keldrun.Engine.Logging;
using Keldrun.Engine.Prefs;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Engine.Tests.Prefs;

public sealed class PrefsDamageTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc);
    /// <summary>
    /// The same instant as Now in the form used in file names. The two must change together, as
    /// must the kept_utc text expected further down.
    /// </summary>
    private const string Stamp = "20261223T101500Z";

    private readonly PrefsTempFolder _dir = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this log and the folder start
    /// empty every time.
    /// </summary>
    private readonly Logger _log = new();

    public void Dispose() => _dir.Dispose();

    private string Db => _dir.File("prefs.db");

    private PrefsStore Open() => PrefsStore.OpenSqlite(Db, _log, () => Now);

    /// <summary>
    /// Gives the same bytes on every run. Multiplying by 131 alone would repeat every 256 bytes;
    /// the shifted term adds one per 128 bytes, so neighbouring blocks differ.
    /// </summary>
    private static byte[] Pattern(int length, int seed) =>
        Enumerable.Range(0, length).Select(i => (byte)((i * 131 + seed * 17 + (i >> 7)) & 0xFF)).ToArray();

    /// <summary>A healthy store of many pages, closed cleanly, so its bytes can then be damaged.</summary>
    private void WriteLargeStore()
    {
        // Uses its own logger so that _log holds only what the opening under test reports.
        // Disposing the store closes it before the file is damaged.
        using var prefs = PrefsStore.OpenSqlite(Db, new Logger());
        for (int i = 0; i < 400; i++) prefs.SetString("text" + i, new string((char)('a' + i % 26), 300));
    }

    private void MakeDamaged(string damage)
    {
        switch (damage)
        {
            case "garbage bytes with sidecars":
                File.WriteAllBytes(Db, Pattern(8192, 1));
                // SQLite finds these sidecars by the database's name. Left behind, they would sit
                // beside the fresh store as if they were its own.
                File.WriteAllBytes(Db + "-wal", Pattern(5000, 2));
                File.WriteAllBytes(Db + "-shm", Pattern(32768, 3));
                break;
            case "text file":
                File.WriteAllText(Db, "total_coins=10\nMusic=yes\n");
                break;
            case "truncated":
                WriteLargeStore();
                // Half the length plus 1000 cannot fall on a page boundary, so the file ends
                // inside a page while its header still describes the full size.
                using (var fs = new FileStream(Db, FileMode.Open)) fs.SetLength(fs.Length / 2 + 1000);
                break;
            case "header only":
                WriteLargeStore();
                // An SQLite header is 100 bytes, so 60 bytes leave the start of a real database
                // with an incomplete header.
                using (var fs = new FileStream(Db, FileMode.Open)) fs.SetLength(60);
                break;
            case "corrupt pages":
                WriteLargeStore();
                using (var fs = new FileStream(Db, FileMode.Open))
                {
                    // Overwrites 16 KB starting 12 KB in and leaves the header intact. The file
                    // still looks like SQLite at its start, so the damage shows only when later
                    // parts are read.
                    fs.Position = 4096 * 3;
                    fs.Write(Pattern(4096 * 4, 4));
                }
                break;
            case "another table":
                // A sound database that holds something else is treated like damage: it is set
                // aside with its contents instead of gaining a prefs table.
                using (var c = PrefsTempFolder.Connect(Db))
                    PrefsTempFolder.Execute(c, "CREATE TABLE scores (id INTEGER PRIMARY KEY, points INTEGER); INSERT INTO scores VALUES (1, 50)");
                break;
            case "prefs table of another shape":
                // The table has the right name but has name and data columns instead of key, kind
                // and value, so checking for the table's name alone is not enough.
                using (var c = PrefsTempFolder.Connect(Db))
                    PrefsTempFolder.Execute(c, "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('total_coins', x'0a')");
                break;
            default:
                // A misspelt case name fails here instead of testing an absent file.
                throw new ArgumentException(damage);
        }
    }

    [Theory]
    [InlineData("garbage bytes with sidecars")]
    [InlineData("text file")]
    [InlineData("truncated")]
    [InlineData("header only")]
    [InlineData("corrupt pages")]
    [InlineData("another table")]
    [InlineData("prefs table of another shape")]
    public void A_damaged_file_is_moved_aside_logged_and_replaced_by_a_fresh_store(string damage)
    {
        MakeDamaged(damage);
        // Records the bytes of whichever of the three files exist before Open touches them, keyed
        // by suffix, for comparison with the moved copies.
        var before = new[] { "", "-wal", "-shm" }
            .Where(s => File.Exists(Db + s))
            .ToDictionary(s => s, s => File.ReadAllBytes(Db + s));

        using (var prefs = Open())
        {
            // Nothing is salvaged from a damaged file, even when part of it might still be
            // readable.
            Assert.Empty(prefs.Keys);
            prefs.SetInt("total_coins", 10);
        }

        var aside = Db + ".damaged-" + Stamp;
        // The suffix follows the whole new name, giving for example
        // prefs.db.damaged-20261223T101500Z-wal, so the moved database and its log still match by
        // name.
        foreach (var (suffix, bytes) in before)
            Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
        var error = Assert.Single(_log.Recent, l => l.Level == LogLevel.Error);
        Assert.Contains("'" + Db + "'", error.Text);
        Assert.Contains("'" + aside + "'", error.Text);

        // The fresh store works and is not taken for damage again.
        using (var prefs = Open())
            Assert.Equal(10, prefs.GetInt("total_coins"));
        Assert.Single(_log.Recent, l => l.Level == LogLevel.Error);
        // Besides the fresh store only the moved-aside set (SQLite may have added empty sidecars to it).
        var allowed = new[] { "", "-wal", "-shm" }.Select(s => "prefs.db.damaged-" + Stamp + s).Append("prefs.db");
        // Assert.All alone would also pass if the fresh store were missing, so its presence is
        // checked separately.
        Assert.Contains("prefs.db", _dir.Names());
        Assert.All(_dir.Names(), n => Assert.Contains(n, allowed));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(Db, "first");
        Open().Dispose();
        // Overwrites the fresh store made by the previous Open, so the next one meets damage
        // again.
        File.WriteAllText(Db, "second");
        Open().Dispose();

        Assert.Equal("first", File.ReadAllText(Db + ".damaged-" + Stamp));
        // The fixed clock gives both the same stamp. The second takes the suffix -2, so the first
        // copy is not overwritten.
        Assert.Equal("second", File.ReadAllText(Db + ".damaged-" + Stamp + "-2"));
    }

    [Fact]
    public void Unreadable_rows_are_kept_aside_with_the_time_before_anything_writes_over_them()
    {
        using (var c = PrefsTempFolder.Connect(Db))
        {
            // The value column has no declared type, so SQLite stores each literal as written and
            // a mismatch with its kind survives.
            PrefsTempFolder.Execute(c, """
                CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT NOT NULL, value);
                INSERT INTO prefs VALUES ('total_coins', 'int', 10), ('music_value', 'float', 0.5), ('Music', 'string', 'yes'),
                    ('bad_kind', 'bool', 1), ('int_as_text', 'int', 'ten'), ('int_too_big', 'int', 4294967296),
                    ('float_as_text', 'float', 'half'), ('string_as_blob', 'string', x'00ff'), ('int_as_real', 'int', 2.5);
                """);
        }

        // One key for each way a row can be unreadable: an unknown kind, text that is no number,
        // 4294967296 (2^32) beyond the int range, a blob where text belongs, and a real with a
        // fraction where an int belongs.
        string[] bad = ["bad_kind", "int_as_text", "int_too_big", "float_as_text", "string_as_blob", "int_as_real"];
        using (var prefs = Open())
        {
            // Unreadable rows are left out of the keys while the sound ones load. Ordinal order
            // puts the capital M first.
            Assert.Equal(["Music", "music_value", "total_coins"], prefs.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(-1, prefs.GetInt("int_as_text", -1));
            // what a first run does with an absent key: write its value over the row
            prefs.SetInt("int_as_text", 3);
        }

        var warnings = _log.Recent.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // The equal count, together with the search for each key, means exactly one warning per
        // unreadable row.
        Assert.Equal(bad.Length, warnings.Count);
        foreach (var key in bad) Assert.Contains(warnings, w => w.Contains("'" + key + "'") && w.Contains("kept aside"));
        Assert.DoesNotContain(_log.Recent, l => l.Level == LogLevel.Error);
        // Bad rows alone must not cause the whole file to be moved aside.
        Assert.Equal(["prefs.db"], _dir.Names());

        using var check = PrefsTempFolder.Connect(Db);
        // SQLite integers come back as long, hence 3L. The new value replaced the row in prefs,
        // while the old text must survive in prefs_unreadable.
        Assert.Equal(3L, PrefsTempFolder.Scalar(check, "SELECT value FROM prefs WHERE key = 'int_as_text'"));
        Assert.Equal(bad.Length, (long)PrefsTempFolder.Scalar(check, "SELECT count(*) FROM prefs_unreadable")!);
        Assert.Equal("ten", PrefsTempFolder.Scalar(check, "SELECT value FROM prefs_unreadable WHERE key = 'int_as_text'"));
        Assert.Equal(new byte[] { 0x00, 0xff }, PrefsTempFolder.Scalar(check, "SELECT value FROM prefs_unreadable WHERE key = 'string_as_blob'"));
        Assert.Equal("2026-12-23T10:15:00Z", PrefsTempFolder.Scalar(check, "SELECT DISTINCT kept_utc FROM prefs_unreadable"));

        // a row still unreadable on the next launch is not copied twice
        Open().Dispose();
        Assert.Equal(bad.Length, (long)PrefsTempFolder.Scalar(check, "SELECT count(*) FROM prefs_unreadable")!);
    }

    [Theory]
    [InlineData("int", "'500'", "int", "500")]
    [InlineData("int", "' -7 '", "int", "-7")]
    [InlineData("int", "500.0", "int", "500")]
    [InlineData("int", "'12.0'", "int", "12")]
    [InlineData("float", "1", "float", "1")]
    [InlineData("float", "'0.25'", "float", "0.25")]
    [InlineData("string", "42", "string", "42")]
    public void A_number_stored_in_another_SQLite_type_reads_as_its_kind(string kind, string sqlValue, string readAs, string expected)
    {
        // The value is inserted as an SQL literal, so its quoting decides the stored type: '500'
        // is text and 500.0 is a real.
        using (var c = PrefsTempFolder.Connect(Db))
            PrefsTempFolder.Execute(c, $"CREATE TABLE prefs (key TEXT PRIMARY KEY, kind TEXT NOT NULL, value); INSERT INTO prefs VALUES ('k', '{kind}', {sqlValue})");

        using (var prefs = Open())
        {
            // The fallbacks -99 and "absent" match no expected value, so a row that was not read
            // cannot pass. The invariant culture keeps the decimal point the same on every
            // machine.
            string got = readAs switch
            {
                "int" => prefs.GetInt("k", -99).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "float" => prefs.GetFloat("k", -99f).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => prefs.GetString("k", "absent"),
            };
            Assert.Equal(expected, got);
        }
        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
        using var check = PrefsTempFolder.Connect(Db);
        // A converted value counts as readable, so the side table must not even be created.
        Assert.Equal(0L, PrefsTempFolder.Scalar(check, "SELECT count(*) FROM sqlite_master WHERE name = 'prefs_unreadable'"));
    }

    [Theory]
    [InlineData("empty file")]
    [InlineData("database without tables")]
    [InlineData("copied while open, with its write-ahead log")]
    public void Healthy_files_are_opened_in_place(string state)
    {
        // Stays 0 for the two states without stored values, where GetInt falls back to its
        // default.
        int expected = 0;
        switch (state)
        {
            case "empty file":
                // SQLite accepts a file of zero bytes as an empty database, so this must not count
                // as damage.
                File.WriteAllBytes(Db, []);
                break;
            case "database without tables":
                // Setting user_version writes a real database header without creating a table.
                using (var c = PrefsTempFolder.Connect(Db)) PrefsTempFolder.Execute(c, "PRAGMA user_version = 3");
                break;
            case "copied while open, with its write-ahead log":
                // What a killed process leaves: committed frames only in the -wal file.
                var live = _dir.File("live.db");
                // The copies are made while the store is open, because closing the last connection
                // normally merges the log into the database and deletes it. No -shm file is
                // copied, as SQLite can rebuild it from the log.
                using (var prefs = PrefsStore.OpenSqlite(live, new Logger()))
                {
                    prefs.SetInt("total_coins", 77);
                    prefs.Flush();
                    Assert.True(new FileInfo(live + "-wal").Length > 0);
                    File.Copy(live, Db);
                    File.Copy(live + "-wal", Db + "-wal");
                }
                File.Delete(live);
                expected = 77;
                break;
        }

        using (var prefs = Open())
        {
            Assert.Equal(expected, prefs.GetInt("total_coins"));
            prefs.SetInt("levels_unlocked", 1);
        }
        using (var prefs = Open())
            Assert.Equal(1, prefs.GetInt("levels_unlocked"));

        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
        Assert.DoesNotContain(_dir.Names(), n => n.Contains("damaged"));
    }

    [Theory]
    [InlineData("blocker/prefs.db")]
    [InlineData("blocker/deeper/prefs.db")]
    [InlineData("folder.db")]
    public void A_store_that_cannot_be_written_throws_PrefsUnavailableException_and_writes_nothing(string relative)
    {
        // The three paths fail in different ways: the parent is a regular file, a folder would
        // have to be created beneath a regular file, or the path itself is a folder.
        File.WriteAllText(_dir.File("blocker"), "a regular file where a folder should be");
        Directory.CreateDirectory(_dir.File("folder.db"));
        var path = _dir.File(relative);

        var e = Assert.Throws<PrefsUnavailableException>(() => PrefsStore.OpenSqlite(path, _log));

        Assert.Equal(path, e.Path);
        Assert.Contains(path, e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.Reason));
        // A path that cannot be used is not damage, so the folder must not be renamed aside and no
        // new entry may appear.
        Assert.Equal(["blocker", "folder.db"], _dir.Names());
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.File("folder.db")));
        Assert.Equal("a regular file where a folder should be", File.ReadAllText(_dir.File("blocker")));
    }
}
