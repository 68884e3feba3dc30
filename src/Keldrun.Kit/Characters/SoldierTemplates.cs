using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;

namespace Keldrun.Kit.Characters;

/// <summary>The kinds of soldier the templates make.</summary>
public enum SoldierRole
{
    /// <summary>Campaign enemy; waits for permission to attack.</summary>
    Enemy,
    /// <summary>Holds a high point, sees far, shoots straight.</summary>
    Sniper,
    /// <summary>Team deathmatch enemy: its own colours and a blinking spawn protection.</summary>
    TeamDeathmatchEnemy,
    /// <summary>On the player's side.</summary>
    Companion,
}

/// <summary>
/// Templates of the soldiers a level places. Each is a ragdoll character: a root tagged as
/// its side wants (enemies "enemy_soldier") carrying <see cref="CharacterDamage"/>,
/// <see cref="AI"/>, <see cref="NPCAttack"/> and a character motor, and one child per body
/// part from the <see cref="SoldierModel"/> rig with its mesh, a hit box on the side's
/// layer tagged "Flesh" and a <see cref="LocationDamage"/>.
/// </summary>
public static class SoldierTemplates
{
    public const string EnemyTag = "enemy_soldier";
    public const string CompanionTag = "companion";
    public const string FleshTag = "Flesh";
    public const string DeathCamTargetName = "death_cam_target";
    public const string MuzzleName = "muzzle";

    /// <summary>Every soldier's body: vertex colours as modelled.</summary>
    public static readonly Material BodyMaterial = new("soldier");
    /// <summary>The team deathmatch enemy's own look: a warm cast that marks the other team.</summary>
    public static readonly Material TeamDeathmatchMaterial = new("soldier_tdm") { Tint = new Color32(255, 208, 196) };
    /// <summary>Shown on odd frames while a fresh team deathmatch enemy is protected.</summary>
    public static readonly Material BlinkMaterial = new("soldier_blink") { Tint = new Color32(255, 255, 255), Emission = 0.85f };

    public static Prefab RegularEnemy(SoldierLook? look = null, int variant = 0) =>
        Make("enemy_soldier", look ?? SoldierLook.EnemyRifleman, variant, SoldierRole.Enemy);

    public static Prefab SniperEnemy(SoldierLook? look = null, int variant = 0) =>
        Make("sniper_enemy", look ?? SoldierLook.EnemyMarksman, variant, SoldierRole.Sniper);

    public static Prefab TeamDeathmatchEnemy(SoldierLook? look = null, int variant = 0) =>
        Make("tdm_enemy_soldier", look ?? SoldierLook.EnemyAssault, variant, SoldierRole.TeamDeathmatchEnemy);

    public static Prefab Companion(int skinIndex = 0) =>
        Make("companion", SoldierLook.Police.WithSkinIndex(skinIndex), 0, SoldierRole.Companion);

    /// <summary>An enemy outfit by number: rifleman, marksman, assault, then again.</summary>
    public static SoldierLook EnemyLookFor(int environment) =>
        SoldierLook.Enemies[((environment % SoldierLook.Enemies.Length) + SoldierLook.Enemies.Length) % SoldierLook.Enemies.Length];

    private static Prefab Make(string name, SoldierLook look, int variant, SoldierRole role) =>
        new(name, root => Build(root, SoldierModel.Shared(look, variant), role));

    /// <summary>Builds a soldier of <paramref name="role"/> on <paramref name="root"/> (feet at its position).</summary>
    public static void Build(GameObject root, SoldierRig rig, SoldierRole role)
    {
        bool companion = role == SoldierRole.Companion;
        int layer = companion ? KitLayers.Companion : KitLayers.Enemy;
        root.Tag = companion ? CompanionTag : EnemyTag;
        root.Layer = layer;

        var motor = root.AddComponent<CharacterMotor>();
        motor.Radius = 0.35f;
        motor.Height = 1.8f;
        motor.CollisionMask = KitLayers.WalkMask;

        var voice = root.AddComponent<AudioSource>();
        var damage = root.AddComponent<CharacterDamage>();
        var ai = root.AddComponent<AI>();
        var attack = root.AddComponent<NPCAttack>();
        var animator = root.AddComponent<SoldierAnimator>();
        var fall = root.AddComponent<RagdollFall>();
        fall.Enabled = false;

        damage.IsCompanion = companion;
        damage.Voice = voice;
        damage.DeathSound = SoundBank.EnemyDeath;
        damage.HitPoints = damage.MaxHitPoints = 100f;

        var material = role == SoldierRole.TeamDeathmatchEnemy ? TeamDeathmatchMaterial : BodyMaterial;
        var byName = new Dictionary<string, Transform>(rig.Parts.Count, StringComparer.Ordinal);
        foreach (var part in rig.Parts)
        {
            var parent = part.Parent != null ? byName[part.Parent] : root.Transform;
            var go = root.World.CreateObject(part.Name, parent);
            go.Layer = layer;
            go.Transform.LocalPosition = part.LocalPivot;
            go.Transform.LocalRotation = part.RestRotation;
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = part.Mesh;
            mr.Material = material;
            byName[part.Name] = go.Transform;
            animator.SetPart(part.Name, go.Transform);
            if (!part.IsHitZone) continue;

            go.Tag = FleshTag;
            var box = go.AddComponent<BoxCollider>();
            box.Center = part.ColliderCenter;
            box.Size = part.ColliderSize;
            var location = go.AddComponent<LocationDamage>();
            location.Part = part.Kind;
            location.DamageMultiplier = LocationDamage.DefaultMultiplier(part.Kind);
            location.Character = damage;
            if (part.Kind == SoldierPartKind.Head) location.HeadShotSound = SoundBank.FleshHit;
            damage.AddRagdollPart(go.Transform);
        }
        damage.Head = byName[SoldierParts.Head];
        damage.Torso = byName[SoldierParts.Torso];

        // the rifle's muzzle, where shots and flashes leave
        Transform? muzzle = null;
        if (byName.TryGetValue(SoldierParts.Rifle, out var rifle))
        {
            var m = root.World.CreateObject(MuzzleName, rifle);
            m.Transform.LocalPosition = WeaponModels.MuzzleOf(WeaponModelKind.AssaultRifle);
            muzzle = m.Transform;
        }

        // the death replay's camera flies to a point in front of the soldier, above head height
        var camPoint = root.World.CreateObject(DeathCamTargetName, root.Transform);
        camPoint.Transform.LocalPosition = new Vector3(0.9f, 2.3f, -3.2f);
        ai.PlayerDeathCamTargetPoint = camPoint.Transform;

        attack.Muzzle = muzzle;
        attack.Source = voice;
        switch (role)
        {
            case SoldierRole.Sniper:
                ai.IsSniper = true;
                attack.FireSound = SoundBank.SniperShot;
                attack.SpreadDegrees = 0.45f;
                attack.Damage = 25f;
                attack.BurstMin = attack.BurstMax = 1;
                attack.BurstPauseMin = 2.2f;
                attack.BurstPauseMax = 3.6f;
                attack.Range = 160f;
                break;
            case SoldierRole.TeamDeathmatchEnemy:
                damage.BlinkMaterial = BlinkMaterial;
                attack.FireSound = SoundBank.RifleShot;
                break;
            case SoldierRole.Companion:
                ai.IsAllowToAttack = true;
                attack.FireSound = SoundBank.RifleShot;
                attack.Damage = 12f;
                attack.SpreadDegrees = 3f;
                break;
            default:
                attack.FireSound = SoundBank.RifleShot;
                break;
        }
    }
}
