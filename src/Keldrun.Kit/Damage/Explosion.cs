using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;

namespace Keldrun.Kit.Damage;

/// <summary>
/// Blast damage: everything damageable within the radius takes the damage scaled down
/// linearly with distance, once per object hierarchy, unless a wall stands between.
/// The visible part (fireball, light, shake, sound) is the effects' job.
/// </summary>
public static class Explosion
{
    [ThreadStatic] private static List<Collider>? _scratch;
    [ThreadStatic] private static HashSet<IDamageable>? _hit;

    /// <summary>Deals the blast and returns how many damageable things it reached.</summary>
    public static int Detonate(World world, Vector3 center, float radius, float damage, Transform? attacker, bool byPlayer,
        DamageKind kind = DamageKind.Explosion, Transform? ignore = null)
    {
        var cols = _scratch ??= new List<Collider>();
        var hit = _hit ??= new HashSet<IDamageable>();
        hit.Clear();
        world.Physics.OverlapSphere(center, radius, cols, KitLayers.ShotMask, hitTriggers: false);
        int count = 0;
        // copy: damage may destroy or disable colliders (chain reactions of barrels)
        var snapshot = cols.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed || (ignore != null && IsUnder(c.Transform, ignore))) continue;
            var target = FindDamageable(c.GameObject);
            if (target == null || !hit.Add(target.Value.damageable)) continue;
            var p = c.Transform.Position;
            float d = Vector3.Distance(center, p);
            if (d > radius) d = radius;
            // walls shelter; the target's own body does not
            if (world.Physics.Linecast(center, p, out var block, KitLayers.SightMask) &&
                !IsUnder(block.Transform, target.Value.root) && block.Distance < d - 0.3f)
                continue;
            float falloff = 1f - d / radius;
            float amount = damage * MathF.Max(0.1f, falloff);
            var dir = p - center;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
            target.Value.damageable.ApplyDamage(new DamageInfo(amount, kind, p, dir, attacker, byPlayer));
            count++;
        }
        return count;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static (IDamageable damageable, Transform root)? FindDamageable(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IDamageable>() is { } d) return (d, t.Root);
        return null;
    }
}
