using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Controls;

namespace Keldrun.Kit.Player;

/// <summary>
/// Turns the view: yaw turns the player's root (so a respawn keeps the heading), pitch tilts
/// the camera rig. Sensitivity is the stored "sen_value" (0.1..2, 1 when absent), read every
/// frame so the settings slider applies at once. Recoil kicks the view up (and a little to a
/// side) as an offset over the aim, which springs back once firing stops; where the player
/// aims stays theirs.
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
    /// <summary>How fast the recoil offset returns (share per second); the weapon that kicked sets it.</summary>
    public float RecoilReturn = 10f;
    /// <summary>The largest recoil offset, degrees, however fast the shots come.</summary>
    public float MaxRecoil = 12f;

    private float _pitch;
    private Vector2 _recoil; // (right, up) degrees over the aim

    /// <summary>Look pitch in degrees (positive up), without the recoil offset.</summary>
    public float Pitch => _pitch;
    /// <summary>The recoil offset now, degrees (right, up); it returns to zero by itself.</summary>
    public Vector2 Recoil => _recoil;
    /// <summary>Where the view points: the aim plus the recoil offset, degrees up.</summary>
    public float ViewPitch => Math.Clamp(_pitch + _recoil.Y, minimumY, maximumY);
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
        _recoil = Vector2.Zero;
        Apply();
    }

    /// <summary>
    /// Kicks the view <paramref name="up"/> degrees and <paramref name="side"/> degrees right;
    /// the kick returns at <paramref name="returnRate"/> (share per second, the weapon's own).
    /// </summary>
    public void AddRecoil(float up, float side, float returnRate)
    {
        if (!float.IsFinite(up) || !float.IsFinite(side)) return;
        if (float.IsFinite(returnRate) && returnRate > 0f) RecoilReturn = returnRate;
        _recoil.Y = Math.Clamp(_recoil.Y + up, -MaxRecoil, MaxRecoil);
        _recoil.X = Math.Clamp(_recoil.X + side, -MaxRecoil, MaxRecoil);
        Apply();
    }

    /// <summary>Drops the recoil offset at once (a respawn, a replay).</summary>
    public void ClearRecoil()
    {
        _recoil = Vector2.Zero;
        Apply();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        var look = Vector2.Zero;
        if (Input != null && dt > 0f) look = Input.Current.Look * (Sensitivity * ZoomFactor);
        LastLook = look;
        if (look.X != 0f) Turn(look.X);
        if (look.Y != 0f) _pitch = Math.Clamp(_pitch + look.Y, minimumY, maximumY);
        if (_recoil != Vector2.Zero && dt > 0f) ReturnRecoil(dt);
        Apply();
    }

    // exponential return, finished off by a slow constant step so the offset reaches zero
    private void ReturnRecoil(float dt)
    {
        float keep = MathF.Exp(-RecoilReturn * dt);
        float step = 0.5f * dt;
        _recoil.Y = Towards0(_recoil.Y * keep, step);
        _recoil.X = Towards0(_recoil.X * keep, step);
    }

    private static float Towards0(float v, float step) => v > 0f ? MathF.Max(0f, v - step) : MathF.Min(0f, v + step);

    private void Turn(float yawRightDegrees)
    {
        if (YawTarget == null) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawRightDegrees * MathX.Deg2Rad);
        YawTarget.Rotation = Quaternion.Normalize(q * YawTarget.Rotation);
    }

    private void Apply()
    {
        if (PitchTarget == null) return;
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ViewPitch * MathX.Deg2Rad);
        PitchTarget.LocalRotation = _recoil.X == 0f
            ? pitch
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_recoil.X * MathX.Deg2Rad) * pitch;
    }
}
