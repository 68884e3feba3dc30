using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>What the spinning props share: a turn about one of the object's own axes.</summary>
internal static class Spin
{
    public static void About(Transform t, Vector3 axis, float degrees)
    {
        if (degrees == 0f) return;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathX.Deg2Rad));
    }

    /// <summary>
    /// This frame's turn for <paramref name="along"/>: "y" by <paramref name="speed"/> a frame, "x", "z",
    /// "-x" and "-z" by <paramref name="speed"/> a second; false for any other axis name.
    /// </summary>
    public static bool Step(Transform t, string along, float speed, float dt)
    {
        switch (along)
        {
            case "y": About(t, Vector3.UnitY, speed); return true;
            case "x": About(t, Vector3.UnitX, speed * dt); return true;
            case "z": About(t, Vector3.UnitZ, speed * dt); return true;
            case "-z": About(t, Vector3.UnitZ, -speed * dt); return true;
            case "-x": About(t, Vector3.UnitX, -speed * dt); return true;
            default: return false;
        }
    }
}
