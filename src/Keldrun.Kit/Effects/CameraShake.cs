using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Effects;

/// <summary>
/// Shakes the camera it sits on. Switching it on (<c>Enabled = true</c>) starts a shake that
/// decays over <see cref="Duration"/> and then switches itself off; <see cref="Shake"/> does the
/// same with a strength, and a new shake while one runs keeps the stronger of the two.
/// The offset goes to <see cref="Camera.ShakeOffset"/>, which only the renderer applies, so
/// aiming rays are not shaken.
/// </summary>
public sealed class CameraShake : Component
{
    private Camera? _camera;
    private float _elapsed;
    private float _strength;
    private float _pending = -1f;
    private float _seed;

    /// <summary>Seconds a full shake lasts.</summary>
    public float Duration = 0.7f;
    /// <summary>Largest offset of a full-strength shake, in metres.</summary>
    public float Magnitude = 0.22f;
    /// <summary>How fast it shakes, in swings per second.</summary>
    public float Frequency = 19f;

    public bool IsShaking => Enabled && _elapsed < Duration;
    public float CurrentStrength => Enabled ? _strength * Decay : 0f;

    private float Decay
    {
        get
        {
            float k = 1f - Math.Clamp(_elapsed / MathF.Max(Duration, 1e-3f), 0f, 1f);
            return k * k;
        }
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        // a component switched on in a template only shakes when something asks
        if (_pending < 0f) Enabled = false;
    }

    protected override void OnEnable()
    {
        _elapsed = 0f;
        _strength = _pending > 0f ? _pending : 1f;
        _pending = -1f;
        _seed = World.Random.Range(0f, 100f);
    }

    protected override void OnDisable()
    {
        if (_camera != null) _camera.ShakeOffset = Vector3.Zero;
    }

    /// <summary>Starts (or strengthens) a shake; 1 is a near explosion.</summary>
    public void Shake(float strength = 1f)
    {
        if (strength <= 0f) return;
        if (Enabled && IsActiveAndEnabled)
        {
            float now = _strength * Decay;
            if (strength >= now)
            {
                _strength = strength;
                _elapsed = 0f;
            }
            return;
        }
        _pending = strength;
        Enabled = true;
        if (!IsActiveAndEnabled) _pending = -1f;
    }

    protected override void LateUpdate()
    {
        _elapsed += World.Time.DeltaTime;
        if (_elapsed >= Duration)
        {
            Enabled = false;
            return;
        }
        if (_camera == null) return;
        float a = MathF.Tau * Frequency * _elapsed + _seed;
        float amp = Magnitude * _strength * Decay;
        _camera.ShakeOffset = new Vector3(
            (MathF.Sin(a) + 0.5f * MathF.Sin(a * 2.3f + 1.7f)) * 0.67f,
            (MathF.Sin(a * 1.3f + 0.4f) + 0.5f * MathF.Sin(a * 2.9f)) * 0.67f,
            MathF.Sin(a * 0.7f + 2.1f) * 0.3f) * amp;
    }

    /// <summary>The shake on the main camera (tagged "MainCamera"), or null.</summary>
    public static CameraShake? OfMainCamera(World world)
    {
        var cam = world.Rendering.MainCamera;
        if (cam != null && cam.GameObject.CompareTag("MainCamera"))
        {
            var s = cam.GetComponent<CameraShake>();
            if (s != null) return s;
        }
        return world.FindWithTag("MainCamera")?.GetComponent<CameraShake>();
    }
}
