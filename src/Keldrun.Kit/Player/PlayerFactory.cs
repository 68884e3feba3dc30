/*
 * Assembles a complete player in a scene and returns references to its parts in a PlayerHandles
 * record. Build works from the root outward: movement and input first, then the camera, the
 * weapons, the death replay and the optional effects, HUD and touch controls, because later parts
 * take references to earlier ones. BuildWeapon, BuildKnife and BuildBody create the visible models
 * and leave them inactive. Weapon and arm meshes come from static caches shared by all calls and
 * guarded by one lock, while objects, components and materials are made anew for each player.
 */
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Controls;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Hud;
using Keldrun.Kit.Projectiles;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Player;

/// <summary>
/// Builds the whole player the way a level needs it:
/// <code>
/// Player (root, tag "Player"; character motor; turns with the view)
///   FpsPlayer (0, 1.355, 0): FPSPlayer, walker, mouse look, camera control, input, hit capsule
///   Body (seen only from outside)
///   CameraRig (eye height; tilts with the view)
///     Main Camera (tag "MainCamera"; camera shake)
///       Weapons (tag "gun"; PlayerWeapons and the held weapons, drawn over the world)
///   DeathReplayCamera (inactive), DeathCamStart
/// HudCanvas, PlayerControls (canvases)
/// </code>
/// The scene builder moves the root to a spawn point, tags the HUD canvas "HudCanvas" and
/// wires the handles it needs.
/// </summary>
public static class PlayerFactory
{
    public const string PlayerTag = "Player";
    public const string MainCameraTag = "MainCamera";
    /// <summary>
    /// Offset from the root, which stands at foot level. Anything placed under FpsPlayer in root
    /// terms has to subtract this height, as the hit capsule in Build does.
    /// </summary>
    public static readonly Vector3 FpsPlayerLocalPosition = new(0f, 1.355f, 0f);
    /// <summary>
    /// Shared by the replay camera and the DeathCamStart marker, so both begin at the same place
    /// relative to the root.
    /// </summary>
    public static readonly Vector3 DeathCamStartOffset = new(0f, 2.6f, 3.4f);

    /// <summary>
    /// Meshes by weapon kind, filled on first use by ModelOf and kept for later players. Nothing
    /// here removes entries.
    /// </summary>
    private static readonly Dictionary<WeaponModelKind, Mesh> Models = new();
    /// <summary>
    /// The sleeve colour is part of the key because it is built into the mesh; two players with
    /// different sleeves get separate arms for the same weapon.
    /// </summary>
    private static readonly Dictionary<(WeaponModelKind, Color32), Mesh> ArmMeshes = new();
    /// <summary>
    /// The launcher without its rocket. It is kept apart from Models, which has room for one mesh
    /// per kind and holds the loaded one.
    /// </summary>
    private static Mesh? _emptyLauncher;
    /// <summary>
    /// Guards Models, ArmMeshes and _emptyLauncher; take it for any access to them.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Null options mean the defaults of PlayerOptions. The order of the steps matters: the weapons
    /// need the camera, walker and look, and the HUD needs the finished weapons and the damage
    /// callback.
    /// </summary>
    public static PlayerHandles Build(Scene scene, PlayerOptions? options = null)
    {
        options ??= new PlayerOptions();
        var world = scene.World;
        // A table passed in by the caller may serve several players, so the arrays and stats taken
        // from it below are cloned before use.
        var table = options.Weapons ?? WeaponTable.Shipped(world.Log);

        // --- root and the kit player ----------------------------------------------------------
        var root = scene.CreateObject("Player");
        root.Tag = PlayerTag;
        root.Layer = KitLayers.Player;
        root.Transform.SetPositionAndRotation(options.Position, options.Rotation);
        var motor = root.AddComponent<CharacterMotor>();
        motor.Radius = 0.35f;
        motor.Height = 1.8f;
        motor.CollisionMask = KitLayers.WalkMask;

        // Carries the player's logic on a child of the root, so the root itself holds just the
        // motor and the heading.
        var fps = scene.CreateObject("FpsPlayer", root.Transform);
        fps.Layer = KitLayers.Player;
        fps.Transform.LocalPosition = FpsPlayerLocalPosition;
        var hitBox = fps.AddComponent<CapsuleCollider>();
        hitBox.Radius = 0.38f;
        hitBox.Height = 1.8f;
        // The capsule is centred in FpsPlayer's space, so the child's height is taken off: 0.9 -
        // 1.355 = -0.455. In root space the centre is then 0.9, and the 1.8 high capsule spans 0
        // to 1.8, matching the motor's height. Change the two heights together.
        hitBox.Center = new Vector3(0f, 0.9f - FpsPlayerLocalPosition.Y, 0f);
        // One source serves both the walker's footsteps and the player's voice; the weapons get
        // their own further down.
        var voice = fps.AddComponent<AudioSource>();
        var input = fps.AddComponent<PlayerInput>();
        var callback = fps.AddComponent<bl_DamageCallback>();
        var walker = fps.AddComponent<FPSRigidBodyWalker>();
        walker.Motor = motor;
        walker.Input = input;
        walker.FootAudio = voice;
        walker.PlayerSpeed = options.PlayerSpeed;
        var look = fps.AddComponent<MouseLook>();
        look.Input = input;
        // Yaw turns the root, and with it the body, cameras and weapons. Pitch goes to the camera
        // rig, assigned once that exists, so looking up or down does not tilt the body or the hit
        // capsule.
        look.YawTarget = root.Transform;
        var cameraControl = fps.AddComponent<CameraControl>();
        var player = fps.AddComponent<FPSPlayer>();
        player.Walker = walker;
        player.MouseLook = look;
        player.CameraControl = cameraControl;
        player.Input = input;
        player.DamageCallback = callback;
        player.Voice = voice;
        player.RestartDelayWhenAlone = options.RestartDelayWhenAlone;
        DesktopControls? desktop = null;
        if (options.DesktopControls)
        {
            desktop = fps.AddComponent<DesktopControls>();
            // Writes to the same PlayerInput that the touch controls receive below, so both kinds
            // of control can be present at once.
            desktop.Input = input;
        }

        var body = BuildBody(scene, root);

        // --- camera --------------------------------------------------------------------------
        var rig = scene.CreateObject("CameraRig", root.Transform);
        // The height comes from the walker instead of a second constant, so the rig starts at the
        // walker's own standing eye height.
        rig.Transform.LocalPosition = new Vector3(0f, walker.StandEyeHeight, 0f);
        look.PitchTarget = rig.Transform;
        var camObject = scene.CreateObject("Main Camera", rig.Transform);
        camObject.Tag = MainCameraTag;
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = options.FieldOfView;
        camera.Near = 0.03f;
        camera.Far = 400f;
        camera.Depth = 0;
        var shake = camObject.AddComponent<CameraShake>();

        // --- weapons -------------------------------------------------------------------------
        var weaponsObject = scene.CreateObject("Weapons", camObject.Transform);
        weaponsObject.Tag = PlayerWeapons.GunTag;
        var weaponAudio = weaponsObject.AddComponent<AudioSource>();
        var weapons = weaponsObject.AddComponent<PlayerWeapons>();
        weapons.Player = player;
        weapons.Input = input;
        weapons.ViewCamera = camera;
        weapons.Walker = walker;
        weapons.MouseLook = look;
        weapons.Audio = weaponAudio;
        // The same option sets the camera's FieldOfView above; keep the two equal, or the weapons
        // would work from a different base than the view starts with.
        weapons.BaseFov = options.FieldOfView;
        weapons.RememberSelection = options.RememberWeaponSelection;
        weapons.StartWeaponNumber = options.StartWeaponNumber;
        // Cloned so that changes made during play do not reach the table, which another player may
        // be built from.
        weapons.WeaponOrderNumber = (int[])table.WeaponOrderNumber.Clone();
        weapons.firstWeapon = table.FirstWeapon;
        weapons.Melee = table.Melee.Clone();
        // The list is new but its entries are taken over as they are, unlike the cloned stats and
        // melee data.
        weapons.WeaponInventoryProperties = new List<WeaponInventoryProperties>(table.Inventory);
        weapons.RocketTemplate = ProjectileTemplates.Rocket();
        weapons.GrenadeTemplate = ProjectileTemplates.Grenade();
        var available = new List<WeaponBehavior>(table.Weapons.Length);
        // A weapon's index in this list is its position in table.Weapons. Each one gets its own
        // copy of the stats, so altering one player's weapon leaves the table as it was.
        foreach (var stats in table.Weapons) available.Add(BuildWeapon(scene, weaponsObject, weapons, stats.Clone(), options.Sleeve));
        weapons.weaponOrder = available;
        if (!options.AllWeaponsOwned)
        {
            // Entry 1 of the order array gives the slot of the starting weapon, with FirstWeapon
            // as the fallback for an array of fewer than two entries. With an order of {0, 2, 1},
            // slot 2 is the one owned.
            int starting = table.WeaponOrderNumber.Length > 1 ? table.WeaponOrderNumber[1] : table.FirstWeapon;
            // Sets the flag on all slots, true or false, replacing whatever the stats gave. With
            // AllWeaponsOwned this is skipped and the flags stay as BuildWeapon left them.
            for (int slot = 0; slot < available.Count; slot++) available[slot].haveWeapon = slot == starting;
        }
        // The knife is held apart from weaponOrder: it has no WeaponBehavior and no slot.
        weapons.Knife = BuildKnife(scene, weaponsObject, options.Sleeve);
        var presentation = weaponsObject.AddComponent<WeaponPresentation>();
        presentation.Weapons = weapons;
        presentation.Audio = weaponAudio;
        presentation.Look = look;
        weaponsObject.AddComponent<HitConfirmSound>().Weapons = weapons;
        // Closes the circle between player and weapons; it has to wait until here because the
        // weapons object needs the player first.
        player.Weapons = weapons;

        // --- the death replay ------------------------------------------------------------------
        var replay = scene.CreateObject("DeathReplayCamera", root.Transform);
        var replayCamera = replay.AddComponent<Camera>();
        replayCamera.FieldOfView = 60f;
        replayCamera.Depth = 10;
        replay.Transform.LocalPosition = DeathCamStartOffset;
        // Kept inactive so that this second camera, with depth 10 against the main camera's 0,
        // takes no part in the view until it is activated.
        replay.SetActive(false);
        var deathStart = scene.CreateObject("DeathCamStart", root.Transform);
        deathStart.Transform.LocalPosition = DeathCamStartOffset;
        player.MyDeathReplyCam = replay;
        player.StartingPointforDeathCam = deathStart;

        // The component was added early, along with the other player parts, but the rig, body,
        // weapons and replay camera it refers to did not exist then, so it is wired here.
        cameraControl.CameraRig = rig.Transform;
        cameraControl.MainCamera = camera;
        cameraControl.Walker = walker;
        cameraControl.Player = player;
        cameraControl.Body = body;
        cameraControl.WeaponsView = weaponsObject;
        cameraControl.DeathReplayCamera = replay;

        WeaponEffects? effects = null;
        if (options.CreateEffects)
        {
            // Made at the top of the scene, not under the player, since grenade and rocket blasts
            // find it through WeaponEffects.Find whoever fired them.
            var fx = scene.CreateObject("WeaponEffects");
            effects = fx.AddComponent<WeaponEffects>();
        }

        // When the HUD or touch controls are turned off these stay null, and the null-conditional
        // reads below leave the matching handles null. Callers must check those handles.
        HudParts? hud = options.Hud ? HudBuilder.Build(scene, player, weapons, root.Transform, callback) : null;
        TouchControlParts? touch = options.TouchControls ? TouchControlsBuilder.Build(scene, input) : null;

        return new PlayerHandles
        {
            Root = root,
            FpsPlayer = fps,
            Player = player,
            Walker = walker,
            MouseLook = look,
            CameraControl = cameraControl,
            Input = input,
            MainCamera = camera,
            CameraShake = shake,
            Weapons = weapons,
            WeaponsAvailable = available,
            DeathReplayCamera = replay,
            DeathCamStart = deathStart,
            Effects = effects,
            Desktop = desktop,
            HudCanvas = hud?.Canvas,
            HudNavigation = hud?.Navigation,
            RadarHandler = hud?.RadarHandler,
            CrossHair = hud?.CrossHair,
            CrossHairImage = hud?.CrossHairImage,
            DamageIndicator = hud?.DamageIndicator,
            ScopeOverlay = hud?.ScopeOverlay,
            ControlsCanvas = touch?.Canvas,
            Touch = touch?.Controls,
            JoyStick = touch?.JoyStick,
            FireButton = touch?.FireButton,
            ReloadButton = touch?.ReloadButton,
            JumpButton = touch?.JumpButton,
            CrouchButton = touch?.CrouchButton,
            ZoomButton = touch?.ZoomButton,
            KnifeButton = touch?.KnifeButton,
            WeaponSwitchButton = touch?.WeaponSwitchButton,
        };
    }

    /// <summary>
    /// Builds one held weapon as weapon object, model, then arms and muzzle, with the flash under
    /// the muzzle. Moving the model therefore carries arms, muzzle and flash along. The caller
    /// passes stats that this weapon may keep.
    /// </summary>
    private static WeaponBehavior BuildWeapon(Scene scene, GameObject weaponsObject, PlayerWeapons set, WeaponStats stats, Color32 sleeve)
    {
        var go = scene.CreateObject("weapon_" + stats.Slot + "_" + stats.Name, weaponsObject.Transform);
        var weapon = go.AddComponent<WeaponBehavior>();
        weapon.Configure(stats);
        weapon.Set = set;
        // Chosen by model, not by name or slot, so weapons sharing a model share a shot sound.
        // Kinds not listed, such as the knife, fall back to the pistol's.
        weapon.ShotSound = stats.Model switch
        {
            WeaponModelKind.Pistol => SoundBank.PistolShot,
            WeaponModelKind.AssaultRifle => SoundBank.RifleShot,
            WeaponModelKind.Shotgun => SoundBank.ShotgunShot,
            WeaponModelKind.SniperRifle => SoundBank.SniperShot,
            WeaponModelKind.RocketLauncher => SoundBank.RocketLaunch,
            WeaponModelKind.Grenade => SoundBank.GrenadeThrow,
            _ => SoundBank.PistolShot,
        };

        var model = scene.CreateObject("model", go.Transform);
        model.Transform.LocalPosition = WeaponModels.ViewPosition(stats.Model);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = ModelOf(stats.Model);
        renderer.Material = new Material("weapon_" + stats.Name);
        renderer.Overlay = true;
        if (stats.Model == WeaponModelKind.RocketLauncher)
        {
            // The launcher has two looks, and both meshes are stored on the weapon so that the
            // renderer can be switched between them. It starts with the loaded one.
            weapon.LoadedMesh = renderer.Mesh;
            lock (Gate) weapon.EmptyMesh = _emptyLauncher ??= WeaponModels.RocketLauncher(loaded: false);
        }

        var arms = scene.CreateObject("arms", model.Transform);
        var armsRenderer = arms.AddComponent<MeshRenderer>();
        armsRenderer.Mesh = ArmsOf(stats.Model, sleeve);
        armsRenderer.Material = new Material("arms");
        armsRenderer.Overlay = true;

        var muzzle = scene.CreateObject("muzzle", model.Transform);
        muzzle.Transform.LocalPosition = WeaponModels.MuzzleOf(stats.Model);
        var flash = scene.CreateObject("flash", muzzle.Transform);
        var flashRenderer = flash.AddComponent<MeshRenderer>();
        flashRenderer.Mesh = EffectMeshes.MuzzleFlash;
        flashRenderer.Material = new Material("muzzle_flash") { Unlit = true, Emission = 1f };
        flashRenderer.Overlay = true;
        // The renderer is turned off rather than the object, so a shot can show the flash by
        // enabling FlashRenderer alone.
        flashRenderer.Enabled = false;

        weapon.ViewModel = model.Transform;
        weapon.ModelRenderer = renderer;
        weapon.ArmsRenderer = armsRenderer;
        weapon.Muzzle = muzzle.Transform;
        weapon.FlashRenderer = flashRenderer;
        // Deactivated last, with its children, so no weapon is showing when Build returns; the one
        // to be held must be activated.
        go.SetActive(false);
        return weapon;
    }

    private static Transform BuildKnife(Scene scene, GameObject weaponsObject, Color32 sleeve)
    {
        var knife = scene.CreateObject("knife", weaponsObject.Transform);
        var r = knife.AddComponent<MeshRenderer>();
        r.Mesh = ModelOf(WeaponModelKind.Knife);
        r.Material = new Material("knife");
        r.Overlay = true;
        var arms = scene.CreateObject("arms", knife.Transform);
        var ar = arms.AddComponent<MeshRenderer>();
        ar.Mesh = ArmsOf(WeaponModelKind.Knife, sleeve);
        ar.Material = new Material("arms");
        ar.Overlay = true;
        // There is no separate model object here, so the view offset sits on the knife's own
        // transform, which is also the one returned.
        knife.Transform.LocalPosition = WeaponModels.ViewPosition(WeaponModelKind.Knife);
        knife.SetActive(false);
        return knife.Transform;
    }

    /// <summary>The officer's body at rest, for the view from outside; hidden in first person.</summary>
    private static GameObject BuildBody(Scene scene, GameObject root)
    {
        var body = scene.CreateObject("Body", root.Transform);
        var rig = SoldierModel.Shared(SoldierLook.Police);
        var pose = rig.RestPose();
        var material = new Material("player_body");
        foreach (var part in rig.Parts)
        {
            var go = scene.CreateObject(part.Name, body.Transform);
            // Poses are looked up by part name. The parts all hang directly under the body, so
            // each pose is applied as an offset from the body, not from another part.
            var (p, q) = pose[part.Name];
            go.Transform.LocalPosition = p;
            go.Transform.LocalRotation = q;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = part.Mesh;
            r.Material = material;
        }
        body.SetActive(false);
        return body;
    }

    /// <summary>
    /// Builds the mesh on the first request for a kind and returns the same instance afterwards.
    /// Treat the result as read-only: a change would show on every weapon using it.
    /// </summary>
    private static Mesh ModelOf(WeaponModelKind kind)
    {
        lock (Gate)
        {
            if (!Models.TryGetValue(kind, out var m)) Models[kind] = m = WeaponModels.Build(kind);
            return m;
        }
    }

    private static Mesh ArmsOf(WeaponModelKind kind, Color32 sleeve)
    {
        lock (Gate)
        {
            // Looks up and builds under the same lock, so two simultaneous requests for one kind
            // and sleeve cannot build the mesh twice.
            if (!ArmMeshes.TryGetValue((kind, sleeve), out var m)) ArmMeshes[(kind, sleeve)] = m = WeaponModels.Arms(kind, sleeve);
            return m;
        }
    }
}
