/*
 * Checks the preference store against a real SQLite file, plus one in-memory case. File-backed
 * tests write through the store, then look at the result from outside: by reopening it, through a
 * second plain connection, or by counting commits in the write-ahead log. That separates what the
 * store remembers from what has reached the disk. Changes sit in memory as dirty keys until Flush
 * or Dispose writes them, so the order of Set, Flush and outside read carries the meaning of a
 * test.
 */
using Keldrun.Engine.Logging;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Engine.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test, so tests get separate folders and cannot
    /// see one another's database.
    /// </summary>
    private readonly PrefsTempFolder _dir = new();
    private readonly Logger _log = new();

    public void Dispose() => _dir.Dispose();

    private string Db => _dir.File("prefs.db");

    /// <summary>
    /// Both sessions of a reopening test go through here and share one log, so a check on the log
    /// covers the first session and the second.
    /// </summary>
    private PrefsStore Open() => PrefsStore.OpenSqlite(Db, _log);

    private static readonly (string Key, int Value)[] Ints =
    [
        ("total_coins", 10), ("yes_no_rate_us", -1), ("min", int.MinValue), ("max", int.MaxValue), ("zero", 0),
        ("weapon_3_damage", 2), ("3weapon", 1), ("Game Type", 7), ("it's", 5),
    ];

    /// <summary>
    /// Includes values that an ordinary comparison or a decimal round trip could blur: negative
    /// zero, NaN, infinity and the smallest positive float.
    /// </summary>
    private static readonly (string Key, float Value)[] Floats =
    [
        ("music_value", 0.5f), ("sen_value", 0.1f), ("neg", -2.75f), ("big", float.MaxValue), ("tiny", float.Epsilon),
        ("negzero", -0f), ("inf", float.PositiveInfinity), ("nan", float.NaN),
    ];

    /// <summary>
    /// SQL text appears both as a value and as a key, so it survives only if both are passed to
    /// SQLite as data and not as part of the statement.
    /// </summary>
    private static readonly (string Key, string Value)[] Strings =
    [
        ("Music", "yes"), ("which_country", ""), ("unicode", "Grüße ✓ مرحبا 日本"), ("quote", "x'); DROP TABLE prefs; --"),
        ("lines", "a\nb\r\n\tc"), ("x'); DROP TABLE prefs; --", "key with SQL in it"),
    ];

    [Fact]
    public void Every_kind_survives_close_and_reopen_with_its_SQLite_type()
    {
        using (var prefs = Open())
        {
            foreach (var (k, v) in Ints) prefs.SetInt(k, v);
            foreach (var (k, v) in Floats) prefs.SetFloat(k, v);
            foreach (var (k, v) in Strings) prefs.SetString(k, v);
            // Flushed as a float first, so the later SetInt has to change the kind of a row
            // already in the file, not just of a pending value.
            prefs.SetFloat("changes_kind", 1.5f);
            prefs.Flush();
            prefs.SetInt("changes_kind", 3);
            // Not flushed: Dispose must write it.
            prefs.SetInt("written_at_close", 99);
        }

        using (var prefs = Open())
        {
            foreach (var (k, v) in Ints) Assert.Equal(v, prefs.GetInt(k, 12345));
            // Compares bit patterns because -0f equals 0f as a number, so a lost sign would
            // otherwise go unnoticed.
            foreach (var (k, v) in Floats)
                Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(prefs.GetFloat(k, 12345f)));
            foreach (var (k, v) in Strings) Assert.Equal(v, prefs.GetString(k, "fallback"));
            Assert.Equal(3, prefs.GetInt("changes_kind"));
            Assert.Equal(99, prefs.GetInt("written_at_close"));
            // The 2 stands for changes_kind, counted once despite two writes, and
            // written_at_close: 9 + 8 + 6 + 2 = 25 keys.
            Assert.Equal(Ints.Length + Floats.Length + Strings.Length + 2, prefs.Keys.Count());
        }

        // Any SQLite client sees plain typed rows.
        using var c = PrefsTempFolder.Connect(Db);
        string Row(string key) =>
            (string)PrefsTempFolder.Scalar(c, "SELECT kind || ':' || typeof(value) FROM prefs WHERE key = $k", ("$k", key))!;
        Assert.Equal("int:integer", Row("total_coins"));
        Assert.Equal("float:real", Row("music_value"));
        Assert.Equal("string:text", Row("Music"));
        Assert.Equal("int:integer", Row("changes_kind"));
        Assert.Equal(0.5, (double)PrefsTempFolder.Scalar(c, "SELECT value FROM prefs WHERE key = 'music_value'")!);
        Assert.Equal(1L, PrefsTempFolder.Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table'"));
        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Reads_return_the_fallback_for_absent_keys_and_for_another_kind()
    {
        using var prefs = PrefsStore.InMemory();
        Assert.Equal(0, prefs.GetInt("PlayerLives"));
        Assert.Equal(3, prefs.GetInt("PlayerLives", 3));
        Assert.Equal(0f, prefs.GetFloat("PlayerArmour"));
        Assert.Equal(100f, prefs.GetFloat("PlayerArmour", 100f));
        Assert.Equal("", prefs.GetString("Music"));
        Assert.Equal("no", prefs.GetString("Music", "no"));
        Assert.False(prefs.HasKey("TutFirstLevel"));

        prefs.SetInt("TutFirstLevel", 1);
        prefs.SetFloat("sen_value", 0.5f);
        prefs.SetString("Sound", "yes");
        Assert.True(prefs.HasKey("TutFirstLevel"));
        // Differs only in case from the key just set, so keys must be matched case-sensitively.
        Assert.False(prefs.HasKey("tutfirstlevel"));

        // A key holds one kind; reading it as another gives the fallback, never a conversion.
        Assert.Equal(-7, prefs.GetInt("sen_value", -7));
        Assert.Equal(-7, prefs.GetInt("Sound", -7));
        Assert.Equal(9f, prefs.GetFloat("TutFirstLevel", 9f));
        Assert.Equal("fb", prefs.GetString("TutFirstLevel", "fb"));
        // Reads the key once more with its own kind, to show that the mismatched reads above did
        // not alter it.
        Assert.Equal(1, prefs.GetInt("TutFirstLevel", -7));
    }

    [Fact]
    public void Writes_wait_for_Flush_and_land_in_one_transaction()
    {
        using var prefs = Open();
        using var other = PrefsTempFolder.Connect(Db);
        // Opening the store may already have committed something, so later counts are compared
        // with this starting value and not with zero.
        int commits = PrefsTempFolder.WalCommits(Db);

        for (int i = 0; i < 50; i++) prefs.SetInt("key" + i, i);
        Assert.Equal(50, prefs.DirtyCount);
        // The store's own reads see pending values at once, while the other connection still finds
        // an empty table.
        Assert.Equal(7, prefs.GetInt("key7"));
        Assert.Equal(0L, PrefsTempFolder.Scalar(other, "SELECT count(*) FROM prefs"));

        prefs.Flush();
        Assert.Equal(0, prefs.DirtyCount);
        Assert.Equal(commits + 1, PrefsTempFolder.WalCommits(Db));
        Assert.Equal(50L, PrefsTempFolder.Scalar(other, "SELECT count(*) FROM prefs"));
        // 0 + 1 + ... + 49 = 1225, so the values arrived and not only the row count.
        Assert.Equal(1225L, PrefsTempFolder.Scalar(other, "SELECT sum(value) FROM prefs"));

        // Nothing dirty, or only values equal to the stored ones: no transaction at all.
        prefs.Flush();
        for (int i = 0; i < 50; i++) prefs.SetInt("key" + i, i);
        Assert.Equal(0, prefs.DirtyCount);
        prefs.Flush();
        Assert.Equal(commits + 1, PrefsTempFolder.WalCommits(Db));

        // One new value and one change of kind, flushed together, must add a single commit.
        prefs.SetInt("key1", 100);
        prefs.SetString("key2", "two");
        prefs.Flush();
        Assert.Equal(commits + 2, PrefsTempFolder.WalCommits(Db));
        Assert.Equal("two", PrefsTempFolder.Scalar(other, "SELECT value FROM prefs WHERE key = 'key2'"));
    }

    [Fact]
    public void A_refused_flush_keeps_every_key_dirty_and_the_next_one_writes_them()
    {
        using var prefs = Open();
        prefs.SetInt("total_coins", 10);
        prefs.Flush();

        using var other = PrefsTempFolder.Connect(Db);
        // Takes SQLite's single write lock on the second connection, so the store cannot write
        // until the ROLLBACK. Reads still work.
        PrefsTempFolder.Execute(other, "BEGIN IMMEDIATE");
        prefs.SetInt("total_coins", 500);
        prefs.SetString("which_country", "Norway");
        prefs.Flush();
        prefs.Flush();

        Assert.Equal(2, prefs.DirtyCount);
        Assert.Equal(500, prefs.GetInt("total_coins"));
        // Two flushes failed, yet exactly one error naming the database may be logged: a repeated
        // failure must not fill the log.
        Assert.Single(_log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(Db));
        Assert.Equal(10L, PrefsTempFolder.Scalar(other, "SELECT value FROM prefs WHERE key = 'total_coins'"));
        PrefsTempFolder.Execute(other, "ROLLBACK");

        prefs.Flush();
        Assert.Equal(0, prefs.DirtyCount);
        Assert.Equal(500L, PrefsTempFolder.Scalar(other, "SELECT value FROM prefs WHERE key = 'total_coins'"));
        Assert.Equal("Norway", PrefsTempFolder.Scalar(other, "SELECT value FROM prefs WHERE key = 'which_country'"));
    }

    [Fact]
    public void Deleted_keys_leave_the_file_and_Keys_can_be_walked_while_deleting()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("a1", 1);
            prefs.SetInt("a2", 2);
            prefs.SetString("b", "keep");
            prefs.SetInt("readded", 1);
            // Puts the rows in the file first, so the deletions below have to remove stored rows
            // and not just drop pending ones.
            prefs.Flush();

            foreach (var key in prefs.Keys)
                if (key.StartsWith('a')) prefs.DeleteKey(key);
            prefs.DeleteKey("readded");
            prefs.SetInt("readded", 1);
            prefs.DeleteKey("never_there");

            Assert.False(prefs.HasKey("a1"));
            Assert.Equal(0, prefs.GetInt("a2"));
            // a1 and a2 account for two, which leaves one for the deleted and re-added key and the
            // never-stored key together.
            Assert.Equal(3, prefs.DirtyCount);
        }

        // Nothing was flushed after the deletions, so this also shows that Dispose writes them.
        // The sort makes the comparison independent of the order of Keys.
        using (var prefs = Open())
            Assert.Equal(["b", "readded"], prefs.Keys.Order(StringComparer.Ordinal));
    }
}
