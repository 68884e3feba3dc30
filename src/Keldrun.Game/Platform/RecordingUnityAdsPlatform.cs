namespace Keldrun.Game.Platform;

/// <summary>
/// Keeps the metadata it is given, for tests and runs without the ad service: it starts, is
/// never ready and shows nothing.
/// </summary>
public sealed class RecordingUnityAdsPlatform : IUnityAdsPlatform
{
    public readonly record struct MetaData(string Category, string Key, string Value);

    public List<MetaData> Recorded { get; } = new();
    public List<string> Shown { get; } = new();
    public (string GameId, bool TestMode)? Initialized { get; private set; }

    public void SetMetaData(string category, string key, string value) =>
        Recorded.Add(new MetaData(category, key, value));

    public void AddListener(IUnityAdsListener listener) { }

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);

    public bool IsReady(string placementId) => false;

    public void Show(string placementId) => Shown.Add(placementId);
}
