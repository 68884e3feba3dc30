/*
 * Lays out the desert map from fixed coordinates in one pass and returns it as environment
 * content. Shapes are drawn into the builder's mesh, and collision is added by separate calls that
 * reuse the same position and size, so the two must be kept in step. Walls and houses come first,
 * then cover, towers and spawn points, some of which repeat tower positions and heights. Finish
 * closes the build and needs everything added before it.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;

namespace Keldrun.Game.Scenes.Environments;

/// <summary>
/// A walled desert compound at noon: mud-brick houses round a well, a tent camp, palms and
/// rocks, watchtowers on the corners for the snipers.
/// </summary>
public static class DesertCompound
{
    public const string Name = "desert_compound";
    /// <summary>
    /// The map runs from -60 to 60 on both axes; the ground, track, outer wall and finished content
    /// all take this value.
    /// </summary>
    private const float Half = 60f;

    private static readonly Color32 Sand = new(196, 168, 124);
    private static readonly Color32 SandDark = new(176, 146, 104);
    private static readonly Color32 Mud = new(190, 150, 104);
    private static readonly Color32 Wood = new(130, 96, 60);

    public static EnvironmentContent Build(Scene scene)
    {
        var e = new EnvironmentBuilder(scene, Name, 3307);
        // Drawing through m gives a shape no collision; that comes from the calls on e.
        var m = e.Mesh;
        e.Ground(Half, Sand);
        for (int i = 0; i < 30; i++) // wind-swept darker sand
        {
            float x = e.Art.Range(-56f, 56f), z = e.Art.Range(-56f, 56f);
            // Each side gets its own draw, so a patch is 4 to 12 m wide and 2 to 6 m deep and
            // rarely centred on its point.
            e.Patch(x - e.Art.Range(2f, 6f), z - e.Art.Range(1f, 3f), x + e.Art.Range(2f, 6f), z + e.Art.Range(1f, 3f), SandDark, 0.01f);
        }
        // Lies at 0.012, just over the dark patches at 0.01, so they don't show through the track.
        e.Patch(-3f, -Half, 3f, Half, new Color32(176, 150, 112), 0.012f); // the track through the gates

        // inner compound wall with two gates (north and south)
        const float inner = 24f, wallH = 3f;
        // Quarter 0 runs along x and 1 along z. The north and south pieces are 20 m long and
        // centred at -14 and 14, so they end at -4 and 4 and leave an 8 m gate for the track.
        foreach (var (cx, cz, len, quarter) in new[]
                 {
                     (-14f, -inner, 20f, 0), (14f, -inner, 20f, 0), (-14f, inner, 20f, 0), (14f, inner, 20f, 0),
                     (-inner, -12f, 24f, 1), (-inner, 12f, 16f, 1), (inner, 0f, 48f, 1),
                 })
        {
            PropModels.AddWallSegment(m, new Vector3(cx, 0f, cz), quarter * 90f, len, wallH, 0.6f, Mud);
            e.SolidFootprint(new Vector3(cx, 0f, cz), new Vector3(len, wallH, 0.6f), quarter);
        }

        // houses inside and outside the walls
        var houses = new (float X, float Z, float W, float D, int Floors)[]
        {
            (-14f, -14f, 9f, 7f, 2), (13f, -15f, 8f, 8f, 1), (-15f, 14f, 8f, 8f, 1), (14f, 14f, 10f, 7f, 2),
            (-44f, -44f, 12f, 10f, 2), (44f, -42f, 10f, 12f, 1), (-42f, 44f, 10f, 10f, 1), (40f, 42f, 12f, 10f, 2),
            (-46f, 0f, 8f, 12f, 1), (46f, 6f, 8f, 10f, 1),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            var pos = new Vector3(h.X, 0f, h.Z);
            // Rounds the direction to the centre to whole quarter turns, as the footprint takes no
            // finer angle: a yaw of 100 gives 1.11 and so 1. An exact half goes to the even
            // number, so 1.5 becomes 2.
            int quarter = (int)MathF.Round(EnvironmentBuilder.YawToward(pos, Vector3.Zero) / 90f);
            // Drawn at the rounded angle so that the house matches its footprint. The shade cycles
            // through 0.90, 0.96 and 1.02.
            PropModels.AddBuilding(m, pos, quarter * 90f, h.W, h.D, h.Floors, Mud.Scaled(0.9f + (i % 3) * 0.06f));
            e.SolidFootprint(pos, new Vector3(h.W, h.Floors * PropModels.FloorHeight, h.D), quarter);
        }

        // the well in the middle of the square
        m.AddCylinder(new Vector3(0f, 0.45f, 0f), 1.4f, 0.9f, 10, Mud.Scaled(0.85f));
        // The shaft below is a closed cylinder ending at 0.9, so the water disc is set slightly
        // above it to be visible.
        m.AddCylinder(new Vector3(0f, 0.92f, 0f), 1.1f, 0.05f, 10, new Color32(40, 60, 70));
        m.AddBox(new Vector3(-1.2f, 1.6f, 0f), new Vector3(0.15f, 1.4f, 0.15f), Wood);
        m.AddBox(new Vector3(1.2f, 1.6f, 0f), new Vector3(0.15f, 1.4f, 0.15f), Wood);
        m.AddBox(new Vector3(0f, 2.35f, 0f), new Vector3(2.6f, 0.15f, 0.15f), Wood);
        // As wide as the shaft, twice 1.4, and as high as its rim; the posts and beam above have
        // no collision.
        e.SolidFootprint(Vector3.Zero, new Vector3(2.8f, 0.9f, 2.8f));

        // tent camp outside the east wall
        foreach (var (x, z, yaw) in new[] { (36f, -18f, 90f), (36f, -8f, 90f), (44f, -24f, 0f), (36f, 18f, 90f) })
        {
            PropModels.AddTent(m, new Vector3(x, 0f, z), yaw, new Color32(200, 178, 130));
            // The cast cuts off any fraction, so tents need yaws in multiples of 90; 45 would give
            // a footprint with no turn.
            e.SolidFootprint(new Vector3(x, 0f, z), new Vector3(3f, 2f, 4f), (int)(yaw / 90f));
        }

        // cover: sandbags at the gates, crates, rocks
        foreach (var (x, z, yaw) in new[] { (-5f, -30f, 0f), (5f, 30f, 0f), (-30f, 30f, 45f), (30f, -32f, -45f), (0f, -8f, 0f), (-8f, 6f, 90f) })
        {
            var (min, max) = PropModels.AddSandbags(m, new Vector3(x, 0f, z), yaw, 3f, 3);
            // The box follows the axes, so sandbags turned by 45 degrees get one that also covers
            // the empty corners around them.
            e.Solid(min, max);
        }
        foreach (var (x, z) in new[] { (8f, 6f), (-30f, -20f), (28f, 30f), (52f, -8f), (-8f, -44f) })
        {
            var (min, max) = PropModels.AddCrate(m, new Vector3(x, 0f, z), x * 13f, 1.2f);
            e.Solid(min, max);
        }
        foreach (var (x, z, size) in new[] { (-30f, -54f, 2.5f), (20f, -52f, 1.8f), (54f, 30f, 2.2f), (-54f, 24f, 2.8f), (-20f, 44f, 1.6f), (24f, 54f, 2f) })
        {
            var (min, max) = PropModels.AddRock(m, new Vector3(x, 0f, z), x * 3f, size, (int)(x * 17 + z));
            // Ends the solid at 90 percent of the rock's height, a little below the drawn peak.
            // Scaling max.Y alone works because the rocks stand at y = 0.
            e.Solid(min, new Vector3(max.X, max.Y * 0.9f, max.Z));
        }
        // Palms are drawn only and block nothing.
        foreach (var (x, z, h) in new[] { (-6f, -18f, 7f), (7f, 19f, 8f), (-36f, -30f, 9f), (32f, 36f, 7.5f), (-52f, 52f, 8f), (54f, -54f, 8.5f), (-34f, 30f, 7f) })
            PropModels.AddTree(m, new Vector3(x, 0f, z), x * 5f, TreeKind.Palm, h, (int)(x * 3 + z));

        // watchtowers on the outer corners
        e.WatchTower(-52f, -52f, 8f, Wood);
        e.WatchTower(52f, -52f, 8f, Wood);
        e.WatchTower(-52f, 52f, 8f, Wood);
        e.WatchTower(52f, 52f, 8f, Wood);
        // These two lower towers carry the team deathmatch snipers; the four 8 m ones serve the
        // campaign.
        e.WatchTower(54f, 0f, 6f, Wood);
        e.WatchTower(30f, 0f, 6f, Wood);

        e.Perimeter(Half, 3.5f, 1f, Mud.Scaled(0.92f));

        foreach (var (x, z) in new[]
                 {
                     (0f, -5f), (-8f, -16f), (8f, 16f), (0f, -40f), (0f, 40f), (-36f, 0f), (36f, 0f), (-34f, -36f),
                     (36f, -36f), (-32f, 36f), (34f, 32f), (-50f, -22f), (50f, 22f), (-18f, -50f), (18f, 50f), (14f, -2f),
                 })
            e.Campaign(x, z);

        // Position and height repeat the corner towers above, so moving or resizing a tower means
        // changing its sniper too.
        e.Sniper(-52f, 8f, -52f);
        e.Sniper(52f, 8f, -52f);
        e.Sniper(-52f, 8f, 52f);
        e.Sniper(52f, 8f, 52f);

        // The players start in the west, 4 m or less from their neighbours, while the enemy points
        // below all lie at x = 30 or more.
        e.PlayerTdm(-40f, -10f, -90f);
        e.PlayerTdm(-40f, -14f, -90f);
        e.PlayerTdm(-40f, -6f, -90f);
        e.PlayerTdm(-36f, -12f, -90f);
        foreach (var (x, z) in new[] { (44f, -6f), (48f, 14f), (40f, -30f), (40f, 30f), (52f, -16f), (30f, 12f) })
            e.EnemyTdm(x, z);
        // Same places and 6 m height as the two lower towers.
        e.SniperTdm(54f, 6f, 0f);
        e.SniperTdm(30f, 6f, 0f);

        // The two ends lie far outside the map, and the line between them crosses its centre at 65
        // m.
        e.AirStrike(new Vector3(240f, 65f, 30f), new Vector3(-240f, 65f, -30f));

        var light = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.2f, -1f, -0.25f)),
            SunColor = new Color32(255, 246, 224),
            SunIntensity = 0.95f,
            AmbientColor = new Color32(128, 116, 104),
            SkyColor = new Color32(196, 208, 220),
            FogColor = new Color32(222, 206, 176),
            FogStart = 40f,
            FogEnd = 110f,
        };
        return e.Finish(light, Half);
    }
}
