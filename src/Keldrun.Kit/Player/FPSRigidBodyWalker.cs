using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Controls;

namespace Keldrun.Kit.Player;

/// <summary>
/// Walks the player: joystick or keys move it relative to where it faces, with run, crouch,
/// jump and gravity, through the engine's character motor on the player's root (which slides
/// along walls). The walking speed comes from the game's <see cref="PlayerSpeed"/> times the
/// "PlayerSen" setting (<see cref="AdjustSpeed"/>).
/// </summary>
public sealed class FPSRigidBodyWalker : Component
{
    public const string PlayerSenKey = "PlayerSen";

    /// <summary>The motor on the player's root; found there when not set.</summary>
    public CharacterMotor? Motor;
    public PlayerInput? Input;
    public AudioSource? FootAudio;

    /// <summary>The game's shared movement speed (its <c>GameManager.PlayerSpeed</c>); the scene sets it.</summary>
    public float PlayerSpeed = 19f;
    /// <summary>Metres per second per unit of <see cref="PlayerSpeed"/> at a "PlayerSen" of 0.5.</summary>
    public float SpeedScale = 0.25f;
    /// <summary>The walking speed in m/s, from <see cref="AdjustSpeed"/>.</summary>
    public float walkSpeed;
    public float RunMultiplier = 1.45f;
    public float CrouchMultiplier = 0.5f;
    /// <summary>Set by the weapons (slower while zoomed), 1 otherwise.</summary>
    public float SpeedFactor = 1f;
    public float JumpSpeed = 5.6f;
    public float Gravity = 19f;
    public float GroundAcceleration = 48f;
    public float AirAcceleration = 9f;
    public float StandHeight = 1.8f;
    public float CrouchHeight = 1.15f;
    public float StandEyeHeight = 1.62f;
    public float CrouchEyeHeight = 1.02f;
    /// <summary>Metres walked between footsteps.</summary>
    public float StepLength = 2.1f;

    public Vector3 Velocity;
    public bool IsGrounded { get; private set; }
    public bool IsCrouching { get; private set; }
    public bool IsRunning { get; private set; }
    /// <summary>False while dead: no input, no walking (gravity still acts).</summary>
    public bool CanMove = true;
    /// <summary>Eye height above the feet, eased between standing and crouching.</summary>
    public float EyeHeight { get; private set; }
    /// <summary>Advances with the distance walked: the head and weapon bob follow it.</summary>
    public float BobPhase { get; private set; }
    /// <summary>Horizontal speed as a share of the walking speed (0 still, 1 walking, more running).</summary>
    public float MoveFactor { get; private set; }
    /// <summary>A landing's jolt, 0..1, easing off.</summary>
    public float LandImpact { get; private set; }
    public int Footsteps { get; private set; }
    public int Jumps { get; private set; }

    private float _stepDistance;
    private float _fallSpeed;

    protected override void Awake()
    {
        Motor ??= Transform.Root.GameObject.GetComponent<CharacterMotor>();
        Input ??= GetComponent<PlayerInput>();
        EyeHeight = StandEyeHeight;
        AdjustSpeed();
    }

    protected override void OnEnable() => AdjustSpeed();

    /// <summary>Recomputes <see cref="walkSpeed"/> from <see cref="PlayerSpeed"/> and the stored "PlayerSen" (0..1, 0.5 when absent).</summary>
    public void AdjustSpeed()
    {
        float sen = World.Prefs.GetFloat(PlayerSenKey, 0.5f);
        if (!float.IsFinite(sen)) sen = 0.5f;
        sen = Math.Clamp(sen, 0f, 1f);
        float baseSpeed = float.IsFinite(PlayerSpeed) && PlayerSpeed > 0f ? PlayerSpeed : 19f;
        walkSpeed = baseSpeed * SpeedScale * (0.5f + sen);
    }

    /// <summary>Stands still at once (death, respawn).</summary>
    public void Stop()
    {
        Velocity = Vector3.Zero;
        MoveFactor = 0f;
        IsRunning = false;
    }

    /// <summary>Back to standing, still and ready (respawn).</summary>
    public void ResetState()
    {
        Stop();
        CanMove = true;
        IsCrouching = false;
        if (Motor != null) Motor.Height = StandHeight;
        EyeHeight = StandEyeHeight;
        LandImpact = 0f;
        _fallSpeed = 0f;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f || Motor == null) return;
        var root = Motor.Transform;

        Vector2 move = Vector2.Zero;
        bool jump = false, crouch = false, run = false;
        if (CanMove && Input != null)
        {
            ref readonly var f = ref Input.Current;
            move = f.Move;
            jump = f.JumpPressed;
            crouch = f.CrouchPressed;
            run = f.Run;
        }

        if (crouch) SetCrouch(!IsCrouching);
        if (jump && IsCrouching) { SetCrouch(false); jump = false; }

        var forward = MathX.Flat(root.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0f, forward.X);

        float speed = walkSpeed * SpeedFactor;
        IsRunning = run && !IsCrouching && move.Y > 0.3f;
        if (IsRunning) speed *= RunMultiplier;
        if (IsCrouching) speed *= CrouchMultiplier;
        var wish = (right * move.X + forward * move.Y) * speed;

        var horizontal = new Vector3(Velocity.X, 0f, Velocity.Z);
        float accel = IsGrounded ? GroundAcceleration : AirAcceleration;
        horizontal = MathX.MoveTowards(horizontal, wish, accel * dt);

        float vy = Velocity.Y;
        if (IsGrounded && jump)
        {
            vy = JumpSpeed;
            IsGrounded = false;
            Jumps++;
            FootAudio?.PlayOneShot(SoundBank.Jump, 0.6f);
        }
        vy -= Gravity * dt;
        if (IsGrounded && vy < -2f) vy = -2f;

        bool wasGrounded = IsGrounded;
        var wanted = new Vector3(horizontal.X, vy, horizontal.Z) * dt;
        var moved = Motor.Move(wanted);
        IsGrounded = Motor.IsGrounded;

        // walls take away the part of the speed they blocked
        var movedFlat = new Vector3(moved.X, 0f, moved.Z) / dt;
        if (movedFlat.LengthSquared() < horizontal.LengthSquared()) horizontal = movedFlat;
        if (vy > 0f && moved.Y < wanted.Y * 0.5f) vy = 0f; // head hit a ceiling
        if (IsGrounded && vy < 0f)
        {
            if (!wasGrounded && _fallSpeed > 3.5f)
            {
                LandImpact = Math.Clamp((_fallSpeed - 3f) / 8f, 0.15f, 1f);
                FootAudio?.PlayOneShot(SoundBank.Land, 0.5f + 0.5f * LandImpact);
            }
            vy = -2f;
        }
        _fallSpeed = IsGrounded ? 0f : MathF.Max(0f, -vy);
        Velocity = new Vector3(horizontal.X, vy, horizontal.Z);

        float flatSpeed = new Vector2(horizontal.X, horizontal.Z).Length();
        MoveFactor = walkSpeed > 0f ? flatSpeed / walkSpeed : 0f;
        if (IsGrounded && flatSpeed > 0.2f)
        {
            float d = flatSpeed * dt;
            BobPhase += d / StepLength * MathF.PI;
            _stepDistance += d;
            if (_stepDistance >= StepLength)
            {
                _stepDistance -= StepLength;
                Footsteps++;
                FootAudio?.PlayOneShot(SoundBank.Footstep, IsCrouching ? 0.2f : 0.45f);
            }
        }
        LandImpact = MathF.Max(0f, LandImpact - dt * 3f);

        float eyeTarget = IsCrouching ? CrouchEyeHeight : StandEyeHeight;
        EyeHeight = MathX.MoveTowards(EyeHeight, eyeTarget, dt * 4f);
    }

    private void SetCrouch(bool crouch)
    {
        if (Motor == null || crouch == IsCrouching) return;
        if (!crouch)
        {
            // stand only where there is room above the head
            var head = Motor.Transform.Position + new Vector3(0f, CrouchHeight - 0.05f, 0f);
            if (World.Physics.Raycast(head, Vector3.UnitY, out _, StandHeight - CrouchHeight + 0.1f, Motor.CollisionMask, false, Motor.Transform.Root))
                return;
        }
        IsCrouching = crouch;
        Motor.Height = crouch ? CrouchHeight : StandHeight;
    }
}
