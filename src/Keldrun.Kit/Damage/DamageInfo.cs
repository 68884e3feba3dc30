using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Kit.Damage;

public enum DamageKind { Bullet, Melee, Explosion, AirStrike, Fall }

/// <summary>One hit: how much, from where, by whom.</summary>
public readonly record struct DamageInfo(
    float Amount,
    DamageKind Kind,
    Vector3 Point,
    Vector3 Direction,
    Transform? Attacker,
    bool ByPlayer)
{
    public DamageInfo WithAmount(float amount) => this with { Amount = amount };
}

/// <summary>Anything a shot, a blade or a blast can hurt: body parts, characters, the player, barrels.</summary>
public interface IDamageable
{
    void ApplyDamage(in DamageInfo hit);
}
