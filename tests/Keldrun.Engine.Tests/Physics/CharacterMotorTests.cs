/*
 * Steps a CharacterMotor through small worlds of box colliders and checks where it comes to rest.
 * Tests build the world, with Make giving the usual floor and player and Box adding solids, then
 * call Move in steps and read the position, IsGrounded and HitWall afterwards. Move takes a
 * displacement, not a velocity, so speeds are multiplied by Dt. The transform's position marks the
 * character's feet: standing on a floor whose top is y = 0 means y near 0. No state passes between
 * tests, since each world is new.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Physics;

public class CharacterMotorTests
{
    private const float Dt = HeadlessHost.FixedStep;

    private static void Box(World w, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = w.CreateObject("solid");
        go.Transform.Position = center;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A floor whose top is y = 0 and a character standing at the origin.</summary>
    private static (World w, CharacterMotor m) Make()
    {
        var w = TestWorld.WithScene().World;
        // One unit thick and centred half a unit down, which puts the top at y = 0. It reaches 100
        // units from the origin in x and z, and the edge test depends on that extent.
        Box(w, new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var go = w.CreateObject("player");
        go.AddComponent<CapsuleCollider>(); // its own collider must not block it
        var m = go.AddComponent<CharacterMotor>();
        return (w, m);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(10f)]
    public void Falls_onto_the_floor_and_stands_on_it(float startHeight)
    {
        var (_, m) = Make();
        m.Transform.Position = new Vector3(0, startHeight, 0);
        float vy = 0f;
        // A fall from 10 m takes about 1.43 s, some 86 steps of 1/60 s, so 300 steps leave ample
        // time to land and settle.
        for (int i = 0; i < 300; i++)
        {
            // Once grounded, the speed is held at -1 so that each step still presses the motor
            // onto the floor and fall speed does not build up while it stands.
            vy = m.IsGrounded ? -1f : vy - 9.81f * Dt;
            m.Move(new Vector3(0, vy * Dt, 0));
        }
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.02f, 0.02f);
        Assert.False(m.HitWall);

        // walking on flat ground keeps it grounded and moves it the full way
        var before = m.Transform.Position;
        for (int i = 0; i < 60; i++) m.Move(new Vector3(5f * Dt, -1f * Dt, 0));
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.X - before.X, 4.95f, 5.05f);
        Assert.InRange(m.Transform.Position.Y, -0.02f, 0.02f);
    }

    [Fact]
    public void Is_not_grounded_in_the_air_or_past_the_edge()
    {
        var (w, m) = Make();
        m.Transform.Position = new Vector3(0, 3, 0);
        m.Move(new Vector3(0, -0.1f, 0));
        Assert.False(m.IsGrounded);

        // Setting the position moves the character without a sweep, so IsGrounded is only read
        // after the next Move.
        m.Transform.Position = new Vector3(150, 0, 0); // beyond the floor's edge at x = 100
        m.Move(new Vector3(0, -0.1f, 0));
        Assert.False(m.IsGrounded);
        // The full 0.1 drop must be made, which shows that nothing held or snapped the character
        // at floor height.
        Assert.Equal(-0.1f, m.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Walking into a wall at an angle: the part across the wall stops at the wall, the part
    /// along it goes on. The wall's face is at z = -2 (or turned, along a diagonal).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -1f)]
    [InlineData(0f, -1f, -1f)]
    [InlineData(0f, 3f, -1f)]
    [InlineData(30f, 1f, -1f)]
    public void Slides_along_a_wall_keeping_the_parallel_part(float wallYaw, float dx, float dz)
    {
        var (w, m) = Make();
        // Turned by the same yaw as the box, so it stays perpendicular to the wall's face; at yaw
        // 0 it is +Z.
        var wallNormal = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallYaw * MathX.Deg2Rad));
        var wallCenter = -wallNormal * 2.5f; // 1 thick: face 2 from the origin
        Box(w, wallCenter + new Vector3(0, 2, 0), new Vector3(100, 4, 1), wallYaw);

        var move = Vector3.Normalize(new Vector3(dx, 0, dz)) * 6f * Dt; // 6 m/s
        // Removes the part of the step that points into the wall. For yaw 0 and direction (1, -1)
        // a 0.1 step becomes about 0.0707 along x, or roughly 8.5 over 120 steps.
        var along = move - Vector3.Dot(move, wallNormal) * wallNormal;
        Assert.True(Vector3.Dot(move, wallNormal) < 0f, "the move must head into the wall");

        var start = m.Transform.Position;
        for (int i = 0; i < 120; i++) m.Move(move + new Vector3(0, -Dt, 0));
        var moved = MathX.Flat(m.Transform.Position - start);

        // The face is the plane where the dot product with the normal equals -2, so adding 2 gives
        // the distance from it. The position lies on the capsule's axis, hence a resting distance
        // of about one radius.
        float distanceFromFace = Vector3.Dot(m.Transform.Position, wallNormal) + 2f;
        Assert.InRange(distanceFromFace, m.Radius - 0.02f, m.Radius + 0.05f);
        float expectedAlong = along.Length() * 120;
        float gotAlong = Vector3.Dot(moved, Vector3.Normalize(along));
        Assert.InRange(gotAlong, expectedAlong * 0.97f, expectedAlong * 1.01f);
        Assert.True(m.HitWall);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.02f, 0.02f);
    }

    /// <summary>A 5 cm wall never lets the character through, however fast it runs into it.</summary>
    [Theory]
    [InlineData(6f, 300)]
    [InlineData(60f, 30)]
    [InlineData(300f, 10)]
    [InlineData(1200f, 3)]
    [InlineData(3000f, 1)]
    public void Cannot_pass_through_a_thin_wall_at_speed(float speed, int frames)
    {
        // Eight starting offsets from 0 to 0.875 are tried, because a step that tunnels from one
        // start may happen to land on the wall from another. Each speed and frame count covers at
        // least 30 m, enough to cross the wall at 20 m; at 3000 m/s that is a single step of 50 m.
        for (float offset = 0f; offset < 1f; offset += 0.125f)
        {
            var (w, m) = Make();
            Box(w, new Vector3(0, 2, -20), new Vector3(100, 4, 0.05f));
            m.Transform.Position = new Vector3(0, 0, -offset); // different phases against the wall
            for (int i = 0; i < frames; i++) m.Move(new Vector3(0, -Dt, -speed * Dt));
            Assert.True(m.Transform.Position.Z > -20f, $"went through at {speed} m/s from offset {offset}: z = {m.Transform.Position.Z}");
            // The near face is half the 0.05 thickness in front of z = -20. The motor may stop up
            // to 0.3 short of contact but may sink in by no more than 0.02.
            Assert.InRange(m.Transform.Position.Z, -20f + 0.025f + m.Radius - 0.02f, -20f + 0.025f + m.Radius + 0.3f);
        }
    }

    /// <summary>On a slope it can stand on, gravity does not slide it down; on a steeper one it is not grounded.</summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(45f, true)]
    [InlineData(60f, false)]
    public void Stands_still_on_a_slope_it_can_stand_on(float pitch, bool standable)
    {
        // Built without Make, since its flat floor would catch the character beside the ramp.
        var w = TestWorld.WithScene().World;
        var ramp = w.CreateObject("ramp");
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathX.Deg2Rad);
        ramp.Transform.Position = new Vector3(0, -0.5f / MathF.Cos(pitch * MathX.Deg2Rad), 0); // top surface through the origin
        ramp.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var m = w.CreateObject("player").AddComponent<CharacterMotor>();
        m.Transform.Position = new Vector3(0, 0.5f, 0);

        float vy = 0f;
        for (int i = 0; i < 120; i++)
        {
            // On a standable slope this still pushes down 1/60 m per step, up to 2 m in all, yet
            // the sideways drift asserted below must stay within 1 cm.
            vy = m.IsGrounded ? -1f : vy - 9.81f * Dt;
            m.Move(new Vector3(0, vy * Dt, 0));
        }
        var flat = MathX.Flat(m.Transform.Position);
        if (standable)
        {
            Assert.True(m.IsGrounded);
            Assert.InRange(flat.Length(), 0f, 0.01f);
        }
        else
        {
            Assert.True(flat.Length() > 0.5f, $"stayed on a {pitch} degree slope at {m.Transform.Position}");
        }
    }

    [Fact]
    public void Nothing_nearby_moves_the_whole_way()
    {
        var w = TestWorld.WithScene().World;
        var m = w.CreateObject("player").AddComponent<CharacterMotor>();
        var moved = m.Move(new Vector3(3, 4, -5));
        // Move returns the displacement actually made. The comparison is exact, so an unobstructed
        // path may not lose anything to a contact margin.
        Assert.Equal(new Vector3(3, 4, -5), moved);
        Assert.False(m.IsGrounded);
        Assert.False(m.HitWall);
        // A NaN component must cancel the whole move, or it would spread into the position.
        Assert.Equal(Vector3.Zero, m.Move(new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Low_ceiling_stops_a_jump()
    {
        var (w, m) = Make();
        Box(w, new Vector3(0, 2.5f, 0), new Vector3(10, 0.2f, 10)); // underside at 2.4
        // Unobstructed, 30 steps of 8/60 would rise 4 m, well past the ceiling.
        for (int i = 0; i < 30; i++) m.Move(new Vector3(0, 8f * Dt, 0));
        // The head is the feet plus the capsule's height, which cannot be less than its two end
        // caps, 2 * Radius.
        Assert.InRange(m.Transform.Position.Y + MathF.Max(m.Height, 2 * m.Radius), 2.3f, 2.41f);
        Assert.False(m.IsGrounded);
    }
}
