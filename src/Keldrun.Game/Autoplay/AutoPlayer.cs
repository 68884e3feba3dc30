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
/// Plays the level the way a person on the phone would, through the engine's touches only:
/// taps START, drags on the right half of the screen to turn toward the nearest enemy it can
/// see, holds the fire button while the sights are on it, taps reload, pushes the stick to walk
/// along the walkers' grid toward enemies it cannot see, calls one air strike when several
/// enemies are up, and quits the app a little after the end panel shows. It reads the world to
/// decide, never calls the player's or the weapons' operations. Touches, unlike keys and mouse
/// buttons, are not overwritten by a window host's own device reading, so it plays the same
/// headless and in the window.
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

    /// <summary>Frames the fire button was held this level (tests and logs read it).</summary>
    public int FramesFiring { get; private set; }

    private game_starter? _starter;
    private InGameGUI? _gui;
    private FPSPlayer? _kit;
    private PlayerWeapons? _weapons;
    private TouchControls? _touch;
    private NavGrid? _nav;

    // one finger per job, as two thumbs and a tapping finger would share them
    private readonly Finger _stick = new(1);
    private readonly Finger _aim = new(2);
    private readonly Finger _fire = new(3);
    private readonly Finger _tap = new(4);

    private double _endSeen = -1;
    private double _errorSince = -1;
    private double _playSince = -1;
    private double _playSinceUnscaled = -1;
    private readonly ShotCounter _shots = new();
    private bool _airStrikeCalled;

    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private double _repathAt;
    private ITargetable? _chase;
    // a raised enemy out of sight from one spot is looked for from others round it
    private ITargetable? _viewTarget;
    private Vector3 _viewBase;
    private int _viewTry;
    private double _viewArrived = -1;
    private double _viewSince = -1;
    private static readonly float[] ViewDistances = { 16f, 30f, 40f, 24f };
    private Vector3 _lastPos;
    private double _progressCheckAt;
    private double _unstickUntil;
    private float _unstickSide = 1f;

    /// <summary>A finger's raw state: down somewhere, or up; a tap is down one frame and up the next.</summary>
    private sealed class Finger
    {
        public readonly int Id;
        public bool Down;
        public Vector2 At;
        public bool LiftNext;
        public Finger(int id) => Id = id;

        public void Press(InputState input, Vector2 at)
        {
            At = at;
            Down = true;
            input.SetTouch(Id, at, true);
        }

        public void Lift(InputState input)
        {
            if (!Down) return;
            Down = false;
            LiftNext = false;
            input.SetTouch(Id, At, false);
        }
    }

    protected override void Start()
    {
        _starter = World.FindObjectOfType<game_starter>(includeInactive: true);
        _gui = World.FindObjectOfType<InGameGUI>(includeInactive: true);
        _kit = _starter?.FpsPlayer?.GetComponent<FPSPlayer>();
        _weapons = _kit?.Weapons;
        _touch = World.FindObjectOfType<TouchControls>(includeInactive: true);
        _weapons?.AddShotListener(_shots);
        // the world's stuck counts run over every level of the launch: this level's are the rise from here
        var stuck = StuckWatch.For(World);
        _repathsAtStart = stuck.Repaths;
        _rescuesAtStart = stuck.Rescues;
    }

    private int _repathsAtStart, _rescuesAtStart;

    /// <summary>Counts the player's trigger pulls and those that struck, for the end-of-level result.</summary>
    private sealed class ShotCounter : IShotListener
    {
        public int Shots;
        public int Hits;

        public void OnPellet(in PelletReport pellet) { }

        public void OnShot(in ShotReport shot)
        {
            Shots++;
            if (shot.Hit) Hits++;
        }
    }

    protected override void Update()
    {
        var input = World.Input;
        // a finger lifted this frame must not land again before the lift is seen
        _tapBusy = _tap.Down;
        if (_tap.LiftNext) _tap.Lift(input);
        double now = World.Time.UnscaledTime;

        if (_starter == null)
        {
            // the level could not start: give the error panel a moment, then leave
            if (_errorSince < 0) _errorSince = now;
            if (now - _errorSince > QuitDelay) World.App.Quit();
            return;
        }

        if (_gui != null && _gui.is_game_ended)
        {
            ReleaseAll(input);
            if (EndPanelShown()) AfterTheEnd(input, now);
            return;
        }

        if (!_starter.once_called)
        {
            var start = _starter.start_panel?.Transform.Find("start_button")?.GameObject;
            if (start != null && start.ActiveInHierarchy) Tap(input, start);
            return;
        }
        if (_playSince < 0)
        {
            _playSince = World.Time.Time;
            _playSinceUnscaled = now;
            // what it carries into the fight, for a sweep's rows
            var held = _weapons?.CurrentWeapon;
            World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Autoplay: holding {(held == null ? "no weapon" : $"{held.DisplayName} {held.bulletsLeft}+{held.ammo} rounds")}, {_kit?.hitPoints ?? 0:0} hit points"));
        }

        if (_kit == null || _kit.IsDead || !_kit.IsActiveAndEnabled || World.Time.TimeScale == 0f || _touch == null ||
            !_touch.IsActiveAndEnabled)
        {
            ReleaseAll(input);
            return;
        }

        ReportStall();
        if (TryCallAirStrike(input)) return;
        Fight(input, now);
    }

    private void AfterTheEnd(InputState input, double now)
    {
        if (_endSeen < 0)
        {
            _endSeen = now;
            World.Session.AutoPlayer.LevelsPlayed++;
            World.Log.Info($"Autoplay: level {World.Session.GameManager.level_no} (mode {World.Session.GameManager.ModeNum}) {(_gui!.game_status ? "won" : "lost")} " +
                           $"after {World.Time.Time - _playSince:0.0} s of play: {World.Session.GameManager.soldier_killed} enemies down, " +
                           $"{World.Session.GameManager.SoldiersKilledByPlayerTDM} by the player, {World.Session.GameManager.player_killed} deaths on the player's side");
            var gm = World.Session.GameManager;
            World.Log.Info(new AutoplayResult(gm.level_no, gm.ModeNum, _gui.game_status, _playSinceUnscaled < 0 ? 0 : now - _playSinceUnscaled,
                gm.player_killed, _shots.Shots, _shots.Hits, gm.soldier_killed,
                StuckWatch.For(World).Repaths - _repathsAtStart, StuckWatch.For(World).Rescues - _rescuesAtStart).Format());
        }
        // a press that did not take (something over the button) is made again a moment later
        if (now - _endSeen < QuitDelay || (_leftAt >= 0 && now - _leftAt < QuitDelay)) return;
        // fighting only: the end panel is the person's
        if (Scenes.GameContext.Of(World)?.Options.AutoplayMenus == false) return;
        if (ShouldQuit())
        {
            World.App.Quit();
            return;
        }
        // on to the next level after a victory, the same one again after a defeat
        var button = EndButton(_gui!.game_status ? "next_button" : "restart_button");
        if (button == null) return;
        if (!Tap(input, button)) return;
        World.Log.Info("Autoplay: pressing " + button.Name);
        _leftAt = now;
    }

    private double _leftAt = -1;

    /// <summary>
    /// Stop after the levels asked for; without a number, play on when the run came through the
    /// menus and stop after the one level when it was started on the level scene itself.
    /// </summary>
    private bool ShouldQuit()
    {
        var options = Scenes.GameContext.Of(World)?.Options;
        if (options?.AutoplayLevels is { } limit) return World.Session.AutoPlayer.LevelsPlayed >= limit;
        return options?.StartScene != null;
    }

    private GameObject? EndButton(string name)
    {
        foreach (var panel in new[] { _gui!.level_success_panel, _gui.level_fail_panel })
            if (panel is { ActiveInHierarchy: true } && Find(panel.Transform, name) is { ActiveInHierarchy: true } b) return b;
        foreach (var root in GameObject.Scene.RootObjects)
            if (Find(root.Transform, name) is { ActiveInHierarchy: true } b && b.GetComponent<Button>() != null) return b;
        return null;
    }

    /// <summary>Seconds of play without an enemy down before the living ones are logged (a sweep's unfinished run shows them).</summary>
    public float StallReportAfter = 60f;
    private int _killsSeen = -1;
    private double _lastKillAt;

    private void ReportStall()
    {
        int kills = World.Session.GameManager.soldier_killed;
        double t = World.Time.Time;
        if (kills != _killsSeen)
        {
            _killsSeen = kills;
            _lastKillAt = t;
            return;
        }
        if (t - _lastKillAt < StallReportAfter) return;
        _lastKillAt = t;
        var sb = new System.Text.StringBuilder();
        var targets = TargetRegistry.For(World).Targets;
        var origin = _weapons?.AimOrigin ?? _kit!.EyePoint;
        for (int i = 0; i < targets.Count; i++)
        {
            var e = targets[i];
            if (e.Team != Team.Enemy || !e.IsAlive) continue;
            var p = e.AimPoint;
            bool seen = !World.Physics.Linecast(origin, p, out _, KitLayers.SightMask, _kit!.Transform.Root);
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" ({p.X:0} {p.Y:0} {p.Z:0}{(seen ? " in sight" : "")})");
        }
        var w = _weapons?.CurrentWeapon;
        var at = _kit!.Transform.Root.Position;
        World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Autoplay: no enemy down for {StallReportAfter:0} s at ({at.X:0} {at.Y:0} {at.Z:0}), {(w == null ? "no weapon" : $"{w.DisplayName} {w.bulletsLeft}+{w.ammo} rounds")}; alive:{sb}"));
    }

    // --- taps on the interface ---------------------------------------------------------------

    private Vector2 PixelCentre(GameObject o) => (o.GetComponent<UIRect>()?.GetRect().Center ?? Vector2.Zero) * World.Screen.CanvasScale;

    private bool _tapBusy;

    private bool Tap(InputState input, GameObject target)
    {
        if (_tap.Down || _tapBusy) return false;
        _tapBusy = true;
        _tap.Press(input, PixelCentre(target));
        _tap.LiftNext = true;
        return true;
    }

    private bool EndPanelShown() =>
        _gui != null && (_gui.level_success_panel is { ActiveInHierarchy: true } || _gui.level_fail_panel is { ActiveInHierarchy: true });

    private bool TryCallAirStrike(InputState input)
    {
        if (!UseAirStrike || _gui == null || _gui.AirStrikePressed || _gui.total_air_strikes <= 0) return false;
        // one early strike on a crowd; later ones only when every gun is dry, as a player left
        // with the knife against soldiers in cover would call one
        bool dry = _weapons != null && _weapons.OutOfRounds && LivingEnemies() > 0;
        if (!dry && (_airStrikeCalled || World.Time.Time - _playSince < AirStrikeAfter || LivingEnemies() < 3)) return false;
        var button = _gui.GamePlayCanvas != null ? Find(_gui.GamePlayCanvas.Transform, "air_strike_button") : null;
        if (button == null || !button.ActiveInHierarchy) return false;
        if (dry) World.Log.Info($"Autoplay: every weapon is dry, calling an air strike ({_gui.total_air_strikes} left)");
        _airStrikeCalled = true;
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
        var origin = _weapons?.AimOrigin ?? _kit!.EyePoint;
        var forward = _weapons?.AimForward ?? _kit!.Transform.Forward;
        var target = NearestVisibleEnemy(origin);

        var weapon = _weapons?.CurrentWeapon;
        bool needReload = weapon != null && !weapon.IsReloading && weapon.ammo > 0 &&
                          (weapon.bulletsLeft <= 0 || (target == null && weapon.bulletsLeft < weapon.bulletsPerClip / 2));
        if (needReload && _touch!.ReloadButton != null) Tap(input, _touch.ReloadButton.GameObject);
        else if (weapon != null && weapon.IsEmpty && _touch!.WeaponSwitchButton != null) Tap(input, _touch.WeaponSwitchButton.GameObject);

        if (target != null)
        {
            _chase = null;
            _path.Clear();
            var aim = target.AimPoint;
            float error = Turn(input, origin, forward, aim);
            float dist = Vector3.Distance(origin, aim);
            float cone = MathF.Max(FireConeDegrees, MathF.Atan2(0.22f, dist) * MathX.Rad2Deg);
            HoldFire(input, error < cone && weapon is { IsReloading: false } && LineOfFireClear(origin, forward, dist));
            // close in on far targets, hold still to shoot near ones
            Push(input, dist > 30f ? new Vector2(0f, 1f) : Vector2.Zero);
            return;
        }

        HoldFire(input, false);
        Walk(input, now, origin, forward);
    }

    private void HoldFire(InputState input, bool fire)
    {
        var button = _touch?.FireButton;
        if (!fire || button == null || !button.IsActiveAndEnabled)
        {
            _fire.Lift(input);
            return;
        }
        if (!_fire.Down) _fire.Press(input, PixelCentre(button.GameObject));
        FramesFiring++;
    }

    /// <summary>The stick pushed (right, forward), each -1..1; zero lets go.</summary>
    private void Push(InputState input, Vector2 v)
    {
        var stick = _touch?.Joystick;
        if (v == Vector2.Zero || stick == null || !stick.IsActiveAndEnabled)
        {
            _stick.Lift(input);
            return;
        }
        float scale = World.Screen.CanvasScale;
        if (!_stick.Down)
        {
            // the thumb lands on the stick's resting place first; pushing is a move of the touch
            var rest = stick.Base ?? stick.GetComponent<UIRect>();
            _stickCentre = rest?.GetRect().Center ?? Vector2.Zero;
            _stick.Press(input, _stickCentre * scale);
            return;
        }
        _stick.Press(input, (_stickCentre + new Vector2(v.X, -v.Y) * stick.Radius) * scale);
    }

    private Vector2 _stickCentre;

    /// <summary>Drags the aim finger to turn the view toward <paramref name="point"/>; returns the angle left, degrees.</summary>
    private float Turn(InputState input, Vector3 origin, Vector3 forward, Vector3 point)
    {
        var dir = point - origin;
        if (dir.LengthSquared() < 1e-6f) return 0f;
        dir = Vector3.Normalize(dir);
        float yawRight = -MathX.DeltaAngle(MathX.YawOf(forward), MathX.YawOf(dir));
        float pitchUp = PitchOf(dir) - PitchOf(forward);
        float cos = Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f);
        float error = MathF.Acos(cos) * MathX.Rad2Deg;

        var screen = World.Screen;
        var home = new Vector2(screen.Width * 0.66f, screen.Height * 0.42f);
        if (!_aim.Down)
        {
            _aim.Press(input, home);
            return error;
        }
        float degreesPerUnit = (_touch?.DragDegrees ?? 0.17f) * (_kit?.MouseLook?.Sensitivity ?? 1f) * (_kit?.MouseLook?.ZoomFactor ?? 1f);
        if (degreesPerUnit <= 0f) degreesPerUnit = 0.17f;
        var canvasDelta = new Vector2(yawRight, -pitchUp) * (AimGain / degreesPerUnit);
        canvasDelta = Vector2.Clamp(canvasDelta, new Vector2(-120f), new Vector2(120f));
        var next = _aim.At + canvasDelta * screen.CanvasScale;
        // out of room on the glass: lift the finger; it lands again at home next frame
        if (next.X < screen.Width * 0.52f || next.X > screen.Width * 0.98f || next.Y < screen.Height * 0.05f || next.Y > screen.Height * 0.95f)
            _aim.Lift(input);
        else if (canvasDelta != Vector2.Zero)
            _aim.Press(input, next);
        return error;
    }

    /// <summary>The sights rest on an enemy, or on nothing short of the target: no friend and no wall in the way.</summary>
    private bool LineOfFireClear(Vector3 origin, Vector3 forward, float targetDistance)
    {
        if (!World.Physics.Raycast(origin, forward, out var hit, targetDistance + 1f, KitLayers.ShotMask, false, _kit!.Transform.Root))
            return true;
        return hit.Transform.Root.GameObject.CompareTag(SoldierTemplates.EnemyTag);
    }

    private static float PitchOf(Vector3 v) => MathF.Asin(Math.Clamp(v.Y / MathF.Max(v.Length(), 1e-6f), -1f, 1f)) * MathX.Rad2Deg;

    private ITargetable? NearestVisibleEnemy(Vector3 origin)
    {
        var targets = TargetRegistry.For(World).Targets;
        var root = _kit!.Transform.Root;
        // nearest first (the earlier in the list among equals), so the sight lines stop at the
        // first one that is clear: the same enemy as trying them all, with fewer rays
        if (_byDistance.Length < targets.Count) _byDistance = new (float, int)[targets.Count * 2];
        int n = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t.Team != Team.Enemy || !t.IsAlive) continue;
            float d = Vector3.DistanceSquared(origin, t.AimPoint);
            if (d > 110f * 110f) continue;
            int k = n++;
            while (k > 0 && _byDistance[k - 1].Distance > d) { _byDistance[k] = _byDistance[k - 1]; k--; }
            _byDistance[k] = (d, i);
        }
        for (int k = 0; k < n; k++)
        {
            var t = targets[_byDistance[k].Index];
            if (!World.Physics.Linecast(origin, t.AimPoint, out _, KitLayers.SightMask, root)) return t;
        }
        return null;
    }

    private (float Distance, int Index)[] _byDistance = new (float, int)[16];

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
            // nobody up right now (between waves): look round slowly
            Push(input, Vector2.Zero);
            Turn(input, origin, forward, origin + Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.3f)));
            return;
        }
        _nav ??= NavGrid.Active(World);
        if (_path.Count == 0 || now >= _repathAt)
        {
            _repathAt = now + 1.0;
            if (_nav == null || (!_nav.FindPath(feet, goal.Value, _path) && _path.Count == 0))
            {
                _path.Clear();
                _path.Add(goal.Value);
            }
            _pathIndex = 0;
        }
        // at the viewing spot of a raised enemy and still no sight of it: try the next spot round it
        // (or after a while on the way: the spot may lie past a wall the grid cannot cross)
        if (_viewTarget != null)
        {
            if (_viewSince < 0) _viewSince = now;
            bool there = MathX.Flat(goal.Value - feet).Length() < 2f;
            if (there && _viewArrived < 0) _viewArrived = now;
            if ((there && now - _viewArrived > 2.5) || now - _viewSince > 10)
            {
                _viewTry++;
                _viewArrived = -1;
                _viewSince = now;
                _repathAt = now;
            }
        }
        while (_pathIndex < _path.Count - 1 && MathX.Flat(_path[_pathIndex] - feet).Length() < 1.2f) _pathIndex++;
        var waypoint = _path[Math.Min(_pathIndex, _path.Count - 1)];
        float error = Turn(input, origin, forward, new Vector3(waypoint.X, origin.Y, waypoint.Z));

        // stuck against something: sidestep for a moment
        if (now >= _progressCheckAt)
        {
            bool stuck = MathX.Flat(feet - _lastPos).Length() < 0.6f && error < 35f;
            _lastPos = feet;
            _progressCheckAt = now + 1.5;
            if (stuck)
            {
                _unstickUntil = now + 0.6;
                _unstickSide = -_unstickSide;
                _repathAt = now;
            }
        }
        if (now < _unstickUntil) Push(input, new Vector2(_unstickSide, 0.2f));
        else Push(input, error < 35f ? new Vector2(0f, 1f) : Vector2.Zero);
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

    /// <summary>
    /// Ground enemies are walked to; one up on a roof is seen best from some way off, first on the
    /// side the player came from, then from spots round it (its own parapet may hide it from one).
    /// </summary>
    private Vector3 GoalFor(ITargetable t, Vector3 feet)
    {
        var p = t.AimPoint;
        if (p.Y < 3f)
        {
            _viewTarget = null;
            return new Vector3(p.X, 0f, p.Z);
        }
        if (!ReferenceEquals(_viewTarget, t))
        {
            _viewTarget = t;
            _viewTry = 0;
            _viewArrived = -1;
            _viewSince = -1;
            var away = MathX.Flat(feet - p);
            _viewBase = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
        }
        var dir = Vector3.Transform(_viewBase, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _viewTry * 55f * MathX.Deg2Rad));
        var spot = MathX.Flat(p) + dir * ViewDistances[_viewTry % ViewDistances.Length];
        spot = new Vector3(spot.X, 0f, spot.Z);
        _nav ??= NavGrid.Active(World);
        return _nav != null && _nav.TryNearestWalkable(spot, 6, out var walkable) ? walkable : spot;
    }

    private void ReleaseAll(InputState input)
    {
        _stick.Lift(input);
        _aim.Lift(input);
        _fire.Lift(input);
        _path.Clear();
    }
}
