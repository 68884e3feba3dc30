/*
 * Lays out one level environment, and LevelSceneBuilder runs Build through its list of environment
 * builders. What is drawn and what is solid are separate: shapes go into the builder's shared mesh
 * through m, while colliders come from Solid and SolidFootprint calls that repeat the same
 * positions and sizes. A prop that is moved or resized therefore needs its collider, and any
 * sniper point on top of it, changed with it. Spawn points and the air strike follow the props,
 * and Finish turns it all into scene objects, so it has to come last.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;

namespace Keldrun.Game.Scenes.Environments;

/// <summary>
/// A container yard in grey haze: rows of stacked containers make lanes, two warehouses
/// and a fuel depot close the sides, snipers watch from container tops and a gantry tower.
/// </summary>
public static class IndustrialYard
{
    public const string Name = "industrial_yard";
    /// <summary>
    /// Ground, Perimeter and Finish all take this value, so floor, walls and reported size agree.
    /// The props and points below are literal coordinates and do not scale with it.
    /// </summary>
    private const float Half = 60f;

    private static readonly Color32 Concrete = new(118, 116, 110);
    private static readonly Color32 Oil = new(84, 82, 78);
    private static readonly Color32 Yellow = new(226, 186, 40);
    private static readonly Color32[] Paints =
    {
        new(36, 96, 150), new(170, 60, 40), new(60, 120, 70), new(190, 140, 40), new(120, 120, 124), new(140, 70, 110),
    };

    /// <summary>
    /// Width and height shape the colliders, and height also sets the stacking step and the sniper
    /// posts on the containers.
    /// </summary>
    private const float ContainerW = 2.44f, ContainerH = 2.59f, ContainerL = 6.06f;

    public static EnvironmentContent Build(Scene scene)
    {
        // The fixed seed gives the same stains on every build. An extra Art draw ahead of them
        // would shift them all.
        var e = new EnvironmentBuilder(scene, Name, 2203);
        var m = e.Mesh;
        e.Ground(Half, Concrete);

        // oil stains and painted lanes
        for (int i = 0; i < 22; i++)
        {
            // Each edge is drawn separately, so a stain is 2 to 6 m a side. At 36 square metres at
            // most it stays under the builder's large-patch limit of 100, and Oil is not listed as
            // a ground colour.
            float x = e.Art.Range(-52f, 52f), z = e.Art.Range(-52f, 52f);
            e.Patch(x - e.Art.Range(1f, 3f), z - e.Art.Range(1f, 3f), x + e.Art.Range(1f, 3f), z + e.Art.Range(1f, 3f), Oil, 0.01f);
        }
        foreach (float z in new[] { -24f, 0f, 24f })
        {
            // Stripes lie at 0.015, above the stains at 0.01, so the two never share a height
            // where they cross.
            e.Patch(-56f, z - 4.1f, 56f, z - 3.9f, Yellow, 0.015f);
            e.Patch(-56f, z + 3.9f, 56f, z + 4.1f, Yellow, 0.015f);
        }

        // Runs on across rows instead of restarting: the first stack takes colours 0 and 1, the
        // next container colour 2, and the modulo wraps after the last.
        int paint = 0;
        // container rows: (x, z, stacked count, quarter turn); rows leave lanes at z = -24, 0, 24
        var rows = new (float X, float Z, int Stack, int Quarter)[]
        {
            (-34f, -12f, 2, 0), (-28f, -12f, 1, 0), (-21f, -12f, 2, 0), (-12f, 12f, 1, 0), (-6f, 12f, 2, 0),
            (12f, -12f, 1, 0), (18f, -12f, 2, 0), (24f, -12f, 1, 0), (26f, 12f, 2, 0), (33f, 12f, 1, 0),
            (-40f, 36f, 1, 1), (-26f, 36f, 2, 1), (8f, 36f, 1, 1), (24f, -36f, 2, 1), (-8f, -36f, 1, 1), (-24f, -36f, 1, 1),
        };
        foreach (var r in rows)
        {
            float yaw = r.Quarter * 90f;
            for (int k = 0; k < r.Stack; k++)
                PropModels.AddContainer(m, new Vector3(r.X, k * ContainerH, r.Z), yaw + (k == 1 ? 0f : 0f), Paints[paint++ % Paints.Length], ContainerL);
            // One box covers the whole stack. A stack of two is 5.18 m high, and a quarter turn
            // swaps the 2.44 by 6.06 footprint to 6.06 by 2.44.
            e.SolidFootprint(new Vector3(r.X, 0f, r.Z), new Vector3(ContainerW, ContainerH * r.Stack, ContainerL), r.Quarter);
        }

        // warehouses close the north and south edges
        PropModels.AddBuilding(m, new Vector3(-30f, 0f, -50f), 0f, 30f, 14f, 3, new Color32(150, 152, 150));
        e.SolidFootprint(new Vector3(-30f, 0f, -50f), new Vector3(30f, 9f, 14f));
        PropModels.AddBuilding(m, new Vector3(34f, 0f, 50f), 180f, 26f, 14f, 2, new Color32(166, 140, 110));
        // A half turn leaves the footprint unchanged, so no quarter turn is passed; the office
        // below, at 90 degrees, needs one.
        e.SolidFootprint(new Vector3(34f, 0f, 50f), new Vector3(26f, 6f, 14f));
        PropModels.AddBuilding(m, new Vector3(48f, 0f, -44f), 90f, 10f, 8f, 1, new Color32(190, 186, 170)); // site office
        e.SolidFootprint(new Vector3(48f, 0f, -44f), new Vector3(10f, 3f, 8f), 1);

        // fuel depot: three tanks in a bund wall
        foreach (var (x, z) in new[] { (-48f, 10f), (-48f, 22f), (-40f, 16f) })
        {
            m.AddCylinder(new Vector3(x, 2.5f, z), 3f, 5f, 12, new Color32(210, 210, 204));
            m.AddCylinder(new Vector3(x, 5.1f, z), 3.05f, 0.2f, 12, new Color32(170, 60, 40));
            m.AddCylinderBetween(new Vector3(x + 3f, 0.6f, z), new Vector3(x + 3f, 5f, z), 0.08f, 4, new Color32(90, 90, 90));
            // The square's corners reach about 3.1 m from the axis, close to the tank's 3 m
            // radius, and 5.2 m is the top of the lid.
            e.SolidFootprint(new Vector3(x, 0f, z), new Vector3(4.4f, 5.2f, 4.4f));
        }
        PropModels.AddWallSegment(m, new Vector3(-35.5f, 0f, 16f), 90f, 20f, 1.1f, 0.4f, new Color32(140, 136, 126));
        e.SolidFootprint(new Vector3(-35.5f, 0f, 16f), new Vector3(20f, 1.1f, 0.4f), 1);

        // overhead pipe run on trestles along the east edge
        for (float z = -28f; z <= 28f; z += 8f)
        {
            m.AddBoxShaded(new Vector3(54f, 2f, z), new Vector3(0.3f, 4f, 0.3f), new Color32(90, 92, 96));
            m.AddBox(new Vector3(54f, 4.05f, z), new Vector3(2.4f, 0.2f, 0.3f), new Color32(90, 92, 96));
        }
        m.AddCylinderBetween(new Vector3(53.4f, 4.4f, -30f), new Vector3(53.4f, 4.4f, 30f), 0.3f, 8, new Color32(170, 150, 60));
        m.AddCylinderBetween(new Vector3(54.6f, 4.4f, -30f), new Vector3(54.6f, 4.4f, 30f), 0.22f, 8, new Color32(120, 124, 130));

        // gantry tower over the middle lane: the high sniper post
        e.WatchTower(0f, -24f, 10f, new Color32(200, 150, 40));
        e.WatchTower(40f, 30f, 7f, new Color32(200, 150, 40));

        // cover: pallets, crates and sandbag posts in the lanes
        foreach (var (x, z) in new[] { (-10f, 0f), (8f, 2f), (-30f, 24f), (30f, -24f), (3f, 27f), (-44f, -24f), (44f, 0f), (16f, 24f) })
        {
            var (min, max) = PropModels.AddCrate(m, new Vector3(x, 0f, z), x * 11f, 1.3f);
            e.Solid(min, max);
            PropModels.AddCrate(m, new Vector3(x + 1.4f, 0f, z + 0.2f), z * 7f, 1f);
        }
        foreach (var (x, z, yaw) in new[] { (-20f, 2f, 0f), (22f, -2f, 0f), (2f, -12f, 90f), (-2f, 36f, 90f) })
        {
            var (min, max) = PropModels.AddSandbags(m, new Vector3(x, 0f, z), yaw, 3f, 3);
            e.Solid(min, max);
        }
        foreach (var (x, z) in new[] { (-52f, -8f), (-51f, -6.8f), (50f, 18f), (12f, 30f), (-16f, -28f) })
            PropModels.AddExplosiveBarrel(m, new Vector3(x, 0f, z), x);
        foreach (var (x, z) in new[] { (-56f, -56f), (56f, 56f), (-56f, 50f), (56f, -30f) })
            PropModels.AddTree(m, new Vector3(x, 0f, z), x, TreeKind.Pine, 7f, (int)(x + z));

        // The wall top at 3.2 m is where the posts begin: centred at 4 m and 1.6 m tall, they span
        // 3.2 to 4.8.
        e.Perimeter(Half, 3.2f, 0.4f, new Color32(112, 118, 112));
        // chain-link look: posts on top of the perimeter
        for (float t = -Half; t <= Half; t += 5f)
            foreach (var (x, z) in new[] { (t, -Half), (t, Half), (-Half, t), (Half, t) })
                m.AddBox(new Vector3(x, 4f, z), new Vector3(0.08f, 1.6f, 0.08f), new Color32(80, 84, 86));

        // Points are named by the order they are added. The first lies on the origin, has no
        // direction to face and gets yaw 0.
        foreach (var (x, z) in new[]
                 {
                     (0f, 0f), (-20f, -24f), (20f, -24f), (-24f, 0f), (24f, 0f), (0f, 24f), (-20f, 24f), (26f, 24f),
                     (-52f, -30f), (52f, -30f), (-52f, 36f), (46f, 38f), (-8f, -50f)
                     , (8f, -44f), (40f, -14f), (-44f, 0f),
                 })
            e.Campaign(x, z);

        // Heights must match what stands below: 5.18 m on the double stacks at these coordinates,
        // then 10 and 7 m on the tower decks.
        e.Sniper(-34f, ContainerH * 2f, -12f);
        e.Sniper(26f, ContainerH * 2f, 12f);
        e.Sniper(0f, 10f, -24f);
        e.Sniper(40f, 7f, 30f);

        // Yaw -90 looks along +X, across the yard to the enemy side. The first call places the
        // player.
        e.PlayerTdm(-50f, -4f, -90f);
        e.PlayerTdm(-54f, -8f, -90f);
        e.PlayerTdm(-54f, 0f, -90f);
        e.PlayerTdm(-50f, -12f, -90f);
        foreach (var (x, z) in new[] { (50f, 0f), (48f, 8f), (46f, -8f), (38f, 24f), (36f, -24f), (30f, 4f) })
            e.EnemyTdm(x, z);
        e.SniperTdm(18f, ContainerH * 2f, -12f);
        e.SniperTdm(40f, 7f, 30f);

        // Equal heights keep the flight level, and the path passes over the centre of the map.
        // Finish throws if this call is missing.
        e.AirStrike(new Vector3(-20f, 60f, -240f), new Vector3(20f, 60f, 240f));

        // Sky and fog share one colour, so walls beyond 90 m fade into the sky without an edge.
        var light = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.4f)),
            SunColor = new Color32(236, 232, 214),
            SunIntensity = 0.85f,
            AmbientColor = new Color32(112, 114, 112),
            SkyColor = new Color32(168, 170, 164),
            FogColor = new Color32(168, 170, 164),
            // the haze thickens beyond fighting distance, not inside it
            FogStart = 34f,
            FogEnd = 90f,
        };
        return e.Finish(light, Half);
    }
}
