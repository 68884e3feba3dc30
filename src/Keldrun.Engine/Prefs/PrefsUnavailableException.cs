namespace Keldrun.Engine.Prefs;

/// <summary>
/// The preference store cannot be opened for writing (the data folder cannot be created,
/// the file is read-only, the disk refuses). The app turns this into exit code 2 rather
/// than run a session whose progress would silently be thrown away.
/// </summary>
public sealed class PrefsUnavailableException : Exception
{
    public string Path { get; }
    public string Reason { get; }

    public PrefsUnavailableException(string path, string reason, Exception? inner = null)
        : base($"The preference store '{path}' cannot be opened for writing: {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }
}
