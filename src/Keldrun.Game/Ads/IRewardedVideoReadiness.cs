namespace Keldrun.Game.Ads;

/// <summary>
/// Whether a rewarded video can be shown now, as the ad manager on the ads object answers it;
/// offers ask before they show a video button. Reached through <see cref="AdsCalls"/>.
/// </summary>
public interface IRewardedVideoReadiness
{
    /// <summary>A video for the victory uses (double coins, ammunition refill) is ready.</summary>
    bool IsRewardedVideiLoaded_Victory();
}
