using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Level;
using Keldrun.Kit;

namespace Keldrun.Game.Scenes.Environments;

/// <summary>One environment as the level scene holds it: its inactive root, its points and its sky.</summary>
public sealed class EnvironmentContent
{
    public required string Name { get; init; }
    public required GameObject Root { get; init; }
    public required Env Points { get; init; }
    public required GameObject AirStrikeSpawn { get; init; }
    public required GameObject AirStrikeDestination { get; init; }
    public required RenderSettings Lighting { get; init; }
    /// <summary>Half the side of the square the perimeter encloses (the play area is centred on the origin).</summary>
    public required float HalfSize { get; init; }
    /// <summary>The colours of the ground a soldier stands on: the slab and every large painted patch (roads, tracks).</summary>
    public required IReadOnlyList<Color32> GroundColors { get; init; }
}

/// <summary>
/// Collects an environment while it is laid out: every static shape goes into one mesh
/// builder (split only where 16-bit indices force it), every wall and building gets a box
/// collider on the world layer, and the points are named children of the root. The renderer
/// pays per draw call, so an environment ends as one or two meshes whatever its prop count.
/// </summary>
public sealed class EnvironmentBuilder
{
    private readonly GameObject _colliders;
    private readonly GameObject _pointsRoot;
    private readonly Env _env = new();
    private readonly List<Color32> _groundColors = new();
    private GameObject? _strikeSpawn, _strikeDest;

    public MeshBuilder Mesh { get; } = new(24000);
    public GameObject Root { get; }
    public string Name { get; }
    /// <summary>Decorative variation only; gameplay draws come from the world's random source.</summary>
    public GameRandom Art { get; }

    public EnvironmentBuilder(Scene scene, string name, int artSeed)
    {
        Name = name;
        Art = new GameRandom(artSeed);
        Root = scene.CreateObject("env_" + name);
        Root.SetActive(false);
        _colliders = scene.CreateObject("colliders", Root.Transform);
        _colliders.Layer = KitLayers.World;
        _pointsRoot = scene.CreateObject("points", Root.Transform);
    }

    public Env Points => _env;

    // --- physics ----------------------------------------------------------------------------

    /// <summary>An axis-aligned solid on the world layer.</summary>
    public void Solid(Vector3 min, Vector3 max)
    {
        var box = _colliders.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f;
        box.Size = Vector3.Abs(max - min);
    }

    /// <summary>A solid given by its footprint centre on the ground, its size and a quarter-turn count.</summary>
    public void SolidFootprint(Vector3 baseCenter, Vector3 size, int quarterTurns = 0)
    {
        if ((quarterTurns & 1) != 0) size = new Vector3(size.Z, size.Y, size.X);
        Solid(baseCenter - new Vector3(size.X / 2f, 0f, size.Z / 2f), baseCenter + new Vector3(size.X / 2f, size.Y, size.Z / 2f));
    }

    // --- points -----------------------------------------------------------------------------------

    private GameObject Point(string name, Vector3 position, float yawDegrees)
    {
        var go = Root.Scene.CreateObject(name, _pointsRoot.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathX.Deg2Rad);
        return go;
    }

    /// <summary>Yaw (degrees, 0 along -Z, positive to the left) that faces from one point toward another.</summary>
    public static float YawToward(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        return d.LengthSquared() < 1e-6f ? 0f : MathX.YawOf(d);
    }

    /// <summary>Campaign points face the middle of the map, so a first spawn looks into the level.</summary>
    public void Campaign(float x, float z, float y = 0f)
    {
        var p = new Vector3(x, y, z);
        _env.SpawiningPoints.Add(Point($"spawn_{_env.SpawiningPoints.Count:00}", p, YawToward(p, Vector3.Zero)));
    }

    public void Sniper(float x, float y, float z) =>
        _env.SniperSpawningPoints.Add(Point($"sniper_{_env.SniperSpawningPoints.Count:00}", new Vector3(x, y, z),
            YawToward(new Vector3(x, y, z), Vector3.Zero)));

    /// <summary>The player's side in team deathmatch: entry 0 the player, 1..3 the companions.</summary>
    public void PlayerTdm(float x, float z, float yawDegrees) =>
        _env.SpawiningPointsPlayerTdm.Add(Point($"tdm_player_{_env.SpawiningPointsPlayerTdm.Count}", new Vector3(x, 0f, z), yawDegrees));

    public void EnemyTdm(float x, float z, float y = 0f) =>
        _env.SpawningPointsEnemyTdm.Add(Point($"tdm_enemy_{_env.SpawningPointsEnemyTdm.Count}", new Vector3(x, y, z), 0f));

    public void SniperTdm(float x, float y, float z) =>
        _env.SpawningPointsSniperEnemyTdm.Add(Point($"tdm_sniper_{_env.SpawningPointsSniperEnemyTdm.Count}", new Vector3(x, y, z), 0f));

    /// <summary>Where a called jet appears and where it flies to; it faces its destination.</summary>
    public void AirStrike(Vector3 spawn, Vector3 destination)
    {
        var dir = destination - spawn;
        _strikeSpawn = Point("air_strike_spawn", spawn, 0f);
        _strikeSpawn.Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
        _strikeDest = Point("air_strike_destination", destination, 0f);
    }

    // --- common pieces ----------------------------------------------------------------------------

    /// <summary>Rockets go off on ground tagged so (and on bodies); on walls they do not.</summary>
    public const string GroundTag = "Dirt";

    /// <summary>The ground slab (top at y = 0) with its collider, on its own object tagged "Dirt".</summary>
    public void Ground(float halfSize, Color32 color)
    {
        // the slab's top in tile-sized pieces, its sides as a box without one (never seen from below)
        float h = halfSize + 40f;
        Mesh.AddFloorCells(-h, -h, h, h, 0f, TileSize, color);
        for (int side = 0; side < 4; side++)
        {
            float sx = side switch { 0 => 1f, 1 => -1f, _ => 0f }, sz = side switch { 2 => 1f, 3 => -1f, _ => 0f };
            // a hair inside the edge, so the sides fall in the outermost tiles rather than a row of their own
            Mesh.AddQuad(new Vector3(sx * (h - 0.01f), -0.5f, sz * (h - 0.01f)), new Vector3(sx, 0f, sz), new Vector2(h * 2f, 1f), color);
        }
        _groundColors.Add(color);
        var ground = Root.Scene.CreateObject("ground", Root.Transform);
        ground.Layer = KitLayers.World;
        ground.Tag = GroundTag;
        var box = ground.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -0.5f, 0f);
        box.Size = new Vector3(halfSize * 2f + 80f, 1f, halfSize * 2f + 80f);
    }

    /// <summary>A flat patch painted on the ground (roads, sand, concrete), no collider.</summary>
    public void Patch(float x0, float z0, float x1, float z1, Color32 color, float lift = 0.01f)
    {
        // a patch large enough to stand a soldier against counts as ground
        if (MathF.Abs(x1 - x0) * MathF.Abs(z1 - z0) >= LargePatchArea && !_groundColors.Contains(color)) _groundColors.Add(color);
        Mesh.AddFloorCells(x0, z0, x1, z1, lift, TileSize, color);
    }

    private const float LargePatchArea = 100f;

    /// <summary>A wall around the whole play area, so nobody walks off the map.</summary>
    public void Perimeter(float halfSize, float height, float thickness, Color32 color)
    {
        float len = halfSize * 2f + thickness;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float s = side % 2 == 0 ? -1f : 1f;
            var c = alongX ? new Vector3(0f, height / 2f, s * halfSize) : new Vector3(s * halfSize, height / 2f, 0f);
            var size = alongX ? new Vector3(len, height, thickness) : new Vector3(thickness, height, len);
            Mesh.AddBoxShaded(c, size, color);
            Mesh.AddBox(c + new Vector3(0f, height / 2f + 0.05f, 0f), size * new Vector3(1f, 0f, 1f) + new Vector3(0.1f, 0.1f, 0.1f), color.Scaled(0.8f));
            Solid(c - size / 2f, c + size / 2f + new Vector3(0f, 2f, 0f));
        }
    }

    /// <summary>A lookout tower on four legs; its deck (top at <paramref name="height"/>) is solid, so a sniper can stand on it.</summary>
    public void WatchTower(float x, float z, float height, Color32 wood)
    {
        const float half = 1.6f;
        var dark = wood.Scaled(0.7f);
        for (int i = 0; i < 4; i++)
        {
            float lx = x + ((i & 1) == 0 ? -half : half) * 0.9f, lz = z + ((i & 2) == 0 ? -half : half) * 0.9f;
            Mesh.AddBoxShaded(new Vector3(lx, height / 2f, lz), new Vector3(0.25f, height, 0.25f), dark);
        }
        // cross braces on two faces
        Mesh.AddCylinderBetween(new Vector3(x - half, 0.3f, z - half), new Vector3(x + half, height - 0.5f, z - half), 0.07f, 4, dark);
        Mesh.AddCylinderBetween(new Vector3(x - half, 0.3f, z + half), new Vector3(x + half, height - 0.5f, z + half), 0.07f, 4, dark);
        Mesh.AddBoxShaded(new Vector3(x, height - 0.15f, z), new Vector3(half * 2.2f, 0.3f, half * 2.2f), wood);
        for (int s = 0; s < 4; s++)
        {
            bool alongX = s < 2;
            float o = (s % 2 == 0 ? -1f : 1f) * half * 1.08f;
            var c = alongX ? new Vector3(x, height + 0.5f, z + o) : new Vector3(x + o, height + 0.5f, z);
            Mesh.AddBox(c, alongX ? new Vector3(half * 2.2f, 1f, 0.08f) : new Vector3(0.08f, 1f, half * 2.2f), wood.Scaled(0.9f));
        }
        // a tin roof on posts
        for (int i = 0; i < 4; i++)
            Mesh.AddBox(new Vector3(x + ((i & 1) == 0 ? -half : half), height + 1.3f, z + ((i & 2) == 0 ? -half : half)),
                new Vector3(0.1f, 2.6f, 0.1f), dark);
        Mesh.AddBox(new Vector3(x, height + 2.65f, z), new Vector3(half * 2.5f, 0.1f, half * 2.5f), new Color32(120, 118, 110));
        // a small radar turning on the roof (its own object: the environment's mesh stands still)
        SpinningProp("tower_radar", new Vector3(x, height + 2.7f, z), RadarDegreesPerFrame, m =>
        {
            m.AddCylinder(new Vector3(0f, 0.15f, 0f), 0.08f, 0.3f, 6, dark);
            m.AddBox(new Vector3(0f, 0.42f, 0f), new Vector3(1.1f, 0.28f, 0.06f), new Color32(200, 204, 210));
            m.AddBox(new Vector3(0f, 0.42f, -0.12f), new Vector3(0.08f, 0.08f, 0.22f), new Color32(70, 74, 80));
        });
        Solid(new Vector3(x - half * 1.1f, height - 0.3f, z - half * 1.1f), new Vector3(x + half * 1.1f, height, z + half * 1.1f));
        Solid(new Vector3(x - half, 0f, z - half), new Vector3(x + half, 0.8f, z + half));
    }

    /// <summary>Degrees a frame of the towers' radars (a "y" spin turns by frames, not seconds).</summary>
    public const float RadarDegreesPerFrame = 2f;

    /// <summary>A prop of its own that spins about its local y axis, under the environment's root.</summary>
    public Behaviours.rotate SpinningProp(string name, Vector3 position, float degreesPerFrame, Action<MeshBuilder> shape)
    {
        var builder = new MeshBuilder(256);
        shape(builder);
        var prop = Root.Scene.CreateObject(name, Root.Transform);
        prop.Transform.Position = position;
        var r = prop.AddComponent<MeshRenderer>();
        r.Mesh = builder.Build(name);
        r.Material = new Material(name);
        var spin = prop.AddComponent<Behaviours.rotate>();
        spin.rotate_along = "y";
        spin.speed = degreesPerFrame;
        return spin;
    }

    // --- finish --------------------------------------------------------------------------------------

    /// <summary>Side of the square tiles the merged level mesh is cut into, in metres.</summary>
    public const float TileSize = 20f;

    public EnvironmentContent Finish(RenderSettings lighting, float halfSize)
    {
        if (_strikeSpawn == null || _strikeDest == null)
            throw new InvalidOperationException($"environment '{Name}' has no air-strike points");
        var material = new Material("env_" + Name);
        int i = 0;
        // tiles rather than one mesh: the renderer skips those out of view and draws near ones first
        foreach (var mesh in Mesh.BuildTiled("env_" + Name, TileSize))
        {
            var part = Root.Scene.CreateObject($"mesh_{i++}", Root.Transform);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
        Mesh.Clear();
        var light = Root.AddComponent<SceneLighting>();
        light.settings = lighting;
        return new EnvironmentContent
        {
            Name = Name, Root = Root, Points = _env, AirStrikeSpawn = _strikeSpawn, AirStrikeDestination = _strikeDest,
            Lighting = lighting, HalfSize = halfSize, GroundColors = _groundColors,
        };
    }
}
