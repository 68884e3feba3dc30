using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Controls;

namespace Keldrun.Kit.Player;

/// <summary>
/// Turns the view: yaw turns the player's root (so a respawn keeps the heading), pitch tilts
/// the camera rig. Sensitivity is the stored "sen_value" (0.1..2, 1 when absent), read every
/// frame so the settings slider applies at once. Recoil kicks the view up and springs part of
/// the way back.
/// </summary>
public sealed class MouseLook : Component
{
    public const string SensitivityKey = "sen_value";

    public Transform? YawTarget;
    public Transform? PitchTarget;
    public PlayerInput? Input;

    public float minimumY = -80f;
    public float maximumY = 80f;
    /// <summary>Extra factor the weapons set while zoomed (finer aim), 1 otherwise.</summary>
    public float ZoomFactor = 1f;
    /// <summary>How fast the springy part of the recoil returns, per second.</summary>
    public float RecoilReturn = 9f;

    private float _pitch;
    private float _recoilPitch;

    /// <summary>Look pitch in degrees (positive up), without the springy recoil.</summary>
    public float Pitch => _pitch;
    /// <summary>The view turn applied this frame, degrees (yaw right, pitch up): the weapon sway reads it.</summary>
    public Vector2 LastLook { get; private set; }

    public float Sensitivity
    {
        get
        {
            float s = World.Prefs.GetFloat(SensitivityKey, 1f);
            return float.IsFinite(s) ? Math.Clamp(s, 0.1f, 2f) : 1f;
        }
    }

    protected override void Awake()
    {
        Input ??= GetComponent<PlayerInput>();
    }

    protected override void OnDisable() => LastLook = Vector2.Zero;

    public void SetPitch(float degrees)
    {
        _pitch = Math.Clamp(degrees, minimumY, maximumY);
        _recoilPitch = 0f;
        Apply();
    }

    /// <summary>Kicks the view: <paramref name="up"/> degrees, a share of which stays (the muzzle climbs).</summary>
    public void AddRecoil(float up, float side)
    {
        _pitch = Math.Clamp(_pitch + up * 0.45f, minimumY, maximumY);
        _recoilPitch = MathF.Min(_recoilPitch + up * 0.55f, 12f);
        if (side != 0f && YawTarget != null) Turn(side);
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        var look = Vector2.Zero;
        if (Input != null && dt > 0f) look = Input.Current.Look * (Sensitivity * ZoomFactor);
        LastLook = look;
        if (look.X != 0f) Turn(look.X);
        if (look.Y != 0f) _pitch = Math.Clamp(_pitch + look.Y, minimumY, maximumY);
        if (_recoilPitch > 0f) _recoilPitch = MathF.Max(0f, _recoilPitch - _recoilPitch * RecoilReturn * dt - dt);
        Apply();
    }

    private void Turn(float yawRightDegrees)
    {
        if (YawTarget == null) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawRightDegrees * MathX.Deg2Rad);
        YawTarget.Rotation = Quaternion.Normalize(q * YawTarget.Rotation);
    }

    private void Apply()
    {
        if (PitchTarget == null) return;
        float p = Math.Clamp(_pitch + _recoilPitch, minimumY, maximumY);
        PitchTarget.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, p * MathX.Deg2Rad);
    }
}
