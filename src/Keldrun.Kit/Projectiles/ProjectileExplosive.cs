using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;

namespace Keldrun.Kit.Projectiles;

/// <summary>
/// The charge a rocket carries: it detonates once when its hit points fall to 0 or below,
/// dealing its blast around it and showing the explosion. Damage after that changes nothing
/// until it is armed again for the next flight.
/// </summary>
public sealed class ProjectileExplosive : Component, IDamageable
{
    public float hitPoints = 100f;
    public float BlastRadius = 6f;
    public float BlastDamage = 220f;
    public Transform? Attacker;
    public bool ByPlayer = true;

    public bool Detonated { get; private set; }
    public int Detonations { get; private set; }

    /// <summary>Ready for a new flight.</summary>
    public void Arm(float radius, float damage, Transform? attacker, bool byPlayer)
    {
        hitPoints = 100f;
        Detonated = false;
        BlastRadius = radius;
        BlastDamage = damage;
        Attacker = attacker;
        ByPlayer = byPlayer;
    }

    public void ApplyDamage(in DamageInfo hit)
    {
        hitPoints -= hit.Amount;
        if (hitPoints > 0f || Detonated) return;
        Detonated = true;
        Detonations++;
        var at = Transform.Position;
        Explosion.Detonate(World, at, BlastRadius, BlastDamage, Attacker, ByPlayer, DamageKind.Explosion, Transform);
        WeaponEffects.Find(World)?.ExplosionEffect(at);
    }
}
