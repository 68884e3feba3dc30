using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Player;

/// <summary>
/// Places the view: in first person the camera rig sits at eye height with a little head bob,
/// a dip on landing and a slump when the player dies; with <see cref="thirdPersonActive"/> the
/// camera pulls back behind the player, the body is shown and the held weapon hidden. While
/// the death-replay camera is active the main camera steps aside and the held weapon stays
/// hidden, so the replay is what shows, through the respawn wait.
/// </summary>
public sealed class CameraControl : Component
{
    public bool thirdPersonActive;

    public Transform? CameraRig;
    public Camera? MainCamera;
    public FPSRigidBodyWalker? Walker;
    public FPSPlayer? Player;
    /// <summary>The player's body, seen only from outside.</summary>
    public GameObject? Body;
    /// <summary>The held weapons, hidden from outside.</summary>
    public GameObject? WeaponsView;
    public GameObject? DeathReplayCamera;

    public float HeadBob = 0.03f;
    public float ThirdPersonDistance = 3.6f;
    public float ThirdPersonHeight = 0.9f;

    private float _deathBlend;
    private float _punch;
    private float _punchSide;
    private bool _wasThirdPerson;

    /// <summary>Jolts the view (taking a hit); <paramref name="strength"/> 1 is a heavy hit.</summary>
    public void Punch(float strength, float side)
    {
        _punch = MathF.Min(1.5f, _punch + strength);
        _punchSide = side;
    }

    /// <summary>Back to the standing first-person view (respawn).</summary>
    public void ResetView()
    {
        _deathBlend = 0f;
        _punch = 0f;
        thirdPersonActive = false;
        Apply(0f);
    }

    protected override void LateUpdate() => Apply(World.Time.DeltaTime);

    private void Apply(float dt)
    {
        if (CameraRig == null || MainCamera == null) return;
        bool dead = Player != null && Player.IsDead;
        _deathBlend = dead ? MathF.Min(1f, _deathBlend + dt * 1.6f) : 0f;
        _punch = MathF.Max(0f, _punch - _punch * 8f * dt - dt * 0.5f);

        float eye = Walker?.EyeHeight ?? 1.62f;
        float deathEase = 1f - (1f - _deathBlend) * (1f - _deathBlend);
        eye = MathX.Lerp(eye, 0.45f, deathEase);
        CameraRig.LocalPosition = new Vector3(0f, eye, 0f);

        // the replay camera keeps the view from the flight's start until the respawn switches it off:
        // the dead player's slumped first-person view, with the gun over it, never shows in between
        bool replay = DeathReplayCamera != null && DeathReplayCamera.ActiveInHierarchy;
        bool outside = thirdPersonActive || replay;
        if (outside != _wasThirdPerson)
        {
            _wasThirdPerson = outside;
            Body?.SetActive(outside);
            WeaponsView?.SetActive(!outside);
        }
        MainCamera.Enabled = !replay;

        var cam = MainCamera.Transform;
        if (!thirdPersonActive)
        {
            float bob = 0f, sway = 0f, land = 0f;
            if (Walker != null && !dead)
            {
                float k = Math.Clamp(Walker.MoveFactor, 0f, 1.6f);
                bob = MathF.Abs(MathF.Sin(Walker.BobPhase)) * HeadBob * k;
                sway = MathF.Cos(Walker.BobPhase) * HeadBob * 0.5f * k;
                land = -Walker.LandImpact * 0.12f;
            }
            cam.LocalPosition = new Vector3(sway, bob + land, 0f);
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (deathEase * 38f + _punch * _punchSide * 4f) * MathX.Deg2Rad);
            var nod = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (-deathEase * 25f + _punch * 3f) * MathX.Deg2Rad);
            cam.LocalRotation = roll * nod;
            return;
        }

        // from outside: behind and above the player, pulled in where a wall is in the way
        var root = CameraRig.Parent ?? CameraRig;
        var focus = root.Position + new Vector3(0f, 1.3f, 0f);
        var back = -MathX.Flat(root.Forward);
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        var wanted = focus + back * ThirdPersonDistance + new Vector3(0f, ThirdPersonHeight, 0f);
        var dir = wanted - focus;
        float len = dir.Length();
        if (len > 1e-3f && World.Physics.Raycast(focus, dir / len, out var hit, len, KitLayers.SightMask, false, root.Root))
            wanted = focus + dir / len * MathF.Max(0.5f, hit.Distance - 0.2f);
        cam.Position = wanted;
        cam.LookAt(focus);
    }
}
