using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>As <see cref="rotate"/>, but an unknown axis name is quietly ignored.</summary>
public sealed class rotate1 : Component
{
    public float speed = 10f;
    public string rotate_along = "y";

    protected override void Update() => Spin.Step(Transform, rotate_along, speed, World.Time.DeltaTime);
}
