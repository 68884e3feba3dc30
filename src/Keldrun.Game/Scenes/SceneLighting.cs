using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Scenes;

/// <summary>
/// A scene's light and sky. Applied when the scene wakes, not when it is built, because a
/// background load builds the next scene while the current one is still on screen.
/// </summary>
public sealed class SceneLighting : Component
{
    public RenderSettings settings = new();

    protected override void Awake() => World.Rendering.Settings = settings;
}
