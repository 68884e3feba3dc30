/*
 * Checks the meshes and sounds that the kit builds in code, by measuring the results instead of
 * comparing them with saved files. Mesh tests share one space: +Y is up, +X is right and -Z is
 * ahead. Bounds and PoseMatrix place soldier parts in the world, InView projects weapon points
 * onto a screen, and Pitch and Rms turn samples into numbers that can be compared. Most theory
 * rows carry only a name or a kind, and the test builds the mesh or fetches the clip from it.
 */
using System.Numerics;
using System.Reflection;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;

namespace Keldrun.Kit.Tests.Art;

public class ArtTests
{
    // ---- shared mesh checks ---------------------------------------------------------------

    private static readonly Dictionary<string, Func<Mesh>> Models = new()
    {
        ["pistol"] = WeaponModels.Pistol,
        ["rifle"] = WeaponModels.AssaultRifle,
        ["shotgun"] = WeaponModels.Shotgun,
        ["sniper"] = WeaponModels.SniperRifle,
        ["launcher"] = () => WeaponModels.RocketLauncher(),
        ["launcher-empty"] = () => WeaponModels.RocketLauncher(loaded: false),
        ["grenade"] = WeaponModels.Grenade,
        ["knife"] = WeaponModels.Knife,
        ["arms-rifle"] = () => WeaponModels.Arms(WeaponModelKind.AssaultRifle, new Color32(30, 40, 80)),
        ["arms-pistol"] = () => WeaponModels.Arms(WeaponModelKind.Pistol, new Color32(30, 40, 80)),
        ["rocket"] = WeaponModels.Rocket,
        ["missile"] = WeaponModels.Missile,
        ["jet"] = WeaponModels.Jet,
        ["barrel"] = PropModels.ExplosiveBarrel,
        ["crate"] = () => PropModels.Crate(),
        ["sandbags"] = () => PropModels.Sandbags(),
        ["bullseye"] = PropModels.ShootingTarget,
        ["silhouette"] = PropModels.SilhouetteTarget,
        ["pine"] = () => PropModels.Tree(TreeKind.Pine),
        ["round-tree"] = () => PropModels.Tree(TreeKind.Round, 6f, 2),
        ["palm"] = () => PropModels.Tree(TreeKind.Palm, 7f, 1),
        ["rock"] = () => PropModels.Rock(1.5f, 4),
        ["lamp"] = () => PropModels.StreetLamp(),
        ["car"] = () => PropModels.CarWreck(),
        ["building"] = () => PropModels.Building(12f, 9f, 4, new Color32(180, 160, 130)),
        ["wall"] = () => PropModels.WallSegment(),
        ["tent"] = () => PropModels.Tent(),
        ["container"] = () => PropModels.Container(),
        ["flash"] = EffectModels.MuzzleFlash,
        ["smoke"] = () => EffectModels.SmokePuff(),
        ["spark"] = () => EffectModels.Spark(),
        ["fireball"] = EffectModels.ExplosionFireball,
        ["tracer"] = EffectModels.Tracer,
    };

    /// <summary>
    /// Rows hold only the keys, and the mesh is built inside the test. A new entry in Models is
    /// picked up here without further change.
    /// </summary>
    public static TheoryData<string> ModelNames => new(Models.Keys);

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Every_model_is_finite_with_unit_normals_that_agree_with_its_winding(string name)
    {
        Mesh mesh = Models[name]();
        Assert.True(mesh.TriangleCount > 0);
        Assert.True(mesh.TriangleCount < 6000, $"{mesh.TriangleCount} triangles");
        foreach (var v in mesh.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise. With a = (0,0,0), b = (1,0,0) and c = (0,1,0) it is (0,0,1), so
            // the stored normal needs a positive Z.
            Vector3 cross = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is skipped. The limit
            // is on the squared length, so it stands for a length of 1e-7.
            if (cross.LengthSquared() < 1e-14f) continue;
            // Only the sign counts, so a smoothed normal may lean away from the face as long as it
            // stays on the same side.
            Assert.True(Vector3.Dot(cross, mesh.Normals[mesh.Indices[t]]) > 0f, $"{name}: triangle {t / 3} winds against its normal");
        }
    }

    /// <summary>
    /// Transforms each vertex, not the corners of the mesh's own box, so the result stays tight
    /// when the part is rotated. A mesh without vertices would give a minimum above its maximum.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Mesh m, Matrix4x4 transform)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m.Vertices)
        {
            var w = Vector3.Transform(v, transform);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    // ---- soldiers -------------------------------------------------------------------------

    public static TheoryData<string, int> Looks => new()
    {
        { "police", 0 }, { "rifleman", 0 }, { "rifleman", 5 }, { "marksman", 1 }, { "assault", 2 },
    };

    /// <summary>
    /// The "assault" rows take the default arm, and so would an unlisted name; a new look in Looks
    /// needs its own arm here, or it tests the assault look again.
    /// </summary>
    private static SoldierLook LookNamed(string name) => name switch
    {
        "police" => SoldierLook.Police,
        "rifleman" => SoldierLook.EnemyRifleman,
        "marksman" => SoldierLook.EnemyMarksman,
        _ => SoldierLook.EnemyAssault,
    };

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the rotation applies first and the
    /// translation second. Swapped, the part's position would itself be swung around the origin.
    /// </summary>
    private static Matrix4x4 PoseMatrix((Vector3 Position, Quaternion Rotation) pose) =>
        Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);

    [Theory]
    [MemberData(nameof(Looks))]
    public void Soldier_parts_stack_into_a_standing_figure_with_the_head_on_top(string lookName, int variant)
    {
        SoldierRig rig = SoldierModel.Build(LookNamed(lookName), variant);
        string[] expected =
        {
            SoldierParts.Torso, SoldierParts.Head, SoldierParts.UpperArmLeft, SoldierParts.LowerArmLeft,
            SoldierParts.UpperArmRight, SoldierParts.LowerArmRight, SoldierParts.UpperLegLeft, SoldierParts.LowerLegLeft,
            SoldierParts.UpperLegRight, SoldierParts.LowerLegRight, SoldierParts.Rifle,
        };
        // Both lists are sorted, so the order of the parts is free, but a missing, extra or
        // doubled part fails.
        Assert.Equal(expected.OrderBy(n => n), rig.Parts.Select(p => p.Name).OrderBy(n => n));
        Assert.InRange(rig.TriangleCount, 300, 1499);
        Assert.InRange(rig.Height, 1.7f, 1.9f);

        var pose = rig.RestPose();
        // Each pose entry is applied straight to its mesh with no parent chain, so RestPose has to
        // give positions and rotations in the figure's space, not relative to the joint above.
        var world = rig.Parts.ToDictionary(p => p.Name, p => Bounds(p.Mesh, PoseMatrix(pose[p.Name])));
        // feet on the ground, head the highest thing
        foreach (string shin in new[] { SoldierParts.LowerLegLeft, SoldierParts.LowerLegRight })
            Assert.InRange(world[shin].Min.Y, -0.02f, 0.02f);
        float headTop = world[SoldierParts.Head].Max.Y;
        Assert.All(rig.Parts.Where(p => p.Name != SoldierParts.Head), p => Assert.True(world[p.Name].Max.Y < headTop, p.Name));
        // joints in order from the feet up
        float Pivot(string n) => rig[n].Pivot.Y;
        Assert.True(Pivot(SoldierParts.LowerLegLeft) < Pivot(SoldierParts.UpperLegLeft));
        // The hip may sit level with the torso pivot or up to 0.01 above it; the other joints must
        // be strictly in order.
        Assert.True(Pivot(SoldierParts.UpperLegLeft) <= Pivot(SoldierParts.Torso) + 0.01f);
        Assert.True(Pivot(SoldierParts.Torso) < Pivot(SoldierParts.UpperArmRight));
        Assert.True(Pivot(SoldierParts.UpperArmRight) < Pivot(SoldierParts.Head));
        // Compares the lowest points of both parts, so a head sunk into the chest fails even if
        // its top is still the highest point.
        Assert.True(world[SoldierParts.Head].Min.Y > world[SoldierParts.Torso].Min.Y + 0.4f);
        // the right arm is on +X, the rifle points ahead (-Z)
        Assert.True(rig[SoldierParts.UpperArmRight].Pivot.X > 0f && rig[SoldierParts.UpperArmLeft].Pivot.X < 0f);
        Assert.True(world[SoldierParts.Rifle].Min.Z < -0.6f);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Soldier_rest_pose_puts_both_hands_on_the_rifle(string lookName, int variant)
    {
        SoldierRig rig = SoldierModel.Build(LookNamed(lookName), variant);
        var pose = rig.RestPose();
        // A forearm hangs from its pivot along -Y, so the hand is the point ForearmLength below
        // the pivot, carried along by the forearm's pose.
        Vector3 Hand(string forearm) => Vector3.Transform(new Vector3(0f, -SoldierModel.ForearmLength, 0f), PoseMatrix(pose[forearm]));
        // The rifle's pose position is where its own origin lands, and that origin is the grip.
        Vector3 grip = pose[SoldierParts.Rifle].Position;
        Assert.True(Vector3.Distance(Hand(SoldierParts.LowerArmRight), grip) < 0.03f, "right hand off the grip");
        // the left hand holds the handguard: ahead of the grip, close to the rifle's line
        Vector3 left = Hand(SoldierParts.LowerArmLeft);
        // Ahead means a smaller Z, so the left hand must be more than 0.15 in front of the grip.
        Assert.True(left.Z < grip.Z - 0.15f, $"left hand at {left}");
        Assert.True(MathF.Abs(left.X - grip.X) < 0.12f && MathF.Abs(left.Y - grip.Y) < 0.1f, $"left hand at {left}");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Soldier_hit_boxes_cover_their_parts(string lookName, int variant)
    {
        SoldierRig rig = SoldierModel.Build(LookNamed(lookName), variant);
        foreach (SoldierPart part in rig.Parts.Where(p => p.IsHitZone))
        {
            Vector3 min = part.Mesh.BoundsMin, max = part.Mesh.BoundsMax;
            // The collider and the mesh bounds are both in the part's own space, so they can be
            // compared without the pose.
            Vector3 boxMin = part.ColliderCenter - part.ColliderSize / 2, boxMax = part.ColliderCenter + part.ColliderSize / 2;
            Vector3 meshCentre = (min + max) / 2;
            // Clamping the centre to the box leaves it unchanged only when it already lies inside.
            // On one axis, a centre at 3 with a box from 0 to 2 clamps to 2 and fails.
            Assert.True(Vector3.Max(boxMin, Vector3.Min(meshCentre, boxMax)) == meshCentre, $"{part.Name}: hit box misses the mesh centre");
            // A gap between the boxes gives a negative extent, which is raised to zero. Without
            // that, two negative extents would multiply into a positive volume.
            Vector3 overlap = Vector3.Max(Vector3.Zero, Vector3.Min(max, boxMax) - Vector3.Max(min, boxMin));
            Vector3 meshSize = max - min;
            // The share is by volume, so shortfalls on the axes multiply: covering 0.8 of each
            // axis gives 0.512, just above the limit.
            float covered = overlap.X * overlap.Y * overlap.Z / (meshSize.X * meshSize.Y * meshSize.Z);
            Assert.True(covered > 0.5f, $"{part.Name}: hit box covers {covered:P0} of the mesh");
        }
        // The loop above skips parts that aren't hit zones, so the rifle's exclusion is checked by
        // itself.
        Assert.False(rig[SoldierParts.Rifle].IsHitZone);
    }

    [Fact]
    public void Soldier_builds_repeat_and_variants_reshuffle_the_camo()
    {
        Mesh Torso(int variant) => SoldierModel.Build(SoldierLook.EnemyRifleman, variant)[SoldierParts.Torso].Mesh;
        // Each call builds a new rig, so this compares vertex contents, not references.
        Assert.Equal(Torso(3).Vertices, Torso(3).Vertices);
        // The variant changes the vertices themselves, not only the colours.
        Assert.NotEqual(Torso(3).Vertices, Torso(4).Vertices);
        // Shared, unlike Build, hands out the same rig for the same look and variant, so a change
        // made to it would reach everyone who uses it.
        Assert.Same(SoldierModel.Shared(SoldierLook.EnemyMarksman, 1), SoldierModel.Shared(SoldierLook.EnemyMarksman, 1));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(-1, 4)]
    public void Skin_tone_index_wraps_and_colours_the_face(int index, int expectedTone)
    {
        // The rows wrap over five tones in both directions: 5 gives 0 and -1 gives 4. The C#
        // remainder of -1 by 5 is -1, so a plain % wouldn't satisfy the last row.
        SoldierLook look = SoldierLook.EnemyMarksman.WithSkinIndex(index);
        Assert.Equal(SoldierLook.SkinTones[expectedTone], look.Skin);
        // Checks that the tone reaches the vertex colours of the head and not just the look's
        // property.
        Assert.Contains(look.Skin, SoldierModel.Build(look)[SoldierParts.Head].Mesh.Colors);
    }

    // ---- weapons --------------------------------------------------------------------------

    public static TheoryData<WeaponModelKind> Weapons => new(Enum.GetValues<WeaponModelKind>());

    /// <summary>
    /// Takes a point relative to a camera at the origin that looks along -Z. At depth 1 and margin
    /// 1 the limits are about 0.577 up or down and 1.026 to either side. A margin below 1 shrinks
    /// the frame, so points near the edge already count as outside.
    /// </summary>
    private static bool InView(Vector3 cameraSpace, float margin = 1f)
    {
        // 60 degree vertical field of view on a 16:9 screen
        float tan = MathF.Tan(MathF.PI / 6f) * margin;
        // Rejects points behind the camera or closer than 0.02, before the depth is used as a
        // positive distance.
        if (cameraSpace.Z > -0.02f) return false;
        float depth = -cameraSpace.Z;
        return MathF.Abs(cameraSpace.Y) < tan * depth && MathF.Abs(cameraSpace.X) < tan * 16f / 9f * depth;
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Weapons_point_ahead_and_sit_bottom_right_in_view(WeaponModelKind kind)
    {
        Mesh mesh = WeaponModels.Build(kind);
        // This is the weapon's offset from the camera, so adding it to a model point gives the
        // camera-space point that InView expects.
        Vector3 view = WeaponModels.ViewPosition(kind);
        Vector3 muzzle = WeaponModels.MuzzleOf(kind);
        Assert.True(view.X > 0f && view.Y < 0f && view.Z < 0f, $"view position {view}");
        // the leading point is at the front of the model and can be seen (the launcher's
        // rocket starts in its tube, ahead of which the loaded warhead sticks out)
        float front = kind == WeaponModelKind.RocketLauncher ? WeaponModels.RocketLauncher(loaded: false).BoundsMin.Z : mesh.BoundsMin.Z;
        // The distance is absolute: the muzzle may lie up to 0.06 before or behind the front of
        // the mesh.
        Assert.True(MathF.Abs(muzzle.Z - front) < 0.06f, $"muzzle {muzzle} is not at the front (z {front})");
        Assert.True(InView(muzzle + view), $"muzzle at {muzzle + view} is off screen");
        Assert.True(mesh.TriangleCount < 1200, $"{mesh.TriangleCount} triangles");
        // Grenade and knife stop here because the long-barrel proportions below don't apply to
        // them; the checks above hold for every kind.
        if (kind is WeaponModelKind.Grenade or WeaponModelKind.Knife) return;
        // guns are long along Z
        Vector3 size = mesh.BoundsMax - mesh.BoundsMin;
        Assert.True(size.Z > 2f * size.X && size.Z > size.Y, $"size {size}");
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void First_person_arms_hold_the_grip_and_reach_in_from_off_screen(WeaponModelKind kind)
    {
        // The argument must turn up unchanged among the vertex colours, which shows that the
        // sleeve is coloured by the caller.
        var sleeve = new Color32(31, 41, 81);
        Mesh arms = WeaponModels.Arms(kind, sleeve);
        Vector3 view = WeaponModels.ViewPosition(kind);
        Assert.Contains(sleeve, arms.Colors);
        // The length is the distance from the model's origin, which is where the grip lies.
        Assert.Contains(arms.Vertices, v => v.Length() < 0.06f);              // a hand at the grip
        // The frame is shrunk to 90 percent, so a vertex in the outer tenth counts as off screen,
        // and so does one behind the camera.
        Assert.Contains(arms.Vertices, v => !InView(v + view, 0.9f));          // the arm runs off the screen edge
        // Guards the other side: arms lying wholly off screen would pass the check above.
        Assert.Contains(arms.Vertices, v => InView(v + view));
    }

    [Theory]
    [InlineData("rocket", 0.5f, 1.0f)]
    [InlineData("missile", 2.2f, 3.0f)]
    [InlineData("jet", 12f, 16f)]
    public void Flying_models_lead_with_their_nose_toward_minus_z(string name, float minLength, float maxLength)
    {
        Mesh mesh = Models[name]();
        float length = mesh.BoundsMax.Z - mesh.BoundsMin.Z;
        Assert.InRange(length, minLength, maxLength);
        // the foremost vertex is on the centre line (a nose, not a wing tip)
        Vector3 nose = mesh.Vertices.MinBy(v => v.Z);
        // The tolerance grows with the model: a jet 14 long may have its nose 0.7 off the centre
        // line, a rocket 0.8 long only 0.04.
        Assert.True(MathF.Abs(nose.X) < 0.05f * length && MathF.Abs(nose.Y) < 0.05f * length, $"nose at {nose}");
        if (name == "jet") Assert.InRange(mesh.BoundsMax.X - mesh.BoundsMin.X, 8f, 12f); // swept wings
    }

    // ---- props and effects ----------------------------------------------------------------

    public static TheoryData<string> Props => new()
    {
        "barrel", "crate", "sandbags", "bullseye", "silhouette", "tree", "rock", "lamp", "car", "building", "wall", "tent", "container",
    };

    /// <summary>
    /// Each call appends one prop to the builder and returns the bounds of just that prop.
    /// "container" takes the default arm, as would a name without its own arm.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) AddProp(MeshBuilder b, string prop, Vector3 at, float yaw) => prop switch
    {
        "barrel" => PropModels.AddExplosiveBarrel(b, at, yaw),
        "crate" => PropModels.AddCrate(b, at, yaw, 1.2f),
        "sandbags" => PropModels.AddSandbags(b, at, yaw, 3f, 4),
        "bullseye" => PropModels.AddShootingTarget(b, at, yaw),
        "silhouette" => PropModels.AddSilhouetteTarget(b, at, yaw),
        "tree" => PropModels.AddTree(b, at, yaw, TreeKind.Round, 6f, 3),
        "rock" => PropModels.AddRock(b, at, yaw, 2f, 7),
        "lamp" => PropModels.AddStreetLamp(b, at, yaw),
        "car" => PropModels.AddCarWreck(b, at, yaw),
        "building" => PropModels.AddBuilding(b, at, yaw, 10f, 8f, 3, new Color32(170, 150, 120)),
        "wall" => PropModels.AddWallSegment(b, at, yaw, 5f),
        "tent" => PropModels.AddTent(b, at, yaw),
        _ => PropModels.AddContainer(b, at, yaw),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Props_stand_on_their_position_and_report_the_bounds_they_added(string prop)
    {
        var b = new MeshBuilder();
        // With this box far below, a prop that reported the bounds of the whole builder would give
        // a minimum Y near -50 and fail.
        b.AddBox(new Vector3(0f, -50f, 0f), Vector3.One, Color32.White); // something already there
        // The position is well away from the origin on X and Z and the yaw isn't a right angle, so
        // a prop that ignored its position would miss the centre check.
        var at = new Vector3(40f, 3f, -25f);
        var (min, max) = AddProp(b, prop, at, 30f);
        // Measures only what was added after the box, independently of the prop's own report; the
        // two must match exactly.
        var (allMin, allMax) = b.GetBounds(24);
        Assert.Equal(allMin, min);
        Assert.Equal(allMax, max);
        // on the ground, not floating; rocks may bed into it
        Assert.InRange(min.Y, at.Y - (prop == "rock" ? 0.6f : 0.05f), at.Y + 0.05f);
        Vector3 centre = (min + max) / 2;
        Assert.True(MathF.Abs(centre.X - at.X) < 3f && MathF.Abs(centre.Z - at.Z) < 3f, $"centre {centre}");
    }

    [Theory]
    [InlineData(10f, 8f, 3, 0f)]
    [InlineData(10f, 8f, 3, 90f)]
    [InlineData(6f, 14f, 7, 0f)]
    public void Buildings_take_their_footprint_and_floors(float width, float depth, int floors, float yaw)
    {
        var b = new MeshBuilder();
        var (min, max) = PropModels.AddBuilding(b, Vector3.Zero, yaw, width, depth, floors, new Color32(150, 150, 150));
        Vector3 size = max - min;
        // A quarter turn swaps width and depth on the world axes. Any yaw other than 0 is treated
        // as such a turn, so rows may use only 0 or odd multiples of 90 degrees.
        bool turned = yaw != 0f;
        // The walls may not fall short of the requested size, but trim may add up to 0.5 to each
        // side length.
        Assert.InRange(turned ? size.Z : size.X, width, width + 0.5f);
        Assert.InRange(turned ? size.X : size.Z, depth, depth + 0.5f);
        Assert.InRange(size.Y, floors * PropModels.FloorHeight, floors * PropModels.FloorHeight + 1.2f);
    }

    [Fact]
    public void Tracer_runs_from_the_origin_to_one_metre_ahead()
    {
        Mesh tracer = EffectModels.Tracer();
        // The last argument compares to four decimal places, enough to absorb float rounding.
        Assert.Equal(-1f, tracer.BoundsMin.Z, 4);
        Assert.Equal(0f, tracer.BoundsMax.Z, 4);
        Assert.True(tracer.BoundsMax.X - tracer.BoundsMin.X < 0.05f);
    }

    [Fact]
    public void Muzzle_flash_flares_ahead_and_shows_from_both_sides()
    {
        Mesh flash = EffectModels.MuzzleFlash();
        Assert.True(flash.BoundsMin.Z < -0.25f && flash.BoundsMax.Z <= 0.001f);
        // every face has a twin facing the other way, so it shows from any angle
        var normals = new List<Vector3>();
        // Takes the first corner's normal to stand for the whole triangle.
        for (int t = 0; t < flash.Indices.Length; t += 3) normals.Add(flash.Normals[flash.Indices[t]]);
        // A dot product below -0.999 means within about 2.6 degrees of exactly opposite. Only
        // directions are compared, not the positions of the two faces.
        Assert.All(normals, n => Assert.Contains(normals, m => Vector3.Dot(n, m) < -0.999f));
    }

    // ---- sounds ---------------------------------------------------------------------------

    public static TheoryData<string> SoundNames => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_is_finite_bounded_audible_and_starts_and_ends_at_rest(string name)
    {
        AudioClip clip = SoundBank.Get(name)!;
        float[] s = clip.Samples;
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 5f);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f));
        // The loudest sample must come close to 0.9; the upper limit leaves a little room for
        // float rounding.
        Assert.InRange(s.Max(MathF.Abs), 0.85f, 0.9001f);
        // The peak alone could come from a single spike, so the average power is checked too.
        // Squaring in double keeps the long sum accurate.
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(rms > 0.03, $"rms {rms}");
        // A clip that starts or stops away from zero makes the speaker jump, which is heard as a
        // click.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"ends {s[0]} .. {s[^1]}");
        Assert.True(MathF.Abs(s[1]) < 0.02f && MathF.Abs(s[^2]) < 0.02f, "a jump right at an end clicks");
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_build_of_a_sound_gives_the_same_samples(string name)
    {
        AudioClip a = SoundBank.Synthesize(name), b = SoundBank.Synthesize(name);
        // Separate arrays prove that Synthesize really ran twice, so the equality below isn't one
        // array compared with itself. Any noise in a recipe therefore has to be repeatable.
        Assert.NotSame(a.Samples, b.Samples);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(a.Samples, SoundBank.Get(name)!.Samples);
    }

    [Fact]
    public void Each_sound_property_serves_the_clip_of_its_own_name_once()
    {
        var props = typeof(SoundBank).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(AudioClip)).ToList();
        // Reflection finds the clip properties, so one added without an entry in Names fails here,
        // and so does a name without a property.
        Assert.Equal(props.Select(p => p.Name).OrderBy(n => n), SoundBank.Names.OrderBy(n => n));
        foreach (var p in props)
        {
            var clip = (AudioClip)p.GetValue(null)!;
            Assert.Equal(p.Name, clip.Name);
            // A second read must return the same object, so a clip is built once and then kept.
            Assert.Same(clip, p.GetValue(null));
            // Looking up by the lower-case name shows that Get ignores case and shares its clips
            // with the properties.
            Assert.Same(clip, SoundBank.Get(p.Name.ToLowerInvariant()));
        }
        // no two names wired to one recipe
        var clips = props.Select(p => (AudioClip)p.GetValue(null)!).ToList();
        // Visits each pair once and compares the samples, because two clips built from the same
        // recipe would still be different objects.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Samples.SequenceEqual(clips[j].Samples), $"{clips[i].Name} and {clips[j].Name} are the same sound");
    }

    [Fact]
    public void Unknown_sound_name_logs_and_gives_nothing()
    {
        var log = new Logger();
        Assert.Null(SoundBank.Get("NoSuchSound", log));
        Assert.True(log.Contains("NoSuchSound"));
        // The two lookups differ on an unknown name: Get logs it and returns null, while
        // Synthesize throws.
        Assert.Throws<ArgumentException>(() => SoundBank.Synthesize("NoSuchSound"));
    }

    // Pitch by autocorrelation over a window, searching fmin..fmax; the shortest lag that
    // nearly matches the best one avoids octave errors on harmonic-rich tones.
    private static float Pitch(float[] s, float startSeconds, float seconds, float fmin, float fmax)
    {
        int start = (int)(startSeconds * 22050), len = (int)(seconds * 22050);
        // A lag is one period in samples, so the highest frequency gives the shortest lag. A
        // search from 60 to 260 Hz covers lags 84 to 367.
        int minLag = (int)(22050 / fmax), maxLag = (int)(22050 / fmin);
        // One slot beyond maxLag is filled as well, so the peak test below can look at lag + 1.
        var r = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
            for (int i = start; i < start + len && i + lag < s.Length; i++) r[lag] += s[i] * s[i + lag];
        // Slots below minLag were never filled and are skipped.
        double best = r.Skip(minLag).Max();
        // Starts one past minLag so that lag - 1 holds a computed value. A 100 Hz tone repeats
        // near lags 220 and 441; the first peak within 90 percent of the best wins, giving about
        // 100 Hz and not 50.
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return 22050f / lag;
        // Reached when no inner peak qualifies, for example when the best value lies at the short
        // end of the range.
        return 22050f / Array.IndexOf(r, best);
    }

    /// <summary>
    /// Here from and to are fractions of the clip, whereas Pitch takes seconds.
    /// </summary>
    private static double Rms(float[] s, float from, float to)
    {
        int a = (int)(from * s.Length), b = (int)(to * s.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        // An empty range gives 0 instead of a division by zero.
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void Player_death_groan_falls_in_pitch()
    {
        float[] s = SoundBank.PlayerDeath.Samples;
        // The late window searches down to 50 Hz, since the groan is expected to be lower by then.
        float early = Pitch(s, 0.1f, 0.15f, 60f, 260f), late = Pitch(s, 1.0f, 0.15f, 50f, 260f);
        Assert.True(early > late * 1.4f, $"pitch {early:F0} Hz then {late:F0} Hz");
    }

    [Fact]
    public void Fanfare_rises_and_failure_tones_fall()
    {
        float[] win = SoundBank.MissionAccomplished.Samples;
        // Both windows use the same search range, so the ratio reflects the sound and not the
        // limits. A start at 500 Hz would need an end above 750.
        Assert.True(Pitch(win, 0.8f, 0.1f, 400f, 1200f) > Pitch(win, 0.03f, 0.08f, 400f, 1200f) * 1.5f);
        float[] fail = SoundBank.MissionFail.Samples;
        float first = Pitch(fail, 0.05f, 0.15f, 250f, 500f), last = Pitch(fail, 1.1f, 0.15f, 250f, 500f);
        Assert.True(first > last * 1.1f, $"{first:F0} Hz then {last:F0} Hz");
    }

    [Fact]
    public void Jet_is_loudest_as_it_passes_and_explosion_rumbles_on()
    {
        float[] jet = SoundBank.JetFlyby.Samples;
        // The middle of the clip must have over three times the level of both its start and its
        // end, so a steady roar fails.
        Assert.True(Rms(jet, 0.4f, 0.55f) > 3 * Rms(jet, 0.02f, 0.15f));
        Assert.True(Rms(jet, 0.4f, 0.55f) > 3 * Rms(jet, 0.85f, 0.98f));
        AudioClip boom = SoundBank.Explosion;
        Assert.True(boom.Length >= 2f && boom.Length > SoundBank.RifleShot.Length * 3);
        // The second quarter of the clip lies after the initial blast, so sound there has to come
        // from the tail.
        Assert.True(Rms(boom.Samples, 0.25f, 0.5f) > 0.02, "the rumble dies at once");
    }
}
