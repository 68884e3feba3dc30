using System.Numerics;

namespace Keldrun.Kit.Damage;

public enum Team { Police, Enemy }

/// <summary>
/// Something the AI can pick as a target: the player, a companion, an enemy soldier.
/// Kept on the character's root object.
/// </summary>
public interface ITargetable
{
    Team Team { get; }
    bool IsAlive { get; }
    /// <summary>Where to aim: the chest, in world space.</summary>
    Vector3 AimPoint { get; }
    /// <summary>Where the character's eyes are, for line of sight.</summary>
    Vector3 EyePoint { get; }
    IDamageable Damageable { get; }
}
