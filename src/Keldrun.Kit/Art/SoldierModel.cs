/*
 * Turns a SoldierLook into a SoldierRig: eleven meshes with pivots, rest rotations and colliders.
 * Build works through torso, head, arms, legs and rifle in turn, writing the geometry of a part
 * into one shared MeshBuilder, in coordinates relative to that part's pivot, and then calling Take
 * to bake the mesh and empty the builder. One random state runs through the torso, arm and leg
 * steps, so their order decides where camo patches fall. SolveArm supplies the arm rotations that
 * aim both hands at the rifle. Shared puts a cache in front of Build.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Art;

/// <summary>
/// Builds low-poly soldiers as separate part meshes (see <see cref="SoldierRig"/>). Feet at
/// y = 0, about 1.8 m tall, facing -Z, right hand on +X. Under 1,500 triangles each.
/// </summary>
public static class SoldierModel
{
    // Joint layout, metres, body root at the feet.
    internal const float HipHeight = 0.92f;
    /// <summary>
    /// Upper and lower leg must add up to HipHeight (0.44 + 0.48 = 0.92), or the soles leave y = 0.
    /// </summary>
    internal const float UpperLegLength = 0.44f;
    internal const float LowerLegLength = 0.48f; // knee to sole
    /// <summary>
    /// Neck and shoulder heights are measured from the feet, while BuildTorso uses literal heights
    /// from the hips. The shoulder joint is 1.44 - 0.92 = 0.52 above the hips, close to the
    /// shoulder box centred at 0.53, so changing one calls for changing the other.
    /// </summary>
    internal const float NeckHeight = 1.50f;
    internal const float ShoulderHeight = 1.44f;
    /// <summary>
    /// Lies 25 mm outside the shoulder box's half width of 0.22. The upper arm is 0.11 wide, so its
    /// inner side at 0.19 still sinks into the torso and leaves no gap.
    /// </summary>
    internal const float ShoulderX = 0.245f;
    internal const float UpperArmLength = 0.29f;
    internal const float ForearmLength = 0.30f;  // elbow to the middle of the hand
    internal const float HipX = 0.1f;

    // Where the rest pose holds the rifle grip (root space) and the left hand on the handguard.
    private static readonly Vector3 GripPoint = new(0.13f, 1.24f, -0.22f);
    /// <summary>
    /// Added to GripPoint, this puts the left hand's target at (0.13, 1.27, -0.47) in root space.
    /// </summary>
    private static readonly Vector3 ForegripOffset = new(0f, 0.03f, -0.25f);

    /// <summary>
    /// The key compares looks by value, as records do, but Camo by array reference: two looks with
    /// equal colours in separate Camo arrays get separate rigs. Racing threads may each create a
    /// Lazy, yet just the stored one is evaluated, so a key is built once. Entries are not removed.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(SoldierLook, int), Lazy<SoldierRig>> Cache = new();

    /// <summary>A rig shared by every caller asking for the same look and variant; its meshes
    /// must not be modified.</summary>
    public static SoldierRig Shared(SoldierLook look, int variant = 0)
    {
        // worlds run side by side in tests, so the cache is shared across threads
        return Cache.GetOrAdd((look, variant), static k => new Lazy<SoldierRig>(() => Build(k.Item1, k.Item2))).Value;
    }

    /// <summary>Builds fresh meshes; <paramref name="variant"/> reshuffles camo patches.</summary>
    public static SoldierRig Build(SoldierLook look, int variant = 0)
    {
        // The seed depends on nothing but the variant and the name's length and first letter, so
        // the same inputs give the same patches. For "police" and variant 0 it is 6 * 31 + 112 =
        // 298. The name must not be empty, because its first character is read.
        var rnd = new ArtRandom(variant * 7919 + look.Name.Length * 31 + look.Name[0]);
        var b = new MeshBuilder(512);
        string prefix = "soldier_" + look.Name + "_";
        var parts = new List<SoldierPart>(11);

        // --- torso, pivot at the hips ---
        BuildTorso(b, look, ref rnd);
        var torsoPivot = new Vector3(0f, HipHeight, 0f);
        // Pivot is in root space and LocalPivot is relative to the parent's pivot. The torso has
        // no parent, so the two are equal; the head's LocalPivot below becomes 1.50 - 0.92 = 0.58
        // above the hips.
        parts.Add(new SoldierPart
        {
            Name = SoldierParts.Torso, Kind = SoldierPartKind.Torso, Mesh = Take(b, prefix + "torso"),
            Pivot = torsoPivot, LocalPivot = torsoPivot,
            ColliderCenter = new Vector3(0f, 0.3f, 0f), ColliderSize = new Vector3(0.44f, 0.62f, 0.28f),
        });

        // --- head, pivot at the neck ---
        BuildHead(b, look);
        var neck = new Vector3(0f, NeckHeight, 0f);
        parts.Add(new SoldierPart
        {
            Name = SoldierParts.Head, Kind = SoldierPartKind.Head, Parent = SoldierParts.Torso, Mesh = Take(b, prefix + "head"),
            Pivot = neck, LocalPivot = neck - torsoPivot,
            ColliderCenter = new Vector3(0f, 0.16f, 0f), ColliderSize = new Vector3(0.26f, 0.32f, 0.28f),
        });

        // --- arms: aim pose solved so the hands reach the rifle ---
        var rightShoulder = new Vector3(ShoulderX, ShoulderHeight, 0f);
        var leftShoulder = new Vector3(-ShoulderX, ShoulderHeight, 0f);
        // The pole vectors pull the elbows down, outward and slightly back; +Z is behind the
        // soldier. Flipping the sign of X would tuck an elbow in toward the chest.
        var (rUpper, rLower) = SolveArm(rightShoulder, GripPoint, new Vector3(0.6f, -1f, 0.4f));
        var (lUpper, lLower) = SolveArm(leftShoulder, GripPoint + ForegripOffset, new Vector3(-0.8f, -1f, 0.2f));
        AddArm(parts, b, look, ref rnd, prefix, right: true, rightShoulder, torsoPivot, rUpper, rLower);
        AddArm(parts, b, look, ref rnd, prefix, right: false, leftShoulder, torsoPivot, lUpper, lLower);

        // --- legs, pivots at the hips and knees ---
        AddLeg(parts, b, look, ref rnd, prefix, right: true);
        AddLeg(parts, b, look, ref rnd, prefix, right: false);

        // --- rifle, grip in the right hand ---
        WeaponModels.AddAssaultRifle(b, look.Rifle, detailed: false);
        // The rifle hangs from the torso and not from a hand, so it stays level with the hands
        // through GripPoint alone, which also feeds SolveArm. Its zero-size collider gives it no
        // volume to hit.
        parts.Add(new SoldierPart
        {
            Name = SoldierParts.Rifle, Kind = SoldierPartKind.Weapon, Parent = SoldierParts.Torso, Mesh = Take(b, prefix + "rifle"),
            Pivot = GripPoint, LocalPivot = GripPoint - torsoPivot,
            ColliderCenter = Vector3.Zero, ColliderSize = Vector3.Zero,
        });

        return new SoldierRig(look, parts);
    }

    /// <summary>
    /// Clearing after the build is what keeps one part's triangles out of the next. All geometry of
    /// a part must therefore be added before this call, and nothing for the next part until after
    /// it.
    /// </summary>
    private static Mesh Take(MeshBuilder b, string name)
    {
        Mesh m = b.Build(name);
        b.Clear();
        return m;
    }

    /// <summary>
    /// A look with gloves keeps its hand colour when Skin changes; the skin tone then shows on the
    /// head alone.
    /// </summary>
    private static Color32 Hands(SoldierLook look) => look.Gloves ?? look.Skin;

    // Camo: thin quads just off a box face so patches cost two triangles each.
    private static void CamoPatches(MeshBuilder b, SoldierLook look, ref ArtRandom rnd, Vector3 center, Vector3 size, int count)
    {
        // A plain uniform leaves here before drawing any random number, and there would be no
        // colour to pick from.
        if (look.Camo.Length == 0) return;
        // Holds patches 4 mm off the surface, so they don't flicker against the box face in the
        // same plane.
        const float lift = 0.004f;
        for (int i = 0; i < count; i++)
        {
            Color32 c = look.Camo[rnd.Range(0, look.Camo.Length)];
            int face = rnd.Range(0, 4); // front, back, left, right
            // Width and height are fractions of the chosen face, so patches scale with the box.
            float w = rnd.Range(0.25f, 0.5f), h = rnd.Range(0.15f, 0.35f);
            // The centre's range shrinks by half the patch size, which keeps the patch inside the
            // face. With w = 0.4, u runs from -0.3 to 0.3 and the outer edge reaches 0.5 at most.
            float u = rnd.Range(-0.5f + w / 2, 0.5f - w / 2), v = rnd.Range(-0.5f + h / 2, 0.5f - h / 2);
            Vector3 half = size * 0.5f;
            switch (face)
            {
                case 0:
                    b.AddQuad(center + new Vector3(u * size.X, v * size.Y, -half.Z - lift), -Vector3.UnitZ, new Vector2(w * size.X, h * size.Y), c);
                    break;
                case 1:
                    b.AddQuad(center + new Vector3(u * size.X, v * size.Y, half.Z + lift), Vector3.UnitZ, new Vector2(w * size.X, h * size.Y), c);
                    break;
                case 2:
                    // On the side faces the patch's width runs along Z, so u and w scale with
                    // size.Z instead of size.X.
                    b.AddQuad(center + new Vector3(-half.X - lift, v * size.Y, u * size.Z), -Vector3.UnitX, new Vector2(w * size.Z, h * size.Y), c);
                    break;
                default:
                    b.AddQuad(center + new Vector3(half.X + lift, v * size.Y, u * size.Z), Vector3.UnitX, new Vector2(w * size.Z, h * size.Y), c);
                    break;
            }
        }
    }

    private static void BuildTorso(MeshBuilder b, SoldierLook look, ref ArtRandom rnd)
    {
        // belt and hips
        b.AddBoxShaded(new Vector3(0f, 0.05f, 0f), new Vector3(0.34f, 0.14f, 0.21f), look.Trousers);
        b.AddBox(new Vector3(0f, 0.13f, 0f), new Vector3(0.35f, 0.05f, 0.22f), look.Belt);
        // Buckle: its front is at z = -0.117, 7 mm ahead of the belt's front at -0.11.
        b.AddBox(new Vector3(0f, 0.13f, -0.112f), new Vector3(0.06f, 0.035f, 0.01f), new Color32(150, 150, 140));
        // chest and shoulders
        var chestCenter = new Vector3(0f, 0.36f, 0f);
        var chestSize = new Vector3(0.38f, 0.42f, 0.21f);
        b.AddBoxShaded(chestCenter, chestSize, look.Shirt);
        b.AddBoxShaded(new Vector3(0f, 0.53f, 0f), new Vector3(0.44f, 0.08f, 0.2f), look.Shirt);
        // The vest added below spans 0.19 to 0.49 above the hips and stands out further than the
        // patches, so camo in that band is covered and can show just above and below it.
        CamoPatches(b, look, ref rnd, chestCenter, chestSize, 10);
        // collar
        b.AddBox(new Vector3(0f, 0.585f, 0f), new Vector3(0.16f, 0.04f, 0.14f), look.Shirt.Scaled(0.85f));
        // vest
        var vestCenter = new Vector3(0f, 0.34f, 0f);
        var vestSize = new Vector3(0.4f, 0.3f, 0.25f);
        b.AddBoxShaded(vestCenter, vestSize, look.Vest);
        if (look.VestStripe)
        {
            // Slightly larger than the vest in X and Z, so the band stands 2.5 mm proud on all
            // four sides and wraps right round.
            b.AddBox(new Vector3(0f, 0.39f, 0f), new Vector3(0.405f, 0.055f, 0.255f), look.VestTrim);
        }
        else
        {
            // Three pouches at x = -0.11, 0 and 0.11. Their backs at z = -0.115 sink 1 cm into the
            // vest, whose front is at -0.125.
            for (int i = -1; i <= 1; i++)
                b.AddBoxShaded(new Vector3(i * 0.11f, 0.25f, -0.14f), new Vector3(0.085f, 0.1f, 0.05f), look.VestTrim);
            b.AddBox(new Vector3(0.12f, 0.43f, -0.13f), new Vector3(0.07f, 0.06f, 0.03f), look.VestTrim);
        }
        // shoulder straps
        b.AddBox(new Vector3(0.13f, 0.53f, 0f), new Vector3(0.07f, 0.085f, 0.215f), look.Vest);
        b.AddBox(new Vector3(-0.13f, 0.53f, 0f), new Vector3(0.07f, 0.085f, 0.215f), look.Vest);
    }

    private static void BuildHead(MeshBuilder b, SoldierLook look)
    {
        Color32 skin = look.Skin;
        // A balaclava recolours the neck, skull, nose and mouth instead of adding a layer over
        // them, which is why skin has to be put back around the eyes.
        bool masked = look.Headgear == Headgear.Balaclava;
        Color32 headColor = masked ? look.HeadgearColor : skin;
        var eye = new Color32(30, 26, 24);
        b.AddBox(new Vector3(0f, 0.045f, 0.005f), new Vector3(0.09f, 0.1f, 0.09f), headColor);                       // neck
        b.AddEllipsoid(new Vector3(0f, 0.17f, 0f), new Vector3(0.1f, 0.125f, 0.11f), 8, 6, headColor);               // skull
        if (masked)
        {
            // the eye opening shows a band of skin
            b.AddBox(new Vector3(0f, 0.195f, -0.092f), new Vector3(0.15f, 0.048f, 0.03f), skin);
            // Its lower edge, 0.225 - 0.006 = 0.219, meets the top of the skin band at 0.195 +
            // 0.024.
            b.AddBox(new Vector3(0f, 0.225f, -0.09f), new Vector3(0.15f, 0.012f, 0.03f), look.HeadgearTrim);
        }
        // The eyes' front is at z = -0.108, 1 mm ahead of the skin band's front at -0.107, so they
        // stay visible on a masked face. Moving the band forward would bury them.
        b.AddBox(new Vector3(0.04f, 0.195f, -0.1f), new Vector3(0.028f, 0.02f, 0.016f), eye);
        b.AddBox(new Vector3(-0.04f, 0.195f, -0.1f), new Vector3(0.028f, 0.02f, 0.016f), eye);
        b.AddBox(new Vector3(0f, 0.16f, -0.11f), new Vector3(0.028f, 0.05f, 0.03f), headColor.Scaled(0.92f));        // nose
        b.AddBox(new Vector3(0f, 0.105f, -0.092f), new Vector3(0.05f, 0.012f, 0.02f), headColor.Scaled(0.7f));      // mouth
        if (!masked)
        {
            b.AddBox(new Vector3(0.1f, 0.17f, 0.005f), new Vector3(0.02f, 0.05f, 0.04f), skin.Scaled(0.92f));         // ears
            b.AddBox(new Vector3(-0.1f, 0.17f, 0.005f), new Vector3(0.02f, 0.05f, 0.04f), skin.Scaled(0.92f));
        }

        // A headgear value without a case here adds no geometry and leaves a bare head.
        switch (look.Headgear)
        {
            case Headgear.PoliceCap:
                b.AddCylinder(new Vector3(0f, 0.26f, 0.005f), 0.108f, 0.05f, 10, look.HeadgearColor);                // band
                b.AddFrustum(new Vector3(0f, 0.285f, 0.005f), 0.108f, 0.128f, 0.045f, 10, look.HeadgearColor.Scaled(1.1f)); // crown
                b.AddBox(new Vector3(0f, 0.245f, -0.13f), new Vector3(0.17f, 0.012f, 0.07f), new Color32(12, 12, 14),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));                                              // visor
                b.AddBox(new Vector3(0f, 0.262f, -0.104f), new Vector3(0.15f, 0.016f, 0.012f), look.HeadgearTrim);    // band trim
                b.AddBox(new Vector3(0f, 0.3f, -0.118f), new Vector3(0.035f, 0.035f, 0.012f), look.HeadgearTrim);     // badge
                break;
            case Headgear.Helmet:
                // brim just above the eyes so the face shows
                b.AddDome(new Vector3(0f, 0.215f, 0.012f), new Vector3(0.132f, 0.125f, 0.142f), 10, 3, look.HeadgearColor);
                b.AddFrustum(new Vector3(0f, 0.205f, 0.012f), 0.145f, 0.135f, 0.02f, 10, look.HeadgearColor.Scaled(0.88f));
                b.AddBox(new Vector3(0.092f, 0.14f, -0.02f), new Vector3(0.012f, 0.13f, 0.02f), look.HeadgearTrim,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));                                              // chin strap
                b.AddBox(new Vector3(-0.092f, 0.14f, -0.02f), new Vector3(0.012f, 0.13f, 0.02f), look.HeadgearTrim,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f));
                break;
            case Headgear.Balaclava:
                // Its radii are 6 mm larger than the skull's 0.1 and 0.11, enough to enclose it.
                b.AddDome(new Vector3(0f, 0.235f, 0f), new Vector3(0.106f, 0.075f, 0.116f), 8, 2, look.HeadgearColor.Scaled(1.15f)); // knitted top
                break;
        }
    }

    private static void AddArm(List<SoldierPart> parts, MeshBuilder b, SoldierLook look, ref ArtRandom rnd, string prefix,
        bool right, Vector3 shoulder, Vector3 torsoPivot, Quaternion upperRest, Quaternion lowerRest)
    {
        // Mirrors the X offsets, so one routine builds both sides.
        float side = right ? 1f : -1f;
        // upper arm hangs from the shoulder
        var upperCenter = new Vector3(0f, -UpperArmLength * 0.5f, 0f);
        // The box is 3 cm longer than the bone and reaches 15 mm past shoulder and elbow, which
        // hides the gap when the joint bends.
        var upperSize = new Vector3(0.11f, UpperArmLength + 0.03f, 0.12f);
        b.AddBoxShaded(upperCenter, upperSize, look.Shirt);
        b.AddBoxShaded(new Vector3(side * 0.005f, -0.035f, 0f), new Vector3(0.125f, 0.09f, 0.135f), look.Shirt.Scaled(0.92f));
        CamoPatches(b, look, ref rnd, upperCenter, upperSize, 3);
        string upperName = right ? SoldierParts.UpperArmRight : SoldierParts.UpperArmLeft;
        parts.Add(new SoldierPart
        {
            Name = upperName, Kind = SoldierPartKind.UpperArm, Parent = SoldierParts.Torso,
            Mesh = Take(b, prefix + upperName), Pivot = shoulder, LocalPivot = shoulder - torsoPivot, RestRotation = upperRest,
            ColliderCenter = upperCenter, ColliderSize = new Vector3(0.13f, UpperArmLength + 0.04f, 0.14f),
        });

        // forearm and hand hang from the elbow
        var foreCenter = new Vector3(0f, -0.12f, 0f);
        var foreSize = new Vector3(0.095f, 0.25f, 0.105f);
        b.AddBoxShaded(foreCenter, foreSize, look.Shirt);
        b.AddBox(new Vector3(0f, -0.235f, 0f), new Vector3(0.1f, 0.03f, 0.11f), look.Shirt.Scaled(0.8f)); // cuff
        CamoPatches(b, look, ref rnd, foreCenter, foreSize, 2);
        // Centred exactly ForearmLength below the elbow, the point SolveArm treats as the end of
        // the limb. Moving the hand without that constant would shift it off the rifle.
        b.AddBoxShaded(new Vector3(0f, -ForearmLength, -0.005f), new Vector3(0.075f, 0.1f, 0.09f), Hands(look));
        b.AddBox(new Vector3(-side * 0.035f, -0.29f, -0.04f), new Vector3(0.025f, 0.06f, 0.025f), Hands(look)); // thumb
        string lowerName = right ? SoldierParts.LowerArmRight : SoldierParts.LowerArmLeft;
        // The elbow of the straight, hanging arm, not of the aim pose; the bend is carried by the
        // RestRotation values. LocalPivot is thus (0, -0.29, 0) on both sides.
        var elbow = shoulder - new Vector3(0f, UpperArmLength, 0f);
        parts.Add(new SoldierPart
        {
            Name = lowerName, Kind = SoldierPartKind.LowerArm, Parent = upperName,
            Mesh = Take(b, prefix + lowerName), Pivot = elbow, LocalPivot = elbow - shoulder, RestRotation = lowerRest,
            ColliderCenter = new Vector3(0f, -0.16f, 0f), ColliderSize = new Vector3(0.11f, 0.35f, 0.12f),
        });
    }

    private static void AddLeg(List<SoldierPart> parts, MeshBuilder b, SoldierLook look, ref ArtRandom rnd, string prefix, bool right)
    {
        float side = right ? 1f : -1f;
        var hip = new Vector3(side * HipX, HipHeight, 0f);
        var thighCenter = new Vector3(0f, -UpperLegLength * 0.5f + 0.01f, 0f);
        // Reaches from 3 cm above the hip to 1 cm below the knee, overlapping its neighbours.
        var thighSize = new Vector3(0.15f, UpperLegLength + 0.04f, 0.17f);
        b.AddBoxShaded(thighCenter, thighSize, look.Trousers);
        CamoPatches(b, look, ref rnd, thighCenter, thighSize, 4);
        if (look.Camo.Length > 0) // cargo pocket
            b.AddBoxShaded(new Vector3(side * 0.08f, -0.25f, 0f), new Vector3(0.02f, 0.1f, 0.09f), look.Trousers.Scaled(0.9f));
        string upperName = right ? SoldierParts.UpperLegRight : SoldierParts.UpperLegLeft;
        // Legs have no parent, so turning the torso does not turn them, and LocalPivot is the hip
        // in root space.
        parts.Add(new SoldierPart
        {
            Name = upperName, Kind = SoldierPartKind.UpperLeg, Mesh = Take(b, prefix + upperName),
            Pivot = hip, LocalPivot = hip,
            ColliderCenter = new Vector3(0f, -UpperLegLength * 0.5f, 0f), ColliderSize = new Vector3(0.17f, UpperLegLength + 0.04f, 0.19f),
        });

        var shinCenter = new Vector3(0f, -0.2f, 0f);
        var shinSize = new Vector3(0.13f, 0.4f, 0.145f);
        b.AddBoxShaded(shinCenter, shinSize, look.Trousers);
        CamoPatches(b, look, ref rnd, shinCenter, shinSize, 3);
        // Keyed on the headgear: any look without the police cap gets knee pads, including one
        // with a newly added headgear.
        if (look.Headgear != Headgear.PoliceCap) // knee pad
            b.AddBoxShaded(new Vector3(0f, -0.04f, -0.075f), new Vector3(0.11f, 0.1f, 0.03f), look.VestTrim);
        b.AddBoxShaded(new Vector3(0f, -0.38f, 0f), new Vector3(0.135f, 0.06f, 0.15f), look.Boots);      // boot top
        // The underside is at -0.445 - 0.035 = -0.48, which equals LowerLegLength and puts the
        // sole on the ground.
        b.AddBoxShaded(new Vector3(0f, -0.445f, -0.035f), new Vector3(0.14f, 0.07f, 0.26f), look.Boots); // foot, toe forward
        string lowerName = right ? SoldierParts.LowerLegRight : SoldierParts.LowerLegLeft;
        var knee = hip - new Vector3(0f, UpperLegLength, 0f);
        parts.Add(new SoldierPart
        {
            Name = lowerName, Kind = SoldierPartKind.LowerLeg, Parent = upperName, Mesh = Take(b, prefix + lowerName),
            Pivot = knee, LocalPivot = knee - hip,
            ColliderCenter = new Vector3(0f, -LowerLegLength * 0.5f, -0.02f), ColliderSize = new Vector3(0.15f, LowerLegLength, 0.2f),
        });
    }

    /// <summary>
    /// Two-bone reach from the shoulder toward <paramref name="target"/> with the elbow bent
    /// toward <paramref name="pole"/>; returns the upper arm's rotation (relative to the torso)
    /// and the forearm's (relative to the upper arm), both turning the hanging -Y limb.
    /// </summary>
    internal static (Quaternion Upper, Quaternion Lower) SolveArm(Vector3 shoulder, Vector3 target, Vector3 pole)
    {
        float l1 = UpperArmLength, l2 = ForearmLength;
        Vector3 toTarget = target - shoulder;
        // Keeps the distance where a triangle with sides l1 and l2 exists, here 0.011 to 0.589. A
        // target farther away gets a nearly straight arm that points at it and stops short.
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(l1 - l2) + 1e-3f, l1 + l2 - 1e-3f);
        Vector3 u = Vector3.Normalize(toTarget);
        // Removes the part of the pole along the reach, leaving the direction in which the elbow
        // can move sideways. If the pole is parallel to the reach nothing remains, and a
        // perpendicular from the X axis is used.
        Vector3 p = pole - u * Vector3.Dot(pole, u);
        p = p.LengthSquared() < 1e-8f ? Vector3.Normalize(Vector3.Cross(u, Vector3.UnitX)) : Vector3.Normalize(p);
        // Law of cosines for the angle at the shoulder. For the right arm d is about 0.319, so
        // cosA is about 0.52 and the upper arm swings some 59 degrees away from the line to the
        // grip.
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        Vector3 elbow = shoulder + u * (l1 * cosA) + p * (l1 * sinA);
        Vector3 hand = shoulder + u * d;
        Quaternion upper = FromTo(-Vector3.UnitY, Vector3.Normalize(elbow - shoulder));
        Quaternion lowerWorld = FromTo(-Vector3.UnitY, Vector3.Normalize(hand - elbow));
        // The forearm is a child of the upper arm, so the parent's rotation is taken out. A
        // straight arm would give the identity.
        Quaternion lower = Quaternion.Normalize(Quaternion.Inverse(upper) * lowerWorld);
        return (upper, lower);
    }

    /// <summary>
    /// Shortest turn between two unit vectors. Nearly parallel or opposite inputs are handled
    /// first, as their cross product is too short to give an axis. For the half turn X serves
    /// because the callers pass -Y as the start, which is perpendicular to it.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d));
    }
}
