using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Controls;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Player;

/// <summary>
/// The kit player: lives, hit points, damage and death, restart, the crosshair, and the
/// references the level drives (walker, mouse look, camera control, weapons, death-replay
/// camera). Every hit is halved before it counts. Sits on the object inside the player's root
/// (the level's <c>FpsPlayer</c>); the player is a target of the police side.
/// </summary>
public sealed class FPSPlayer : Component, IDamageable, ITargetable
{
    public const string LivesKey = "PlayerLives";
    public const string ArmourKey = "PlayerArmour";

    // --- what the level reads and writes ----------------------------------------------------

    /// <summary>Lives, from "PlayerLives" (3 when absent) when the player wakes.</summary>
    public int MyLifes;
    public float hitPoints;
    public float maximumHitPoints = 100f;
    /// <summary>The death-replay camera, inactive until a replay uses it.</summary>
    public GameObject? MyDeathReplyCam;
    /// <summary>Where the replay camera starts (behind and above the player).</summary>
    public GameObject? StartingPointforDeathCam;
    public GameObject? CrossHair;

    public FPSRigidBodyWalker? Walker;
    public MouseLook? MouseLook;
    public CameraControl? CameraControl;
    public PlayerWeapons? Weapons;
    public PlayerInput? Input;
    public bl_DamageCallback? DamageCallback;
    public AudioSource? Voice;
    public AudioClip? DeathSound;
    public AudioClip? HurtSound;

    /// <summary>Share of every hit that counts.</summary>
    public float DamageScale = 0.5f;
    /// <summary>
    /// When the game does not take the death over (the weapon range) the player comes back by itself
    /// this many seconds after dying; below 0 it stays down.
    /// </summary>
    public float RestartDelayWhenAlone = -1f;

    public bool IsDead { get; private set; }
    public float LastDamageTime { get; private set; } = -100f;
    public float LastDamageAmount { get; private set; }
    public int Deaths { get; private set; }
    /// <summary>Who dealt the last hit that counted (null for a hit without an attacker).</summary>
    public Transform? LastAttacker { get; private set; }
    /// <summary>Who dealt the hit that killed the player, until the next death (null for a fall or a blast without an attacker).</summary>
    public Transform? Killer { get; private set; }

    private float _lastHurtSound = -100f;

    // --- lifecycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        MyLifes = World.Prefs.GetInt(LivesKey, 3);
        Walker ??= GetComponent<FPSRigidBodyWalker>();
        MouseLook ??= GetComponent<MouseLook>();
        CameraControl ??= GetComponent<CameraControl>();
        Input ??= GetComponent<PlayerInput>();
        DamageCallback ??= GetComponent<bl_DamageCallback>();
        Voice ??= GetComponent<AudioSource>();
        DeathSound ??= SoundBank.PlayerDeath;
        HurtSound ??= SoundBank.PlayerHurt;
    }

    protected override void Start() => RunStart();

    private void RunStart()
    {
        float armour = World.Prefs.GetFloat(ArmourKey, 100f);
        if (!float.IsFinite(armour) || armour <= 0f)
        {
            World.Log.Warning($"\"{ArmourKey}\" holds {armour}, which is no hit point count; the player starts with 100");
            armour = 100f;
        }
        maximumHitPoints = armour;
        hitPoints = armour;
        IsDead = false;
        if (Input != null) Input.Frozen = false;
        if (Walker != null) Walker.CanMove = true;
    }

    /// <summary>
    /// Restarts the player after a death: the replay camera goes off, the start runs again
    /// (full hit points) and the player can move and look again.
    /// </summary>
    public void CallStart()
    {
        CancelInvoke(nameof(CallStart));
        MyDeathReplyCam?.SetActive(false);
        RunStart();
        Walker?.ResetState();
        if (MouseLook != null)
        {
            MouseLook.Enabled = true;
            MouseLook.ClearRecoil();
        }
        CameraControl?.ResetView();
        Weapons?.SetViewVisible(true);
    }

    // --- health -----------------------------------------------------------------------------

    /// <summary>Adds hit points, never above the maximum. Nothing for the dead.</summary>
    public void HealPlayer(float healAmount)
    {
        if (IsDead || !(healAmount > 0f)) return;
        hitPoints = MathF.Min(maximumHitPoints, hitPoints + healAmount);
    }

    public void ApplyDamage(in DamageInfo hit)
    {
        if (IsDead || !(hit.Amount > 0f)) return;

        // the police side never hurts its own player
        var attackerTarget = hit.Attacker?.GameObject.GetComponentInParent<ITargetable>();
        if (attackerTarget != null && !ReferenceEquals(attackerTarget, this) && attackerTarget.Team == Team.Police) return;

        // team deathmatch: the loadout panel's grace time
        var game = KitGame.Of(World);
        if (game != null && game.ModeNum == KitGameModes.TeamDeathmatch && !game.PlayerCanGetDamage) return;

        float amount = hit.Amount * DamageScale;
        hitPoints -= amount;
        LastAttacker = hit.Attacker;
        LastDamageTime = (float)World.Time.Time;
        LastDamageAmount = amount;

        if (hit.Attacker != null && DamageCallback != null)
            DamageCallback.OnDamage(new bl_DamageInfo(amount, hit.Attacker.GameObject));

        float side = 0f;
        if (hit.Attacker != null)
        {
            var to = hit.Attacker.Position - Transform.Position;
            side = Vector3.Dot(to, Transform.Root.Right) >= 0f ? 1f : -1f;
        }
        CameraControl?.Punch(Math.Clamp(amount / 25f, 0.15f, 1f), side);

        if (hitPoints <= 0f)
        {
            hitPoints = 0f;
            Die();
            return;
        }
        if (Voice != null && HurtSound != null && World.Time.Time - _lastHurtSound > 0.35)
        {
            _lastHurtSound = (float)World.Time.Time;
            Voice.PlayOneShot(HurtSound, 0.8f);
        }
    }

    private void Die()
    {
        IsDead = true;
        Killer = LastAttacker;
        Deaths++;
        if (Voice != null && DeathSound != null) Voice.PlayOneShot(DeathSound);
        Walker?.Stop();
        if (Walker != null) Walker.CanMove = false;
        if (Input != null) Input.Frozen = true;
        if (MouseLook != null) MouseLook.Enabled = false;
        Weapons?.OnPlayerDied();

        if (KitGame.Of(World)?.PlayerDied() == true) return;
        if (RestartDelayWhenAlone >= 0f) Invoke(nameof(CallStart), RestartDelayWhenAlone);
    }

    // --- crosshair --------------------------------------------------------------------------

    public bool CrosshairVisible => CrossHair != null && CrossHair.ActiveSelf;

    public void ShowCrosshair(bool visible) => CrossHair?.SetActive(visible);

    // --- as a target ------------------------------------------------------------------------

    public Team Team => Team.Police;
    public bool IsAlive => !IsDead && GameObject.ActiveInHierarchy;
    public Vector3 AimPoint => Transform.Root.Position + new Vector3(0f, (Walker?.IsCrouching ?? false) ? 0.85f : 1.25f, 0f);
    public Vector3 EyePoint => Transform.Root.Position + new Vector3(0f, Walker?.EyeHeight ?? 1.62f, 0f);
    public IDamageable Damageable => this;
}
