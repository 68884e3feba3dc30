// `Rotate` lives here, not in Rotate.cs: the build compares file names without case, and rotate.cs holds `rotate`.
using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>Spins about its own z axis, 1000 degrees a second of game time.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 1000f;

    protected override void Update() => Spin.About(Transform, Vector3.UnitZ, DegreesPerSecond * World.Time.DeltaTime);
}
