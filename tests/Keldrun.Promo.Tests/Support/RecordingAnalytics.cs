using Keldrun.Game.Platform;

namespace Keldrun.Promo.Tests.Support;

/// <summary>Keeps the events it is given, in order.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, int> Values)> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyDictionary<string, int> values) =>
        Events.Add((name, values.ToDictionary(kv => kv.Key, kv => kv.Value)));
}
