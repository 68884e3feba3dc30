using Keldrun.Engine.Core;
using Keldrun.Game.Promo;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Analytics;

/// <summary>What the four analytics components share: the client on the ads object, and sending.</summary>
internal static class AnalyticsEvents
{
    /// <summary>The cross-promotion client on the ads object, whose account code prefixes every event.</summary>
    public static Get_Data_From_Server? FindServerScript(World world) =>
        world.FindWithTag(Get_Data_From_Server.AdsObjectTag)?.GetComponent<Get_Data_From_Server>();

    public static bool Usable(Get_Data_From_Server? s) => s != null && !s.IsDestroyed;

    public static void Send(World world, string name, string valueName, int value) =>
        GameContext.Of(world)?.Platform.Analytics?.CustomEvent(name, new Dictionary<string, int>(1) { [valueName] = value });
}
