using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Physics;

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Layers by number; a mask has bit n set for layer n.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int All = ~0;
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}

/// <summary>
/// Queries against every enabled collider. Each query tests the ray against the cached
/// world bounds first, which keeps a few hundred colliders cheap without a tree.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(World world) { }

    public int ColliderCount => _colliders.Count;
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c) => _colliders.Add(c);
    internal void Remove(Collider c) => _colliders.Remove(c);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = Layers.All, bool hitTriggers = false, Transform? ignoreRoot = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if ((layerMask & (1 << c.Layer)) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            // the bounds test is a few multiplications; the ancestor walk only for what it lets through
            if (!RayHitsBounds(origin, inv, c.BoundsMin, c.BoundsMax, best)) continue;
            if (ignoreRoot != null && IsUnder(c.Transform, ignoreRoot)) continue;
            if (!c.Raycast(origin, dir, best, out float d, out var n)) continue;
            best = d;
            found = true;
            hit.Collider = c;
            hit.Distance = d;
            hit.Normal = n;
            hit.Point = origin + dir * d;
        }
        return found;
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.MaxValue,
        int layerMask = Layers.All, bool hitTriggers = false)
    {
        results.Clear();
        float len = direction.Length();
        if (len < 1e-9f) return 0;
        var dir = direction / len;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.Layer)) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            if (!RayHitsBounds(origin, inv, c.BoundsMin, c.BoundsMax, maxDistance)) continue;
            if (c.Raycast(origin, dir, maxDistance, out float d, out var n))
                results.Add(new RaycastHit { Collider = c, Distance = d, Normal = n, Point = origin + dir * d });
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Colliders whose shape comes within <paramref name="radius"/> of the point.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = false)
    {
        results.Clear();
        var r = new Vector3(radius);
        foreach (var c in _colliders)
        {
            if ((layerMask & (1 << c.Layer)) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            if (!Overlaps(c.BoundsMin, c.BoundsMax, center - r, center + r)) continue;
            var p = c.ClosestPoint(center, out bool inside);
            if (inside || Vector3.DistanceSquared(p, center) <= radius * radius) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>True when nothing on the mask lies between the two points.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.All, Transform? ignoreRoot = null)
    {
        var d = to - from;
        return Raycast(from, d, out hit, d.Length(), layerMask, false, ignoreRoot);
    }

    /// <summary>Solid colliders on the mask whose bounds touch the box, for a motor's sub-steps to test.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, int layerMask, Transform? ignoreRoot, List<Collider> results)
    {
        results.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.Layer)) == 0) continue;
            if (!Overlaps(c.BoundsMin, c.BoundsMax, min, max)) continue;
            if (ignoreRoot != null && IsUnder(c.Transform, ignoreRoot)) continue;
            results.Add(c);
        }
    }

    /// <summary>
    /// Pushes a sphere out of the given colliders. A contact at least <paramref name="groundNormalY"/>
    /// upright is resolved straight up, so a character on a slope does not slide down it; any
    /// other contact pushes along its normal. Returns the total correction.
    /// </summary>
    internal static Vector3 Depenetrate(List<Collider> candidates, Vector3 center, float radius, float groundNormalY, ref Contacts contacts)
    {
        var total = Vector3.Zero;
        var r = new Vector3(radius);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var p = center + total;
            if (!Overlaps(c.BoundsMin, c.BoundsMax, p - r, p + r)) continue;
            var q = c.ClosestPoint(p, out bool inside);
            var d = p - q;
            float dist = d.Length();
            Vector3 n;
            float push;
            if (inside)
            {
                n = dist > 1e-6f ? -d / dist : Vector3.UnitY;
                push = radius + dist;
            }
            else
            {
                if (dist >= radius || dist < 1e-6f) continue;
                n = d / dist;
                push = radius - dist;
            }
            if (n.Y >= groundNormalY)
            {
                total.Y += push / n.Y;
                contacts.Ground = true;
                if (n.Y > contacts.GroundNormal.Y) contacts.GroundNormal = n;
            }
            else
            {
                total += n * push;
                if (MathF.Abs(n.Y) < groundNormalY)
                {
                    contacts.Wall = true;
                    contacts.WallNormal = n;
                }
                else contacts.Ceiling = true;
            }
            contacts.LastNormal = n;
        }
        return total;
    }

    /// <summary>What a motor's sphere touched while it was pushed out.</summary>
    internal struct Contacts
    {
        public bool Ground, Wall, Ceiling;
        public Vector3 GroundNormal, WallNormal, LastNormal;
    }

    internal static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    private static bool RayHitsBounds(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDist)
    {
        float t1 = (min.X - o.X) * inv.X, t2 = (max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * inv.Y; t2 = (max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * inv.Z; t2 = (max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true; // axis-parallel edge cases: let the exact test decide
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxDist;
    }
}
