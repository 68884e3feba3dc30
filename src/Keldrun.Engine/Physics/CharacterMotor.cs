using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Physics;

/// <summary>
/// Moves an upright capsule (feet at the object's position) through the world's colliders,
/// sliding along walls and standing on floors. Its own object's colliders are ignored.
/// </summary>
public sealed class CharacterMotor : Component
{
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.8f;
    /// <summary>Layers the character collides with.</summary>
    public int CollisionMask { get; set; } = Layers.All;
    /// <summary>Contacts whose normal's Y is at least this count as ground.</summary>
    public float GroundNormalY { get; set; } = 0.6f;

    public bool IsGrounded { get; private set; }
    public Vector3 LastHitNormal { get; private set; }
    /// <summary>True when the last move was blocked sideways (a wall).</summary>
    public bool HitWall { get; private set; }

    /// <summary>Moves by <paramref name="delta"/> (world units) and returns the distance actually moved.</summary>
    public Vector3 Move(Vector3 delta)
    {
        var start = Transform.Position;
        var pos = start;
        // sub-steps keep fast moves from tunnelling through thin walls
        float len = delta.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Radius * 0.5f)));
        steps = Math.Min(steps, 16);
        var step = delta / steps;
        bool grounded = false;
        bool wall = false;
        var lastNormal = Vector3.Zero;
        var root = Transform.Root;
        for (int s = 0; s < steps; s++)
        {
            pos += step;
            for (int iter = 0; iter < 3; iter++)
            {
                float groundY = -1f;
                var normal = Vector3.Zero;
                var correction = Vector3.Zero;
                // three spheres along the capsule: feet, middle, head
                float h = MathF.Max(Height, Radius * 2f);
                for (int k = 0; k < 3; k++)
                {
                    float y = Radius + (h - 2f * Radius) * k * 0.5f;
                    var c = pos + new Vector3(0, y, 0) + correction;
                    correction += World.Physics.Depenetrate(c, Radius, CollisionMask, root, ref groundY, ref normal);
                }
                if (correction == Vector3.Zero) break;
                if (groundY >= GroundNormalY)
                {
                    grounded = true;
                    // standing on a slope: don't let the push slide us sideways
                    if (MathF.Abs(correction.Y) > 1e-6f && new Vector2(correction.X, correction.Z).LengthSquared() < correction.Y * correction.Y)
                        correction = new Vector3(0, correction.Y, 0);
                }
                else if (normal != Vector3.Zero && MathF.Abs(normal.Y) < GroundNormalY) wall = true;
                lastNormal = normal;
                pos += correction;
            }
        }
        Transform.Position = pos;
        IsGrounded = grounded || (delta.Y <= 0f && Probe(pos));
        HitWall = wall;
        LastHitNormal = lastNormal;
        return pos - start;
    }

    private bool Probe(Vector3 feet) =>
        World.Physics.Raycast(feet + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out _, 0.1f, CollisionMask, false, Transform.Root);
}
