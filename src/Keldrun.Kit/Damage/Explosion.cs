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
    /// <summary>One blast's working lists; a blast set off inside another (a barrel with no fuse) takes its own.</summary>
    private sealed class Scratch
    {
        public readonly List<Collider> Colliders = new();
        public readonly HashSet<IDamageable> Reached = new();
    }

    [ThreadStatic] private static Stack<Scratch>? _spare;

    /// <summary>Deals the blast and returns how many damageable things it reached.</summary>
    public static int Detonate(World world, Vector3 center, float radius, float damage, Transform? attacker, bool byPlayer,
        DamageKind kind = DamageKind.Explosion, Transform? ignore = null)
    {
        // no radius, no blast: the fall-off would divide by it
        if (!(radius > 0f)) return 0;
        var spare = _spare ??= new Stack<Scratch>();
        var scratch = spare.Count > 0 ? spare.Pop() : new Scratch();
        try
        {
            world.Notes.Note(kind == DamageKind.AirStrike ? "air strike blast" : "explosion");
            return Deal(world, center, radius, damage, attacker, byPlayer, kind, ignore, scratch.Colliders, scratch.Reached);
        }
        finally
        {
            scratch.Colliders.Clear();
            scratch.Reached.Clear();
            spare.Push(scratch);
        }
    }

    private static int Deal(World world, Vector3 center, float radius, float damage, Transform? attacker, bool byPlayer,
        DamageKind kind, Transform? ignore, List<Collider> cols, HashSet<IDamageable> hit)
    {
        world.Physics.OverlapSphere(center, radius, cols, KitLayers.ShotMask, hitTriggers: false);
        int count = 0;
        // damage dealt earlier in the loop may have destroyed a later collider (chain reactions of barrels)
        foreach (var c in cols)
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
