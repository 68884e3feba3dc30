using Keldrun.Engine.Core;

namespace Keldrun.Game.Menus;

/// <summary>
/// Named messages for the interface sounds go to the main camera, which carries the sound
/// player; a scene without one (or without the player) simply stays silent.
/// </summary>
public static class MainCameraMessage
{
    public const string Tag = "MainCamera";

    public static void Send(World world, string message, object? arg = null) =>
        world.FindWithTag(Tag)?.SendMessage(message, arg);

    /// <summary>The click most button handlers end with.</summary>
    public static void Click(World world) => Send(world, MessageNames.Click);
}
