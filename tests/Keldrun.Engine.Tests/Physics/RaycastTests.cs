/*
 * Checks the physics queries Raycast, RaycastAll, Linecast and OverlapSphere against colliders
 * whose hits can be worked out by hand. A test makes a fresh world with NewWorld, places shapes in
 * it, mostly through Box, and queries w.Physics directly. Queries run straight after objects are
 * created or changed, without stepping the host, so they must reflect the current transforms and
 * collider settings. Only the check on a destroyed object runs a step first.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Compares by the distance between the points rather than per component; the tolerance absorbs
    /// the rounding of the five-decimal values in the test data.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private static World NewWorld() => TestWorld.WithScene().World;

    /// <summary>
    /// Yaw is in degrees, and scale multiplies size: a unit box scaled by 4 in x reaches 2 either
    /// side of its centre. Scale is nullable because Vector3.One is not a compile-time constant and
    /// cannot be a default value.
    /// </summary>
    private static GameObject Box(World w, Vector3 at, Vector3 size, float yaw = 0f, Vector3? scale = null, int layer = 0, Transform? parent = null)
    {
        var go = w.CreateObject("box", parent);
        go.Layer = layer;
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the test data names a shape here and the switch in
    /// the test builds it.
    /// </summary>
    public enum Shape { Box, RotatedBox, ScaledBox, RotatedScaledBox, Sphere, ScaledSphere, Capsule, ScaledCapsule }

    /// <summary>One shape centred at (0,0,-10); a ray from an origin along a direction; the distance and normal it must report.</summary>
    [Theory]
    [InlineData(Shape.Box, 0, 0, 0, 0, 0, -1, 9f, 0, 0, 1)]
    [InlineData(Shape.Box, 0, 0, -20, 0, 0, 1, 9f, 0, 0, -1)]
    [InlineData(Shape.Box, 0, 10, -10, 0, -1, 0, 9f, 0, 1, 0)]
    [InlineData(Shape.Box, 5, 0.5f, -10.5f, -1, 0, 0, 4f, 1, 0, 0)]
    [InlineData(Shape.RotatedBox, 0.5f, 0, 0, 0, 0, -1, 9.0858f, 0.70711f, 0, 0.70711f)]
    [InlineData(Shape.RotatedBox, -0.5f, 0, 0, 0, 0, -1, 9.0858f, -0.70711f, 0, 0.70711f)]
    [InlineData(Shape.ScaledBox, 1.5f, 0, 0, 0, 0, -1, 9.5f, 0, 0, 1)]
    [InlineData(Shape.ScaledBox, 10, 0, -10, -1, 0, 0, 8f, 1, 0, 0)]
    [InlineData(Shape.RotatedScaledBox, 0, 0, 0, 0, 0, -1, 8f, 0, 0, 1)]
    [InlineData(Shape.RotatedScaledBox, 5, 0, -11, -1, 0, 0, 4.5f, 1, 0, 0)]
    [InlineData(Shape.Sphere, 0, 0, 0, 0, 0, -1, 9f, 0, 0, 1)]
    [InlineData(Shape.Sphere, 0, -7, -10, 0, 1, 0, 6f, 0, -1, 0)]
    [InlineData(Shape.ScaledSphere, 0, 0, 0, 0, 0, -1, 8f, 0, 0, 1)]
    [InlineData(Shape.ScaledSphere, 1, 0, 0, 0, 0, -1, 8.26795f, 0.5f, 0, 0.86603f)]
    [InlineData(Shape.Capsule, 0, 0, 0, 0, 0, -1, 9.5f, 0, 0, 1)]
    [InlineData(Shape.Capsule, 0, 5, -10, 0, -1, 0, 4f, 0, 1, 0)]
    [InlineData(Shape.Capsule, 0, -5, -10, 0, 1, 0, 4f, 0, -1, 0)]
    [InlineData(Shape.Capsule, 0, 0.9f, 0, 0, 0, -1, 9.7f, 0, 0.8f, 0.6f)]
    [InlineData(Shape.Capsule, 4, 0.2f, -10, -1, 0, 0, 3.5f, 1, 0, 0)]
    [InlineData(Shape.ScaledCapsule, 0, 10, -10, 0, -1, 0, 8f, 0, 1, 0)]
    public void Ray_hits_the_shape_at_the_right_distance_with_the_right_normal(Shape shape,
        float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var w = NewWorld();
        var center = new Vector3(0, 0, -10);
        switch (shape)
        {
            case Shape.Box: Box(w, center, new Vector3(2)); break;
            // Turned 45 degrees, the box points an edge at the ray, sqrt(2) = 1.4142 in front of
            // its centre. At x = 0.5 the surface is 0.5 further back, so the distance is 10 -
            // 1.4142 + 0.5 = 9.0858.
            case Shape.RotatedBox: Box(w, center, new Vector3(2), yaw: 45); break;
            // scale (4,1,1) of a unit box: x in [-2, 2]
            case Shape.ScaledBox: Box(w, center, Vector3.One, scale: new Vector3(4, 1, 1)); break;
            // the same turned 90 degrees: its long side runs along z in [-12, -8], x in [-0.5, 0.5]
            case Shape.RotatedScaledBox: Box(w, center, Vector3.One, yaw: 90, scale: new Vector3(4, 1, 1)); break;
            case Shape.Sphere:
            case Shape.ScaledSphere:
            {
                var go = w.CreateObject("sphere");
                go.Transform.Position = center;
                // The scale doubles the radius to 2. A ray at x = 1 then meets the surface sqrt(4
                // - 1) = 1.73205 before the centre, at distance 8.26795, with normal (0.5, 0,
                // 0.86603).
                if (shape == Shape.ScaledSphere) go.Transform.LocalScale = new Vector3(2);
                go.AddComponent<SphereCollider>().Radius = 1f;
                break;
            }
            // Serves both capsule shapes. The ray at y = 0.9 passes 0.4 above the straight part
            // and meets the round cap: sqrt(0.25 - 0.16) = 0.3 before the axis gives 9.7, and the
            // normal is (0, 0.4, 0.3) / 0.5 = (0, 0.8, 0.6).
            default:
            {
                // radius 0.5, height 2: the straight part runs y in [-0.5, 0.5]; scaled 2 it is height 4
                var go = w.CreateObject("capsule");
                go.Transform.Position = center;
                if (shape == Shape.ScaledCapsule) go.Transform.LocalScale = new Vector3(2);
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 2f;
                break;
            }
        }

        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        // The direction is deliberately not of unit length. The distance must still come back in
        // world units, not in multiples of the vector passed in.
        Assert.True(w.Physics.Raycast(origin, dir * 3f, out var hit), "no hit");
        Assert.Equal(distance, hit.Distance, 3);
        Near(new Vector3(nx, ny, nz), hit.Normal);
        Near(origin + Vector3.Normalize(dir) * distance, hit.Point);

        // A limit 0.01 short of the surface must turn the same hit into a miss.
        Assert.False(w.Physics.Raycast(origin, dir, out _, distance - 0.01f), "hit beyond max distance");
        Assert.False(w.Physics.Raycast(origin, -dir, out _), "hit behind the origin");
    }

    [Fact]
    public void Ray_reports_the_nearest_of_several_whatever_their_order()
    {
        var w = NewWorld();
        // The nearest box is created between the other two, so returning the first or the last one
        // created would fail.
        var far = Box(w, new Vector3(0, 0, -15), Vector3.One);
        var near = Box(w, new Vector3(0, 0, -5), Vector3.One);
        var mid = Box(w, new Vector3(0, 0, -10), Vector3.One);
        Assert.True(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.GameObject);
        Assert.Equal(4.5f, hit.Distance, 4);

        var all = new List<RaycastHit>();
        Assert.Equal(3, w.Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ, all));
        // The list must be sorted by distance, nearest first, and not left in creation order.
        Assert.Equal(new[] { near, mid, far }, all.Select(h => h.GameObject));
    }

    /// <summary>
    /// Each value changes one condition on the same pair of boxes, so the name of the box that is
    /// hit shows whether that condition was honoured.
    /// </summary>
    public enum Filter { MaskWithoutNearLayer, MaskOnlyNearLayer, NearIsTrigger, NearIsTriggerButTriggersAsked, NearUnderIgnoredRoot, NearDisabled, NearInactive }

    [Theory]
    [InlineData(Filter.MaskWithoutNearLayer, "far")]
    [InlineData(Filter.MaskOnlyNearLayer, "near")]
    [InlineData(Filter.NearIsTrigger, "far")]
    [InlineData(Filter.NearIsTriggerButTriggersAsked, "near")]
    [InlineData(Filter.NearUnderIgnoredRoot, "far")]
    [InlineData(Filter.NearDisabled, "far")]
    [InlineData(Filter.NearInactive, "far")]
    public void Masks_triggers_and_the_ignored_root_filter_what_a_ray_hits(Filter filter, string expected)
    {
        var w = NewWorld();
        var player = w.CreateObject("player");
        // The two boxes are on different layers so that a mask can tell them apart. The near one
        // is a child of the player only in the ignored-root case.
        var near = Box(w, new Vector3(0, 0, -5), Vector3.One, layer: 8, parent: filter == Filter.NearUnderIgnoredRoot ? player.Transform : null);
        near.Name = "near";
        var far = Box(w, new Vector3(0, 0, -10), Vector3.One, layer: 0);
        far.Name = "far";
        var nearCollider = near.GetComponent<BoxCollider>()!;
        // With these settings left alone the near box would be hit, as every layer counts and no
        // root is ignored.
        int mask = Layers.All;
        bool triggers = false;
        Transform? ignore = null;
        switch (filter)
        {
            // Inverting the mask keeps every layer but 8, so the far box on layer 0 can still be
            // hit.
            case Filter.MaskWithoutNearLayer: mask = ~Layers.Mask(8); break;
            case Filter.MaskOnlyNearLayer: mask = Layers.Mask(8); break;
            case Filter.NearIsTrigger: nearCollider.IsTrigger = true; break;
            case Filter.NearIsTriggerButTriggersAsked: nearCollider.IsTrigger = true; triggers = true; break;
            // The collider is on a child of the player, so ignoring a root has to cover its
            // descendants too.
            case Filter.NearUnderIgnoredRoot: ignore = player.Transform; break;
            case Filter.NearDisabled: nearCollider.Enabled = false; break;
            case Filter.NearInactive: near.SetActive(false); break;
        }
        // Where "far" is expected, the filtered box must also let the ray through, not merely go
        // unreported.
        Assert.True(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 100f, mask, triggers, ignore));
        Assert.Equal(expected, hit.GameObject.Name);
    }

    [Fact]
    public void Moved_collider_is_hit_where_it_is_now()
    {
        var host = TestWorld.WithScene();
        var w = host.World;
        var box = Box(w, new Vector3(0, 0, -10), Vector3.One);
        Assert.True(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);

        // No step runs between the move and the query, so a position remembered from the first
        // raycast would still give 9.5 and fail.
        box.Transform.Position = new Vector3(0, 0, -20);
        Assert.True(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal(19.5f, hit.Distance, 4);

        // Resizing must take effect at once as well: with depth 5 the near face is at -20 + 2.5 =
        // -17.5.
        box.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 5);
        Assert.True(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal(17.5f, hit.Distance, 4);

        w.Destroy(box);
        // One step is run after Destroy before the collider is required to be gone.
        host.Steps(1);
        Assert.False(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(0, 0, 0, true)]    // inside the box itself
    [InlineData(0, 1.2f, 0, true)] // within radius of the top face
    [InlineData(0, 1.6f, 0, false)]
    [InlineData(1.3f, 1.3f, 0, true)]  // corner: 0.42 away
    [InlineData(1.5f, 1.5f, 0, false)] // corner: 0.71 away
    public void OverlapSphere_finds_colliders_within_reach(float x, float y, float z, bool found)
    {
        var w = NewWorld();
        Box(w, Vector3.Zero, new Vector3(2));
        var results = new List<Collider>();
        // The box reaches 1 from the origin on each axis and the sphere's radius is 0.5. The point
        // (1.5, 1.5) is only 0.5 away on each axis but 0.71 from the edge, so growing the box by
        // the radius would wrongly count it.
        Assert.Equal(found ? 1 : 0, w.Physics.OverlapSphere(new Vector3(x, y, z), 0.5f, results));
    }

    [Fact]
    public void Linecast_is_blocked_only_between_the_two_points()
    {
        var w = NewWorld();
        Box(w, new Vector3(0, 0, -5), Vector3.One);
        Assert.True(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, -10), out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        // The segment ends 0.5 before the face at z = -4.5. A ray in the same direction would hit,
        // so this checks that the end point limits the query.
        Assert.False(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, -4), out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, -1f)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz)
    {
        var w = NewWorld();
        Box(w, new Vector3(0, 0, -5), Vector3.One);
        // A zero vector has no direction to normalise, and the NaN case has a z part that points
        // at the box. Both must report a miss rather than throw or return a NaN distance.
        Assert.False(w.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _));
    }
}
