using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Controls;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Autoplay;

/// <summary>
/// Plays the level the way a person at the keyboard would, through the engine's input only:
/// taps START, clicks the view to take the mouse, turns with mouse movement toward the nearest
/// enemy it can see, holds the left button while the sights are on it, presses R to reload,
/// walks (W) along the walkers' grid toward enemies it cannot see, calls one air strike when
/// several enemies are up, and quits the app a little after the end panel shows. It reads the
/// world to decide, never calls the player's or the weapons' operations.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Real seconds the end panel stays up before the app is asked to quit.</summary>
    public float QuitDelay = 2.5f;
    /// <summary>Share of the aim error corrected per frame (a steady hand, not a snap).</summary>
    public float AimGain = 0.45f;
    /// <summary>Fire while the sights are within this many degrees of the target (or its body's width).</summary>
    public float FireConeDegrees = 1.2f;
    /// <summary>Seconds of play before an air strike is called (once a level, when one is in stock).</summary>
    public float AirStrikeAfter = 25f;
    public bool UseAirStrike = true;

    private game_starter? _starter;
    private InGameGUI? _gui;
    private FPSPlayer? _kit;
    private PlayerWeapons? _weapons;
    private DesktopControls? _desktop;
    private NavGrid? _nav;

    private const int TapFinger = 7;
    private bool _tapDown;
    private Vector2 _tapAt;
    private bool _captureDown;
    private double _endSeen = -1;
    private double _errorSince = -1;
    private double _playSince = -1;
    private bool _airStrikeCalled;

    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private double _repathAt;
    private ITargetable? _chase;
    private Vector3 _lastPos;
    private double _progressCheckAt;
    private double _unstickUntil;
    private Key _unstickKey = Key.A;
    private bool _reloadTapped;

    /// <summary>Frames the trigger was held this level (tests and logs read it).</summary>
    public int FramesFiring { get; private set; }

    protected override void Start()
    {
        _starter = World.FindObjectOfType<game_starter>(includeInactive: true);
        _gui = World.FindObjectOfType<InGameGUI>(includeInactive: true);
        _kit = _starter?.FpsPlayer?.GetComponent<FPSPlayer>();
        _weapons = _kit?.Weapons;
        _desktop = _starter?.FpsPlayer?.GetComponentInChildren<DesktopControls>(includeInactive: true);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (FinishTap(input)) return;
        double now = World.Time.UnscaledTime;

        if (_starter == null || _starter.ContentError != null)
        {
            // the level could not start: give the error panel a moment, then leave
            if (_errorSince < 0) _errorSince = now;
            if (now - _errorSince > QuitDelay) World.App.Quit();
            return;
        }

        if (_gui != null && _gui.is_game_ended)
        {
            ReleaseAll(input);
            if (EndPanelShown())
            {
                if (_endSeen < 0)
                {
                    _endSeen = now;
                    World.Log.Info($"Autoplay: level {GameManager.level_no} (mode {GameManager.ModeNum}) {(_gui.game_status ? "won" : "lost")} " +
                                   $"after {World.Time.Time - _playSince:0.0} s of play: {GameManager.soldier_killed} enemies down, " +
                                   $"{GameManager.SoldiersKilledByPlayerTDM} by the player, {GameManager.player_killed} deaths on the player's side");
                }
                if (now - _endSeen >= QuitDelay) World.App.Quit();
            }
            return;
        }

        if (!_starter.once_called)
        {
            var start = _starter.start_panel?.Transform.Find("start_button")?.GameObject;
            if (start != null && start.ActiveInHierarchy) Tap(input, start);
            return;
        }
        if (_playSince < 0) _playSince = World.Time.Time;

        if (_kit == null || _kit.IsDead || !_kit.IsActiveAndEnabled || World.Time.TimeScale == 0f)
        {
            ReleaseAll(input);
            return;
        }

        if (!input.PointerCaptured)
        {
            TakeMouse(input);
            return;
        }
        _captureDown = false;

        if (TryCallAirStrike(input)) return;
        Fight(input, now);
    }

    // --- taps on the interface ---------------------------------------------------------------

    /// <summary>Second half of a tap: the finger comes up a frame after it went down.</summary>
    private bool FinishTap(InputState input)
    {
        if (!_tapDown) return false;
        input.SetTouch(TapFinger, _tapAt, false);
        _tapDown = false;
        return true;
    }

    private void Tap(InputState input, GameObject target)
    {
        var rect = target.GetComponent<UIRect>();
        if (rect == null) return;
        _tapAt = rect.GetRect().Center * World.Screen.CanvasScale;
        input.SetTouch(TapFinger, _tapAt, true);
        _tapDown = true;
    }

    /// <summary>A quick click on the 3D view, where no button is, captures the mouse for looking.</summary>
    private void TakeMouse(InputState input)
    {
        if (_captureDown)
        {
            input.SetMouseButton(0, false);
            _captureDown = false;
            return;
        }
        var screen = World.Screen;
        foreach (var f in ViewSpots)
        {
            var p = new Vector2(screen.Width * f.X, screen.Height * f.Y);
            if (World.UI.IsOverUI(p)) continue;
            input.SetMousePosition(p);
            input.SetMouseButton(0, true);
            _captureDown = true;
            return;
        }
    }

    private static readonly Vector2[] ViewSpots = { new(0.5f, 0.3f), new(0.35f, 0.25f), new(0.65f, 0.25f), new(0.5f, 0.15f) };

    private bool EndPanelShown() =>
        _gui != null && (_gui.level_success_panel is { ActiveInHierarchy: true } || _gui.level_fail_panel is { ActiveInHierarchy: true });

    private bool TryCallAirStrike(InputState input)
    {
        if (!UseAirStrike || _airStrikeCalled || _gui == null || _gui.AirStrikePressed || _gui.total_air_strikes <= 0) return false;
        if (World.Time.Time - _playSince < AirStrikeAfter || LivingEnemies() < 3) return false;
        var button = _gui.GamePlayCanvas != null ? Find(_gui.GamePlayCanvas.Transform, "air_strike_button") : null;
        if (button == null || !button.ActiveInHierarchy) return false;
        _airStrikeCalled = true;
        input.SetMouseButton(0, false);
        Tap(input, button);
        return true;
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    // --- fighting ---------------------------------------------------------------------------------

    private void Fight(InputState input, double now)
    {
        var weapons = _weapons;
        var origin = weapons?.AimOrigin ?? _kit!.EyePoint;
        var forward = weapons?.AimForward ?? _kit!.Transform.Forward;
        var target = NearestVisibleEnemy(origin);

        var weapon = weapons?.CurrentWeapon;
        bool needReload = weapon != null && !weapon.IsReloading && weapon.ammo > 0 &&
                          (weapon.bulletsLeft <= 0 || (target == null && weapon.bulletsLeft < weapon.bulletsPerClip / 2));
        // R is a key press: down one frame, up the next
        input.SetKey(Key.R, needReload && !_reloadTapped);
        _reloadTapped = needReload && !_reloadTapped;
        if (weapon != null && weapon.IsEmpty) TapKey(input, Key.Q);

        if (target != null)
        {
            _chase = null;
            var aim = target.AimPoint;
            float error = AimAt(input, origin, forward, aim);
            float dist = Vector3.Distance(origin, aim);
            float cone = MathF.Max(FireConeDegrees, MathF.Atan2(0.22f, dist) * MathX.Rad2Deg);
            bool fire = error < cone && weapon is { IsReloading: false };
            input.SetMouseButton(0, fire);
            if (fire) FramesFiring++;
            // close in on far targets, hold still to shoot near ones
            bool approach = dist > 30f;
            input.SetKey(Key.W, approach);
            input.SetKey(Key.A, false);
            input.SetKey(Key.D, false);
            _path.Clear();
            return;
        }

        input.SetMouseButton(0, false);
        Walk(input, now, origin, forward);
    }

    /// <summary>Turns the view toward <paramref name="point"/> with mouse movement; returns the angle left, degrees.</summary>
    private float AimAt(InputState input, Vector3 origin, Vector3 forward, Vector3 point)
    {
        var dir = point - origin;
        if (dir.LengthSquared() < 1e-6f) return 0f;
        dir = Vector3.Normalize(dir);
        float yawRight = -MathX.DeltaAngle(MathX.YawOf(forward), MathX.YawOf(dir));
        float pitchUp = PitchOf(dir) - PitchOf(forward);
        float degreesPerPixel = (_desktop?.MouseDegrees ?? 0.11f) * (_kit?.MouseLook?.Sensitivity ?? 1f) * (_kit?.MouseLook?.ZoomFactor ?? 1f);
        if (degreesPerPixel <= 0f) degreesPerPixel = 0.11f;
        var px = new Vector2(yawRight, -pitchUp) * (AimGain / degreesPerPixel);
        px = Vector2.Clamp(px, new Vector2(-600f), new Vector2(600f));
        input.AddMouseDelta(px);
        float cos = Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f);
        return MathF.Acos(cos) * MathX.Rad2Deg;
    }

    private static float PitchOf(Vector3 v) => MathF.Asin(Math.Clamp(v.Y / MathF.Max(v.Length(), 1e-6f), -1f, 1f)) * MathX.Rad2Deg;

    private ITargetable? NearestVisibleEnemy(Vector3 origin)
    {
        ITargetable? best = null;
        float bestDist = float.MaxValue;
        var targets = TargetRegistry.For(World).Targets;
        var root = _kit!.Transform.Root;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Team != Team.Enemy || !t.IsAlive) continue;
            var aim = t.AimPoint;
            float d = Vector3.DistanceSquared(origin, aim);
            if (d >= bestDist || d > 110f * 110f) continue;
            if (World.Physics.Linecast(origin, aim, out _, KitLayers.SightMask, root)) continue;
            best = t;
            bestDist = d;
        }
        return best;
    }

    private int LivingEnemies()
    {
        int n = 0;
        var targets = TargetRegistry.For(World).Targets;
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].Team == Team.Enemy && targets[i].IsAlive) n++;
        return n;
    }

    // --- walking ------------------------------------------------------------------------------------

    /// <summary>No enemy in sight: follow the grid toward the nearest one (or where a raised one can be seen from).</summary>
    private void Walk(InputState input, double now, Vector3 origin, Vector3 forward)
    {
        var feet = _kit!.Transform.Root.Position;
        var goal = ChooseGoal(feet);
        if (goal == null)
        {
            // nobody left alive right now (a wave in between): look round slowly
            input.AddMouseDelta(new Vector2(6f, 0f));
            input.SetKey(Key.W, false);
            return;
        }
        _nav ??= NavGrid.Active(World);
        if (_path.Count == 0 || now >= _repathAt)
        {
            _repathAt = now + 1.0;
            if (_nav == null || !_nav.FindPath(feet, goal.Value, _path) && _path.Count == 0)
            {
                _path.Clear();
                _path.Add(goal.Value);
            }
            _pathIndex = 0;
        }
        while (_pathIndex < _path.Count - 1 && MathX.Flat(_path[_pathIndex] - feet).Length() < 1.2f) _pathIndex++;
        var waypoint = _path[Math.Min(_pathIndex, _path.Count - 1)];
        var look = new Vector3(waypoint.X, origin.Y, waypoint.Z);
        float error = AimAt(input, origin, forward, look);
        input.SetKey(Key.W, error < 35f);

        // stuck against something: sidestep for a moment
        if (now >= _progressCheckAt)
        {
            bool stuck = MathX.Flat(feet - _lastPos).Length() < 0.6f && error < 35f;
            _lastPos = feet;
            _progressCheckAt = now + 1.5;
            if (stuck)
            {
                _unstickUntil = now + 0.6;
                _unstickKey = _unstickKey == Key.A ? Key.D : Key.A;
                _repathAt = now;
            }
        }
        bool unstick = now < _unstickUntil;
        input.SetKey(Key.A, unstick && _unstickKey == Key.A);
        input.SetKey(Key.D, unstick && _unstickKey == Key.D);
    }

    private Vector3? ChooseGoal(Vector3 feet)
    {
        if (_chase is { IsAlive: true }) return GoalFor(_chase, feet);
        _chase = null;
        float best = float.MaxValue;
        var targets = TargetRegistry.For(World).Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Team != Team.Enemy || !t.IsAlive) continue;
            float d = Vector3.DistanceSquared(feet, t.AimPoint);
            if (d < best) { best = d; _chase = t; }
        }
        return _chase == null ? null : GoalFor(_chase, feet);
    }

    /// <summary>Ground enemies are walked to; one up on a roof is seen best from some way off.</summary>
    private static Vector3 GoalFor(ITargetable t, Vector3 feet)
    {
        var p = t.AimPoint;
        if (p.Y < 3f) return new Vector3(p.X, 0f, p.Z);
        var away = MathX.Flat(feet - p);
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
        var spot = MathX.Flat(p) + away * 16f;
        return new Vector3(spot.X, 0f, spot.Z);
    }

    private static void TapKey(InputState input, Key key) => input.SetKey(key, !input.GetKey(key));

    private void ReleaseAll(InputState input)
    {
        input.SetMouseButton(0, false);
        input.SetKey(Key.W, false);
        input.SetKey(Key.A, false);
        input.SetKey(Key.D, false);
        input.SetKey(Key.R, false);
        input.SetKey(Key.Q, false);
        _reloadTapped = false;
        _path.Clear();
    }
}
