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

/// <summary>Which of the physics world's lists holds a collider.</summary>
internal enum ColliderPlace : byte { None, Candidate, Dynamic, Static }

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
/// Queries against every enabled collider. Colliders that stay put (the level) sit in a
/// uniform grid over the ground plane and a query looks only in the cells it crosses; colliders
/// that move (soldiers, doors, props that turn) are scanned one by one. The answers equal a scan
/// of every collider, ties and order included: results come in the order colliders were enabled.
/// </summary>
public sealed class PhysicsWorld
{
    // a collider enabled this few times without a rebuild is scanned one by one until then
    private const int PromoteAt = 8;
    private const float CellSize = 4f;
    private const int MaxCellsPerAxis = 128;
    // wider than this in x or z (the ground, long walls) and it is scanned one by one
    private const float LargeExtent = 32f;
    // kept a little wide so rounding at a cell edge never loses a collider
    private const float CellMargin = 0.01f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _dynamic = new();
    private readonly List<Collider> _static = new();
    private readonly List<Collider> _large = new();
    // moving colliders not in the moving cells: moved since they were placed, or outside the grid
    private readonly List<Collider> _loose = new();
    // every layer a loose collider is on (and perhaps a few more): a query on none of them skips
    // the loose ones, mostly soldiers' hit boxes while walking and sight ask for the level
    private int _looseLayers;
    // moving colliders by cell: a chain of nodes per cell from one pool, so walking into a new
    // cell makes no garbage
    private int[] _dynHead = Array.Empty<int>();
    private int[] _nodeNext = new int[256];
    private Collider?[] _nodeItem = new Collider?[256];
    private int _nodeCount;
    private int _freeNode = -1;
    // how far a moving collider may drift before it is put in other cells
    private const float DynamicSlack = 1f;
    private long _nextSeq;
    private int _stamp;
    private int _stale;
    private bool _gridDirty;

    private float _gridX, _gridZ;
    private int _nx, _nz;
    private float _cell = CellSize;
    private int[] _cellStart = new int[1];
    private Collider[] _cellItems = Array.Empty<Collider>();
    // beside each grid entry its bounds and layer bit as at the rebuild, read without touching
    // the collider: valid while it stays static (a move, a new shape or a new layer unmakes that)
    private CellEntry[] _cellEntries = Array.Empty<CellEntry>();

    private struct CellEntry
    {
        public Vector3 Min, Max;
        public int LayerBit;
    }

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _colliders.Count;
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Off: every query scans every collider (kept so the index can be checked against it).</summary>
    public bool Indexed { get; set; } = true;

    /// <summary>How many times the grid was built.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>How many colliders the grid holds after the last rebuild.</summary>
    public int IndexedCount => _static.Count - _large.Count;

    internal void Add(Collider c)
    {
        c.Seq = _nextSeq++;
        _colliders.Add(c);
        c.AddedFrame = _world.Time.FrameCount;
        Put(c, ColliderPlace.Candidate);
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        Take(c);
    }

    /// <summary>A collider moved or changed shape: from now on it counts as moving.</summary>
    internal void Moved(Collider c)
    {
        switch (c.Place)
        {
            // still being placed in the frame it came in
            case ColliderPlace.Candidate when c.AddedFrame == _world.Time.FrameCount: return;
            case ColliderPlace.Dynamic:
                MakeLoose(c);
                return;
        }
        Take(c);
        Put(c, ColliderPlace.Dynamic);
        MakeLoose(c);
    }

    private void MakeLoose(Collider c)
    {
        _looseLayers |= 1 << c.Layer;
        if (c.LooseIndex >= 0) return;
        c.LooseIndex = _loose.Count;
        _loose.Add(c);
    }

    internal void LayerChanged(Collider c)
    {
        // the grid keeps a static collider's layer beside it: a new one makes it a moving one
        if (c.Place == ColliderPlace.Static) { Moved(c); return; }
        if (c.LooseIndex >= 0) _looseLayers |= 1 << c.Layer;
    }

    /// <summary>Whether a query on <paramref name="layerMask"/> can meet a loose collider.</summary>
    private bool LooseMayMatch(int layerMask) => (layerMask & _looseLayers) != 0 && _loose.Count > 0;

    private void Unloose(Collider c)
    {
        int i = c.LooseIndex, last = _loose.Count - 1;
        if (i < 0) return;
        if (i != last) { _loose[i] = _loose[last]; _loose[i].LooseIndex = i; }
        _loose.RemoveAt(last);
        c.LooseIndex = -1;
    }

    private void Unbucket(Collider c)
    {
        if (c.DynX0 < 0) return;
        for (int z = c.DynZ0; z <= c.DynZ1; z++)
            for (int x = c.DynX0; x <= c.DynX1; x++) Unlink(z * _nx + x, c);
        c.DynX0 = -1;
    }

    private void Link(int cell, Collider c)
    {
        int n;
        if (_freeNode >= 0) { n = _freeNode; _freeNode = _nodeNext[n]; }
        else
        {
            if (_nodeCount == _nodeNext.Length)
            {
                Array.Resize(ref _nodeNext, _nodeCount * 2);
                Array.Resize(ref _nodeItem, _nodeCount * 2);
            }
            n = _nodeCount++;
        }
        _nodeItem[n] = c;
        _nodeNext[n] = _dynHead[cell];
        _dynHead[cell] = n;
    }

    private void Unlink(int cell, Collider c)
    {
        for (int prev = -1, n = _dynHead[cell]; n >= 0; prev = n, n = _nodeNext[n])
        {
            if (_nodeItem[n] != c) continue;
            if (prev < 0) _dynHead[cell] = _nodeNext[n]; else _nodeNext[prev] = _nodeNext[n];
            _nodeItem[n] = null;
            _nodeNext[n] = _freeNode;
            _freeNode = n;
            return;
        }
    }

    /// <summary>
    /// Puts the moving colliders on the query's layers that moved since the last query back in
    /// cells: one still inside the widened bounds it was placed for stays where it is; one outside
    /// the grid stays loose. A loose collider is scanned on its own, and may still sit in the
    /// cells it left, where only a query that cannot select it meets it.
    /// </summary>
    private void SettleLoose(int layerMask)
    {
        int staying = 0;
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            var c = _loose[i];
            // one the query cannot select waits for a query that can: a soldier's hit boxes
            // move all the time, while walking and sight ask only for the level
            int bit = 1 << c.Layer;
            if ((layerMask & bit) == 0) { staying |= bit; continue; }
            var lo = c.BoundsMin;
            var hi = c.BoundsMax;
            if (c.DynX0 >= 0 && lo.X >= c.DynLoX && lo.Z >= c.DynLoZ && hi.X <= c.DynHiX && hi.Z <= c.DynHiZ)
            {
                Unloose(c);
                continue;
            }
            Unbucket(c);
            float loX = lo.X - DynamicSlack, loZ = lo.Z - DynamicSlack, hiX = hi.X + DynamicSlack, hiZ = hi.Z + DynamicSlack;
            if (_nx == 0 || !(loX >= _gridX && loZ >= _gridZ && hiX <= _gridX + _nx * _cell && hiZ <= _gridZ + _nz * _cell)) { staying |= bit; continue; }
            c.DynLoX = loX; c.DynLoZ = loZ; c.DynHiX = hiX; c.DynHiZ = hiZ;
            CellRange(new Vector3(loX, 0f, loZ), new Vector3(hiX, 0f, hiZ), CellMargin, out c.DynX0, out c.DynZ0, out c.DynX1, out c.DynZ1);
            for (int z = c.DynZ0; z <= c.DynZ1; z++)
                for (int x = c.DynX0; x <= c.DynX1; x++) Link(z * _nx + x, c);
            Unloose(c);
        }
        _looseLayers = staying;
    }

    private List<Collider> ListOf(ColliderPlace p) => p switch
    {
        ColliderPlace.Candidate => _candidates,
        ColliderPlace.Dynamic => _dynamic,
        _ => _static,
    };

    private void Put(Collider c, ColliderPlace place)
    {
        var list = ListOf(place);
        c.Place = place;
        c.PlaceIndex = list.Count;
        list.Add(c);
    }

    private void Take(Collider c)
    {
        if (c.Place == ColliderPlace.None) return;
        var list = ListOf(c.Place);
        int i = c.PlaceIndex, last = list.Count - 1;
        if (i != last) { list[i] = list[last]; list[i].PlaceIndex = i; }
        list.RemoveAt(last);
        if (c.Place == ColliderPlace.Dynamic) { Unbucket(c); Unloose(c); }
        // the grid keeps its stale entries (they are skipped by place) until the next rebuild
        if (c.Place == ColliderPlace.Static) { _stale++; _gridDirty = true; }
        c.Place = ColliderPlace.None;
        c.PlaceIndex = -1;
    }

    private void Prepare(int layerMask)
    {
        if (_candidates.Count >= PromoteAt || (_gridDirty && _stale > Math.Max(32, _static.Count / 4)))
        {
            for (int i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                c.Place = ColliderPlace.Static;
                c.PlaceIndex = _static.Count;
                _static.Add(c);
            }
            _candidates.Clear();
            Rebuild();
        }
        if (LooseMayMatch(layerMask)) SettleLoose(layerMask);
        _stamp++;
    }

    private void Rebuild()
    {
        // the cells change: every moving collider is placed again
        for (int i = 0; i < _dynamic.Count; i++) { _dynamic[i].DynX0 = -1; MakeLoose(_dynamic[i]); }
        Array.Clear(_nodeItem, 0, _nodeCount);
        _nodeCount = 0;
        _freeNode = -1;
        RebuildCount++;
        _stale = 0;
        _gridDirty = false;
        _large.Clear();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            var lo = c.BoundsMin;
            var hi = c.BoundsMax;
            if (!IsFinite(lo) || !IsFinite(hi) || hi.X - lo.X > LargeExtent || hi.Z - lo.Z > LargeExtent)
            {
                _large.Add(c);
                c.QueryStamp = -1;
                continue;
            }
            c.QueryStamp = 0;
            minX = MathF.Min(minX, lo.X); minZ = MathF.Min(minZ, lo.Z);
            maxX = MathF.Max(maxX, hi.X); maxZ = MathF.Max(maxZ, hi.Z);
        }
        int inGrid = _static.Count - _large.Count;
        if (inGrid == 0)
        {
            _nx = _nz = 0;
            return;
        }
        minX -= 1f; minZ -= 1f; maxX += 1f; maxZ += 1f;
        _cell = MathF.Max(CellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxCellsPerAxis);
        _gridX = minX;
        _gridZ = minZ;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cell));
        int cells = _nx * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        if (_dynHead.Length < cells) _dynHead = new int[cells];
        Array.Fill(_dynHead, -1, 0, cells);
        // room for every moving collider in a few cells, made at load rather than in play
        int nodes = 4 * (_dynamic.Count + 64);
        if (_nodeNext.Length < nodes)
        {
            _nodeNext = new int[nodes];
            _nodeItem = new Collider?[nodes];
        }
        Array.Clear(_cellStart, 0, cells + 1);
        // count, then place: one flat array, cell by cell
        int total = 0;
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            if (c.QueryStamp < 0) continue;
            CellRange(c.BoundsMin, c.BoundsMax, CellMargin, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) { _cellStart[z * _nx + x + 1]++; total++; }
        }
        for (int k = 0; k < cells; k++) _cellStart[k + 1] += _cellStart[k];
        if (_cellItems.Length < total)
        {
            _cellItems = new Collider[Math.Max(total, _cellItems.Length * 2)];
            _cellEntries = new CellEntry[_cellItems.Length];
        }
        // _cellStart[k] runs as the write cursor of cell k, then is shifted back
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            if (c.QueryStamp < 0) continue;
            CellRange(c.BoundsMin, c.BoundsMax, CellMargin, out int x0, out int z0, out int x1, out int z1);
            var entry = new CellEntry { Min = c.BoundsMin, Max = c.BoundsMax, LayerBit = 1 << c.Layer };
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int at = _cellStart[z * _nx + x]++;
                    _cellItems[at] = c;
                    _cellEntries[at] = entry;
                }
        }
        for (int k = cells; k > 0; k--) _cellStart[k] = _cellStart[k - 1];
        _cellStart[0] = 0;
        for (int i = 0; i < _large.Count; i++) _large[i].QueryStamp = 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void CellRange(Vector3 min, Vector3 max, float margin, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(min.X - margin); x1 = CellX(max.X + margin);
        z0 = CellZ(min.Z - margin); z1 = CellZ(max.Z + margin);
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _gridX) / _cell), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridZ) / _cell), 0, _nz - 1);

    private static bool Selects(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.Layer)) != 0 && (!c.IsTrigger || hitTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = Layers.All, bool hitTriggers = false, Transform? ignoreRoot = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var ray = new Ray(origin, dir, new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z), layerMask, hitTriggers, ignoreRoot);
        float best = maxDistance;
        bool found = false;
        if (!Indexed)
        {
            for (int i = 0; i < _colliders.Count; i++) RayTest(_colliders[i], in ray, ref best, ref found, ref hit);
            return found;
        }
        Prepare(layerMask);
        if (LooseMayMatch(layerMask)) for (int i = 0; i < _loose.Count; i++) RayTest(_loose[i], in ray, ref best, ref found, ref hit);
        for (int i = 0; i < _candidates.Count; i++) RayTest(_candidates[i], in ray, ref best, ref found, ref hit);
        for (int i = 0; i < _large.Count; i++) RayTest(_large[i], in ray, ref best, ref found, ref hit);
        if (_nx == 0) return found;
        var walk = new CellWalk(this, origin, dir, maxDistance);
        while (walk.Next(best, out int cell))
        {
            for (int k = _cellStart[cell], end = _cellStart[cell + 1]; k < end; k++)
            {
                ref var e = ref _cellEntries[k];
                if ((layerMask & e.LayerBit) == 0 || !RayHitsBounds(origin, ray.Inv, e.Min, e.Max, best)) continue;
                var c = _cellItems[k];
                if (c.Place != ColliderPlace.Static || c.QueryStamp == _stamp) continue;
                c.QueryStamp = _stamp;
                RayTest(c, in ray, ref best, ref found, ref hit);
            }
            for (int n = _dynHead[cell]; n >= 0; n = _nodeNext[n])
            {
                var c = _nodeItem[n]!;
                if (c.QueryStamp == _stamp) continue;
                c.QueryStamp = _stamp;
                RayTest(c, in ray, ref best, ref found, ref hit);
            }
        }
        return found;
    }

    private readonly struct Ray(Vector3 origin, Vector3 dir, Vector3 inv, int mask, bool triggers, Transform? ignoreRoot)
    {
        public readonly Vector3 Origin = origin, Dir = dir, Inv = inv;
        public readonly int Mask = mask;
        public readonly bool Triggers = triggers;
        public readonly Transform? IgnoreRoot = ignoreRoot;
    }

    private void RayTest(Collider c, in Ray r, ref float best, ref bool found, ref RaycastHit hit)
    {
        if (!Selects(c, r.Mask, r.Triggers)) return;
        // the bounds test is a few multiplications; the ancestor walk only for what it lets through
        if (!RayHitsBounds(r.Origin, r.Inv, c.BoundsMin, c.BoundsMax, best)) return;
        if (r.IgnoreRoot != null && IsUnder(c.Transform, r.IgnoreRoot)) return;
        if (!c.Raycast(r.Origin, r.Dir, best, out float d, out var n)) return;
        // an equal distance goes to the collider enabled last, as a scan in that order gives
        if (found && d == best && c.Seq < hit.Collider.Seq) return;
        best = d;
        found = true;
        hit.Collider = c;
        hit.Distance = d;
        hit.Normal = n;
        hit.Point = r.Origin + r.Dir * d;
    }

    /// <summary>The grid cells a ray crosses, nearest first (2D walk over x and z).</summary>
    private struct CellWalk
    {
        private readonly PhysicsWorld _w;
        private int _x, _z;
        private readonly int _sx, _sz;
        private float _tx, _tz;
        private readonly float _dx, _dz;
        private float _enter;
        private readonly float _exit;
        private bool _done;

        public CellWalk(PhysicsWorld w, Vector3 o, Vector3 d, float maxDistance)
        {
            _w = w;
            float x0 = w._gridX, z0 = w._gridZ, x1 = x0 + w._nx * w._cell, z1 = z0 + w._nz * w._cell;
            float tmin = 0f, tmax = maxDistance;
            _done = !Clip(o.X, d.X, x0, x1, ref tmin, ref tmax) | !Clip(o.Z, d.Z, z0, z1, ref tmin, ref tmax);
            _enter = tmin;
            _exit = tmax;
            var p = o + d * tmin;
            _x = w.CellX(p.X);
            _z = w.CellZ(p.Z);
            _sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
            _sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
            _dx = _sx != 0 ? w._cell / MathF.Abs(d.X) : float.PositiveInfinity;
            _dz = _sz != 0 ? w._cell / MathF.Abs(d.Z) : float.PositiveInfinity;
            _tx = _sx != 0 ? (x0 + (_x + (_sx > 0 ? 1 : 0)) * w._cell - o.X) / d.X : float.PositiveInfinity;
            _tz = _sz != 0 ? (z0 + (_z + (_sz > 0 ? 1 : 0)) * w._cell - o.Z) / d.Z : float.PositiveInfinity;
        }

        private static bool Clip(float o, float d, float lo, float hi, ref float tmin, ref float tmax)
        {
            if (d == 0f) return o >= lo && o <= hi;
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            tmin = MathF.Max(tmin, a);
            tmax = MathF.Min(tmax, b);
            return tmin <= tmax;
        }

        /// <summary>The next cell, while its near edge is no farther than <paramref name="limit"/>.</summary>
        public bool Next(float limit, out int cell)
        {
            cell = 0;
            if (_done || _enter > limit || _enter > _exit || _x < 0 || _z < 0 || _x >= _w._nx || _z >= _w._nz)
            {
                _done = true;
                return false;
            }
            cell = _z * _w._nx + _x;
            if (_tx < _tz) { _enter = _tx; _tx += _dx; _x += _sx; }
            else if (float.IsPositiveInfinity(_tz)) _done = true;
            else { _enter = _tz; _tz += _dz; _z += _sz; }
            return true;
        }
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.MaxValue,
        int layerMask = Layers.All, bool hitTriggers = false)
    {
        results.Clear();
        float len = direction.Length();
        if (len < 1e-9f) return 0;
        var dir = direction / len;
        var ray = new Ray(origin, dir, new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z), layerMask, hitTriggers, null);
        if (!Indexed)
        {
            for (int i = 0; i < _colliders.Count; i++) RayCollect(_colliders[i], in ray, maxDistance, results);
        }
        else
        {
            Prepare(layerMask);
            if (LooseMayMatch(layerMask)) for (int i = 0; i < _loose.Count; i++) RayCollect(_loose[i], in ray, maxDistance, results);
            for (int i = 0; i < _candidates.Count; i++) RayCollect(_candidates[i], in ray, maxDistance, results);
            for (int i = 0; i < _large.Count; i++) RayCollect(_large[i], in ray, maxDistance, results);
            if (_nx > 0)
            {
                var walk = new CellWalk(this, origin, dir, maxDistance);
                while (walk.Next(maxDistance, out int cell))
                {
                    for (int k = _cellStart[cell], end = _cellStart[cell + 1]; k < end; k++)
                    {
                        ref var e = ref _cellEntries[k];
                        if ((layerMask & e.LayerBit) == 0 || !RayHitsBounds(origin, ray.Inv, e.Min, e.Max, maxDistance)) continue;
                        var c = _cellItems[k];
                        if (c.Place != ColliderPlace.Static || c.QueryStamp == _stamp) continue;
                        c.QueryStamp = _stamp;
                        RayCollect(c, in ray, maxDistance, results);
                    }
                    for (int n = _dynHead[cell]; n >= 0; n = _nodeNext[n])
                    {
                        var c = _nodeItem[n]!;
                        if (c.QueryStamp == _stamp) continue;
                        c.QueryStamp = _stamp;
                        RayCollect(c, in ray, maxDistance, results);
                    }
                }
            }
        }
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Seq.CompareTo(b.Collider.Seq));
        return results.Count;
    }

    private void RayCollect(Collider c, in Ray r, float maxDistance, List<RaycastHit> results)
    {
        if (!Selects(c, r.Mask, r.Triggers)) return;
        if (!RayHitsBounds(r.Origin, r.Inv, c.BoundsMin, c.BoundsMax, maxDistance)) return;
        if (c.Raycast(r.Origin, r.Dir, maxDistance, out float d, out var n))
            results.Add(new RaycastHit { Collider = c, Distance = d, Normal = n, Point = r.Origin + r.Dir * d });
    }

    /// <summary>Colliders whose shape comes within <paramref name="radius"/> of the point.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = false)
    {
        var r = new Vector3(radius);
        GatherBox(center - r, center + r, layerMask, hitTriggers, null, results);
        int kept = 0;
        for (int i = 0; i < results.Count; i++)
        {
            var c = results[i];
            var p = c.ClosestPoint(center, out bool inside);
            if (inside || Vector3.DistanceSquared(p, center) <= radius * radius) results[kept++] = c;
        }
        results.RemoveRange(kept, results.Count - kept);
        return results.Count;
    }

    /// <summary>True when nothing on the mask lies between the two points.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.All, Transform? ignoreRoot = null)
    {
        var d = to - from;
        return Raycast(from, d, out hit, d.Length(), layerMask, false, ignoreRoot);
    }

    /// <summary>Solid colliders on the mask whose bounds touch the box, for a motor's sub-steps to test.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, int layerMask, Transform? ignoreRoot, List<Collider> results) =>
        GatherBox(min, max, layerMask, false, ignoreRoot, results);

    /// <summary>Colliders on the mask whose bounds touch the box, in the order they were enabled.</summary>
    private void GatherBox(Vector3 min, Vector3 max, int layerMask, bool hitTriggers, Transform? ignoreRoot, List<Collider> results)
    {
        results.Clear();
        if (!Indexed)
        {
            for (int i = 0; i < _colliders.Count; i++) BoxTest(_colliders[i], min, max, layerMask, hitTriggers, ignoreRoot, results);
            return;
        }
        Prepare(layerMask);
        if (LooseMayMatch(layerMask)) for (int i = 0; i < _loose.Count; i++) BoxTest(_loose[i], min, max, layerMask, hitTriggers, ignoreRoot, results);
        for (int i = 0; i < _candidates.Count; i++) BoxTest(_candidates[i], min, max, layerMask, hitTriggers, ignoreRoot, results);
        for (int i = 0; i < _large.Count; i++) BoxTest(_large[i], min, max, layerMask, hitTriggers, ignoreRoot, results);
        if (_nx > 0 && max.X >= _gridX && max.Z >= _gridZ && min.X <= _gridX + _nx * _cell && min.Z <= _gridZ + _nz * _cell)
        {
            CellRange(min, max, 0f, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = z * _nx + x;
                    for (int k = _cellStart[cell], end = _cellStart[cell + 1]; k < end; k++)
                    {
                        ref var e = ref _cellEntries[k];
                        if ((layerMask & e.LayerBit) == 0 || !Overlaps(e.Min, e.Max, min, max)) continue;
                        var c = _cellItems[k];
                        if (c.Place != ColliderPlace.Static || c.QueryStamp == _stamp) continue;
                        c.QueryStamp = _stamp;
                        BoxTest(c, min, max, layerMask, hitTriggers, ignoreRoot, results);
                    }
                    for (int n = _dynHead[cell]; n >= 0; n = _nodeNext[n])
                    {
                        var c = _nodeItem[n]!;
                        if (c.QueryStamp == _stamp) continue;
                        c.QueryStamp = _stamp;
                        BoxTest(c, min, max, layerMask, hitTriggers, ignoreRoot, results);
                    }
                }
        }
        // back into the order a scan of every collider gives (a motor's push-out depends on it)
        for (int i = 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Seq > c.Seq) { results[j + 1] = results[j]; j--; }
            results[j + 1] = c;
        }
    }

    private void BoxTest(Collider c, Vector3 min, Vector3 max, int layerMask, bool hitTriggers, Transform? ignoreRoot, List<Collider> results)
    {
        if (!Selects(c, layerMask, hitTriggers)) return;
        if (!Overlaps(c.BoundsMin, c.BoundsMax, min, max)) return;
        if (ignoreRoot != null && IsUnder(c.Transform, ignoreRoot)) return;
        results.Add(c);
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
