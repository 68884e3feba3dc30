namespace Keldrun.Game.Platform;

/// <summary>
/// The Unity Ads kit as the game reaches it. The consent dialog hands the player's answer
/// over as metadata before the ad system starts. The kit may call its listeners on a thread
/// of its own.
/// </summary>
public interface IUnityAdsPlatform
{
    /// <summary>Sets one metadata entry, e.g. ("gdpr", "consent", "true").</summary>
    void SetMetaData(string category, string key, string value);

    void AddListener(IUnityAdsListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId);
}

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What the service tells the game about its placements.</summary>
public interface IUnityAdsListener
{
    void OnUnityAdsReady(string placementId);
    void OnUnityAdsDidError(string message);
    void OnUnityAdsDidStart(string placementId);
    void OnUnityAdsDidFinish(string placementId, ShowResult result);
}
