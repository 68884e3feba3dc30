/*
 * Checks that each environment can really be played: its spawn points stand on solid, open ground
 * or raised decks, snipers overlook ground the player can walk to, and its merged geometry and air
 * strike path keep their limits. Open builds one environment in a headless scene, and the tests
 * then query its physics world and its point lists. Most tests run once per name in Names. The
 * sniper view test also walks the navigation grid outward from the first campaign point to find
 * the reachable ground.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes.Environments;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Navigation;

namespace Keldrun.Game.Tests.Level;

public class EnvironmentLayoutTests
{
    /// <summary>
    /// A new environment needs an entry here and its own arm in Builder. With only the entry,
    /// Builder's default arm would quietly test DesertCompound under the new name.
    /// </summary>
    public static readonly TheoryData<string> Names = new() { CityBlock.Name, IndustrialYard.Name, DesertCompound.Name };

    private static Func<Scene, EnvironmentContent> Builder(string name) => name switch
    {
        CityBlock.Name => CityBlock.Build,
        IndustrialYard.Name => IndustrialYard.Build,
        _ => DesertCompound.Build,
    };

    /// <summary>The environment alone in a live scene, switched on, so its colliders answer queries.</summary>
    private static (World world, EnvironmentContent env) Open(string name)
    {
        var host = new HeadlessHost();
        EnvironmentContent? env = null;
        // The scene callback fills env while the first scene loads, so the registration must come
        // before LoadFirstScene, and env may be read only after that call.
        host.World.Scenes.Register("env", s => { env = Builder(name)(s); });
        host.LoadFirstScene("env");
        env!.Root.SetActive(true);
        return (host.World, env);
    }

    /// <summary>
    /// The ray starts 0.5 above the point and runs 0.7 down, so a surface may lie up to 0.2 below
    /// it: for a point at height 4 the ray covers 4.5 to 3.8. A normal with Y above 0.9 allows a
    /// slope of about 25 degrees and rejects walls.
    /// </summary>
    private static bool StandsOnSomething(World world, Vector3 p) =>
        world.Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 0.7f, Layers.Mask(KitLayers.World)) &&
        hit.Normal.Y > 0.9f;

    private static bool HasHeadroom(World world, Vector3 p)
    {
        var found = new List<Collider>();
        // The sphere spans 0.6 to 1.4 above the point, high enough to miss the floor the point
        // stands on, yet low enough to catch a wall or box at body height.
        world.Physics.OverlapSphere(p + new Vector3(0, 1.0f, 0), 0.4f, found, Layers.Mask(KitLayers.World));
        return found.Count == 0;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void PointCounts_MeetWhatTheWavesAndTeamDeathmatchNeed(string name)
    {
        var (_, env) = Open(name);
        var p = env.Points;
        Assert.True(p.SpawiningPoints.Count >= 16, $"{p.SpawiningPoints.Count} campaign points");
        Assert.True(p.SniperSpawningPoints.Count >= 4, $"{p.SniperSpawningPoints.Count} sniper points");
        // This count must match exactly, while the other lists only have a minimum and may grow.
        Assert.Equal(4, p.SpawiningPointsPlayerTdm.Count);
        Assert.True(p.SpawningPointsEnemyTdm.Count >= 6);
        Assert.True(p.SpawningPointsSniperEnemyTdm.Count >= 2);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void GroundPoints_StandOnTheGroundInTheOpen(string name)
    {
        var (world, env) = Open(name);
        var p = env.Points;
        foreach (var point in p.SpawiningPoints.Concat(p.SpawiningPointsPlayerTdm).Concat(p.SpawningPointsEnemyTdm))
        {
            var pos = point.Transform.Position;
            Assert.True(StandsOnSomething(world, pos), $"{point.Name} at {pos} has nothing under it");
            Assert.True(HasHeadroom(world, pos), $"{point.Name} at {pos} is inside a wall");
            // The margin of 1 keeps points off the boundary: with a half size of 60, a coordinate
            // of 59 already fails.
            Assert.True(MathF.Abs(pos.X) < env.HalfSize - 1f && MathF.Abs(pos.Z) < env.HalfSize - 1f, $"{point.Name} is outside the perimeter");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void SniperPoints_AreRaisedAndStandOnARoofOrDeck(string name)
    {
        var (world, env) = Open(name);
        foreach (var point in env.Points.SniperSpawningPoints.Concat(env.Points.SpawningPointsSniperEnemyTdm))
        {
            var pos = point.Transform.Position;
            Assert.True(pos.Y >= 4f, $"{point.Name} is only {pos.Y} m up");
            Assert.True(StandsOnSomething(world, pos), $"{point.Name} at {pos} floats");
            Assert.True(HasHeadroom(world, pos), $"{point.Name} at {pos} is inside something");
        }
    }

    /// <summary>Ground the player can walk to from the first campaign point, one sample every two metres.</summary>
    private static List<Vector3> ReachableGround(World world, EnvironmentContent env)
    {
        // A breadth-first walk over the grid, starting in the cell of the first campaign point.
        // Open cells that are cut off from it are never reached and so give no sample.
        var grid = NavGrid.BuildForEnvironment(world);
        grid.CellOf(env.Points.SpawiningPoints[0].Transform.Position, out int sx, out int sz);
        Assert.True(grid.IsOpen(sx, sz), "the first campaign point is not on the walkers' grid");
        var seen = new bool[grid.Width * grid.Depth];
        var open = new Queue<(int X, int Z)>();
        open.Enqueue((sx, sz));
        // Cells are marked when they are queued, not when they are taken out, so a cell with
        // several open neighbours enters the queue once.
        seen[sz * grid.Width + sx] = true;
        // Turns two metres into a number of cells: a cell size of 0.5 gives 4. The lower limit of
        // 1 keeps the modulo below from dividing by zero when cells are larger than 4 m.
        int stride = Math.Max(1, (int)MathF.Round(2f / grid.CellSize));
        var samples = new List<Vector3>();
        while (open.Count > 0)
        {
            var (x, z) = open.Dequeue();
            // Only the sampling is thinned out. The walk still visits each reachable cell, so
            // narrow passages between samples are not lost.
            if (x % stride == 0 && z % stride == 0) samples.Add(grid.CellCenter(x, z));
            foreach (var (nx, nz) in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
            {
                // IsOpen is asked first because a neighbour may lie past the grid's edge, where
                // the index into seen would be wrong. Diagonal steps are left out, so the walk
                // cannot slip between two blocked cells that touch at a corner.
                if (!grid.IsOpen(nx, nz) || seen[nz * grid.Width + nx]) continue;
                seen[nz * grid.Width + nx] = true;
                open.Enqueue((nx, nz));
            }
        }
        return samples;
    }

    /// <summary>
    /// A sniper must be able to see, and be seen from, ground the player can reach at a fighting
    /// distance: one that sees nobody never fires and is never found, and its wave never ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void SniperPoints_OverlookGroundThePlayerCanReach(string name)
    {
        var (world, env) = Open(name);
        var ground = ReachableGround(world, env);
        var fog = env.Lighting;
        // inside the fog's limit and the distance a ground soldier sees (a pistol still hits there)
        float visible = MathF.Min(fog.FogStart + (fog.FogEnd - fog.FogStart) * TargetRegistry.VisibleFogShare, 45f);
        var mask = KitLayers.SightMask;
        var blind = new List<string>();
        foreach (var point in env.Points.SniperSpawningPoints.Concat(env.Points.SpawningPointsSniperEnemyTdm))
        {
            var eye = point.Transform.Position + new Vector3(0f, 1.62f, 0f);
            int inView = 0;
            foreach (var g in ground)
            {
                // the player's chest, and their eyes the other way
                var chest = g + new Vector3(0f, 1.25f, 0f);
                // The cheap distance test comes first and spares two line queries for each sample
                // that is too far away.
                if (Vector3.Distance(eye, chest) > visible) continue;
                // Linecast returns true when something is in the way, so a sample counts only if
                // both lines are clear, from the sniper's eye to the chest and from the player's
                // eye back.
                if (world.Physics.Linecast(eye, chest, out _, mask) || world.Physics.Linecast(g + new Vector3(0f, 1.62f, 0f), eye, out _, mask)) continue;
                inView++;
            }
            // at least 500 m2 of open ground in view: a street or a yard, not a sliver past a roof edge
            if (inView * 4 < 500) blind.Add($"{point.Name} at {point.Transform.Position} overlooks {inView * 4} m2");
        }
        Assert.True(blind.Count == 0, "snipers that overlook too little ground the player can reach: " + string.Join("; ", blind));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryShippedLevel_AndTeamDeathmatch_CanBePlayedThere(string name)
    {
        var (_, env) = Open(name);
        var tables = LevelTables.Load(LevelTables.DefaultPath, new Logger())!;
        // Only the environment under test is offered to the check, so its points alone must
        // satisfy each level.
        var envs = new[] { new LevelContentCheck.Environment(env.Name, env.Points) };
        for (int level = 1; level <= tables.LevelCount; level++)
            Assert.Null(LevelContentCheck.Check(tables, "levels.json", level, 0, envs));
        // The fourth argument is the mode, 0 for the campaign levels above and 1 for team
        // deathmatch. A null result means the check found nothing to report.
        Assert.Null(LevelContentCheck.Check(tables, "levels.json", 1, 1, envs));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void StaticGeometry_IsOneMeshATile_AndTheJetCrossesFromOutside(string name)
    {
        var (world, env) = Open(name);
        var renderers = new List<MeshRenderer>();
        env.Root.GetComponentsInChildren(renderers);
        // the props that spin (the towers' radars) are objects of their own, a handful at most
        int spinning = renderers.RemoveAll(r => r.GetComponent<Keldrun.Game.Behaviours.rotate>() != null);
        Assert.InRange(spinning, 0, 6);
        // the merged geometry comes in ground tiles, one mesh each (none is near the vertex limit),
        // so draws stay bounded by the tiles in view and not by the boxes in the level
        var tiles = new HashSet<(int, int)>();
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            Assert.True(m.VertexCount < MeshBuilder.MaxVerticesPerMesh / 2, $"{m.Name}: {m.VertexCount} vertices");
            // The centre of the first triangle stands for the whole mesh, since a corner lying
            // exactly on a tile border could point to the neighbouring tile.
            var c = (m.Vertices[m.Indices[0]] + m.Vertices[m.Indices[1]] + m.Vertices[m.Indices[2]]) / 3f;
            // Floor is needed because a plain cast rounds towards zero: -0.5 and 0.5 would both
            // become tile 0 and look like a duplicate.
            var tile = ((int)MathF.Floor(c.X / EnvironmentBuilder.TileSize), (int)MathF.Floor(c.Z / EnvironmentBuilder.TileSize));
            Assert.True(tiles.Add(tile), $"two meshes in tile {tile}");
        }
        // The upper bound allows two spare tiles on each side. With a half size of 60 and tiles of
        // 32 that is 4 + 4 = 8 across, so at most 64 meshes.
        int across = (int)MathF.Ceiling(2f * env.HalfSize / EnvironmentBuilder.TileSize) + 4;
        Assert.InRange(renderers.Count, 4, across * across);
        Assert.All(renderers, r => Assert.Same(renderers[0].Material, r.Material));
        Assert.True(world.Physics.ColliderCount < 200, $"{world.Physics.ColliderCount} colliders");

        var from = env.AirStrikeSpawn.Transform.Position;
        var to = env.AirStrikeDestination.Transform.Position;
        Assert.True(from.Y > 30f && to.Y > 30f);
        Assert.True(MathX.Flat(from).Length() > env.HalfSize && MathX.Flat(to).Length() > env.HalfSize);
        // the jet's nose points at its destination
        Assert.True(Vector3.Dot(env.AirStrikeSpawn.Transform.Forward, Vector3.Normalize(to - from)) > 0.99f);
    }

    [Fact]
    public void TheThreeEnvironments_HaveTheirOwnSky()
    {
        var skies = new[] { CityBlock.Name, IndustrialYard.Name, DesertCompound.Name }.Select(n => Open(n).env.Lighting.FogColor).ToList();
        Assert.Equal(3, skies.Distinct().Count());
    }
}
