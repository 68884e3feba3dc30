namespace Keldrun.Engine.Core;

/// <summary>
/// A scene load in progress. Progress runs 0..0.9 while the scene is built; 0.9 means
/// fully built but held back until <see cref="AllowSceneActivation"/> is set, then 1.
/// </summary>
public sealed class AsyncOperation
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Done without a switch because the scene's builder failed (logged). A load replaced by a newer one is done, not failed.</summary>
    public bool Failed { get; internal set; }

    internal AsyncOperation(string sceneName) => SceneName = sceneName;
}
