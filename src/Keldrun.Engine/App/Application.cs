using System.Diagnostics;

namespace Keldrun.Engine.App;

public enum RuntimePlatform { Android, IPhonePlayer, LinuxPlayer, WindowsPlayer }

public interface IClock
{
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place the wall clock is read
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

public sealed class FixedClock : IClock
{
    public DateTime UtcNow { get; set; }
    public FixedClock(DateTime utc) => UtcNow = utc;
}

public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Opens links with the desktop's opener, as an argument list, never through a shell.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try { Process.Start(psi)?.Dispose(); }
        catch (System.ComponentModel.Win32Exception) { /* no opener on this machine: nothing to show */ }
    }
}

/// <summary>Keeps the links it was asked to open (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>What the game may ask about the application it runs in.</summary>
public sealed class Application
{
    private static readonly string[] AllowedSchemes = { "http", "https", "market", "itms-apps", "itms-appss" };

    public string Identifier { get; init; } = "com.keldrun.police.shooter";
    public string Version { get; init; } = "1.0";
    /// <summary>The window plays the phone, so the game sees Android unless told otherwise.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;
    public bool IsDevelopmentBuild { get; init; }
    public IClock Clock { get; init; } = new SystemClock();
    public bool InternetReachable { get; set; } = true;
    public ILinkOpener LinkOpener { get; init; } = new RecordingLinkOpener();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    private Logging.Logger? _log;

    /// <summary>Where refusals are logged; a world gives its own log to an application that has none.</summary>
    public Logging.Logger? Log { get => _log; init => _log = value; }

    internal void UseLogIfNone(Logging.Logger log) => _log ??= log;

    public DateTime UtcNow => Clock.UtcNow;
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Opens web and store links only; anything else is refused and logged.</summary>
    public bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme.ToLowerInvariant())
            || (uri.Scheme is "http" or "https" && uri.Host.Length == 0))
        {
            Log?.Warning($"Refused to open a link that is not a web or store address: '{url}'");
            return false;
        }
        // web links go normalised and escaped; store links as written, since normalising
        // would rewrite "market://details?id=x" into "market://details/?id=x"
        LinkOpener.Open(uri.Scheme is "http" or "https" ? uri.AbsoluteUri : url.Trim());
        return true;
    }
}
