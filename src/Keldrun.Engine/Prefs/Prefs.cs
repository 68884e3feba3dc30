using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Prefs;

/// <summary>
/// The engine's preference store: typed int / float / string values per key.
/// Everything is loaded at open and read from memory; a write only marks its key dirty,
/// and <see cref="Flush"/> (end of each frame, and at quit) writes the dirty keys in one
/// SQLite transaction, so a frame's writes reach the file all together or not at all.
/// Main thread only, like the rest of the engine; no locking.
/// </summary>
/// <remarks>
/// A key holds one kind at a time. Reading it as another kind returns the fallback, as the
/// usual engine does (GetInt of a key that holds a float gives the fallback, not a conversion);
/// writing it as another kind replaces the value and its kind.
/// </remarks>
public sealed class Prefs : IDisposable
{
    private readonly Dictionary<string, PrefsValue> _values;
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly PrefsDatabase? _db;
    private bool _disposed;

    private Prefs(PrefsDatabase? db, Dictionary<string, PrefsValue> values)
    {
        _db = db;
        _values = values;
    }

    /// <summary>A store with no file behind it; Flush only forgets the dirty marks.</summary>
    public static Prefs InMemory() => new(null, new Dictionary<string, PrefsValue>(StringComparer.Ordinal));

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>, normally &lt;data-dir&gt;/prefs.db.
    /// A damaged file is moved aside as "prefs.db.damaged-&lt;UTC time&gt;" and replaced by a fresh store.
    /// </summary>
    /// <param name="utcNow">Clock for the damaged file's name; the system clock when null.</param>
    /// <exception cref="PrefsUnavailableException">The store cannot be opened for writing.</exception>
    public static Prefs OpenSqlite(string path, Logger log, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var db = PrefsDatabase.Open(path, log, utcNow ?? SystemUtcNow, out var values);
        return new Prefs(db, values);
    }

#pragma warning disable RS0030 // fallback clock for callers that pass none; it only names a damaged file
    private static DateTime SystemUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefsKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefsKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefsKind.String ? v.String! : fallback;

    public void SetInt(string key, int value) => Set(key, PrefsValue.Of(value));

    /// <summary>NaN is written as NULL in a float row (SQLite has no NaN) and reads back as NaN.</summary>
    public void SetFloat(string key, float value) => Set(key, PrefsValue.Of(value));

    public void SetString(string key, string value) => Set(key, PrefsValue.Of(value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>For tools and tests; the game itself never deletes a key.</summary>
    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public int DirtyCount => _dirty.Count;

    /// <summary>A snapshot, so callers may set or delete keys while walking it.</summary>
    public IEnumerable<string> Keys => _values.Keys.ToArray();

    /// <summary>
    /// Writes every dirty key in one transaction. When the write fails (disk full, file locked)
    /// the error is logged, the keys stay dirty and the next flush tries again; nothing is lost
    /// from memory and the game keeps running.
    /// </summary>
    public void Flush()
    {
        ThrowIfDisposed();
        if (_dirty.Count == 0) return;
        if (_db == null || _db.Write(_dirty, _values)) _dirty.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Flush();
            if (_db != null && _dirty.Count > 0)
                _db.Log.Error($"prefs: {_dirty.Count} changed keys could not be saved to '{_db.Path}' before closing");
        }
        finally
        {
            _disposed = true;
            _db?.Dispose();
        }
    }

    private void Set(string key, PrefsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        // Game code rewrites the same value every frame in places; only real changes cost a write.
        if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        _values[key] = value;
        _dirty.Add(key);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
