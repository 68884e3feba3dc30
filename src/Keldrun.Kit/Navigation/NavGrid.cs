using System.Numerics;
using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;

namespace Keldrun.Kit.Navigation;

/// <summary>How a <see cref="NavGrid"/> reads the environment.</summary>
public sealed record NavGridSettings
{
    /// <summary>Cell edge, metres.</summary>
    public float CellSize { get; init; } = 0.5f;
    /// <summary>Obstacles grow by this much so a walker's capsule clears them.</summary>
    public float AgentRadius { get; init; } = 0.35f;
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Height of the walkable ground.</summary>
    public float FloorY { get; init; }
    /// <summary>Anything whose top is at most this far above the floor is walked over (kerbs, slabs).</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Layers whose colliders shape the grid.</summary>
    public int LayerMask { get; init; } = Layers.Mask(KitLayers.World);
    /// <summary>Free ground kept around the obstacles when the bounds are found from the colliders.</summary>
    public float Margin { get; init; } = 12f;
    /// <summary>The grid never grows beyond this many cells a side, whatever the colliders say.</summary>
    public int MaxCellsPerSide { get; init; } = 600;
}

/// <summary>
/// Walkable ground of one environment as a grid of cells, read once from the world's
/// colliders: cells over a floor are open, cells under an obstacle (grown by the walker's
/// radius) are closed. A* over it with path smoothing; one grid serves every walker, and
/// the search buffers are reused so a path costs no allocation.
/// </summary>
public sealed class NavGrid
{
    private static readonly ConditionalWeakTable<World, NavGrid> ByWorld = new();

    private readonly bool[] _open;
    // search buffers, sized once
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;     // generation a cell was reached in
    private readonly int[] _closedAt; // generation a cell was closed in
    private readonly int[] _heapPos;
    private readonly int[] _heap;
    private readonly float[] _f;
    private readonly List<int> _cells = new(256);
    private readonly List<Vector3> _raw = new(256);
    private int _heapCount;
    private int _generation;
    private int _budgetFrame = -1;
    private int _searchesThisFrame;
    private int[]? _region; // connected open areas, numbered from 1 (0: closed); found on first need

    public NavGridSettings Settings { get; }
    public float CellSize { get; }
    /// <summary>World X/Z of the grid's low corner.</summary>
    public Vector2 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float FloorY => Settings.FloorY;
    public int CellCount => Width * Depth;
    public int WalkableCount { get; }

    /// <summary>Most cells one search may close before it settles for the nearest reach.</summary>
    public int MaxExpansions { get; set; } = 30000;
    /// <summary>Searches allowed per frame across all walkers; more wait for the next frame.</summary>
    public int MaxSearchesPerFrame { get; set; } = 3;

    private NavGrid(NavGridSettings settings, Vector2 origin, int width, int depth, bool[] open)
    {
        Settings = settings;
        CellSize = settings.CellSize;
        Origin = origin;
        Width = width;
        Depth = depth;
        _open = open;
        int n = width * depth;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closedAt = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
        _f = new float[n];
        int walkable = 0;
        for (int i = 0; i < n; i++) if (open[i]) walkable++;
        WalkableCount = walkable;
    }

    // --- the grid shared by a world's walkers ---------------------------------------

    /// <summary>Makes <paramref name="grid"/> the one the world's walkers use (null forgets it).</summary>
    public static void SetActive(World world, NavGrid? grid)
    {
        ByWorld.Remove(world);
        if (grid != null) ByWorld.Add(world, grid);
    }

    public static NavGrid? Active(World world) => ByWorld.TryGetValue(world, out var g) ? g : null;

    /// <summary>The world's grid, built from its colliders on first use.</summary>
    public static NavGrid GetOrBuild(World world, NavGridSettings? settings = null)
    {
        if (ByWorld.TryGetValue(world, out var g)) return g;
        g = Build(world, settings);
        ByWorld.Add(world, g);
        return g;
    }

    /// <summary>
    /// Builds the grid of the environment that is active now and makes it the world's grid.
    /// Call once after an environment is switched on, from a live scene: colliders join the
    /// physics world only when their scene is live, so a grid built inside a scene's builder
    /// sees nothing.
    /// </summary>
    public static NavGrid BuildForEnvironment(World world, NavGridSettings? settings = null)
    {
        var g = Build(world, settings);
        SetActive(world, g);
        return g;
    }

    // --- building -------------------------------------------------------------------

    /// <summary>Builds a grid whose bounds are found from the colliders (obstacles plus a margin, within the floors).</summary>
    public static NavGrid Build(World world, NavGridSettings? settings = null)
    {
        settings ??= new NavGridSettings();
        var shapes = Collect(world, settings);
        Vector2 omin = new(float.MaxValue), omax = new(float.MinValue);
        Vector2 fmin = new(float.MaxValue), fmax = new(float.MinValue);
        bool anyObstacle = false, anyFloor = false;
        foreach (var s in shapes)
        {
            if (s.IsFloor) { fmin = Vector2.Min(fmin, s.Min); fmax = Vector2.Max(fmax, s.Max); anyFloor = true; }
            else { omin = Vector2.Min(omin, s.Min); omax = Vector2.Max(omax, s.Max); anyObstacle = true; }
        }
        Vector2 min, max;
        if (anyObstacle)
        {
            min = omin - new Vector2(settings.Margin);
            max = omax + new Vector2(settings.Margin);
            if (anyFloor)
            {
                min = Vector2.Max(min, fmin);
                max = Vector2.Min(max, fmax);
                if (min.X >= max.X || min.Y >= max.Y) { min = fmin; max = fmax; }
            }
        }
        else if (anyFloor) { min = fmin; max = fmax; }
        else { min = new Vector2(-settings.Margin); max = new Vector2(settings.Margin); }
        return Rasterise(shapes, settings, min, max);
    }

    /// <summary>Builds a grid over the given ground rectangle (X/Z of the corners).</summary>
    public static NavGrid Build(World world, Vector3 min, Vector3 max, NavGridSettings? settings = null)
    {
        settings ??= new NavGridSettings();
        var shapes = Collect(world, settings);
        return Rasterise(shapes, settings, new Vector2(MathF.Min(min.X, max.X), MathF.Min(min.Z, max.Z)),
            new Vector2(MathF.Max(min.X, max.X), MathF.Max(min.Z, max.Z)));
    }

    private enum ShapeKind { Box, Round }

    /// <summary>A collider seen from above: its ground footprint and whether it is floor or obstacle.</summary>
    private readonly record struct Footprint(ShapeKind Kind, bool IsFloor, Vector2 Min, Vector2 Max,
        Vector3 Center, Vector3 AxisX, Vector3 AxisZ, Vector2 Half, Vector2 SegA, Vector2 SegB, float Radius);

    private static List<Footprint> Collect(World world, NavGridSettings s)
    {
        var result = new List<Footprint>();
        var cols = world.Physics.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.IsTrigger || (s.LayerMask & (1 << c.Layer)) == 0) continue;
            switch (c)
            {
                case BoxCollider box: AddBox(result, box, s); break;
                case SphereCollider sphere: AddSphere(result, sphere, s); break;
                case CapsuleCollider capsule: AddCapsule(result, capsule, s); break;
            }
        }
        return result;
    }

    private static bool Classify(float bottom, float top, NavGridSettings s, out bool floor)
    {
        floor = false;
        if (top <= s.FloorY + s.StepHeight)
        {
            // a slab the walker stands on; one far below the floor is not ground
            floor = top >= s.FloorY - 1f;
            return floor;
        }
        return bottom < s.FloorY + s.AgentHeight; // overhead beams don't block
    }

    private static void AddBox(List<Footprint> result, BoxCollider box, NavGridSettings s)
    {
        var m = box.Transform.LocalToWorld;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var half = box.Size * 0.5f;
        var center = Vector3.Transform(box.Center, m);
        var e = new Vector3(
            MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
            MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
        if (!Classify(center.Y - e.Y, center.Y + e.Y, s, out bool floor)) return;
        // footprint: the box's two most horizontal axes
        Vector3 u = ax * half.X, v = az * half.Z, w = ay * half.Y;
        if (MathF.Abs(Vector3.Normalize(ax).Y) > 0.7f) (u, w) = (w, u);
        else if (MathF.Abs(Vector3.Normalize(az).Y) > 0.7f) (v, w) = (w, v);
        float grow = floor ? 0f : s.AgentRadius;
        var flatU = new Vector3(u.X, 0, u.Z);
        var flatV = new Vector3(v.X, 0, v.Z);
        float hu = flatU.Length(), hv = flatV.Length();
        var dirU = hu > 1e-6f ? flatU / hu : Vector3.UnitX;
        var dirV = hv > 1e-6f ? flatV / hv : Vector3.UnitZ;
        result.Add(new Footprint(ShapeKind.Box, floor,
            new Vector2(center.X - e.X - grow, center.Z - e.Z - grow), new Vector2(center.X + e.X + grow, center.Z + e.Z + grow),
            center, dirU, dirV, new Vector2(hu + grow, hv + grow), default, default, 0f));
    }

    private static void AddSphere(List<Footprint> result, SphereCollider sphere, NavGridSettings s)
    {
        var sc = Vector3.Abs(sphere.Transform.LossyScale);
        float r = sphere.Radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        var c = sphere.Transform.TransformPoint(sphere.Center);
        if (!Classify(c.Y - r, c.Y + r, s, out bool floor)) return;
        float rr = r + (floor ? 0f : s.AgentRadius);
        var p = new Vector2(c.X, c.Z);
        result.Add(new Footprint(ShapeKind.Round, floor, p - new Vector2(rr), p + new Vector2(rr),
            c, default, default, default, p, p, rr));
    }

    private static void AddCapsule(List<Footprint> result, CapsuleCollider cap, NavGridSettings s)
    {
        var sc = Vector3.Abs(cap.Transform.LossyScale);
        float r = cap.Radius * MathF.Max(sc.X, sc.Z);
        float half = MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
        var a = cap.Transform.TransformPoint(cap.Center - new Vector3(0, half, 0));
        var b = cap.Transform.TransformPoint(cap.Center + new Vector3(0, half, 0));
        float bottom = MathF.Min(a.Y, b.Y) - r, top = MathF.Max(a.Y, b.Y) + r;
        if (!Classify(bottom, top, s, out bool floor)) return;
        float rr = r + (floor ? 0f : s.AgentRadius);
        var pa = new Vector2(a.X, a.Z);
        var pb = new Vector2(b.X, b.Z);
        result.Add(new Footprint(ShapeKind.Round, floor, Vector2.Min(pa, pb) - new Vector2(rr), Vector2.Max(pa, pb) + new Vector2(rr),
            (a + b) * 0.5f, default, default, default, pa, pb, rr));
    }

    private static NavGrid Rasterise(List<Footprint> shapes, NavGridSettings s, Vector2 min, Vector2 max)
    {
        float cell = MathF.Max(0.1f, s.CellSize);
        int w = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cell), 1, s.MaxCellsPerSide);
        int d = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / cell), 1, s.MaxCellsPerSide);
        var open = new bool[w * d];
        bool anyFloor = false;
        foreach (var f in shapes) if (f.IsFloor) { anyFloor = true; break; }
        if (!anyFloor) Array.Fill(open, true);
        // floors open cells first, then obstacles close them
        for (int pass = 0; pass < 2; pass++)
        {
            bool floorPass = pass == 0;
            foreach (var f in shapes)
            {
                if (f.IsFloor != floorPass) continue;
                int x0 = Math.Max(0, (int)MathF.Floor((f.Min.X - min.X) / cell));
                int x1 = Math.Min(w - 1, (int)MathF.Floor((f.Max.X - min.X) / cell));
                int z0 = Math.Max(0, (int)MathF.Floor((f.Min.Y - min.Y) / cell));
                int z1 = Math.Min(d - 1, (int)MathF.Floor((f.Max.Y - min.Y) / cell));
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(min.X + (x + 0.5f) * cell, min.Y + (z + 0.5f) * cell);
                        if (Covers(f, p)) open[z * w + x] = floorPass;
                    }
            }
        }
        return new NavGrid(s with { CellSize = cell }, min, w, d, open);
    }

    private static bool Covers(in Footprint f, Vector2 p)
    {
        if (f.Kind == ShapeKind.Box)
        {
            var dp = new Vector3(p.X - f.Center.X, 0, p.Y - f.Center.Z);
            return MathF.Abs(Vector3.Dot(dp, f.AxisX)) <= f.Half.X && MathF.Abs(Vector3.Dot(dp, f.AxisZ)) <= f.Half.Y;
        }
        var ab = f.SegB - f.SegA;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - f.SegA, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, f.SegA + ab * t) <= f.Radius * f.Radius;
    }

    // --- cells ----------------------------------------------------------------------

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsOpen(int x, int z) => InBounds(x, z) && _open[z * Width + x];

    public void CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
    }

    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, FloorY, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>True when <paramref name="p"/> lies over the grid (outside it the grid knows nothing).</summary>
    public bool Covers(Vector3 p)
    {
        CellOf(p, out int x, out int z);
        return InBounds(x, z);
    }

    /// <summary>Open ground, or ground the grid doesn't cover.</summary>
    public bool MayWalk(Vector3 p)
    {
        CellOf(p, out int x, out int z);
        return !InBounds(x, z) || _open[z * Width + x];
    }

    public bool IsWalkable(Vector3 p)
    {
        CellOf(p, out int x, out int z);
        return IsOpen(x, z);
    }

    /// <summary>The centre of the open cell nearest to <paramref name="p"/>, searching rings up to the radius.</summary>
    public bool TryNearestWalkable(Vector3 p, int maxRadiusCells, out Vector3 result)
    {
        CellOf(p, out int cx, out int cz);
        if (IsOpen(cx, cz)) { result = new Vector3(p.X, FloorY, p.Z); return true; }
        float best = float.MaxValue;
        result = default;
        for (int r = 1; r <= maxRadiusCells; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    if (!IsOpen(cx + dx, cz + dz)) continue;
                    var c = CellCenter(cx + dx, cz + dz);
                    float d2 = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d2 < best) { best = d2; result = c; }
                }
            if (best < float.MaxValue) return true;
        }
        return false;
    }

    /// <summary>
    /// The connected open area <paramref name="p"/> stands in: a walker can get from any of its
    /// cells to any other. 0 for a closed cell or off the grid.
    /// </summary>
    public int RegionAt(Vector3 p)
    {
        CellOf(p, out int x, out int z);
        return IsOpen(x, z) ? Regions()[z * Width + x] : 0;
    }

    private int[] Regions()
    {
        if (_region != null) return _region;
        var region = new int[CellCount];
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < region.Length; start++)
        {
            if (!_open[start] || region[start] != 0) continue;
            region[start] = ++next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                int cx = cur % Width, cz = cur / Width;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = cx + dx, nz = cz + dz;
                        if ((dx == 0 && dz == 0) || !IsOpen(nx, nz)) continue;
                        // the same corner rule as the search: no squeezing between two closed cells
                        if (dx != 0 && dz != 0 && (!IsOpen(cx + dx, cz) || !IsOpen(cx, cz + dz))) continue;
                        int n = nz * Width + nx;
                        if (region[n] != 0) continue;
                        region[n] = next;
                        stack.Push(n);
                    }
            }
        }
        return _region = region;
    }

    /// <summary>
    /// The centre of the open cell nearest to <paramref name="p"/> that lies in
    /// <paramref name="region"/> (any when 0), at least <paramref name="minDistance"/> away, and
    /// that <paramref name="isFree"/> accepts; rings are searched out to the radius.
    /// </summary>
    public bool TryNearestFreeCell(Vector3 p, int region, float minDistance, int maxRadiusCells, Func<Vector3, bool>? isFree, out Vector3 result)
    {
        CellOf(p, out int cx, out int cz);
        var regions = Regions();
        float min2 = minDistance * minDistance;
        for (int r = 0; r <= maxRadiusCells; r++)
        {
            float best = float.MaxValue;
            result = default;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsOpen(x, z)) continue;
                    if (region != 0 && regions[z * Width + x] != region) continue;
                    var c = CellCenter(x, z);
                    float d2 = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d2 < min2 || d2 >= best) continue;
                    if (isFree != null && !isFree(c)) continue;
                    best = d2;
                    result = c;
                }
            if (best < float.MaxValue) return true;
        }
        result = default;
        return false;
    }

    /// <summary>
    /// An open cell drawn uniformly from the part of the grid at least <paramref name="inset"/>
    /// metres inside its edges (the grid reaches a margin past the outer walls); false when a
    /// few draws find only closed cells.
    /// </summary>
    public bool TryRandomOpenPoint(GameRandom random, float inset, out Vector3 point)
    {
        int border = Math.Max(0, (int)MathF.Ceiling(inset / CellSize));
        int x0 = Math.Min(border, Width / 2), z0 = Math.Min(border, Depth / 2);
        int x1 = Math.Max(x0 + 1, Width - border), z1 = Math.Max(z0 + 1, Depth - border);
        for (int attempt = 0; attempt < 12; attempt++)
        {
            int x = random.Range(x0, x1), z = random.Range(z0, z1);
            if (!IsOpen(x, z)) continue;
            point = CellCenter(x, z);
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>
    /// True when the straight ground line between the points crosses open cells only
    /// (an exact walk over the cells the line passes, corners included).
    /// </summary>
    public bool IsClearLine(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        if (!IsOpen(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.MaxValue;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.MaxValue;
        while (true)
        {
            // the next cell boundary the line crosses, as a fraction of the way from a to b
            float next = MathF.Min(tmx, tmz);
            if (next > 1f) break;
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                // through a corner: both side cells must be open too
                if (!IsOpen(x + sx, z) || !IsOpen(x, z + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!IsOpen(x, z)) return false;
        }
        return true;
    }

    // --- paths ----------------------------------------------------------------------

    /// <summary>
    /// False when this frame's share of searches is used up (ask again next frame). Walkers
    /// call it before <see cref="FindPath"/> so a crowd repathing at once spreads over frames.
    /// </summary>
    public bool TryTakeSearch(int frame)
    {
        if (frame != _budgetFrame) { _budgetFrame = frame; _searchesThisFrame = 0; }
        if (_searchesThisFrame >= MaxSearchesPerFrame) return false;
        _searchesThisFrame++;
        return true;
    }

    /// <summary>
    /// Fills <paramref name="path"/> (cleared first) with smoothed waypoints from
    /// <paramref name="from"/> towards <paramref name="to"/>, the start left out. When the goal
    /// can't be reached the path leads to the nearest reachable cell and the result is false.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        if (!TryNearestWalkable(from, 4, out var start)) return false;
        bool goalOpen = TryNearestWalkable(to, 6, out var goal);
        if (!goalOpen) goal = to;
        if (IsClearLine(start, goal))
        {
            path.Add(new Vector3(goal.X, FloorY, goal.Z));
            return goalOpen;
        }
        CellOf(start, out int sx, out int sz);
        CellOf(goal, out int gx, out int gz);
        int startCell = sz * Width + sx;
        bool reached = Search(startCell, gx, gz, out int endCell);

        _cells.Clear();
        for (int c = endCell; c != startCell && c >= 0; c = _parent[c]) _cells.Add(c);
        _raw.Clear();
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            int c = _cells[i];
            _raw.Add(CellCenter(c % Width, c / Width));
        }
        if (reached && goalOpen && _raw.Count > 0) _raw[^1] = new Vector3(goal.X, FloorY, goal.Z);
        Smooth(start, _raw, path);
        return reached && goalOpen;
    }

    private bool Search(int startCell, int gx, int gz, out int endCell)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closedAt);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;
        int goalCell = InBounds(gx, gz) ? gz * Width + gx : -1;
        _g[startCell] = 0f;
        _parent[startCell] = -1;
        _seen[startCell] = gen;
        Push(startCell, Heuristic(startCell, gx, gz));
        int best = startCell;
        float bestH = Heuristic(startCell, gx, gz);
        int expansions = 0;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == goalCell) { endCell = cur; return true; }
            _closedAt[cur] = gen;
            float h = _f[cur] - _g[cur];
            if (h < bestH) { bestH = h; best = cur; }
            if (++expansions > MaxExpansions) break;
            int cx = cur % Width, cz = cur / Width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!IsOpen(nx, nz)) continue;
                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!IsOpen(cx + dx, cz) || !IsOpen(cx, cz + dz))) continue;
                    int n = nz * Width + nx;
                    if (_closedAt[n] == gen) continue;
                    float g = _g[cur] + (diagonal ? 1.41421356f : 1f);
                    if (_seen[n] == gen && g >= _g[n]) continue;
                    _g[n] = g;
                    _parent[n] = cur;
                    float f = g + Heuristic(n, gx, gz);
                    if (_seen[n] == gen) DecreaseKey(n, f);
                    else { _seen[n] = gen; Push(n, f); }
                }
        }
        endCell = best;
        return false;
    }

    private float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % Width - gx), dz = Math.Abs(cell / Width - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi + 0.41421356f * lo;
    }

    // string pulling: keep a waypoint only where the straight line from the last kept one breaks
    private void Smooth(Vector3 start, List<Vector3> raw, List<Vector3> path)
    {
        if (raw.Count == 0) return;
        var anchor = start;
        int i = 0;
        while (i < raw.Count)
        {
            int far = i;
            for (int j = i + 1; j < raw.Count; j++)
            {
                if (!IsClearLine(anchor, raw[j])) break;
                far = j;
            }
            path.Add(raw[far]);
            anchor = raw[far];
            i = far + 1;
        }
    }

    // --- binary heap on _f with positions for decrease-key ---------------------------

    private void Push(int cell, float f)
    {
        _f[cell] = f;
        int i = _heapCount++;
        _heap[i] = cell;
        _heapPos[cell] = i;
        SiftUp(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void DecreaseKey(int cell, float f)
    {
        _f[cell] = f;
        SiftUp(_heapPos[cell]);
    }

    private void SiftUp(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = _heap[p];
            if (_f[pc] <= f) break;
            _heap[i] = pc;
            _heapPos[pc] = i;
            i = p;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void SiftDown(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int c = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            if (_f[_heap[c]] >= f) break;
            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }
}
