/*
 * Builds the outdoor weapon range in stages, as an iterator the caller must run to the end: work
 * happens only as values are pulled, and the yielded fractions rise to 1. The order is lighting
 * and ground first, then targets, dummies and barrels, then the kit link and the player, and last
 * the interface, which needs the player's weapons. Everything drawn for the terrain goes into one
 * mesh builder, while collision comes from separate invisible box objects, so a change to one
 * usually needs the same change in the other. Dummies and barrels are handed to a shared respawner
 * together with a template that rebuilds them.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.Menus;
using Keldrun.Kit;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;
using Keldrun.Kit.Props;
using Keldrun.Kit.Weapons.Range;

namespace Keldrun.Game.Scenes;

/// <summary>
/// The weapon test scene "assult_scene": an outdoor firing range. Four lanes with targets at
/// 10, 25, 50 and 100 m in front of a covered firing line, earth berms around, a squad of
/// dummy soldiers that stand and take hits on the left, explosive barrels on the right (both
/// come back a few seconds after they are spent), and the player holding the weapon the
/// weapon screen asked to test ("test_weapon_no", weapon 1 when absent). MENU goes back.
/// </summary>
public static class AssultSceneBuilder
{
    /// <summary>
    /// Build reads the weapon number under this key from the world's prefs and falls back to 1, so
    /// whoever starts a test has to store it before the scene is built.
    /// </summary>
    public const string TestWeaponKey = "test_weapon_no";
    /// <summary>
    /// Paired by index with LaneX and DistanceColors: entry 0 is 10 m in the lane at x = -6, entry
    /// 3 is 100 m at x = 6. The loops run to this array's length, so a fifth distance without a
    /// fifth lane and colour would index past the end of the others.
    /// </summary>
    public static readonly float[] TargetDistances = { 10f, 25f, 50f, 100f };
    /// <summary>
    /// Lane centres, 4 m apart. The painted edges in BuildGrounds start at -8 and step by 4, so
    /// they fit only while this spacing and start are kept.
    /// </summary>
    public static readonly float[] LaneX = { -6f, -2f, 2f, 6f };
    /// <summary>
    /// The height matches the top of the firing pad, 0.04 + 0.08 / 2 = 0.08, so the player starts
    /// on the concrete and not inside it. The dummies are also turned toward this point.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.08f, 2.2f);
    public static readonly Vector2 MenuButtonCentre = new(104, 292);
    public static readonly Vector2 MenuButtonSize = new(160, 56);
    /// <summary>
    /// With the size below, the plate covers x from 330 to 950 and y from 86 to 198, which keeps it
    /// clear of the MENU button, whose right edge is at 184.
    /// </summary>
    public static readonly Vector2 RangePlateCentre = new(640, 142);
    public static readonly Vector2 RangePlateSize = new(620, 112);
    private static readonly Color32 CaptionPlate = new(10, 18, 36, 200);
    private static readonly Color32 CaptionText = new(214, 222, 236);

    /// <summary>
    /// The tag a rocket goes off on. The ground, berms, sandbags, targets and barrels carry it; the
    /// pad, benches, posts, crates, wall, wreck and container keep "Untagged".
    /// </summary>
    private const string DirtTag = "Dirt";

    private static readonly Color32 Grass = new(96, 132, 66);
    private static readonly Color32 Gravel = new(150, 142, 124);
    private static readonly Color32 Earth = new(118, 96, 66);
    private static readonly Color32 EarthTop = new(104, 122, 64);
    private static readonly Color32 Paint = new(236, 236, 228);
    private static readonly Color32 Concrete = new(168, 166, 160);
    private static readonly Color32 Wood = new(132, 92, 54);
    private static readonly Color32 Steel = new(84, 92, 104);
    /// <summary>
    /// One colour per entry of TargetDistances, used for both the line across the lanes and the
    /// marker boards at that distance.
    /// </summary>
    private static readonly Color32[] DistanceColors =
    {
        new(246, 206, 40), new(240, 140, 30), new(210, 50, 40), new(130, 70, 190),
    };

    public static IEnumerable<float> Build(Scene scene, GameContext context)
    {
        var world = scene.World;
        var lighting = scene.CreateObject("lighting").AddComponent<SceneLighting>();
        // The 100 m target stands about 102 m from the player's start, so with fog beginning at 90
        // m it is just inside the haze; a much nearer FogStart would dim the longest lane.
        lighting.settings = new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.55f, -1f, 0.35f)),
            SunColor = new Color32(255, 240, 214),
            SunIntensity = 1.1f,
            AmbientColor = new Color32(112, 124, 140),
            SkyColor = new Color32(128, 176, 228),
            FogColor = new Color32(178, 198, 214),
            FogStart = 90f,
            FogEnd = 300f,
        };

        BuildGrounds(scene);
        yield return 0.35f;

        // Created before the dummies and barrels because both builders register their objects with
        // it.
        var respawner = scene.CreateObject("range_respawner").AddComponent<RangeRespawner>();
        BuildTargets(scene);
        BuildDummies(scene, respawner);
        BuildBarrels(scene, respawner);
        yield return 0.6f;

        // the range's side of the kit boundary
        scene.CreateObject("range_kit_link").AddComponent<AssultSceneKitLink>();
        // An absent key gives weapon 1. The number goes to the player as the start weapon and into
        // the log line below.
        int testWeapon = world.Prefs.GetInt(TestWeaponKey, 1);
        var player = PlayerFactory.Build(scene, new PlayerOptions
        {
            Position = PlayerStart,
            StartWeaponNumber = testWeapon,
            RememberWeaponSelection = false,
            RestartDelayWhenAlone = 2.5f,
        });
        if (player.HudCanvas != null) player.HudCanvas.Tag = "HudCanvas";
        // Needs the camera that PlayerFactory has just made, so it cannot move above the player.
        Audio.SceneAudio.AddInterfaceSounds(player.MainCamera.GameObject);
        Audio.SceneAudio.AddSwitches(scene);
        world.Log.Info($"Weapon range: testing weapon number {testWeapon}");
        yield return 0.85f;

        // Comes after the player because the scoreboard takes its weapons, and before the
        // localization step so that the labels exist when that runs.
        BuildInterface(scene, player);
        SceneLocalization.Apply(scene);
        yield return 1f;
    }

    // --- the range ---------------------------------------------------------------------------

    private static void BuildGrounds(Scene scene)
    {
        var mb = new MeshBuilder(16384);

        // the ground the rockets go off on
        mb.AddBoxShaded(new Vector3(0f, -0.5f, -50f), new Vector3(90f, 1f, 210f), Grass, contrast: 0.04f);
        // Repeats the box drawn above. Both have their top at y = 0, the level that props, targets
        // and dummies are placed on, so the two must change together.
        Solid(scene, "ground", new Vector3(0f, -0.5f, -50f), new Vector3(90f, 1f, 210f), DirtTag);

        // lanes: gravel strips with painted edges and distance lines
        for (int i = 0; i < LaneX.Length; i++)
            mb.AddBox(new Vector3(LaneX[i], 0.004f, -54f), new Vector3(3.6f, 0.008f, 108f), Gravel.Scaled(i % 2 == 0 ? 1f : 0.94f));
        for (int i = 0; i <= LaneX.Length; i++)
            mb.AddBox(new Vector3(-8f + i * 4f, 0.012f, -54f), new Vector3(0.1f, 0.008f, 108f), Paint);
        for (int d = 0; d < TargetDistances.Length; d++)
        {
            // Downrange is negative z. The line and boards stand 0.9 m nearer the shooter than the
            // target, so the 10 m line lies at z = -9.1.
            float z = -TargetDistances[d];
            mb.AddBox(new Vector3(0f, 0.014f, z + 0.9f), new Vector3(16f, 0.008f, 0.16f), DistanceColors[d]);
            foreach (float side in new[] { -8.7f, 8.7f })
            {
                // a marker post with a coloured board, one colour per distance
                mb.AddBoxShaded(new Vector3(side, 0.8f, z + 0.9f), new Vector3(0.12f, 1.6f, 0.12f), Wood);
                mb.AddBoxShaded(new Vector3(side, 1.55f, z + 0.9f), new Vector3(0.7f, 0.45f, 0.06f), DistanceColors[d], contrast: 0.2f);
                // Draws d + 1 strokes, one on the 10 m board up to four on the 100 m board, so
                // distances can be told apart without colour. Their z offset of 0.94 puts them on
                // the board's front face, which ends at 0.93.
                for (int k = 0; k <= d; k++)
                    mb.AddBox(new Vector3(side - 0.22f + k * 0.14f, 1.55f, z + 0.94f), new Vector3(0.08f, 0.25f, 0.02f), Paint);
            }
        }

        // the far backstop and the side banks
        AddBerm(scene, mb, new Vector3(0f, 0f, -116f), new Vector3(78f, 8f, 12f));
        // The side banks reach from z = -116 to 12 and so run into both the backstop, whose near
        // face is at -110, and the rear bank, which starts at 11.5. That overlap closes the
        // corners of the enclosure.
        AddBerm(scene, mb, new Vector3(-31f, 0f, -52f), new Vector3(7f, 3.8f, 128f));
        AddBerm(scene, mb, new Vector3(31f, 0f, -52f), new Vector3(7f, 3.8f, 128f));
        AddBerm(scene, mb, new Vector3(0f, 0f, 14f), new Vector3(70f, 3f, 5f));

        // the firing line: a concrete pad, benches and a roof on posts
        mb.AddBoxShaded(new Vector3(0f, 0.04f, 3f), new Vector3(22f, 0.08f, 7f), Concrete, contrast: 0.05f);
        // Same box as the drawn pad; its top is what PlayerStart's height relies on.
        Solid(scene, "firing_pad", new Vector3(0f, 0.04f, 3f), new Vector3(22f, 0.08f, 7f));
        foreach (float x in LaneX)
        {
            var top = new Vector3(x, 0.98f, -0.8f);
            mb.AddBoxShaded(top, new Vector3(2.3f, 0.08f, 0.75f), Wood.Scaled(1.1f));
            mb.AddBoxShaded(new Vector3(x - 1f, 0.5f, -0.8f), new Vector3(0.1f, 0.92f, 0.6f), Wood.Scaled(0.8f));
            mb.AddBoxShaded(new Vector3(x + 1f, 0.5f, -0.8f), new Vector3(0.1f, 0.92f, 0.6f), Wood.Scaled(0.8f));
            // One box fills the whole bench including the space between the legs, so nothing
            // passes underneath. The magazine box on top is drawn only.
            Solid(scene, "bench", new Vector3(x, 0.5f, -0.8f), new Vector3(2.3f, 1.02f, 0.75f));
            // a spare magazine box on each bench
            mb.AddBoxShaded(new Vector3(x + 0.6f, 1.08f, -0.75f), new Vector3(0.35f, 0.12f, 0.22f), new Color32(70, 86, 52));
        }
        // the roof starts just ahead of the shooter, so it frames the view without covering it
        for (int i = 0; i < 6; i++)
        {
            // Gives x = -10.5, -6.3, -2.1, 2.1, 6.3 and 10.5, the last one mirroring the first.
            float x = -10.5f + i * 4.2f;
            foreach (float z in new[] { 1.1f, 6.2f })
            {
                // Drops the front posts at -2.1 and 2.1 together with their colliders, which
                // leaves four in front and six behind.
                if (z < 2f && MathF.Abs(x) < 4f) continue; // nothing between the shooter and the lanes
                mb.AddBoxShaded(new Vector3(x, 1.65f, z), new Vector3(0.2f, 3.3f, 0.2f), Steel);
                Solid(scene, "post", new Vector3(x, 1.65f, z), new Vector3(0.2f, 3.3f, 0.2f));
            }
        }
        // The roof, its ribs and the sign boards have no collider, unlike the posts that carry
        // them.
        mb.AddBoxShaded(new Vector3(0f, 3.4f, 3.7f), new Vector3(22.4f, 0.16f, 6f), new Color32(120, 126, 132), contrast: 0.25f);
        for (int i = 0; i < 12; i++)
            mb.AddBox(new Vector3(-10.5f + i * 1.9f, 3.3f, 3.7f), new Vector3(0.12f, 0.06f, 5.8f), Steel.Scaled(0.8f));
        mb.AddBox(new Vector3(0f, 3.05f, 0.75f), new Vector3(22.4f, 0.5f, 0.08f), new Color32(30, 84, 205));
        mb.AddBox(new Vector3(0f, 3.05f, 0.7f), new Vector3(6f, 0.36f, 0.04f), new Color32(240, 182, 40));

        // the dummy yard on the left and the barrel yard on the right: cover to shoot around
        AddProp(scene, PropModels.AddSandbags(mb, new Vector3(-17f, 0f, -14f), 0f, 3f, 3), DirtTag);
        AddProp(scene, PropModels.AddSandbags(mb, new Vector3(-22f, 0f, -27f), 20f, 2.5f, 3), DirtTag);
        AddProp(scene, PropModels.AddSandbags(mb, new Vector3(-13f, 0f, -33f), -15f, 2f, 2), DirtTag);
        AddProp(scene, PropModels.AddCrate(mb, new Vector3(-24f, 0f, -19f), 15f, 1.2f));
        // Stands on the crate above: its base height of 1.2 is that crate's size, so the two
        // numbers change together.
        AddProp(scene, PropModels.AddCrate(mb, new Vector3(-24.2f, 1.2f, -19.1f), 40f, 0.8f));
        AddProp(scene, PropModels.AddWallSegment(mb, new Vector3(-19f, 0f, -42f), 0f, 6f, 2.4f, 0.3f, new Color32(180, 176, 168)));
        AddProp(scene, PropModels.AddCarWreck(mb, new Vector3(20f, 0f, -34f), 70f, new Color32(60, 90, 140), 3));
        AddProp(scene, PropModels.AddContainer(mb, new Vector3(23f, 0f, -48f), 90f, new Color32(170, 70, 40)));
        AddProp(scene, PropModels.AddCrate(mb, new Vector3(11.5f, 0f, -20f), -10f, 1f));
        AddProp(scene, PropModels.AddSandbags(mb, new Vector3(15f, 0f, -10f), 90f, 2f, 2), DirtTag);

        // trees and rocks beyond the banks
        int seed = 11;
        // Both rows start beyond the side banks, whose outer faces are at x = -34.5 and 34.5.
        // Sizes, turns and kinds come from remainders of i, and seed goes up with each model, so
        // no two share a seed and each build passes the same values.
        for (int i = 0; i < 14; i++)
        {
            float z = 8f - i * 10f;
            PropModels.AddTree(mb, new Vector3(-38f - (i % 3) * 2.5f, 0f, z), i * 37f, i % 2 == 0 ? TreeKind.Pine : TreeKind.Round, 6f + (i % 4), seed++);
            PropModels.AddTree(mb, new Vector3(38f + (i % 2) * 3f, 0f, z - 4f), i * 53f, i % 3 == 0 ? TreeKind.Round : TreeKind.Pine, 6.5f + (i % 3), seed++);
        }
        for (int i = 0; i < 9; i++)
        {
            PropModels.AddTree(mb, new Vector3(-32f + i * 8f, 0f, -128f - (i % 2) * 4f), i * 21f, TreeKind.Pine, 8f + (i % 3), seed++);
            // These rocks lie at z = -106 to -104, at the foot of the backstop on the shooter's
            // side, and like the trees have no collider.
            PropModels.AddRock(mb, new Vector3(-28f + i * 7f, 0f, -106f + (i % 3)), i * 40f, 0.8f + (i % 3) * 0.3f, seed++);
        }

        // Must follow the last addition to the builder, since anything added later would be
        // missing from the result. The geometry may come back as several meshes, so each gets its
        // own object, all sharing one material.
        var meshes = mb.BuildMany("weapon_range");
        var material = new Material("weapon_range");
        for (int i = 0; i < meshes.Count; i++)
        {
            var go = scene.CreateObject("range_mesh_" + i);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = material;
        }
    }

    /// <summary>An earth bank: a wide base, a narrower grassy top, the whole of it "Dirt".</summary>
    private static void AddBerm(Scene scene, MeshBuilder mb, Vector3 baseCentre, Vector3 size)
    {
        // Callers give the centre of the base on the ground; this lifts it by half the height to
        // get the centre of the whole bank.
        var c = baseCentre + new Vector3(0f, size.Y * 0.5f, 0f);
        // Fills the lower 70 percent of the height and the next box the upper 30. For the 8 m
        // backstop that is earth from 0 to 5.6 and grass from 5.6 to 8.
        mb.AddBoxShaded(c - new Vector3(0f, size.Y * 0.15f, 0f), new Vector3(size.X, size.Y * 0.7f, size.Z), Earth, contrast: 0.1f);
        mb.AddBoxShaded(c + new Vector3(0f, size.Y * 0.35f, 0f), new Vector3(size.X * 0.8f + 1f, size.Y * 0.3f, size.Z * 0.75f), EarthTop, contrast: 0.1f);
        // The collider is the full outer box, so near the top it reaches further out than the
        // narrower grassy part that is drawn.
        Solid(scene, "berm", c, size, DirtTag);
    }

    /// <summary>
    /// The PropModels call in the argument runs first: it adds the shape to the mesh and returns
    /// its bounds, which become the collider here. The box isn't rotated, so a prop placed at an
    /// angle gets one along the axes that encloses it.
    /// </summary>
    private static void AddProp(Scene scene, (Vector3 Min, Vector3 Max) bounds, string tag = "Untagged") =>
        Solid(scene, "prop", (bounds.Min + bounds.Max) * 0.5f, bounds.Max - bounds.Min, tag);

    /// <summary>
    /// Makes a collider with nothing to draw, on the world layer. The size is the full extent, not
    /// half of it.
    /// </summary>
    private static GameObject Solid(Scene scene, string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var go = scene.CreateObject(name);
        go.Layer = KitLayers.World;
        go.Tag = tag;
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static void BuildTargets(Scene scene)
    {
        var bullseye = PropModels.ShootingTarget();
        var silhouette = PropModels.SilhouetteTarget();
        // A half turn about the vertical axis. The target faces lie on the models' negative z
        // side, which this turns toward the firing line.
        var facePlayer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        for (int i = 0; i < TargetDistances.Length; i++)
        {
            float d = TargetDistances[i];
            // The first two entries, 10 and 25 m, are round boards; 50 and 100 m are silhouettes.
            bool round = i < 2;
            var go = scene.CreateObject(round ? "bullseye_" + d : "silhouette_" + d);
            go.Layer = KitLayers.Prop;
            go.Tag = DirtTag;
            go.Transform.SetPositionAndRotation(new Vector3(LaneX[i], 0f, -d), facePlayer);
            // far targets are bigger, so the lane reads at a glance
            float scale = d >= 100f ? 1.6f : d >= 50f ? 1.25f : 1f;
            // The centres, radius and box sizes set below are the same for each scale, so they are
            // measurements of the unscaled model.
            go.Transform.LocalScale = new Vector3(scale);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = round ? bullseye : silhouette;
            r.Material = new Material("range_target");
            // The target component gets the renderer, the distance and the face geometry. Those
            // numbers have to agree with the colliders added after it.
            var target = go.AddComponent<RangeTarget>();
            target.Board = r;
            target.Distance = d;
            if (round)
            {
                target.Kind = RangeTargetKind.Bullseye;
                target.FaceCenter = new Vector3(0f, PropModels.TargetCenterHeight, -0.03f);
                target.FaceRadius = PropModels.TargetRadius;
                var face = go.AddComponent<BoxCollider>();
                face.Center = new Vector3(0f, PropModels.TargetCenterHeight, -0.03f);
                // A square box around a round face, with 2 cm to spare on each side. A hit near
                // its corners therefore lies outside FaceRadius.
                face.Size = new Vector3(PropModels.TargetRadius * 2f + 0.04f, PropModels.TargetRadius * 2f + 0.04f, 0.06f);
            }
            else
            {
                target.Kind = RangeTargetKind.Silhouette;
                target.FaceCenter = new Vector3(0f, 1.15f, -0.01f);
                // This is where the two boxes meet: the body covers y from 0.74 to 1.50 and the
                // head from 1.50 to 1.80. Move the boxes and this height has to move too.
                target.HeadHeight = 1.5f;
                var body = go.AddComponent<BoxCollider>();
                body.Center = new Vector3(0f, 1.12f, 0f);
                body.Size = new Vector3(0.56f, 0.76f, 0.04f);
                var head = go.AddComponent<BoxCollider>();
                head.Center = new Vector3(0f, 1.65f, 0f);
                head.Size = new Vector3(0.24f, 0.3f, 0.04f);
            }
        }
    }

    private static void BuildDummies(Scene scene, RangeRespawner respawner)
    {
        Vector3[] spots = { new(-17f, 0f, -17f), new(-13.5f, 0f, -24f), new(-20f, 0f, -30f), new(-15.5f, 0f, -38f) };
        for (int i = 0; i < spots.Length; i++)
        {
            // The remainder starts the looks over when there are fewer of them than spots; the
            // list must not be empty.
            var look = SoldierLook.Enemies[i % SoldierLook.Enemies.Length];
            // The template's lambda runs later, when a dummy is rebuilt. A for loop has a single i
            // that the lambda would share, so without this copy each rebuilt dummy would get the
            // value i ends on, 4.
            int variant = i;
            var template = new Prefab("range_dummy", go => BuildDummy(go, look, variant));
            var toPlayer = PlayerStart - spots[i];
            // PlayerStart is 0.08 m higher than the spots, so the direction goes through
            // MathX.Flat before it is made into a rotation.
            var facing = MathX.LookRotation(MathX.Flat(toPlayer), Vector3.UnitY);
            var dummy = scene.CreateObject("range_dummy_" + i);
            dummy.Transform.SetPositionAndRotation(spots[i], facing);
            // The first dummy is built by the same method as the template's, so a replacement gets
            // the same look and settings.
            BuildDummy(dummy, look, variant);
            // The test decides when a dummy counts as spent. If the component is missing the
            // pattern gives false, and the dummy is not seen as dead.
            respawner.Watch(dummy, template, static go => go.GetComponent<CharacterDamage>() is { IsDead: true });
        }
    }

    /// <summary>A soldier that stands: the enemy template without its mind and its rifle's trigger.</summary>
    private static void BuildDummy(GameObject go, SoldierLook look, int variant)
    {
        // Has to come first, since the lookups below search for components this call adds.
        SoldierTemplates.Build(go, SoldierModel.Shared(look, variant), SoldierRole.Enemy);
        var ai = go.GetComponent<AI>();
        if (ai != null)
        {
            ai.IsAllowToAttack = false;
            ai.Enabled = false;
        }
        var attack = go.GetComponent<NPCAttack>();
        if (attack != null) attack.Enabled = false;
        var damage = go.GetComponent<CharacterDamage>();
        if (damage != null) damage.BodyLifetime = 6f;
    }

    private static void BuildBarrels(Scene scene, RangeRespawner respawner)
    {
        Vector3[] spots =
        {
            new(13.6f, 0f, -15.5f), new(14.4f, 0f, -16.1f), new(13.9f, 0f, -14.7f),
            new(18f, 0f, -24f), new(18.7f, 0f, -24.6f),
            new(12.5f, 0f, -40f), new(13.2f, 0f, -39.4f), new(12.8f, 0f, -40.8f),
        };
        // One template serves all the barrels because they differ only in place and turn. The
        // lambda repeats what the loop does to the first barrels, so a setting added to one
        // belongs in the other as well.
        var template = new Prefab("explosive_barrel", go =>
        {
            PropTemplates.BuildBarrel(go);
            go.Tag = DirtTag;
        });
        for (int i = 0; i < spots.Length; i++)
        {
            var barrel = scene.CreateObject("explosive_barrel_" + i);
            barrel.Transform.SetPositionAndRotation(spots[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.9f));
            PropTemplates.BuildBarrel(barrel);
            // a rocket that reaches a barrel goes off, as it would on the ground it stands on
            barrel.Tag = DirtTag;
            // Spent means detonated here, not dead; a barrel without the component would not be
            // replaced.
            respawner.Watch(barrel, template, static go => go.GetComponent<ExplosiveObject>() is { Detonated: true });
        }
    }

    // --- the interface -------------------------------------------------------------------------

    private static void BuildInterface(Scene scene, PlayerHandles player)
    {
        // the range's captions sit under the HUD (the scope covers them); MENU and the loading screen on top
        var captions = UIBuild.Canvas(scene, "RangeCaptions", 5);
        var info = UIBuild.Rect(captions, "range_info").Stretch().GameObject;
        var canvas = UIBuild.Canvas(scene, "RangeCanvas", 40);
        var ui = UIBuild.Rect(canvas, "range_ui").Stretch().GameObject;
        // one dark plate under the compass: the pale sky would wash the captions out, and the
        // bottom of the screen belongs to the gun hands
        var plate = UiKit.ShapeAt(info, "range_plate", RangePlateCentre, RangePlateSize, CaptionPlate, 18f);
        // Labels are placed relative to the plate, so its middle is 310, not the 640 it has on the
        // canvas. The four rows end at y = 108, inside the plate's 112.
        float cx = RangePlateSize.X / 2;
        UiKit.LabelAt(plate, "range_title", "WEAPON RANGE", new Vector2(cx, 18), new Vector2(420, 28), 22f, UiKit.Gold);
        UiKit.LabelAt(plate, "range_lanes", "targets at 10 · 25 · 50 · 100 m   ·   dummies left   ·   barrels right",
            new Vector2(cx, 42), new Vector2(600, 22), 16f, CaptionText);
        var last = UiKit.LabelAt(plate, "last_hit", "Shoot a target", new Vector2(cx, 70), new Vector2(420, 30), 24f);
        var totals = UiKit.LabelAt(plate, "totals", "", new Vector2(cx, 96), new Vector2(520, 24), 18f, CaptionText);
        // Keeps references to the two labels that change; "totals" starts empty for that reason,
        // while "last_hit" opens with a prompt.
        var board = info.AddComponent<RangeScoreboard>();
        board.LastHit = last;
        board.Totals = totals;
        board.Weapons = player.Weapons;

        // Declared before the button because the click handler captures the variable, not its
        // value. It is filled in further down, so by the time of a click it holds the finished
        // loading screen.
        GameObject? loading = null;
        var menu = UiKit.ButtonAt(ui, "menu_button", "MENU", MenuButtonCentre, MenuButtonSize, () =>
        {
            // Play holds the pointer; it is released here so that the main menu has a cursor.
            scene.World.Input.PointerCaptured = false;
            // When the loading screen doesn't start, the menu scene is loaded directly, so the
            // button works either way.
            if (!LoadingScreen.Start(loading, SceneRegistry.MainMenu)) scene.World.Scenes.LoadScene(SceneRegistry.MainMenu);
            MainCameraMessage.Click(scene.World);
        }, UiKit.PoliceBlue, 28f);
        // the range has no pause: Esc is its way back
        menu.Shortcut = Keldrun.Engine.Input.Key.Escape;
        loading = LoadingScreenBuilder.Build(canvas);
        // The loading screen must carry this component: the ! only silences the compiler, and a
        // missing one would throw on the next line. Both interface roots are handed over because
        // they sit on separate canvases.
        var screen = loading.GetComponent<loading_text>()!;
        screen.objs.Add(ui);
        screen.objs.Add(info);
    }
}
