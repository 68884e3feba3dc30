using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Level;

/// <summary>
/// The air strike's homing missile: follows its target and kills it outright on arrival.
/// A target that was removed leaves the missile hanging where it is.
/// </summary>
public sealed partial class MissileMovement : Component
{
    public const float Speed = 60f;

    public GameObject? MyDestObj;

    protected override void Update()
    {
        if (MyDestObj == null || MyDestObj.IsDestroyed) return;
        var target = MyDestObj.Transform.Position;
        var pos = MathX.MoveTowards(Transform.Position, target, Speed * World.Time.DeltaTime);
        var travel = target - Transform.Position;
        Transform.Position = pos;
        if (travel.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(travel, Vector3.UnitY);
        if (pos == target)
        {
            KillByAirStrike(MyDestObj);
            Destroy(GameObject);
        }
    }
}
