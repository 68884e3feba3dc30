using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Art;

namespace Keldrun.Kit.Characters;

/// <summary>
/// Moves a soldier's rig: legs swing with the walking speed, the torso and head pitch
/// towards what the AI aims at. Parts are the rig's objects; each keeps its rest rotation
/// underneath the swing.
/// </summary>
public sealed class SoldierAnimator : Component
{
    private Transform? _torso, _head, _upperLegL, _upperLegR, _lowerLegL, _lowerLegR;
    private Quaternion _torsoRest = Quaternion.Identity, _headRest = Quaternion.Identity;
    private AI? _ai;
    private float _phase;
    private float _pitch;
    private float _swingWeight;

    /// <summary>Leg swing at a run, degrees either way.</summary>
    public float StrideDegrees { get; set; } = 34f;
    /// <summary>Radians of stride phase per metre walked.</summary>
    public float StridePerMetre { get; set; } = 2.4f;

    /// <summary>Hands the animator one of the rig's part objects (templates call this).</summary>
    public void SetPart(string partName, Transform part)
    {
        switch (partName)
        {
            case SoldierParts.Torso: _torso = part; _torsoRest = part.LocalRotation; break;
            case SoldierParts.Head: _head = part; _headRest = part.LocalRotation; break;
            case SoldierParts.UpperLegLeft: _upperLegL = part; break;
            case SoldierParts.UpperLegRight: _upperLegR = part; break;
            case SoldierParts.LowerLegLeft: _lowerLegL = part; break;
            case SoldierParts.LowerLegRight: _lowerLegR = part; break;
        }
    }

    protected override void Awake() => _ai = GetComponent<AI>();

    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f || _ai == null) return;
        float speed = _ai.MoveSpeed;
        _phase += speed * StridePerMetre * dt;
        if (_phase > MathF.Tau * 64f) _phase -= MathF.Tau * 64f;
        float targetWeight = Math.Clamp(speed / 4f, 0f, 1f);
        _swingWeight = MathX.MoveTowards(_swingWeight, targetWeight, dt * 4f);
        float swing = MathF.Sin(_phase) * StrideDegrees * _swingWeight * MathX.Deg2Rad;
        // knees bend only backwards, most while the leg swings through
        float kneeR = -MathF.Max(0f, MathF.Cos(_phase)) * 45f * _swingWeight * MathX.Deg2Rad;
        float kneeL = -MathF.Max(0f, -MathF.Cos(_phase)) * 45f * _swingWeight * MathX.Deg2Rad;
        if (_upperLegR != null) _upperLegR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        if (_upperLegL != null) _upperLegL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        if (_lowerLegR != null) _lowerLegR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, kneeR);
        if (_lowerLegL != null) _lowerLegL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, kneeL);

        float wantPitch = 0f;
        if (_ai.IsAiming && _torso != null)
        {
            var from = _torso.Position + new Vector3(0, 0.5f, 0);
            var d = _ai.AimPoint - from;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            wantPitch = Math.Clamp(MathF.Atan2(d.Y, MathF.Max(flat, 0.1f)), -0.6f, 0.6f);
        }
        _pitch = MathX.MoveTowards(_pitch, wantPitch, dt * 3f);
        if (_torso != null) _torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch) * _torsoRest;
        if (_head != null) _head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _pitch * 0.3f) * _headRest;
    }
}
