namespace Keldrun.Game.Platform;

/// <summary>Keeps the metadata it is given, for tests and runs without the ad service.</summary>
public sealed class RecordingUnityAdsPlatform : IUnityAdsPlatform
{
    public readonly record struct MetaData(string Category, string Key, string Value);

    public List<MetaData> Recorded { get; } = new();

    public void SetMetaData(string category, string key, string value) =>
        Recorded.Add(new MetaData(category, key, value));
}
