namespace Keldrun.Game.Platform;

/// <summary>
/// The analytics service as the game reaches it: one custom event with a name and named
/// integer values. Called on the main thread and returns at once; delivery, batching and
/// retries are the service's, and its failures are never reported back.
/// </summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, int> values);
}
