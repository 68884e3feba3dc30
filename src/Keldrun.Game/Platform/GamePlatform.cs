namespace Keldrun.Game.Platform;

/// <summary>
/// The outside services one run of the game talks to. The app passes the desktop
/// implementations; tests and headless runs get the recording stand-ins.
/// </summary>
public sealed class GamePlatform
{
    public IUnityAdsPlatform UnityAds { get; init; } = new RecordingUnityAdsPlatform();
    /// <summary>The AdMob kit; without one no AdMob ad is requested.</summary>
    public IAdMobKit? AdMob { get; init; }
    public IShareSheet ShareSheet { get; init; } = new RecordingShareSheet();
    /// <summary>The right-to-left shaper; without one, right-to-left texts are shown as stored.</summary>
    public IRtlShaper? RtlShaper { get; init; }
    /// <summary>HTTP for the cross-promotion downloads; without one nothing is downloaded.</summary>
    public IWebRequests? Web { get; init; }
    /// <summary>Where analytics events go; without one they are dropped (counters still advance).</summary>
    public IAnalytics? Analytics { get; init; }
}
