using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Physics;

/// <summary>
/// Moves an upright capsule (feet at the object's position) through the world's colliders,
/// sliding along walls and standing on floors. Its own object's colliders are ignored.
/// </summary>
public sealed class CharacterMotor : Component
{
    // A sub-step never goes further than half the radius, so a sphere cannot cross the middle
    // of a wall between two tests; past this many sub-steps (about 90 m at the default radius)
    // a move is a teleport and should set the position instead.
    private const int MaxSubSteps = 512;

    private readonly List<Collider> _candidates = new();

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
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || !float.IsFinite(delta.Z)) delta = Vector3.Zero;
        float radius = MathF.Max(Radius, 0.01f);
        float h = MathF.Max(Height, radius * 2f);
        var root = Transform.Root;

        // one pass over the world for the whole move; the sub-steps test only what it found
        // (with room for the pushes out of corners, which can carry a sphere a few radii)
        var reach = new Vector3(radius * 3f + 0.1f);
        var end = start + delta;
        var min = Vector3.Min(start, end) - reach;
        var max = Vector3.Max(start, end) + reach + new Vector3(0, h, 0);
        World.Physics.CollectSolids(min, max, CollisionMask, root, _candidates);

        var pos = start;
        var contacts = default(PhysicsWorld.Contacts);
        if (_candidates.Count == 0)
        {
            pos = end;
        }
        else
        {
            float len = delta.Length();
            int steps = Math.Clamp((int)MathF.Ceiling(len / (radius * 0.5f)), 1, MaxSubSteps);
            var step = delta / steps;
            for (int s = 0; s < steps; s++)
            {
                pos += step;
                for (int iter = 0; iter < 3; iter++)
                {
                    // three spheres along the capsule: feet, middle, head
                    var correction = Vector3.Zero;
                    for (int k = 0; k < 3; k++)
                    {
                        float y = radius + (h - 2f * radius) * k * 0.5f;
                        var c = pos + new Vector3(0, y, 0) + correction;
                        correction += PhysicsWorld.Depenetrate(_candidates, c, radius, GroundNormalY, ref contacts);
                    }
                    if (correction == Vector3.Zero) break;
                    pos += correction;
                }
            }
        }
        Transform.Position = pos;
        IsGrounded = contacts.Ground || (delta.Y <= 0f && Probe(pos));
        HitWall = contacts.Wall;
        LastHitNormal = contacts.Wall ? contacts.WallNormal : contacts.LastNormal;
        return pos - start;
    }

    private bool Probe(Vector3 feet) =>
        World.Physics.Raycast(feet + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out _, 0.1f, CollisionMask, false, Transform.Root);
}
