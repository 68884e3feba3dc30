using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;

namespace Keldrun.Kit.Characters;

/// <summary>
/// A dead soldier's fall, without a physics engine: the body topples about its feet in the
/// direction it was hit, speeding up like a fall, and settles on the ground while the limbs
/// go slack into a lying pose. The part that took the hit swings furthest.
/// </summary>
public sealed class RagdollFall : Component
{
    private IReadOnlyList<Transform> _parts = Array.Empty<Transform>();
    private Quaternion[] _from = Array.Empty<Quaternion>();
    private Quaternion[] _to = Array.Empty<Quaternion>();
    private Quaternion _startRotation;
    private Vector3 _startPosition;
    private Vector3 _axis;
    private float _groundY;
    private float _duration;
    private float _time;

    /// <summary>Lying flat and still.</summary>
    public bool Settled { get; private set; }
    public bool Falling => Enabled && !Settled && _duration > 0f;

    /// <summary>Starts the fall along <paramref name="direction"/>; a stronger <paramref name="force"/> falls faster.</summary>
    public void Begin(CharacterDamage body, Vector3 direction, float force, Transform? bodyHit)
    {
        var root = Transform;
        var dir = MathX.Flat(direction);
        dir = dir.LengthSquared() < 1e-4f ? -MathX.Flat(root.Forward) : Vector3.Normalize(dir);
        if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitZ;
        _axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        _startRotation = root.Rotation;
        _startPosition = root.Position;
        _groundY = _startPosition.Y;
        if (World.Physics.Raycast(_startPosition + new Vector3(0, 0.6f, 0), -Vector3.UnitY, out var ground, 3f, KitLayers.WalkMask, false, root))
            _groundY = ground.Point.Y;
        _duration = Math.Clamp(0.85f - MathF.Min(force, 20f) * 0.02f, 0.45f, 0.85f);
        _time = 0f;
        Settled = false;

        _parts = body.RagdollParts;
        int n = _parts.Count;
        if (_from.Length != n)
        {
            _from = new Quaternion[n];
            _to = new Quaternion[n];
        }
        var rnd = World.Random;
        for (int i = 0; i < n; i++)
        {
            var p = _parts[i];
            _from[i] = p.LocalRotation;
            float reach = ReferenceEquals(p, bodyHit) ? 1.8f : 1f;
            float limit = p.Parent == root ? 0.35f : 0.8f; // legs and torso stay nearer straight than arms
            var slack = Quaternion.CreateFromYawPitchRoll(
                rnd.Range(-limit, limit) * reach, rnd.Range(-limit, limit) * reach, rnd.Range(-limit, limit) * reach);
            _to[i] = Quaternion.Normalize(slack * p.LocalRotation);
        }
        Enabled = true;
    }

    protected override void Update()
    {
        if (Settled || _duration <= 0f) return;
        _time += World.Time.DeltaTime;
        float k = Math.Clamp(_time / _duration, 0f, 1f);
        float ease = k * k; // a fall speeds up
        var tilt = Quaternion.CreateFromAxisAngle(_axis, ease * MathF.PI * 0.5f);
        var root = Transform;
        root.Rotation = tilt * _startRotation;
        float y = MathX.Lerp(_startPosition.Y, _groundY + 0.14f, ease);
        root.Position = new Vector3(_startPosition.X, y, _startPosition.Z);
        for (int i = 0; i < _parts.Count; i++)
            _parts[i].LocalRotation = Quaternion.Slerp(_from[i], _to[i], ease);
        if (k >= 1f)
        {
            Settled = true;
            Enabled = false;
        }
    }
}
