using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Menus;

/// <summary>The officer shifts his weight: a slow turn a few degrees either way, in real time.</summary>
public sealed class MenuOfficerIdle : Component
{
    public float Amplitude = 9f;
    public float Period = 7f;

    private Quaternion _rest;

    protected override void Start() => _rest = Transform.Rotation;

    protected override void Update()
    {
        float yaw = Amplitude * MathF.Sin((float)World.Time.UnscaledTime * MathF.Tau / Period) * MathF.PI / 180f;
        Transform.Rotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
