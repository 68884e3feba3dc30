namespace Keldrun.Game.Platform;

/// <summary>
/// The Unity Ads kit as the game reaches it. The consent dialog hands the player's answer
/// over as metadata before the ad system starts.
/// </summary>
public interface IUnityAdsPlatform
{
    /// <summary>Sets one metadata entry, e.g. ("gdpr", "consent", "true").</summary>
    void SetMetaData(string category, string key, string value);
}
