/*
 * Builds the air strike's jet and missile as prefabs whose callbacks fill in a new object when one
 * is created. The caller makes the missile prefab first and passes it to the jet's, whose callback
 * hands it to the movement component along with a spawn point under the hull. Materials and meshes
 * are static and shared by the built objects.
 */
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;

namespace Keldrun.Game.Level;

/// <summary>The air strike's jet and missile templates.</summary>
public static class AirStrikeTemplates
{
    public const string MissileSpawnName = "missile_spawn";

    private static readonly Material JetMaterial = new("jet");
    private static readonly Material MissileMaterial = new("missile") { Emission = 0.15f };
    private static readonly Material ExhaustMaterial = new("missile_exhaust") { Unlit = true, Emission = 1f, Tint = new Color32(255, 170, 60) };
    /// <summary>
    /// Each mesh is built by the first object that needs it, through ??=, then reused, so changing
    /// one in place would alter every object showing it.
    /// </summary>
    private static Mesh? _jet, _missile, _flame;

    public static Prefab Missile() => new("air_strike_missile", BuildMissile);

    /// <summary>A jet tagged "Heli" that fires <paramref name="missile"/> from under its belly.</summary>
    public static Prefab Jet(Prefab missile) => new("air_strike_jet", go => BuildJet(go, missile));

    private static void BuildJet(GameObject go, Prefab missile)
    {
        go.Tag = air_strike_movement.JetTag;
        var body = go.World.CreateObject("jet_body", go.Transform);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = _jet ??= WeaponModels.Jet();
        r.Material = JetMaterial;
        var spawn = go.World.CreateObject(MissileSpawnName, go.Transform);
        // Local to the jet, so the point follows it: 1.2 below the origin and 0.5 along +Z.
        spawn.Transform.LocalPosition = new Vector3(0f, -1.2f, 0.5f);
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = SoundBank.JetFlyby;
        audio.PlayOnAwake = true;
        var move = go.AddComponent<air_strike_movement>();
        // This is the template, not a built missile; BuildMissile has not run for it here.
        move.MissileToThrow = missile;
        move.MissileSpawnPos = spawn;
    }

    private static void BuildMissile(GameObject go)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = _missile ??= WeaponModels.Missile();
        r.Material = MissileMaterial;
        var flame = go.World.CreateObject("exhaust", go.Transform);
        // The offset lies along Z, the axis BuildFlame points the cone along; change both
        // together.
        flame.Transform.LocalPosition = new Vector3(0f, 0f, 1.35f);
        var fr = flame.AddComponent<MeshRenderer>();
        fr.Mesh = _flame ??= BuildFlame();
        fr.Material = ExhaustMaterial;
        // the six-sided flame spins about the flight axis, so it flickers instead of standing like a cone
        flame.AddComponent<Behaviours.Rotate>();
        go.AddComponent<MissileMovement>();
    }

    private static Mesh BuildFlame()
    {
        var b = new MeshBuilder(64);
        b.AddCone(Vector3.Zero, 0.1f, 0.9f, 6, Color32.White, MeshBuilder.RotationFromY(Vector3.UnitZ));
        return b.Build("missile_exhaust");
    }
}
