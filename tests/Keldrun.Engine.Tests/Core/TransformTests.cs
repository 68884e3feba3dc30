/*
 * Checks how transforms in a parent chain turn local position, rotation and scale into world
 * values and back, along with the Euler helpers in MathX and the placing of prefab copies. A test
 * builds a world through NewWorld, creates objects under one another, sets poses and compares what
 * it reads back with figures worked out by hand. Near and SameRotation do the tolerant comparing,
 * since chains of float products seldom come out exact. The class itself keeps no state between
 * tests.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so the error of the three axes together must stay within
    /// eps. A NaN in either vector fails, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, so the sign of the dot product is dropped. For unit
    /// quaternions the dot is the cosine of half the angle between them, so this limit lets through
    /// a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static World NewWorld() => TestWorld.WithScene().World;

    private static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathX.Deg2Rad);

    /// <summary>
    /// Parent at a position, yaw and uniform scale; child at a local position. Yaw +90 turns -Z
    /// (forward) into -X, so a child 2 ahead of a parent scaled 2 lands 4 along -X.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1, 1, 2, 3, 1, 2, 3)]
    [InlineData(10, 0, 0, 0, 1, 0, 0, -2, 10, 0, -2)]
    [InlineData(10, 0, 0, 90, 2, 0, 0, -2, 6, 0, 0)]
    [InlineData(0, 5, 0, 180, 1, 1, 0, 0, -1, 5, 0)]
    [InlineData(0, 0, 0, -90, 0.5f, 4, 0, 0, 0, 0, 2)]
    public void Child_world_position_follows_parent_position_rotation_and_scale(
        float px, float py, float pz, float yaw, float scale, float lx, float ly, float lz, float wx, float wy, float wz)
    {
        // The fifth row, traced: local (4, 0, 0) is scaled by 0.5 to (2, 0, 0), and yaw -90 turns
        // +X into +Z, which gives (0, 0, 2). Scale comes first, then rotation, then the parent's
        // position.
        var w = NewWorld();
        var parent = w.CreateObject("p").Transform;
        parent.Position = new Vector3(px, py, pz);
        parent.Rotation = Yaw(yaw);
        parent.LocalScale = new Vector3(scale);
        var child = w.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(lx, ly, lz);

        Near(new Vector3(wx, wy, wz), child.Position);
        SameRotation(Yaw(yaw), child.Rotation);
        Near(new Vector3(scale), child.LossyScale);
        // The way back divides by the scale, and at 0.5 that doubles a rounding error, hence the
        // wider tolerance.
        Near(new Vector3(lx, ly, lz), parent.InverseTransformPoint(child.Position), 1e-3f);

        // setting the world position writes the local one that gives it back
        child.Position = new Vector3(1, 2, 3);
        Near(new Vector3(1, 2, 3), child.Position);
        // Proves that the local value was rewritten. In the third row the offset (-9, 2, 3) is
        // turned back by 90 degrees to (-3, 2, -9) and halved, so the local position becomes
        // (-1.5, 1, -4.5).
        Near(new Vector3(1, 2, 3), parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void Rotations_compose_down_a_chain_and_world_rotation_can_be_set()
    {
        var w = NewWorld();
        var a = w.CreateObject("a").Transform;
        var b = w.CreateObject("b", a).Transform;
        var c = w.CreateObject("c", b).Transform;
        a.Rotation = Yaw(30);
        b.LocalRotation = Yaw(45);
        c.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathX.Deg2Rad * 20);
        // World rotation is parent times local, and the right-hand factor acts first: the pitch of
        // 20 is applied, then the yaws 45 and 30 add up to 75. Swapping the factors would give
        // another rotation.
        SameRotation(Yaw(75) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathX.Deg2Rad * 20), c.Rotation);

        c.Rotation = Yaw(-10);
        SameRotation(Yaw(-10), c.Rotation);
        // The setter has to take out what the parents add: -10 - 75 = -85.
        SameRotation(Yaw(-85), c.LocalRotation);
    }

    [Fact]
    public void Moving_a_parent_moves_children_whose_world_values_were_already_read()
    {
        var w = NewWorld();
        var p = w.CreateObject("p").Transform;
        var c = w.CreateObject("c", p).Transform;
        var g = w.CreateObject("g", c).Transform;
        g.LocalPosition = new Vector3(0, 0, -1);
        // This read must come before the parent moves. If world values are kept after a read, a
        // stale one would show up in the checks below.
        Near(new Vector3(0, 0, -1), g.Position);
        int version = g.Version;

        p.Position = new Vector3(0, 10, 0);
        Near(new Vector3(0, 10, -1), g.Position);
        p.Rotation = Yaw(90);
        // The grandchild's offset (0, 0, -1) turns into (-1, 0, 0) and the parent's height of 10
        // is added, so the change has to reach two levels down.
        Near(new Vector3(-1, 10, 0), g.Position);
        // Only growth is required, not a certain step, so the number of bumps per change may vary.
        Assert.True(g.Version > version);
    }

    /// <summary>Forward is -Z, right is +X, up is +Y; turning follows the right hand about Y.</summary>
    [Theory]
    [InlineData(0, 0, 0, -1, 1, 0, 0)]
    [InlineData(90, -1, 0, 0, 0, 0, -1)]
    [InlineData(180, 0, 0, 1, -1, 0, 0)]
    [InlineData(-90, 1, 0, 0, 0, 0, 1)]
    public void Forward_and_right_axes(float yaw, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var t = NewWorld().CreateObject("t").Transform;
        t.Rotation = Yaw(yaw);
        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(rx, ry, rz), t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Theory]
    [InlineData(0, 0, 0, 5, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 5)]
    [InlineData(1, 2, 3, -4, 6, 3)]
    [InlineData(0, 0, 0, 0, 10, 0)]   // straight up: the default up is parallel
    [InlineData(0, 0, 0, 0, -10, 0)]
    [InlineData(0, 0, 0, 3, 4, -12)]
    public void LookAt_points_forward_at_the_target_and_keeps_right_level(float x, float y, float z, float tx, float ty, float tz)
    {
        var t = NewWorld().CreateObject("t").Transform;
        var from = new Vector3(x, y, z);
        var to = new Vector3(tx, ty, tz);
        t.Position = from;
        t.LookAt(to);
        // Only the direction counts, not the distance. The third row gives (-5, 4, 0) divided by
        // the root of 41, about (-0.78, 0.62, 0).
        Near(Vector3.Normalize(to - from), t.Forward);
        // With forward parallel to the up vector a cross product of the two is zero, and
        // normalizing it would give NaN. Unit length and the right angle below are therefore
        // checked for the vertical rows as well.
        Assert.InRange(t.Forward.Length(), 0.9999f, 1.0001f);
        Assert.InRange(MathF.Abs(Vector3.Dot(t.Forward, t.Right)), 0f, 1e-4f);
        // Looking straight up or down leaves Up horizontal, so Up.Y is 0 and the check for a
        // positive value could not hold. The last row has Y = 4/13, about 0.31, and is checked.
        if (MathF.Abs(Vector3.Normalize(to - from).Y) < 0.99f)
        {
            Assert.InRange(MathF.Abs(t.Right.Y), 0f, 1e-4f); // no roll
            Assert.True(t.Up.Y > 0f);
        }
    }

    [Fact]
    public void LookAt_under_a_turned_parent_still_aims_in_world_space()
    {
        var w = NewWorld();
        var p = w.CreateObject("p").Transform;
        p.Rotation = Yaw(135);
        p.Position = new Vector3(3, 0, 3);
        var c = w.CreateObject("c", p).Transform;
        c.LocalPosition = new Vector3(1, 1, 0);
        var target = new Vector3(-20, 4, 7);
        c.LookAt(target);
        // The child stands at about (2.29, 1, 2.29) in the world, so the aim is taken from there
        // and not from its local (1, 1, 0). The rotation also has to be stored relative to the
        // parent's yaw of 135 to come out right here.
        Near(Vector3.Normalize(target - c.Position), c.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool worldPositionStays)
    {
        var w = NewWorld();
        var parent = w.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Yaw(90);
        parent.LocalScale = new Vector3(2);
        var t = w.CreateObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Rotation = Yaw(30);
        t.LocalScale = new Vector3(3);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            SameRotation(Yaw(30), t.Rotation);
            // A world scale of 3 under a parent scaled 2 means that the local scale has become
            // 1.5.
            Near(new Vector3(3), t.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            SameRotation(Yaw(30), t.LocalRotation);
            Near(new Vector3(3), t.LocalScale);
            // The kept local values now mean another place: (1, 2, 3) doubled is (2, 4, 6), turned
            // by 90 it is (6, 4, -2), and with the parent's 10 along X it ends at (16, 4, -2).
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.Position);
        }

        // and back out to the root
        var before = t.Position;
        t.SetParent(null, worldPositionStays: true);
        Near(before, t.Position);
        // At the root, local and world scale are the same, so the parent's factor has to be folded
        // in: 3 stays 3 if the world pose was kept before, otherwise it is 3 * 2 = 6.
        Near(worldPositionStays ? new Vector3(3) : new Vector3(6), t.LocalScale);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var w = NewWorld();
        var a = w.CreateObject("a").Transform;
        var b = w.CreateObject("b", a).Transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refusal must come before any link is changed, or the two objects would be left half
        // moved.
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, -45, 10)]
    [InlineData(-60, 170, -20)]
    [InlineData(89, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.FromEulerDegrees(new Vector3(x, y, z));
        SameRotation(q, MathX.FromEulerDegrees(MathX.ToEulerDegrees(q)));
        // Compares the angles themselves, which works because the pitch in the rows stays within
        // 90 degrees either way. Close to 90, as in the row with 89, a tiny error in the
        // quaternion grows into a larger one in degrees, hence the wide tolerance.
        Near(new Vector3(x, y, z), MathX.ToEulerDegrees(q), 1e-2f);
        // YawPitch takes the yaw first, while the Euler vector has the pitch in X, so the
        // arguments look swapped.
        SameRotation(MathX.YawPitch(y, x), MathX.FromEulerDegrees(new Vector3(x, y, 0)));
    }

    [Fact]
    public void Instantiate_under_a_parent_places_the_copy_at_the_world_pose_given()
    {
        var w = NewWorld();
        var parent = w.CreateObject("spawn area").Transform;
        parent.Position = new Vector3(100, 0, 0);
        parent.Rotation = Yaw(90);
        // The callback fills in a new copy, so the head hangs under the object passed to it and
        // not under a shared one.
        var prefab = new Prefab("soldier", go => w.CreateObject("head", go.Transform).Transform.LocalPosition = new Vector3(0, 1.7f, 0));

        var a = w.Instantiate(prefab, new Vector3(5, 0, -5), Yaw(45), parent);
        var b = w.Instantiate(prefab, new Vector3(5, 0, -5), Yaw(45), parent);

        Assert.NotSame(a, b);
        Assert.Same(parent, a.Transform.Parent);
        // The pose handed in is a world pose. Under this parent it is stored as local position (5,
        // 0, -95) and local yaw -45.
        Near(new Vector3(5, 0, -5), a.Transform.Position);
        SameRotation(Yaw(45), a.Transform.Rotation);
        Near(new Vector3(5, 1.7f, -5), a.Transform.Find("head")!.Position);
        Assert.Equal("soldier", a.Name);
    }

    [Fact]
    public void Find_looks_among_direct_children_by_name()
    {
        var w = NewWorld();
        var a = w.CreateObject("a").Transform;
        var b = w.CreateObject("muzzle", a).Transform;
        w.CreateObject("deep", b);
        Assert.Same(b, a.Find("muzzle"));
        // "deep" is a grandchild of a, and the search does not go below the first level; a miss
        // gives null, not an exception.
        Assert.Null(a.Find("deep"));
        Assert.Same(a, b.Root);
    }
}
