/*
 * Generates low-poly scenery from boxes, cylinders, spheres and extruded outlines. Each prop has
 * one private Build method that writes its geometry in local space; the public pair around it goes
 * either through Alone, for a separate named mesh, or through Placed, which moves the geometry
 * into a shared builder and measures it. No state is kept between calls: varied props create their
 * own ArtRandom from a seed, so equal arguments give equal geometry. The order of the random draws
 * is therefore part of each shape, and a draw added in the middle alters everything drawn after
 * it.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Art;

/// <summary>Which tree shape <see cref="PropModels.AddTree"/> grows.</summary>
public enum TreeKind
{
    /// <summary>
    /// The numeric values feed the seed in BuildTree, so reordering the members changes how
    /// existing trees look.
    /// </summary>
    Pine,
    Round,
    Palm,
}

/// <summary>
/// Environment props, in metres, standing on y = 0 at their origin and facing -Z.
/// Each <c>AddX(builder, position, yawDegrees, ...)</c> appends the prop to a builder (that
/// is how environments merge hundreds of props into a few meshes) and returns the bounds
/// of what it added in builder space, ready for a collider. The matching <c>X(...)</c>
/// builds the prop alone at the origin (for props that move or explode on their own).
/// </summary>
public static class PropModels
{
    private static readonly Color32 Dark = new(28, 28, 30);
    /// <summary>
    /// Shared by the barrel's bung, the car's bumpers, the roof unit and the container's locking
    /// bars, so a change here recolours all four.
    /// </summary>
    private static readonly Color32 Metal = new(110, 112, 116);
    private static readonly Color32 Glass = new(58, 76, 96);
    private static readonly Color32 Bark = new(92, 64, 40);

    /// <summary>Barrel size, for its collider.</summary>
    public const float BarrelRadius = 0.3f, BarrelHeight = 0.9f;

    /// <summary>
    /// Turns the prop about its own origin first and then moves it to the position. The bounds are
    /// axis-aligned, so they grow with yaw: a box 1 m square turned by 45 degrees measures about
    /// 1.41 m across.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Placed(MeshBuilder b, Vector3 position, float yawDegrees, Action<MeshBuilder> add)
    {
        // Taken before anything is added, so that the bounds leave out props already in the shared
        // builder.
        int first = b.VertexCount;
        b.PushTransform(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        // The transform is popped even when the build throws; a leftover one would displace
        // whatever is added to this builder next.
        try { add(b); }
        finally { b.PopTransform(); }
        return b.GetBounds(first);
    }

    /// <summary>
    /// Pushes no transform, so the mesh keeps the prop's local origin on the ground and can be
    /// positioned by its own object.
    /// </summary>
    private static Mesh Alone(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder(512);
        add(b);
        return b.Build(name);
    }

    // ---- explosive barrel -----------------------------------------------------------------

    public static Mesh ExplosiveBarrel() => Alone("explosive_barrel", BuildBarrel);

    public static (Vector3 Min, Vector3 Max) AddExplosiveBarrel(MeshBuilder b, Vector3 position, float yawDegrees = 0f) =>
        Placed(b, position, yawDegrees, BuildBarrel);

    private static void BuildBarrel(MeshBuilder b)
    {
        var red = new Color32(196, 34, 28);
        var rim = new Color32(150, 26, 22);
        var yellow = new Color32(248, 204, 32);
        const int seg = 10;
        // Cylinders are placed by their centre, so half the height puts the base on y = 0.
        b.AddCylinder(new Vector3(0f, BarrelHeight / 2f, 0f), BarrelRadius, BarrelHeight, seg, red);
        // The hoops are 12 mm larger in radius than the body. They need no caps because their ends
        // would lie almost wholly inside it.
        foreach (float y in new[] { 0.03f, 0.3f, 0.62f, 0.87f })
            b.AddCylinder(new Vector3(0f, y, 0f), BarrelRadius + 0.012f, 0.035f, seg, rim, caps: false);
        // The band covers heights 0.39 to 0.53, between the hoops at 0.3 and 0.62, and stands out
        // only half as far as they do.
        b.AddCylinder(new Vector3(0f, 0.46f, 0f), BarrelRadius + 0.006f, 0.14f, seg, yellow, caps: false);
        // black hazard chevrons on the band
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f + 0.2f;
            // Z is negated to match a turn about Y, which carries local X to (cos a, 0, -sin a).
            // The thin X side of each chevron box thus faces straight out of the barrel.
            var outward = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
            Vector3 c = new Vector3(0f, 0.46f, 0f) + outward * (BarrelRadius + 0.012f);
            // The right-hand factor acts first: the box is tilted 0.7 rad about X while X is still
            // the radial axis, and only then swung round the barrel. Swapping the factors would
            // tip the chevrons out of the surface.
            var slant = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
            b.AddBox(c, new Vector3(0.01f, 0.12f, 0.05f), Dark, slant);
        }
        b.AddCylinder(new Vector3(0f, BarrelHeight + 0.004f, 0f), BarrelRadius - 0.03f, 0.008f, seg, rim);      // lid
        b.AddCylinder(new Vector3(0.15f, BarrelHeight + 0.02f, 0.05f), 0.035f, 0.03f, 6, Metal);                // bung
        // The label's front lies at radius + 0.017 and the triangle at radius + 0.018, so the sign
        // stays 1 mm clear of it and does not flicker.
        b.AddBox(new Vector3(0f, 0.46f, -BarrelRadius - 0.012f), new Vector3(0.12f, 0.1f, 0.01f), yellow);      // label
        b.AddTriangle(new Vector3(-0.04f, 0.43f, -BarrelRadius - 0.018f), new Vector3(0.04f, 0.43f, -BarrelRadius - 0.018f),
            new Vector3(0f, 0.5f, -BarrelRadius - 0.018f), Dark);                                                 // flame sign
    }

    // ---- crate ----------------------------------------------------------------------------

    public static Mesh Crate(float size = 1f) => Alone("crate", b => BuildCrate(b, size));

    public static (Vector3 Min, Vector3 Max) AddCrate(MeshBuilder b, Vector3 position, float yawDegrees = 0f, float size = 1f) =>
        Placed(b, position, yawDegrees, x => BuildCrate(x, size));

    /// <summary>
    /// Sizes are fractions of s, so the frame scales with the crate; only the few millimetres that
    /// separate surfaces are fixed.
    /// </summary>
    private static void BuildCrate(MeshBuilder b, float s)
    {
        var wood = new Color32(164, 122, 70);
        var plank = new Color32(120, 86, 48);
        float h = s / 2f, t = s * 0.08f;
        b.AddBoxShaded(new Vector3(0f, h, 0f), new Vector3(s), wood);
        // edge frame: four uprights, four top and four bottom rails
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is (-h, -h), 1 is (h, -h), 2 is (-h, h) and
            // 3 is (h, h).
            float x = (i & 1) == 0 ? -h : h, z = (i & 2) == 0 ? -h : h;
            // For a 1 m crate the post centre is at 0.49 and half its width is 0.04, so it stands
            // 0.03 proud of the side. The extra 0.004 in length keeps its ends off the planes of
            // the top and bottom faces.
            b.AddBox(new Vector3(x * 0.98f, h, z * 0.98f), new Vector3(t, s + 0.004f, t), plank);
        }
        for (int k = 0; k < 2; k++)
        {
            // The rails lie inside the crate's height: for s = 1 their centres are at 0.04 and
            // 0.96, half a rail in from each edge.
            float y = k == 0 ? t / 2f : s - t / 2f;
            b.AddBox(new Vector3(0f, y, -h * 0.98f), new Vector3(s + 0.004f, t, t), plank);
            b.AddBox(new Vector3(0f, y, h * 0.98f), new Vector3(s + 0.004f, t, t), plank);
            b.AddBox(new Vector3(-h * 0.98f, y, 0f), new Vector3(t, t, s + 0.004f), plank);
            b.AddBox(new Vector3(h * 0.98f, y, 0f), new Vector3(t, t, s + 0.004f), plank);
        }
        // diagonal braces on the front and back
        float diag = s * 1.3f;
        // At 45 degrees a brace 1.3 s long and 0.08 s wide spans about 0.98 s each way, so it just
        // fits the face. The opposite angles make both braces lean the same way when each is seen
        // from its own side.
        b.AddBox(new Vector3(0f, h, -h - 0.005f), new Vector3(t, diag, 0.01f), plank, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        b.AddBox(new Vector3(0f, h, h + 0.005f), new Vector3(t, diag, 0.01f), plank, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4f));
    }

    // ---- sandbags -------------------------------------------------------------------------

    public static Mesh Sandbags(float length = 2f, int rows = 3) => Alone("sandbags", b => BuildSandbags(b, length, rows));

    /// <summary>A straight sandbag wall along local X, <paramref name="rows"/> bags high.</summary>
    public static (Vector3 Min, Vector3 Max) AddSandbags(MeshBuilder b, Vector3 position, float yawDegrees = 0f, float length = 2f, int rows = 3) =>
        Placed(b, position, yawDegrees, x => BuildSandbags(x, length, rows));

    private static void BuildSandbags(MeshBuilder b, float length, int rows)
    {
        const float bagL = 0.5f, bagH = 0.15f, bagD = 0.32f;
        // The seed comes from the wall's size alone (length 2 with 3 rows gives 203), so walls of
        // equal size have identical bags wherever they stand.
        var rnd = new ArtRandom((int)(length * 100) + rows);
        var baseColor = new Color32(170, 150, 108);
        // Zero or negative rows still give one row; this follows the seeding, so the seed uses the
        // value as passed.
        rows = Math.Max(rows, 1);
        for (int r = 0; r < rows; r++)
        {
            // Odd rows start half a bag further along, which staggers the joints as in brickwork.
            float offset = (r & 1) == 0 ? 0f : bagL / 2f;
            // For length 2 an even row gets 4 bags. An odd row has 1.75 / 0.5 = 3.5, which also
            // rounds to 4, so its last bag is centred on the wall's end and overhangs it by about
            // half a bag.
            int count = Math.Max(1, (int)MathF.Round((length - offset) / bagL));
            for (int i = 0; i < count; i++)
            {
                float x = -length / 2f + offset + bagL * (i + 0.5f);
                // Matters for very short walls, where the minimum of one bag would lie beyond the
                // end. At length 0.4 an odd row's bag would be centred at 0.3, past the end at
                // 0.2, so that row stays empty.
                if (x > length / 2f) break;
                var c = baseColor.Scaled(rnd.Range(0.85f, 1.08f));
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(-0.08f, 0.08f));
                b.AddBoxShaded(new Vector3(x, bagH * (r + 0.5f), rnd.Range(-0.02f, 0.02f)), new Vector3(bagL * 0.96f, bagH, bagD), c, rot);
                // A second box, shorter and shallower but 8% taller, shows 6 mm above and below
                // the first and makes the bag look rounded.
                b.AddBox(new Vector3(x, bagH * (r + 0.5f), 0f), new Vector3(bagL * 0.8f, bagH * 1.08f, bagD * 0.85f), c.Scaled(0.95f), rot);
            }
        }
    }

    // ---- targets --------------------------------------------------------------------------

    public static Mesh ShootingTarget() => Alone("shooting_target", BuildBullseye);

    /// <summary>A round bullseye on a wooden stand, face toward -Z, centre 1.2 m up.</summary>
    public static (Vector3 Min, Vector3 Max) AddShootingTarget(MeshBuilder b, Vector3 position, float yawDegrees = 0f) =>
        Placed(b, position, yawDegrees, BuildBullseye);

    /// <summary>Height of the bullseye centre above the ground, and the face radius.</summary>
    public const float TargetCenterHeight = 1.2f, TargetRadius = 0.45f;

    private static void BuildBullseye(MeshBuilder b)
    {
        var stand = new Color32(130, 96, 58);
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // disc axis onto Z
        var white = new Color32(236, 236, 230);
        var red = new Color32(210, 36, 32);
        // The radii run from largest to smallest, and the loop alternates white and red by index,
        // which leaves a white centre.
        float[] radii = { TargetRadius, 0.36f, 0.27f, 0.18f, 0.09f };
        for (int i = 0; i < radii.Length; i++)
        {
            // each ring sits a little in front of the larger one
            float z = -0.02f - i * 0.006f;
            // Offset and thickness grow together so that the backs all stay at z = -0.015 while
            // each front comes 12 mm further forward: -0.025 for the outer ring, -0.073 for the
            // centre. Equal fronts would hide the inner rings or flicker.
            b.AddCylinder(new Vector3(0f, TargetCenterHeight, z), radii[i], 0.01f + i * 0.012f, 12, (i & 1) == 0 ? white : red, face);
        }
        b.AddCylinder(new Vector3(0f, TargetCenterHeight, 0.01f), TargetRadius + 0.02f, 0.03f, 12, stand, face);   // backing
        // The opposite tilts bring the tops of the front legs inward and spread their feet: the
        // left leg runs from about x = -0.39 at the bottom to -0.21 at the top.
        b.AddBoxShaded(new Vector3(-0.3f, 0.55f, 0.06f), new Vector3(0.06f, 1.2f, 0.06f), stand, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.15f));
        b.AddBoxShaded(new Vector3(0.3f, 0.55f, 0.06f), new Vector3(0.06f, 1.2f, 0.06f), stand, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f));
        b.AddBoxShaded(new Vector3(0f, 0.5f, 0.4f), new Vector3(0.06f, 1.1f, 0.06f), stand, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.55f)); // back leg
        b.AddBox(new Vector3(0f, 0.35f, 0.06f), new Vector3(0.6f, 0.05f, 0.04f), stand);
    }

    public static Mesh SilhouetteTarget() => Alone("silhouette_target", BuildSilhouette);

    /// <summary>A flat humanoid silhouette on a post, face toward -Z, 1.8 m tall.</summary>
    public static (Vector3 Min, Vector3 Max) AddSilhouetteTarget(MeshBuilder b, Vector3 position, float yawDegrees = 0f) =>
        Placed(b, position, yawDegrees, BuildSilhouette);

    private static void BuildSilhouette(MeshBuilder b)
    {
        var figure = new Color32(36, 44, 40);
        var ring = new Color32(232, 232, 226);
        // outlines drawn as (x, height), stood up by Upright
        Span<Vector2> body = stackalloc Vector2[] { new(-0.24f, 0.75f), new(0.24f, 0.75f), new(0.3f, 1.3f), new(0.18f, 1.5f), new(-0.18f, 1.5f), new(-0.3f, 1.3f) };
        Span<Vector2> head = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            // Eight points on an ellipse 0.24 wide and 0.28 high around height 1.65, so the head
            // reaches from 1.51 to 1.79.
            float a = i * MathF.Tau / 8f;
            head[i] = new Vector2(MathF.Cos(a) * 0.12f, 1.65f + MathF.Sin(a) * 0.14f);
        }
        // Upright turns outline height into Y: the quarter turn sends a height of 1.3 to y = -1.3,
        // and the Y flip brings it back to +1.3.
        b.AddExtrusion(body, 0.02f, figure, Upright(0f));
        b.AddExtrusion(head, 0.02f, figure, Upright(0f));
        // Spans heights 1.50 to 1.56, closing the 1 cm gap between the shoulders at 1.5 and the
        // lowest head point at 1.51.
        b.AddBox(new Vector3(0f, 1.53f, 0f), new Vector3(0.09f, 0.06f, 0.02f), figure);                         // neck
        // scoring rings as thin frames on the chest and head
        b.AddBox(new Vector3(0f, 1.2f, -0.012f), new Vector3(0.22f, 0.012f, 0.004f), ring);
        // With the bar above and the two uprights below, this frames an area 0.22 by 0.2 centred
        // on height 1.1.
        b.AddBox(new Vector3(0f, 1.0f, -0.012f), new Vector3(0.22f, 0.012f, 0.004f), ring);
        b.AddBox(new Vector3(-0.11f, 1.1f, -0.012f), new Vector3(0.012f, 0.2f, 0.004f), ring);
        b.AddBox(new Vector3(0.11f, 1.1f, -0.012f), new Vector3(0.012f, 0.2f, 0.004f), ring);
        b.AddBox(new Vector3(0f, 1.65f, -0.012f), new Vector3(0.06f, 0.06f, 0.004f), ring);
        var post = new Color32(120, 88, 52);
        // The post stands behind the figure, from z = 0.01 to 0.05, and reaches 0.8 high, so it
        // overlaps the body outline, which starts at 0.75, by 5 cm.
        b.AddBoxShaded(new Vector3(0f, 0.4f, 0.03f), new Vector3(0.06f, 0.8f, 0.04f), post);
        b.AddBoxShaded(new Vector3(0f, 0.03f, 0.03f), new Vector3(0.5f, 0.06f, 0.4f), post);
    }

    // Stands an X/Z outline up into the X/Y plane: outline Z becomes height, thickness along Z.
    private static Matrix4x4 Upright(float z) =>
        Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, z);

    // ---- vegetation and rocks -------------------------------------------------------------

    public static Mesh Tree(TreeKind kind = TreeKind.Pine, float height = 5f, int seed = 0) =>
        Alone("tree_" + kind, b => BuildTree(b, kind, height, seed));

    public static (Vector3 Min, Vector3 Max) AddTree(MeshBuilder b, Vector3 position, float yawDegrees = 0f,
        TreeKind kind = TreeKind.Pine, float height = 5f, int seed = 0) =>
        Placed(b, position, yawDegrees, x => BuildTree(x, kind, height, seed));

    private static void BuildTree(MeshBuilder b, TreeKind kind, float height, int seed)
    {
        // Mixing in the kind gives different draws for one seed: seed 2 becomes 262 for a pine and
        // 263 for a round tree. ArtRandom is a struct, so a copy passed to a helper would not
        // advance this one.
        var rnd = new ArtRandom(seed * 131 + (int)kind);
        var leaf = kind == TreeKind.Palm ? new Color32(76, 130, 52) : new Color32(52, 104, 44);
        leaf = leaf.Scaled(rnd.Range(0.85f, 1.12f));
        switch (kind)
        {
            case TreeKind.Pine:
            {
                float trunk = height * 0.3f;
                // The trunk runs 0.2 past the height where the foliage begins, so no gap shows
                // below the lowest cone.
                b.AddFrustum(Vector3.Zero, height * 0.045f, height * 0.03f, trunk + 0.2f, 6, Bark);
                int tiers = 3;
                for (int i = 0; i < tiers; i++)
                {
                    // At height 5 the trunk part is 1.5, the tiers are placed at 1.5, 2.34 and
                    // 3.18, and their radii are 1.3, 1.0 and 0.7. Each cone is longer than the
                    // 0.84 step, so the tiers overlap.
                    float y = trunk + i * (height - trunk) * 0.24f;
                    float r = height * (0.26f - i * 0.06f);
                    b.AddCone(new Vector3(0f, y, 0f), r, (height - trunk) * (0.5f - i * 0.05f), 7,
                        leaf.Scaled(1f + i * 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, 1f)));
                }
                break;
            }
            case TreeKind.Round:
            {
                float trunk = height * 0.45f;
                b.AddFrustum(Vector3.Zero, height * 0.05f, height * 0.035f, trunk + 0.3f, 6, Bark);
                float r = height * 0.3f;
                // At height 5 the crown has radius 1.5 around y = 3.45: it reaches up to 4.95,
                // close to the requested height, and down to 1.95, below the trunk's top.
                b.AddSphere(new Vector3(0f, trunk + r * 0.8f, 0f), r, 7, 5, leaf);
                for (int i = 0; i < 3; i++)
                {
                    // Lobes are 120 degrees apart with up to about 57 degrees of jitter, so two
                    // neighbours keep at least some 63 degrees between them.
                    float a = i * MathF.Tau / 3f + rnd.Range(0f, 1f);
                    var c = new Vector3(MathF.Cos(a) * r * 0.6f, trunk + r * rnd.Range(0.5f, 1.1f), MathF.Sin(a) * r * 0.6f);
                    b.AddSphere(c, r * rnd.Range(0.55f, 0.7f), 6, 4, leaf.Scaled(rnd.Range(0.9f, 1.1f)));
                }
                break;
            }
            // Values other than Pine and Round also land here and grow a palm.
            default:
            {
                // palm: a leaning trunk in three sections and drooping fronds
                var top = Vector3.Zero;
                // One draw sets both the starting tilt and the bend: 30% of it is added to the
                // direction after each section, so the trunk keeps curving the way it began.
                float lean = rnd.Range(-0.25f, 0.25f);
                var dir = Vector3.Normalize(new Vector3(lean, 1f, 0.1f));
                for (int i = 0; i < 3; i++)
                {
                    var next = top + dir * (height / 3f);
                    b.AddCylinderBetween(top, next, height * (0.04f - i * 0.006f), 6, Bark.Scaled(1f + i * 0.08f));
                    // Starting the next section exactly where this one ended keeps the trunk
                    // joined; after the loop, top is the point the fronds hang from.
                    top = next;
                    dir = Vector3.Normalize(dir + new Vector3(lean * 0.3f, 0f, 0f));
                }
                float l = height * 0.42f, wBase = height * 0.1f;
                // Half of the leaf outline's width is wBase at the trunk and 40% of that near the
                // tip, with the leaf pointing along +X.
                Span<Vector2> frond = stackalloc Vector2[] { new(0f, -wBase), new(l, -wBase * 0.4f), new(l * 1.05f, 0f), new(l, wBase * 0.4f), new(0f, wBase) };
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.Tau / 7f + rnd.Range(0f, 0.4f);
                    // Matrices apply from left to right: the frond droops about Z while it still
                    // points along +X, then swings round to its angle, then moves to the trunk's
                    // top. Swinging first would make the droop depend on the angle.
                    var rot = Matrix4x4.CreateRotationZ(-rnd.Range(0.25f, 0.55f)) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(top);
                    b.AddExtrusion(frond, 0.03f, leaf, rot);
                }
                // Covers the point where the seven frond bases and the trunk meet.
                b.AddSphere(top, height * 0.05f, 5, 3, Bark.Scaled(0.8f));
                break;
            }
        }
    }

    public static Mesh Rock(float size = 1f, int seed = 0) => Alone("rock", b => BuildRock(b, size, seed));

    public static (Vector3 Min, Vector3 Max) AddRock(MeshBuilder b, Vector3 position, float yawDegrees = 0f, float size = 1f, int seed = 0) =>
        Placed(b, position, yawDegrees, x => BuildRock(x, size, seed));

    private static void BuildRock(MeshBuilder b, float size, int seed)
    {
        var rnd = new ArtRandom(seed * 977 + 5);
        var stone = new Color32(128, 124, 116).Scaled(rnd.Range(0.8f, 1.1f));
        // These are radii, not widths, so a rock of size 1 is between 1.0 and 1.4 across in X.
        var main = new Vector3(rnd.Range(0.5f, 0.7f), rnd.Range(0.35f, 0.5f), rnd.Range(0.45f, 0.65f)) * size;
        // Centring at 0.6 of the vertical radius sinks the lowest part: with a radius of 0.4 and
        // no tilt the underside is at -0.16, so the rock looks embedded in the ground.
        b.AddEllipsoid(new Vector3(0f, main.Y * 0.6f, 0f), main, 6, 4, stone,
            MeshBuilder.Euler(rnd.Range(-12f, 12f), rnd.Range(0f, 360f), rnd.Range(-12f, 12f)));
        // The integer overload excludes its upper end, so this gives one or two smaller lumps.
        int extra = rnd.Range(1, 3);
        for (int i = 0; i < extra; i++)
        {
            var r = main * rnd.Range(0.45f, 0.7f);
            // The lump is centred within half the main radii, which keeps it joined to the main
            // stone, and is itself sunk by half its height radius.
            var c = new Vector3(rnd.Range(-0.5f, 0.5f) * main.X, r.Y * 0.5f, rnd.Range(-0.5f, 0.5f) * main.Z);
            b.AddEllipsoid(c, r, 5, 4, stone.Scaled(rnd.Range(0.88f, 1.08f)),
                MeshBuilder.Euler(rnd.Range(-20f, 20f), rnd.Range(0f, 360f), rnd.Range(-20f, 20f)));
        }
    }

    // ---- street furniture -----------------------------------------------------------------

    public static Mesh StreetLamp(float height = 5f) => Alone("street_lamp", b => BuildLamp(b, height));

    /// <summary>A lamp post whose arm reaches toward -Z.</summary>
    public static (Vector3 Min, Vector3 Max) AddStreetLamp(MeshBuilder b, Vector3 position, float yawDegrees = 0f, float height = 5f) =>
        Placed(b, position, yawDegrees, x => BuildLamp(x, height));

    private static void BuildLamp(MeshBuilder b, float height)
    {
        var pole = new Color32(60, 66, 70);
        b.AddFrustum(Vector3.Zero, 0.16f, 0.12f, 0.5f, 6, pole);
        // Starts on top of the 0.5 m foot and is shortened by the same amount, so the post ends at
        // the requested height; height must therefore exceed 0.5.
        b.AddFrustum(new Vector3(0f, 0.5f, 0f), 0.08f, 0.06f, height - 0.5f, 6, pole);
        b.AddBox(new Vector3(0f, height - 0.05f, -0.5f), new Vector3(0.08f, 0.08f, 1.1f), pole);                 // arm
        b.AddBoxShaded(new Vector3(0f, height - 0.12f, -1.05f), new Vector3(0.28f, 0.12f, 0.5f), pole);          // head
        // The glass hangs directly under the head: the head's underside is at height - 0.18, where
        // the glass begins.
        b.AddBox(new Vector3(0f, height - 0.19f, -1.05f), new Vector3(0.22f, 0.02f, 0.42f), new Color32(255, 240, 180)); // bulb glass
    }

    /// <summary>A burnt-out car, nose toward -Z, about 4.2 m long.</summary>
    public static Mesh CarWreck(Color32? paint = null, int seed = 0) => Alone("car_wreck", b => BuildCar(b, paint, seed));

    public static (Vector3 Min, Vector3 Max) AddCarWreck(MeshBuilder b, Vector3 position, float yawDegrees = 0f, Color32? paint = null, int seed = 0) =>
        Placed(b, position, yawDegrees, x => BuildCar(x, paint, seed));

    private static void BuildCar(MeshBuilder b, Color32? paint, int seed)
    {
        var rnd = new ArtRandom(seed * 53 + 11);
        Color32[] paints = { new(120, 40, 34), new(60, 74, 96), new(150, 150, 140), new(84, 92, 60), new(160, 120, 50) };
        // The random colour is drawn only when no paint is given. Passing a paint skips that draw,
        // so the same seed then gives a different tilt, other flat tyres and other patches. A
        // given paint is darkened to 80% as well.
        Color32 body = (paint ?? paints[rnd.Range(0, paints.Length)]).Scaled(0.8f);
        var rust = new Color32(104, 60, 36);
        var soot = new Color32(36, 32, 30);
        // a flat tyre tips the body
        b.PushTransform(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Range(-0.05f, 0.05f)));
        // Everything from here to PopTransform is tipped together by up to 0.05 rad (about 3
        // degrees), wheels included.
        b.AddBoxShaded(new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.6f, 4.2f), body);
        b.AddBoxShaded(new Vector3(0f, 1.08f, 0.25f), new Vector3(1.6f, 0.5f, 2.1f), body.Scaled(0.95f));        // cabin
        b.AddBox(new Vector3(0f, 1.1f, -0.81f), new Vector3(1.4f, 0.38f, 0.02f), soot, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)); // windscreen hole
        b.AddBox(new Vector3(0f, 1.1f, 1.31f), new Vector3(1.4f, 0.36f, 0.02f), soot);
        for (int s = -1; s <= 1; s += 2)
        {
            b.AddBox(new Vector3(s * 0.805f, 1.1f, 0.25f), new Vector3(0.02f, 0.34f, 1.8f), soot);               // side windows
            for (int w = -1; w <= 1; w += 2)
            {
                float z = w * 1.35f;
                bool flat = rnd.Next01() < 0.3f;
                // A flat tyre keeps its radius of 0.33 but its centre drops from 0.33 to 0.26, so
                // it sinks 7 cm into the ground. The quarter turn about Z lays the wheel's axis
                // along X.
                b.AddCylinder(new Vector3(s * 0.8f, flat ? 0.26f : 0.33f, z), 0.33f, 0.24f, 8, Dark,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
                // The hub begins at x = 0.92, where the tyre's outer face ends, so it shows as a
                // thin disc on the outside.
                b.AddCylinder(new Vector3(s * 0.93f, flat ? 0.26f : 0.33f, z), 0.16f, 0.02f, 6, rust,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
            }
        }
        b.AddBox(new Vector3(0f, 0.35f, -2.12f), new Vector3(1.85f, 0.18f, 0.1f), Metal.Scaled(0.7f));           // bumpers
        b.AddBox(new Vector3(0f, 0.35f, 2.12f), new Vector3(1.85f, 0.18f, 0.1f), Metal.Scaled(0.7f));
        b.AddBox(new Vector3(-0.6f, 0.62f, -2.11f), new Vector3(0.3f, 0.14f, 0.04f), soot);                      // lamps
        b.AddBox(new Vector3(0.6f, 0.62f, -2.11f), new Vector3(0.3f, 0.14f, 0.04f), soot);
        // scorch and rust patches
        for (int i = 0; i < 5; i++)
        {
            // The body's top is at 0.85, so the patches float 5 mm above it. One centred between z
            // = -0.8 and 1.3 is largely hidden by the cabin.
            var c = new Vector3(rnd.Range(-0.6f, 0.6f), 0.855f, rnd.Range(-1.9f, 1.9f));
            b.AddQuad(c, Vector3.UnitY, new Vector2(rnd.Range(0.3f, 0.7f), rnd.Range(0.3f, 0.8f)), i % 2 == 0 ? rust : soot);
        }
        // The tilt lifts the front edge by about 0.14 m and sinks the rear edge into the body.
        b.AddBox(new Vector3(0f, 0.86f, -1.5f), new Vector3(1.5f, 0.04f, 1.1f), body.Scaled(0.7f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));                                                 // buckled bonnet
        b.PopTransform();
    }

    // ---- buildings and walls --------------------------------------------------------------

    /// <summary>Storey height of <see cref="AddBuilding"/>.</summary>
    public const float FloorHeight = 3f;

    public static Mesh Building(float width, float depth, int floors, Color32 wallColor) =>
        Alone("building", b => BuildBuilding(b, width, depth, floors, wallColor));

    /// <summary>
    /// A flat-roofed block <paramref name="width"/> (X) by <paramref name="depth"/> (Z) with
    /// <paramref name="floors"/> storeys of windows and a door on the -Z side.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) AddBuilding(MeshBuilder b, Vector3 position, float yawDegrees,
        float width, float depth, int floors, Color32 wallColor) =>
        Placed(b, position, yawDegrees, x => BuildBuilding(x, width, depth, floors, wallColor));

    private static void BuildBuilding(MeshBuilder b, float width, float depth, int floors, Color32 wall)
    {
        // Too small sizes are raised, not refused: the block has at least one storey and measures
        // at least 2 m by 2 m.
        floors = Math.Max(floors, 1);
        width = Math.Max(width, 2f);
        depth = Math.Max(depth, 2f);
        float height = floors * FloorHeight;
        var trim = wall.Scaled(0.8f);
        var sill = wall.Scaled(1.15f);
        b.AddBoxShaded(new Vector3(0f, height / 2f, 0f), new Vector3(width, height, depth), wall);
        b.AddBox(new Vector3(0f, 0.25f, 0f), new Vector3(width + 0.1f, 0.5f, depth + 0.1f), trim);                 // plinth
        // parapet
        const float pt = 0.25f, ph = 0.6f;
        // The parapet's outer faces are flush with the walls. The front and back pieces take the
        // full width, and the side pieces are shortened by two thicknesses to fit between them. It
        // adds 0.6 m, so the bounds reach above floors * FloorHeight.
        b.AddBox(new Vector3(0f, height + ph / 2f, -depth / 2f + pt / 2f), new Vector3(width, ph, pt), trim);
        b.AddBox(new Vector3(0f, height + ph / 2f, depth / 2f - pt / 2f), new Vector3(width, ph, pt), trim);
        b.AddBox(new Vector3(-width / 2f + pt / 2f, height + ph / 2f, 0f), new Vector3(pt, ph, depth - 2f * pt), trim);
        b.AddBox(new Vector3(width / 2f - pt / 2f, height + ph / 2f, 0f), new Vector3(pt, ph, depth - 2f * pt), trim);
        if (width > 4f && depth > 4f)
            b.AddBoxShaded(new Vector3(width * 0.2f, height + 0.5f, depth * 0.15f), new Vector3(1.2f, 1f, 0.9f), Metal);   // roof unit
        // floor bands
        for (int f = 1; f < floors; f++)
            b.AddBox(new Vector3(0f, f * FloorHeight, 0f), new Vector3(width + 0.08f, 0.15f, depth + 0.08f), trim);

        // windows on all four sides; the ground floor's front gets a door in the middle
        for (int side = 0; side < 4; side++)
        {
            float faceLen = side < 2 ? width : depth;
            // One opening per full 2.6 m of wall, and at least one: a 10 m face gets 3, spaced
            // 3.33 m apart.
            int count = Math.Max(1, (int)(faceLen / 2.6f));
            float spacing = faceLen / count;
            for (int f = 0; f < floors; f++)
            {
                for (int i = 0; i < count; i++)
                {
                    // Centres each opening in its own share of the face, so the margins at the
                    // ends are half a spacing.
                    float u = -faceLen / 2f + spacing * (i + 0.5f);
                    float y = f * FloorHeight + 1.6f;
                    // With an odd count this is the true middle. With an even count it is the one
                    // just past it: a 12 m front has 4 openings, and the door is at u = 1.5.
                    bool door = side == 0 && f == 0 && i == count / 2;
                    if (door)
                    {
                        AddOnFace(b, side, width, depth, u, 1.05f, new Vector2(1.2f, 2.1f), new Color32(70, 50, 36), 0.03f);
                        AddOnFace(b, side, width, depth, u, 2.2f, new Vector2(1.5f, 0.15f), trim, 0.12f);
                        // The door takes the window's place, so neither glass nor sill is added
                        // here.
                        continue;
                    }
                    AddOnFace(b, side, width, depth, u, y, new Vector2(1.1f, 1.3f), Glass, 0.02f);
                    AddOnFace(b, side, width, depth, u, y - 0.72f, new Vector2(1.3f, 0.1f), sill, 0.1f);
                }
            }
        }
    }

    // A slab standing proud of one wall: 0 = -Z (front), 1 = +Z, 2 = -X, 3 = +X. Flush
    // panels (glass, doors) are single quads to keep big blocks cheap.
    private static void AddOnFace(MeshBuilder b, int side, float width, float depth, float u, float y, Vector2 size, Color32 color, float proud)
    {
        // The door passes exactly 0.03, so the comparison has to include equality for it to count
        // as flat.
        bool flat = proud <= 0.03f;
        Vector3 centre, normal, extent;
        switch (side)
        {
            // Moving the centre out by half of proud puts the slab's back on the wall and its
            // front proud away from it.
            case 0: normal = -Vector3.UnitZ; centre = new Vector3(u, y, -depth / 2f - proud / 2f); extent = new Vector3(size.X, size.Y, proud); break;
            // Here and on the +X wall u is negated, so opposite walls run in opposite directions.
            // The window rows are symmetric about u = 0 and look the same either way; something
            // off centre would not.
            case 1: normal = Vector3.UnitZ; centre = new Vector3(-u, y, depth / 2f + proud / 2f); extent = new Vector3(size.X, size.Y, proud); break;
            // On the X walls the slab's width runs along Z, so proud and size.X change places in
            // the extent.
            case 2: normal = -Vector3.UnitX; centre = new Vector3(-width / 2f - proud / 2f, y, u); extent = new Vector3(proud, size.Y, size.X); break;
            default: normal = Vector3.UnitX; centre = new Vector3(width / 2f + proud / 2f, y, -u); extent = new Vector3(proud, size.Y, size.X); break;
        }
        // The centre is already half of proud out, so adding the other half puts the quad where
        // the slab's front face would be.
        if (flat) b.AddQuad(centre + normal * (proud / 2f), normal, size, color);
        else b.AddBox(centre, extent, color);
    }

    public static Mesh WallSegment(float length = 4f, float height = 2.5f, float thickness = 0.3f, Color32? color = null) =>
        Alone("wall", b => BuildWall(b, length, height, thickness, color));

    /// <summary>A straight wall along local X, centred on its origin, with a coping on top.</summary>
    public static (Vector3 Min, Vector3 Max) AddWallSegment(MeshBuilder b, Vector3 position, float yawDegrees = 0f,
        float length = 4f, float height = 2.5f, float thickness = 0.3f, Color32? color = null) =>
        Placed(b, position, yawDegrees, x => BuildWall(x, length, height, thickness, color));

    private static void BuildWall(MeshBuilder b, float length, float height, float thickness, Color32? color)
    {
        Color32 c = color ?? new Color32(170, 160, 146);
        b.AddBoxShaded(new Vector3(0f, height / 2f, 0f), new Vector3(length, height, thickness), c);
        // The coping sits on top of the requested height, so a 2.5 m wall measures 2.58 m. It
        // overhangs by 4 cm on each long side.
        b.AddBox(new Vector3(0f, height + 0.04f, 0f), new Vector3(length + 0.04f, 0.08f, thickness + 0.08f), c.Scaled(0.82f));
        b.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(length + 0.02f, 0.2f, thickness + 0.04f), c.Scaled(0.75f));
    }

    // ---- camp and industry ----------------------------------------------------------------

    public static Mesh Tent(Color32? canvas = null) => Alone("tent", b => BuildTent(b, canvas));

    /// <summary>A ridge tent 3 m wide, 2.2 m high and 4 m long (along Z), door on the -Z end.</summary>
    public static (Vector3 Min, Vector3 Max) AddTent(MeshBuilder b, Vector3 position, float yawDegrees = 0f, Color32? canvas = null) =>
        Placed(b, position, yawDegrees, x => BuildTent(x, canvas));

    private static void BuildTent(MeshBuilder b, Color32? canvas)
    {
        Color32 cloth = canvas ?? new Color32(196, 172, 124);
        const float w = 3f, h = 2.2f, len = 4f;
        // triangle cross-section (x, height) extruded along Z
        Span<Vector2> section = stackalloc Vector2[] { new(-w / 2f, 0f), new(w / 2f, 0f), new(0f, h) };
        // The same turn and flip as Upright, without a move, so the tent lies centred on its
        // origin along Z.
        b.AddExtrusion(section, len, cloth, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(1f, -1f, 1f));
        Span<Vector2> door = stackalloc Vector2[] { new(-0.5f, 0f), new(0.5f, 0f), new(0f, 1.5f) };
        b.AddExtrusion(door, 0.02f, cloth.Scaled(0.55f),
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, -len / 2f - 0.01f));
        var pole = new Color32(110, 84, 54);
        // The poles stand 5 cm outside the cloth and rise 0.2 above the ridge, so the bounds are
        // taller than the 2.2 m tent.
        b.AddCylinderBetween(new Vector3(0f, 0f, -len / 2f - 0.05f), new Vector3(0f, h + 0.2f, -len / 2f - 0.05f), 0.03f, 5, pole);
        b.AddCylinderBetween(new Vector3(0f, 0f, len / 2f + 0.05f), new Vector3(0f, h + 0.2f, len / 2f + 0.05f), 0.03f, 5, pole);
        // guy ropes to pegs
        var rope = new Color32(150, 140, 120);
        for (int s = -1; s <= 1; s += 2)
        {
            // The pegs stand 1.2 m beyond each end, so the bounds AddTent returns are about 6.4 m
            // long for a 4 m tent, and a collider made from them covers the ropes too.
            b.AddCylinderBetween(new Vector3(0f, h + 0.15f, s * (len / 2f + 0.05f)), new Vector3(0f, 0f, s * (len / 2f + 1.2f)), 0.01f, 4, rope);
            b.AddBox(new Vector3(0f, 0.05f, s * (len / 2f + 1.2f)), new Vector3(0.04f, 0.1f, 0.04f), pole);
        }
        b.AddBox(new Vector3(0f, h + 0.01f, 0f), new Vector3(0.08f, 0.05f, len + 0.05f), cloth.Scaled(0.8f));     // ridge seam
    }

    public static Mesh Container(Color32? paint = null, float length = 6.06f) => Alone("container", b => BuildContainer(b, paint, length));

    /// <summary>A shipping container 2.44 m wide and 2.59 m high, <paramref name="length"/> along Z, doors on +Z.</summary>
    public static (Vector3 Min, Vector3 Max) AddContainer(MeshBuilder b, Vector3 position, float yawDegrees = 0f,
        Color32? paint = null, float length = 6.06f) =>
        Placed(b, position, yawDegrees, x => BuildContainer(x, paint, length));

    private static void BuildContainer(MeshBuilder b, Color32? paint, float length)
    {
        Color32 c = paint ?? new Color32(36, 96, 150);
        const float w = 2.44f, h = 2.59f;
        b.AddBoxShaded(new Vector3(0f, h / 2f, 0f), new Vector3(w, h, length), c);
        // corrugation ribs along both long sides
        int ribs = Math.Max(2, (int)(length / 0.45f));
        for (int i = 0; i < ribs; i++)
        {
            // Spreads the ribs evenly with half a step at each end: the default 6.06 m gives 13
            // ribs about 0.47 m apart.
            float z = -length / 2f + (i + 0.5f) * length / ribs;
            // Each rib's centre is 2 cm outside the side wall and its thickness is 4 cm, so its
            // back touches the wall.
            b.AddBox(new Vector3(-w / 2f - 0.02f, h / 2f, z), new Vector3(0.04f, h - 0.25f, 0.16f), c.Scaled(0.85f));
            b.AddBox(new Vector3(w / 2f + 0.02f, h / 2f, z), new Vector3(0.04f, h - 0.25f, 0.16f), c.Scaled(0.85f));
        }
        // corner posts and rails
        var steel = c.Scaled(0.6f);
        for (int i = 0; i < 4; i++)
        {
            // The low bit of i picks the side and the next bit the end, which covers the four
            // corners.
            float x = (i & 1) == 0 ? -w / 2f : w / 2f, z = (i & 2) == 0 ? -length / 2f : length / 2f;
            b.AddBox(new Vector3(x * 0.97f, h / 2f, z * 0.99f), new Vector3(0.16f, h + 0.01f, 0.16f), steel);
        }
        b.AddBox(new Vector3(0f, 0.08f, 0f), new Vector3(w + 0.02f, 0.16f, length + 0.02f), steel);
        b.AddBox(new Vector3(0f, h - 0.05f, 0f), new Vector3(w + 0.02f, 0.12f, length + 0.02f), steel); // proud of the roof, no z-fight
        // doors with locking bars
        b.AddBox(new Vector3(0f, h / 2f, length / 2f + 0.01f), new Vector3(0.04f, h - 0.3f, 0.02f), steel);
        for (int i = 0; i < 4; i++)
        {
            // The bars stand at x = -0.9, -0.3, 0.3 and 0.9, two on each side of the centre seam,
            // each with a handle at height 1.1.
            float x = -0.9f + i * 0.6f;
            b.AddCylinder(new Vector3(x, h / 2f, length / 2f + 0.04f), 0.025f, h - 0.35f, 5, Metal);
            b.AddBox(new Vector3(x + 0.08f, 1.1f, length / 2f + 0.05f), new Vector3(0.16f, 0.06f, 0.03f), Metal);
        }
    }
}
