using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>Hides its object <see cref="disable_after"/> seconds of game time after each showing.</summary>
public sealed class diable_after : Component
{
    public float disable_after = 1.5f;

    protected override void OnEnable() => Invoke(nameof(disable), disable_after);

    public void disable() => GameObject.SetActive(false);
}
