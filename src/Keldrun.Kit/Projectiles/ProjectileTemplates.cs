/*
 * Defines how rocket and grenade objects are put together, as prefabs that PlayerFactory gives to
 * the weapons. Each prefab's callback adds the renderer and the components that fly and explode,
 * and connects them. Meshes are built on first use and shared through static fields under a lock,
 * while materials are created inside the callbacks.
 */
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;

namespace Keldrun.Kit.Projectiles;

/// <summary>The rocket and grenade templates the player's weapons fire.</summary>
public static class ProjectileTemplates
{
    /// <summary>
    /// Null until first asked for; read them through the properties, which take the lock.
    /// </summary>
    private static Mesh? _rocket, _grenade, _flame;
    private static readonly object Gate = new();

    private static Mesh RocketMesh { get { lock (Gate) return _rocket ??= WeaponModels.Rocket(); } }
    private static Mesh GrenadeMesh { get { lock (Gate) return _grenade ??= WeaponModels.Grenade(); } }

    private static Mesh FlameMesh
    {
        get
        {
            lock (Gate)
            {
                if (_flame != null) return _flame;
                var b = new MeshBuilder(64);
                // A quarter turn about X, which carries +Y onto +Z.
                var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                b.AddCone(new Vector3(0f, 0f, 0.4f), 0.05f, 0.45f, 6, new Color32(255, 190, 80), back);
                // A paler, smaller cone from the same point and in the same direction as the
                // first, giving the flame a bright core.
                b.AddCone(new Vector3(0f, 0f, 0.4f), 0.028f, 0.25f, 6, new Color32(255, 250, 220), back);
                return _flame = b.Build("rocket_flame");
            }
        }
    }

    /// <summary>
    /// A rocket: mesh, flight controller and its own explosive; the first child is the exhaust
    /// flame and its light, put out when the rocket goes off.
    /// </summary>
    public static Prefab Rocket(float blastRadius = 6f, float blastDamage = 220f) => new("rocket", go =>
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = RocketMesh;
        r.Material = new Material("rocket");
        var explosive = go.AddComponent<ProjectileExplosive>();
        // Starting values only; ProjectileExplosive.Arm replaces them for a flight.
        explosive.BlastRadius = blastRadius;
        explosive.BlastDamage = blastDamage;
        var flight = go.AddComponent<RocketMovementController>();
        // The flight controller gets the charge and the renderer directly, so it need not search
        // for them.
        flight.Explosive = explosive;
        flight.Mesh = r;

        // Create this before any other child, since the flame is identified by being the first
        // one.
        var exhaust = go.World.CreateObject("exhaust", go.Transform);
        var fr = exhaust.AddComponent<MeshRenderer>();
        fr.Mesh = FlameMesh;
        fr.Material = new Material("rocket_flame") { Unlit = true, Emission = 1f };
        var light = exhaust.AddComponent<PointLight>();
        light.Color = new Color32(255, 170, 80);
        light.Range = 5f;
        light.Intensity = 1.4f;
        exhaust.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
    });

    /// <summary>
    /// The blast figures are defaults in the same way: GrenadeProjectile.Throw overwrites both.
    /// </summary>
    public static Prefab Grenade(float blastRadius = 7f, float blastDamage = 200f) => new("grenade", go =>
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = GrenadeMesh;
        r.Material = new Material("grenade");
        // Added ahead of GrenadeProjectile, whose Awake looks for an AudioSource on the same
        // object; without one its bounces would be silent.
        go.AddComponent<AudioSource>();
        var g = go.AddComponent<GrenadeProjectile>();
        g.BlastRadius = blastRadius;
        g.BlastDamage = blastDamage;
    });
}
