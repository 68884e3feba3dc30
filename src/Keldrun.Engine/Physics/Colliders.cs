/*
 * Collision shapes that the physics world queries in two stages: a cheap test against cached world
 * bounds, then an exact ray or closest-point test done by the shape itself. Enabling a collider
 * links it into its transform's chain and registers it with the world; disabling undoes both.
 * Moves and shape edits make the cached bounds and inverse matrix stale, and they are recomputed
 * only when next read. The box works in local space, while the sphere and capsule build
 * world-space centres and radii and leave the ray maths to the static helpers at the end.
 */
using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Physics;

/// <summary>A shape on the object's layer that ray casts and the character motor can hit.</summary>
public abstract class Collider : Component
{
    private int _cachedVersion = -1;
    private int _toLocalVersion = -1;
    private Matrix4x4 _toLocal;
    private Vector3 _boundsMin, _boundsMax;

    /// <summary>
    /// Not cached in the grid: queries read it from the collider each time, so changing it needs no
    /// ShapeChanged call.
    /// </summary>
    public bool IsTrigger { get; set; }
    /// <summary>The object's layer; physics masks select by it.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>Bumped when a collider's own shape changes (so the caches refresh).</summary>
    protected int ShapeVersion;

    // the physics world's bookkeeping: which of its lists holds this collider, and where
    internal ColliderPlace Place;
    /// <summary>
    /// Index in the list named by Place. Removal swaps the last item into the gap, so the physics
    /// world rewrites this on the collider it shifts.
    /// </summary>
    internal int PlaceIndex = -1;
    /// <summary>
    /// Frame of enabling. Moves within that same frame leave the collider a candidate instead of
    /// marking it as moving.
    /// </summary>
    internal int AddedFrame;
    /// <summary>
    /// Enable order, renewed on each enable. It breaks ties between equal ray distances and sorts
    /// box query results.
    /// </summary>
    internal long Seq;
    // a moving collider's cells (x0 < 0: in none) and the widened bounds they were chosen for
    internal int DynX0 = -1, DynZ0, DynX1, DynZ1;
    internal float DynLoX, DynLoZ, DynHiX, DynHiZ;
    internal int LooseIndex = -1;
    /// <summary>
    /// Stamp of the last query that tested this collider, so one lying in several cells is tested
    /// once. A grid rebuild also borrows it, with -1 marking colliders too large for the grid.
    /// </summary>
    internal int QueryStamp;
    internal Collider? NextOnTransform;

    protected internal override void OnEnable()
    {
        // Pushed at the head of a singly linked chain, so enabling allocates nothing here.
        NextOnTransform = Transform.FirstCollider;
        Transform.FirstCollider = this;
        World.Physics.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Physics.Remove(this);
        // The chain has no back links, so unless this is the head, the collider before it must be
        // found by walking.
        if (Transform.FirstCollider == this) Transform.FirstCollider = NextOnTransform;
        else
            for (var c = Transform.FirstCollider; c != null; c = c.NextOnTransform)
                if (c.NextOnTransform == this) { c.NextOnTransform = NextOnTransform; break; }
        NextOnTransform = null;
    }

    /// <summary>The object or something above it moved, or the shape changed.</summary>
    internal void Moved()
    {
        // A disabled collider is in no list. Its version numbers still change, so its bounds are
        // right when it is next enabled.
        if (Place != ColliderPlace.None) World.Physics.Moved(this);
    }

    internal void LayerChanged()
    {
        // The grid stores a layer bit beside each static entry, so the physics world has to hear
        // of a new layer or it would filter by the old one.
        if (Place != ColliderPlace.None) World.Physics.LayerChanged(this);
    }

    /// <summary>Call after changing the shape, so the caches and the physics index follow.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        Moved();
    }

    internal Vector3 BoundsMin { get { Refresh(); return _boundsMin; } }
    internal Vector3 BoundsMax { get { Refresh(); return _boundsMax; } }

    internal Matrix4x4 ToLocal
    {
        get
        {
            // inverted only for the exact tests: most colliders a query meets end at their bounds
            int v = Transform.Version * 31 + ShapeVersion;
            if (v != _toLocalVersion)
            {
                _toLocalVersion = v;
                _toLocal = Transform.WorldToLocal;
            }
            return _toLocal;
        }
    }

    private void Refresh()
    {
        // One number covers both causes of change: transform version 2 with shape version 1 gives
        // 63, and a step in either gives a different key.
        int v = Transform.Version * 31 + ShapeVersion;
        if (v == _cachedVersion) return;
        _cachedVersion = v;
        ComputeBounds(Transform.LocalToWorld, out _boundsMin, out _boundsMax);
    }

    /// <summary>
    /// The box must enclose the whole shape, because queries drop a collider on its bounds before
    /// trying the exact test; too small a box loses hits.
    /// </summary>
    protected abstract void ComputeBounds(Matrix4x4 toWorld, out Vector3 min, out Vector3 max);

    /// <summary>Distance along the (unit) ray to the surface, with the world normal there.</summary>
    internal abstract bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Closest point of the shape to <paramref name="p"/> (p itself when inside), world space.</summary>
    internal abstract Vector3 ClosestPoint(Vector3 p, out bool inside);

    protected static void BoxBounds(Matrix4x4 m, Vector3 center, Vector3 half, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(center, m);
        // Vectors are rows here, so world X sums M11, M21 and M31 times the local axes. Absolute
        // values give the farthest reach of any corner: half sizes (1, 2, 3) turned 90 degrees
        // about Y become (3, 2, 1).
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M21), MathF.Abs(m.M31));
        var ay = new Vector3(MathF.Abs(m.M12), MathF.Abs(m.M22), MathF.Abs(m.M32));
        var az = new Vector3(MathF.Abs(m.M13), MathF.Abs(m.M23), MathF.Abs(m.M33));
        var e = new Vector3(Vector3.Dot(ax, half), Vector3.Dot(ay, half), Vector3.Dot(az, half));
        min = c - e;
        max = c + e;
    }
}

/// <summary>An oriented box; handles the object's rotation and scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    protected override void ComputeBounds(Matrix4x4 toWorld, out Vector3 min, out Vector3 max) =>
        BoxBounds(toWorld, _center, _size * 0.5f, out min, out max);

    /// <summary>
    /// Slab test in local space: the ray is inside the box where its spans between the three face
    /// pairs overlap. For a box of size 2 at the origin and a ray from x = -5 along +X, the X span
    /// is 4 to 6, so it hits at 4 with normal -X.
    /// </summary>
    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var inv = ToLocal;
        var o = Vector3.Transform(origin, inv) - _center;
        var d = Vector3.TransformNormal(dir, inv);
        var h = _size * 0.5f;
        float tmin = 0f, tmax = float.MaxValue;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                // Parallel to this face pair: the ray is between the faces for its whole length or
                // not at all, and dividing by di would blow up.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // Entry is through the negative face, whose outward normal is -1, unless the ray runs
            // backwards along this axis and the two swap.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false; // started inside: a ray from within does not hit its own box
        // t is measured in local units along d; d is the world unit direction carried into local space
        var localHit = o + d * tmin;
        var worldHit = Vector3.Transform(localHit + _center, Transform.LocalToWorld);
        distance = Vector3.Distance(origin, worldHit);
        if (distance > maxDistance) return false;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        // Normals go through the inverse transpose of local-to-world, which keeps them
        // perpendicular to the face under uneven scale; inv is already the inverse.
        normal = Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv)));
        return true;
    }

    /// <summary>
    /// For a point inside, this returns the nearest face point, not p. Depenetrate relies on that:
    /// the vector from p to the result gives the way out, and its length is added to the sphere's
    /// radius for the push.
    /// </summary>
    internal override Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        var local = Vector3.Transform(p, ToLocal) - _center;
        var h = _size * 0.5f;
        var c = Vector3.Clamp(local, -h, h);
        inside = c == local;
        if (inside)
        {
            // push out through the nearest face
            var dist = h - Vector3.Abs(local);
            // The smallest gap wins, ties going to X, then Y. With half sizes of 1, local (0.9, 0,
            // 0) has gaps (0.1, 1, 1) and moves to x = 1. A coordinate of exactly 0 takes the
            // positive face.
            if (dist.X <= dist.Y && dist.X <= dist.Z) c.X = MathF.CopySign(h.X, local.X == 0 ? 1 : local.X);
            else if (dist.Y <= dist.Z) c.Y = MathF.CopySign(h.Y, local.Y == 0 ? 1 : local.Y);
            else c.Z = MathF.CopySign(h.Z, local.Z == 0 ? 1 : local.Z);
        }
        return Vector3.Transform(c + _center, Transform.LocalToWorld);
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    private float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            // The largest axis scale applies, so the shape stays a sphere under uneven scale:
            // radius 0.5 at scale (1, 2, 1) becomes 1.
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    private Vector3 WorldCenter => Transform.TransformPoint(_center);

    protected override void ComputeBounds(Matrix4x4 toWorld, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(_center, toWorld);
        var r = new Vector3(WorldRadius);
        min = c - r;
        max = c + r;
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = WorldCenter;
        bool hit = Shapes.RaySphere(origin, dir, c, WorldRadius, out distance);
        normal = hit ? Vector3.Normalize(origin + dir * distance - c) : Vector3.Zero;
        return hit && distance <= maxDistance;
    }

    internal override Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        var c = WorldCenter;
        var d = p - c;
        float r = WorldRadius;
        float len = d.Length();
        inside = len < r;
        // At the centre no direction exists, so the top point is chosen and a sphere stuck there
        // is pushed up.
        if (len < 1e-6f) return c + new Vector3(0, r, 0);
        return c + d / len * r;
    }
}

/// <summary>A capsule standing along the object's Y axis (characters, limbs).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    internal void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        r = _radius * MathF.Max(s.X, s.Z);
        // Half the distance between the cap centres. Height 2 and radius 0.5 give 0.5, so the caps
        // end at 1 above and below the centre. A height of twice the radius or less leaves a plain
        // sphere.
        float half = MathF.Max(0f, _height * 0.5f - _radius);
        a = Transform.TransformPoint(_center - new Vector3(0, half, 0));
        b = Transform.TransformPoint(_center + new Vector3(0, half, 0));
    }

    protected override void ComputeBounds(Matrix4x4 toWorld, out Vector3 min, out Vector3 max)
    {
        Segment(out var a, out var b, out float r);
        min = Vector3.Min(a, b) - new Vector3(r);
        max = Vector3.Max(a, b) + new Vector3(r);
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        Segment(out var a, out var b, out float r);
        bool hit = Shapes.RayCapsule(origin, dir, a, b, r, out distance);
        if (!hit || distance > maxDistance) { normal = Vector3.Zero; return false; }
        var p = origin + dir * distance;
        // Measuring from the nearest axis point gives the right normal on both the side and the
        // round ends.
        normal = Vector3.Normalize(p - Shapes.ClosestOnSegment(a, b, p));
        return true;
    }

    internal override Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        Segment(out var a, out var b, out float r);
        var q = Shapes.ClosestOnSegment(a, b, p);
        var d = p - q;
        float len = d.Length();
        inside = len < r;
        // On the axis there is no outward direction, so world +X is picked, which makes the push
        // sideways.
        if (len < 1e-6f) return q + new Vector3(r, 0, 0);
        return q + d / len * r;
    }
}

internal static class Shapes
{
    /// <summary>
    /// Solves the quadratic for a unit d and keeps the nearer root. From 5 units away, aimed at the
    /// centre with r = 1: b = -5, cc = 24, disc = 1, so t = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        // Outside the sphere and heading away from it.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false; // inside
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with no length would divide by zero; capsules as short as a sphere reach this.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        // infinite cylinder, then the end caps
        t = float.MaxValue;
        bool hit = false;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            // The usual cylinder quadratic multiplied through by abLen2, which avoids normalising
            // the axis. qa nears zero when the ray runs along the axis, and then only the caps can
            // be hit.
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-9f && disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                // Position along the axis, also scaled by abLen2: 0 is at a and abLen2 at b. A hit
                // beyond either end is on the endless cylinder only and is left to the caps.
                float y = abao + tc * abd;
                if (tc >= 0f && y > 0f && y < abLen2) { t = tc; hit = true; }
            }
        }
        // Whole spheres are tested, yet for an origin outside the capsule their buried halves do
        // no harm: the ray meets the side first, and the smaller t is kept.
        if (RaySphere(o, d, a, r, out float ta) && ta < t) { t = ta; hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; hit = true; }
        return hit;
    }
}
