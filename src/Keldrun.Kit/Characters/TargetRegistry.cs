using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;
using System.Numerics;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Characters;

/// <summary>
/// The targets of one world the AI chooses from: characters register themselves while they
/// are enabled; the player is found by its tag "Player" (its <see cref="ITargetable"/>
/// anywhere on its hierarchy) unless it registers too. Kept so the AI never searches the
/// scene per frame.
/// </summary>
public sealed class TargetRegistry
{
    private static readonly ConditionalWeakTable<World, TargetRegistry> ByWorld = new();

    private readonly World _world;
    private readonly List<ITargetable> _targets = new(16);
    private ITargetable? _player;
    private GameObject? _playerObject;
    private int _playerCheckedFrame = -1;
    private float _visibleDistance;
    private int _visibleFrame = -1;
    private PlayerWeapons? _playerWeapons;
    private int _playerShots;
    private int _shotsCheckedFrame = -1;
    private Vector3 _gunshotAt;
    private float _gunshotTime = float.NegativeInfinity;

    private TargetRegistry(World world) => _world = world;

    public static TargetRegistry For(World world) => ByWorld.GetValue(world, static w => new TargetRegistry(w));

    /// <summary>Registered targets (characters, and the player if it registered).</summary>
    public IReadOnlyList<ITargetable> Targets => _targets;

    public void Add(ITargetable target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void Remove(ITargetable target) => _targets.Remove(target);

    /// <summary>The player's target, looked up by tag at most once a frame while it is missing.</summary>
    public ITargetable? Player
    {
        get
        {
            if (_player != null && _playerObject.Exists() && _playerObject!.ActiveInHierarchy) return _player;
            int frame = _world.Time.FrameCount;
            if (frame == _playerCheckedFrame) return null;
            _playerCheckedFrame = frame;
            _player = null;
            _playerObject = _world.FindWithTag("Player");
            if (_playerObject != null)
            {
                _player = _playerObject.GetComponentInChildren<ITargetable>();
                _playerWeapons = _playerObject.GetComponentInChildren<PlayerWeapons>(includeInactive: true);
            }
            return _player;
        }
    }

    /// <summary>Share of its colour the fog may take before a figure can no longer be made out.</summary>
    public const float VisibleFogShare = 0.5f;

    /// <summary>
    /// How far a soldier can be made out through the world's fog, metres: where the fog has
    /// taken <see cref="VisibleFogShare"/> of a figure's colour (the far plane ends the fog
    /// early when it is nearer). Nobody sees, or hits, beyond it: a shooter the player cannot
    /// see must not be able to hit them. Worked out once a frame.
    /// </summary>
    public float VisibleDistance
    {
        get
        {
            int frame = _world.Time.FrameCount;
            if (frame == _visibleFrame) return _visibleDistance;
            _visibleFrame = frame;
            var rendering = _world.Rendering;
            var fog = rendering.Settings;
            float end = fog.FogEnd;
            var camera = rendering.MainCamera;
            if (camera != null) end = MathF.Min(end, camera.Far);
            float start = Math.Clamp(fog.FogStart, 0f, end);
            _visibleDistance = start + (end - start) * VisibleFogShare;
            return _visibleDistance;
        }
    }

    /// <summary>A gunshot at <paramref name="at"/> now; soldiers in earshot hear where it came from.</summary>
    public void ReportGunshot(Vector3 at)
    {
        _gunshotAt = at;
        _gunshotTime = (float)_world.Time.Time;
    }

    /// <summary>The last gunshot heard in the world: the player's shots (counted once a frame) and any reported.</summary>
    public bool TryGetLastGunshot(out Vector3 at, out float time)
    {
        int frame = _world.Time.FrameCount;
        if (frame != _shotsCheckedFrame)
        {
            _shotsCheckedFrame = frame;
            var player = Player;
            if (player != null && _playerWeapons != null)
            {
                int shots = 0;
                var weapons = _playerWeapons.weaponOrder;
                for (int i = 0; i < weapons.Count; i++) if (weapons[i] != null) shots += weapons[i].ShotsFired;
                if (shots > _playerShots) ReportGunshot(player.AimPoint);
                _playerShots = shots;
            }
        }
        at = _gunshotAt;
        time = _gunshotTime;
        return !float.IsNegativeInfinity(time);
    }

    /// <summary>Where the living player's view starts and which way it looks (the main camera): the lane its shots take. Worked out once a frame.</summary>
    public bool TryGetPlayerAim(out Vector3 eye, out Vector3 forward)
    {
        int frame = _world.Time.FrameCount;
        if (frame != _aimFrame)
        {
            _aimFrame = frame;
            var player = Player;
            var camera = _world.Rendering.MainCamera;
            _hasAim = player != null && player.IsAlive && camera != null && camera.GameObject.ActiveInHierarchy;
            if (_hasAim)
            {
                _aimEye = camera!.Transform.Position;
                _aimForward = camera.Transform.Forward;
            }
        }
        eye = _aimEye;
        forward = _aimForward;
        return _hasAim;
    }

    private int _aimFrame = -1;
    private bool _hasAim;
    private Vector3 _aimEye, _aimForward;

    /// <summary>Forgets the cached player, e.g. after it was replaced.</summary>
    public void RefreshPlayer()
    {
        _player = null;
        _playerObject = null;
        _playerWeapons = null;
        _playerShots = 0;
        _playerCheckedFrame = -1;
    }
}
