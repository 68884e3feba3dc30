using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;

namespace Keldrun.Game.Scenes.Environments;

/// <summary>
/// A city crossroads at dusk: two streets crossing in the middle, blocks of flats and shops
/// around them, wrecked cars and sandbag posts for cover, snipers on the corners of four rooftops.
/// </summary>
public static class CityBlock
{
    public const string Name = "city_block";
    private const float Half = 60f;

    private static readonly Color32 Asphalt = new(58, 60, 66);
    private static readonly Color32 Pavement = new(128, 126, 120);
    private static readonly Color32 Lines = new(214, 200, 140);
    private static readonly Color32[] Facades =
    {
        new(176, 120, 92), new(196, 180, 150), new(120, 130, 146), new(168, 154, 128), new(150, 96, 80), new(206, 196, 176),
    };

    /// <summary>The blocks of flats on the map's corners (indices into the block list), the snipers' roofs.</summary>
    private static readonly int[] CornerBlocks = { 0, 3, 6, 9 };

    /// <summary>Metres a roof corner spot keeps from the roof's edges: room to stand, close enough to look down.</summary>
    private const float RoofInset = 1.3f;

    /// <summary>The spot on a block's roof nearest the junction, a little in from both edges.</summary>
    private static Vector3 RoofCornerTowardJunction(float x, float z, float w, float d, int floors, int quarterTurns)
    {
        if ((quarterTurns & 1) != 0) (w, d) = (d, w);
        float cx = x - MathF.Sign(x) * (w / 2f - RoofInset);
        float cz = z - MathF.Sign(z) * (d / 2f - RoofInset);
        return new Vector3(cx, floors * PropModels.FloorHeight, cz);
    }

    public static EnvironmentContent Build(Scene scene)
    {
        var e = new EnvironmentBuilder(scene, Name, 1101);
        var m = e.Mesh;
        e.Ground(Half, Pavement);

        // streets: one along X, one along Z, with kerbs and lane markings
        e.Patch(-Half, -7f, Half, 7f, Asphalt);
        e.Patch(-7f, -Half, 7f, Half, Asphalt);
        for (float t = -Half + 3f; t < Half - 3f; t += 6f)
        {
            if (MathF.Abs(t) < 9f) continue;
            e.Patch(t - 1.2f, -0.12f, t + 1.2f, 0.12f, Lines, 0.02f);
            e.Patch(-0.12f, t - 1.2f, 0.12f, t + 1.2f, Lines, 0.02f);
        }
        for (int i = -3; i <= 3; i++) // zebra crossings at the junction
        {
            e.Patch(-8.6f, i * 1.6f - 0.4f, -7.4f, i * 1.6f + 0.4f, Color32.White, 0.02f);
            e.Patch(7.4f, i * 1.6f - 0.4f, 8.6f, i * 1.6f + 0.4f, Color32.White, 0.02f);
        }
        foreach (float s in new[] { -7f, 7f })
        {
            m.AddBox(new Vector3(0f, 0.08f, s), new Vector3(Half * 2f, 0.16f, 0.3f), Pavement.Scaled(0.8f));
            m.AddBox(new Vector3(s, 0.08f, 0f), new Vector3(0.3f, 0.16f, Half * 2f), Pavement.Scaled(0.8f));
        }

        // blocks: (centre x, z, width, depth, floors); flats on the corners, shops further in
        var blocks = new (float X, float Z, float W, float D, int Floors)[]
        {
            (-42f, -42f, 20f, 16f, 3), (-19f, -47f, 12f, 10f, 2), (-47f, -20f, 10f, 12f, 2),
            (41f, -43f, 18f, 16f, 4), (19f, -48f, 10f, 8f, 2), (47f, -21f, 10f, 10f, 2),
            (-43f, 42f, 16f, 18f, 3), (-20f, 47f, 12f, 10f, 2), (-48f, 21f, 8f, 10f, 1),
            (42f, 42f, 18f, 16f, 3), (20f, 48f, 10f, 8f, 1), (47f, 20f, 10f, 12f, 2),
            (-24f, -24f, 8f, 8f, 2), (25f, 25f, 8f, 8f, 2),
        };
        var roofCorners = new Vector3[blocks.Length];
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            var pos = new Vector3(b.X, 0f, b.Z);
            float yaw = EnvironmentBuilder.YawToward(pos, Vector3.Zero);
            // doors face the streets: the nearest quarter turn toward the junction
            yaw = MathF.Round(yaw / 90f) * 90f;
            int quarter = (int)MathF.Round(yaw / 90f);
            PropModels.AddBuilding(m, pos, yaw, b.W, b.D, b.Floors, Facades[i % Facades.Length]);
            e.SolidFootprint(pos, new Vector3(b.W, b.Floors * PropModels.FloorHeight, b.D), quarter);
            roofCorners[i] = RoofCornerTowardJunction(b.X, b.Z, b.W, b.D, b.Floors, quarter);
        }

        // cover in the streets: wrecks across lanes, sandbag posts at the junction
        var wrecks = new (float X, float Z, float Yaw)[] { (-28f, 2f, 80f), (30f, -3f, 100f), (3f, -28f, 10f), (-2f, 31f, 170f), (-13f, -4f, 35f), (14f, 12f, -25f) };
        var paints = new[] { new Color32(160, 40, 36), new Color32(40, 70, 130), new Color32(210, 200, 190), new Color32(60, 110, 70) };
        for (int i = 0; i < wrecks.Length; i++)
        {
            var w = wrecks[i];
            var (min, max) = PropModels.AddCarWreck(m, new Vector3(w.X, 0f, w.Z), w.Yaw, paints[i % paints.Length], i);
            e.Solid(min, new Vector3(max.X, MathF.Min(max.Y, 1.4f), max.Z));
        }
        foreach (var (x, z, yaw) in new[] { (9.5f, 9.5f, 45f), (-9.5f, -9.5f, 45f), (-10f, 10f, -45f), (10f, -10f, -45f) })
        {
            var (min, max) = PropModels.AddSandbags(m, new Vector3(x, 0f, z), yaw, 3f, 3);
            e.Solid(min, max);
        }
        foreach (var (x, z) in new[] { (-33f, -10f), (33f, 10f), (-10f, 36f), (10f, -36f), (-52f, 9f), (52f, -9f) })
        {
            var (min, max) = PropModels.AddCrate(m, new Vector3(x, 0f, z), x * 3f, 1.2f);
            e.Solid(min, max);
            PropModels.AddCrate(m, new Vector3(x + 0.1f, max.Y, z), x * 5f, 0.8f);
        }
        for (float t = -52f; t <= 52f; t += 13f)
        {
            if (MathF.Abs(t) < 10f) continue;
            PropModels.AddStreetLamp(m, new Vector3(t, 0f, -8f), 0f, 5f);
            PropModels.AddStreetLamp(m, new Vector3(-8f, 0f, t), 90f, 5f);
        }
        foreach (var (x, z) in new[] { (-16f, -16f), (16f, -16f), (-16f, 16f), (16f, 16f), (-33f, 33f), (33f, -33f) })
            PropModels.AddTree(m, new Vector3(x, 0f, z), x + z, TreeKind.Round, 5.5f, (int)(x * 7 + z));

        e.Perimeter(Half, 4f, 0.6f, new Color32(150, 140, 128));

        // campaign points: streets, courtyards and the back alleys
        foreach (var (x, z) in new[]
                 {
                     (0f, 0f), (0f, -30f), (0f, 30f), (-30f, 0f), (30f, 0f), (0f, -54f), (0f, 54f), (-54f, 0f),
                     (54f, 0f), (-31f, -31f), (31f, -31f), (-31f, 31f), (33f, 33f), (-14f, 22f), (22f, -14f), (-36f, 12f),
                 })
            e.Campaign(x, z);

        // snipers on the four corner blocks, at the roof corner over the streets: from the middle of
        // a roof the roof's own edge hides every street within 50 m, so nobody could see or be seen
        foreach (int corner in CornerBlocks)
            e.Sniper(roofCorners[corner].X, roofCorners[corner].Y, roofCorners[corner].Z);

        // team deathmatch: police from the west street, the enemy holds the east
        e.PlayerTdm(-54f, 0f, -90f);
        e.PlayerTdm(-54f, -4f, -90f);
        e.PlayerTdm(-54f, 4f, -90f);
        e.PlayerTdm(-50f, 2f, -90f);
        foreach (var (x, z) in new[] { (54f, 0f), (52f, -5f), (52f, 5f), (33f, -31f), (33f, 31f), (30f, 2f) })
            e.EnemyTdm(x, z);
        e.SniperTdm(roofCorners[9].X, roofCorners[9].Y, roofCorners[9].Z);
        e.SniperTdm(roofCorners[3].X, roofCorners[3].Y, roofCorners[3].Z);

        e.AirStrike(new Vector3(-240f, 55f, -10f), new Vector3(240f, 55f, 10f));

        var light = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.55f, 0.35f)),
            SunColor = new Color32(255, 196, 150),
            SunIntensity = 0.95f,
            // a lighter dusk than it was: soldiers in the shade read against the asphalt
            AmbientColor = new Color32(124, 126, 142),
            SkyColor = new Color32(168, 150, 150),
            FogColor = new Color32(168, 150, 150),
            FogStart = 38f,
            FogEnd = 95f,
        };
        return e.Finish(light, Half);
    }
}
