using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Projectiles;

namespace Keldrun.Kit.Characters;

/// <summary>
/// The behaviour of an enemy or companion soldier, as named states with an enter and an
/// update step each (<see cref="AIState"/>). Every change of state carries a reason, and a
/// frame allows only <see cref="MaxTransitionsPerFrame"/> of them so two states can't bounce.
/// Sight is a view cone, a range and a ray that walls block; walking goes through the
/// character motor along paths of the shared <see cref="NavGrid"/>.
/// Enemies fight the player and companions, and go looking for a player nobody has seen for a
/// while; companions follow the player, or advance ahead of it on their own lines, and fight
/// enemies. Nobody sees or shoots farther than the fog lets a figure be made out, and nobody
/// stands inside another.
/// </summary>
public sealed class AI : Component
{
    public const int MaxTransitionsPerFrame = 3;
    private const float Gravity = 9.81f;

    private CharacterDamage? _damage;
    private NPCAttack? _attack;
    private CharacterMotor? _motor;
    private TargetRegistry _registry = null!;
    private NavGrid? _nav;

    private readonly List<Vector3> _path = new(32);
    private int _pathIndex;
    private Vector3 _pathGoal;
    private bool _hasPath;
    private float _lastRepath = float.NegativeInfinity;
    private Vector3 _stuckCheckPos;
    private float _stuckCheckTime;
    private bool _pathReachesGoal;
    // headway toward the goal: where it stood and how near the goal it was when it last made some
    private Vector3 _headwayPos;
    private float _headwayGain;
    private Vector3 _lastWalkPos;
    private float _headwaySince;
    private float _lastWalkTime = float.NegativeInfinity;
    private bool _stuckRepathed;
    private StuckWatch _stuck = null!;

    private float _yaw;
    private float _verticalSpeed;
    private int _thinkOffset;
    private int _transitionFrame = -1;
    private int _transitionsThisFrame;
    private float _stateTime;
    private float _holdUntil;
    private Vector3 _destination;
    private float _strafeDir;
    private float _strafeUntil;
    private float _coverReadyAt;
    private Vector3 _threat;
    private bool _hitPending;
    private int _coverPhase;
    private Vector3 _coverPoint;
    private Vector3 _peekPoint;
    private int _peeksLeft;
    private float _peekSince;
    private float _peekSeenAt;
    private float _hurtTime = float.NegativeInfinity;
    private float _lastShotAtPlayer = float.NegativeInfinity;
    private bool _wasAllowed;
    private float _allowedSince;
    private float _followedClueTime = float.NegativeInfinity;
    private float _lookRoundUntil;
    private float _legDeadline;
    private float _escapeAngle;
    private Vector3 _squadOrigin;
    private ITargetable? _advanceTarget;
    private int _advanceLine;
    private int _shotsAtPost;
    private Vector3 _flankTo;
    private float _flankedAt = float.NegativeInfinity;
    private float _nextGrenade;
    private Vector3 _relocateTo;

    // --- flags the game drives ------------------------------------------------------

    /// <summary>Fires at a target only while set.</summary>
    public bool IsAllowToAttack { get; set; }
    /// <summary>Set while attacking the player; cleared when the attack ends and at death.</summary>
    public bool AmAttacking { get; set; }
    /// <summary>Seeks the player across the map instead of waiting.</summary>
    public bool huntPlayer { get; set; }
    /// <summary>Holds its (high) point, sees far and shoots straight.</summary>
    public bool IsSniper { get; set; }
    /// <summary>A companion that pushes toward the enemy instead of keeping with the player (team deathmatch).</summary>
    public bool HuntEnemies { get; set; }
    /// <summary>A point near the character the player's death replay flies to.</summary>
    public Transform? PlayerDeathCamTargetPoint { get; set; }

    // --- tuning ---------------------------------------------------------------------

    public float WalkSpeed { get; set; } = 2.0f;
    public float RunSpeed { get; set; } = 4.2f;
    public float SightRange { get; set; } = 45f;
    public float SniperSightRange { get; set; } = 140f;
    /// <summary>Full width of the view cone, degrees.</summary>
    public float ViewAngle { get; set; } = 140f;
    /// <summary>Beyond this a visible target is chased rather than shot at (snipers use their sight range).</summary>
    public float AttackRange { get; set; } = 32f;
    /// <summary>Distance an attacker likes to keep from its target.</summary>
    public float PreferredRange { get; set; } = 12f;
    public float HuntStopDistance { get; set; } = 2.5f;
    public float FollowDistance { get; set; } = 4f;
    public float FollowStartDistance { get; set; } = 7f;
    /// <summary>A companion further than this from the player stops fighting and catches up.</summary>
    public float LeashDistance { get; set; } = 22f;
    public float PatrolRadius { get; set; } = 8f;
    /// <summary>Seconds a target stays remembered after it was last seen.</summary>
    public float MemorySeconds { get; set; } = 4f;
    public float TurnSpeed { get; set; } = 300f;
    /// <summary>Frames between looks around; staggered over the crowd.</summary>
    public int ThinkInterval { get; set; } = 5;
    /// <summary>Seconds behind cover between peeks.</summary>
    public float CoverHoldSeconds { get; set; } = 2.0f;
    /// <summary>After coming out of cover, hits do not send it back for this long.</summary>
    public float CoverCooldownSeconds { get; set; } = 6f;
    /// <summary>Farthest a soldier runs for cover, metres.</summary>
    public float CoverSearchRadius { get; set; } = 24f;
    /// <summary>What it is doing behind cover: 0 running there, 1 hiding, 2 peeking out.</summary>
    public int CoverPhase => _coverPhase;
    /// <summary>The spot behind cover it runs to, and the spot beside it it peeks out from (valid in <see cref="AIState.TakeCover"/>).</summary>
    public Vector3 CoverPoint => _coverPoint;
    public Vector3 PeekPoint => _peekPoint;
    /// <summary>An enemy allowed to fight that has seen nobody for this long goes looking.</summary>
    public float SearchAfterSeconds { get; set; } = 12f;
    /// <summary>Gunshots nearer than this are heard, and where they came from is noted.</summary>
    public float HearingRange { get; set; } = 80f;
    /// <summary>Walking pace while searching: quicker than a patrol, short of a run.</summary>
    public float SearchSpeed { get; set; } = 3.2f;
    /// <summary>Soldiers (and the player) nearer than this step apart, so no two stand inside each other.</summary>
    public float PersonalSpace { get; set; } = 1.1f;
    /// <summary>Metres between the lines advancing companions take toward the enemy.</summary>
    public float AdvanceSpacing { get; set; } = 7f;
    /// <summary>How far ahead of the player, toward the enemy, an advancing companion goes: a squad, not three loners.</summary>
    public float LeadDistance { get; set; } = 20f;
    /// <summary>The tier it fights at (set by <see cref="SoldierSkill.ApplyTo"/>).</summary>
    public SoldierSkill Skill { get; set; } = SoldierSkill.Regular;
    /// <summary>Seconds a player may hide behind cover before this soldier goes round it; 0 never flanks.</summary>
    public float FlankAfterSeconds { get; set; }
    /// <summary>Seconds between grenades at a player in reach; 0 throws none.</summary>
    public float GrenadeIntervalSeconds { get; set; }
    /// <summary>Shots a sniper fires from one spot before it moves to another; 0 keeps it in place.</summary>
    public int RelocateAfterShots { get; set; } = 2;
    /// <summary>Where the soldier patrols around; its spawn point unless set.</summary>
    public Vector3 Home { get; set; }

    // --- what it knows --------------------------------------------------------------

    public AIState State { get; private set; } = AIState.Idle;
    public AITransition LastTransition { get; private set; }
    public int TransitionCount { get; private set; }
    public ITargetable? Target { get; private set; }
    public bool CanSeeTarget { get; private set; }
    public Vector3 LastKnownTargetPosition { get; private set; }
    public float LastSeenTime { get; private set; } = float.NegativeInfinity;
    /// <summary>Where the last gunshot it heard came from, and when.</summary>
    public Vector3 LastHeardPosition { get; private set; }
    public float LastHeardTime { get; private set; } = float.NegativeInfinity;
    /// <summary>Ground speed this frame, m/s (the animator and the rifle's scatter read it).</summary>
    public float MoveSpeed { get; private set; }
    /// <summary>Aiming at the target this frame.</summary>
    public bool IsAiming { get; private set; }
    /// <summary>Where it aims, world space (valid while aiming).</summary>
    public Vector3 AimPoint { get; private set; }
    /// <summary>The waypoints it walks now.</summary>
    public IReadOnlyList<Vector3> Path => _path;

    public CharacterDamage? Damage => _damage;
    public bool IsCompanion => _damage != null && _damage.IsCompanion;
    public Team Team => IsCompanion ? Team.Police : Team.Enemy;
    public Vector3 EyePoint => _damage?.EyePoint ?? Transform.Position + new Vector3(0, 1.62f, 0);

    /// <summary>
    /// The grid to walk on; unless set, the world's active grid (so a new environment's grid
    /// takes over at once), built from the colliders on first need when there is none.
    /// </summary>
    public NavGrid? Nav
    {
        get
        {
            if (_nav != null) return _nav;
            if (!UsesNavigation) return null;
            return NavGrid.Active(World) ?? NavGrid.GetOrBuild(World);
        }
        set => _nav = value;
    }

    /// <summary>False skips the grid and walks straight (tests and open ground).</summary>
    public bool UsesNavigation { get; set; } = true;

    private float Now => (float)World.Time.Time;
    /// <summary>How far it sees: its own range, but never through more fog than the player could.</summary>
    public float SightDistance => MathF.Min(IsSniper ? SniperSightRange : SightRange, _registry.VisibleDistance);
    /// <summary>How far it shoots at what it sees.</summary>
    public float EngageDistance => MathF.Min(IsSniper ? SniperSightRange : AttackRange, _registry.VisibleDistance);
    private float Range => SightDistance;
    private float EngageRange => EngageDistance;

    protected override void Awake()
    {
        _damage = GetComponent<CharacterDamage>();
        _attack = GetComponent<NPCAttack>();
        _motor = GetComponent<CharacterMotor>();
        _registry = TargetRegistry.For(World);
        _stuck = StuckWatch.For(World);
        _thinkOffset = World.Random.Range(0, Math.Max(1, ThinkInterval));
        _strafeDir = World.Random.Value < 0.5f ? -1f : 1f;
        _escapeAngle = World.Random.Range(0f, MathF.PI * 2f);
    }

    protected override void Start()
    {
        if (Home == default) Home = Transform.Position;
        _squadOrigin = MathX.Flat(Transform.Position);
        _yaw = MathX.YawOf(Transform.Forward);
        EnterState(State);
    }

    protected override void OnDisable()
    {
        AmAttacking = false;
        _attack?.Disengage();
    }

    // --- the game's hooks into the behaviour ----------------------------------------

    internal void OnDamaged(in DamageInfo hit)
    {
        _hurtTime = Now;
        if (hit.Attacker == null) return;
        var shooter = hit.Attacker.GameObject.GetComponentInParent<ITargetable>();
        _threat = shooter?.EyePoint ?? hit.Attacker.Position + new Vector3(0, 1.5f, 0);
        _hitPending = true;
        // turn towards whoever shot: the next look ignores the view cone
        LastKnownTargetPosition = MathX.Flat(hit.Attacker.Position) + new Vector3(0, Transform.Position.Y, 0);
        if (Target == null || !Target.IsAlive)
        {
            var t = hit.Attacker.GameObject.GetComponentInParent<ITargetable>();
            if (t != null && t.Team != Team && t.IsAlive) Target = t;
        }
    }

    internal void OnDeath()
    {
        AmAttacking = false;
        State = AIState.Dead;
        MoveSpeed = 0f;
        IsAiming = false;
        _attack?.Disengage();
    }

    internal void NoteShotFired(ITargetable target)
    {
        if (ReferenceEquals(target, _registry.Player))
        {
            AmAttacking = true;
            _lastShotAtPlayer = Now;
        }
    }

    // --- frame ----------------------------------------------------------------------

    protected override void Update()
    {
        if (State == AIState.Dead) return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        if (IsAllowToAttack && !_wasAllowed) _allowedSince = Now;
        _wasAllowed = IsAllowToAttack;
        if ((World.Time.FrameCount + _thinkOffset) % Math.Max(1, ThinkInterval) == 0) Look();
        IsAiming = false;
        MoveSpeed = 0f;
        _stateTime += dt;
        if (_hitPending) SeekCoverFromHit();
        switch (State)
        {
            case AIState.Idle: UpdateIdle(); break;
            case AIState.Patrol: UpdatePatrol(dt); break;
            case AIState.Follow: UpdateFollow(dt); break;
            case AIState.Chase: UpdateChase(dt); break;
            case AIState.Attack: UpdateAttack(dt); break;
            case AIState.TakeCover: UpdateTakeCover(dt); break;
            case AIState.Hunt: UpdateHunt(dt); break;
            case AIState.Search: UpdateSearch(dt); break;
            case AIState.Sweep: UpdateSweep(dt); break;
            case AIState.Advance: UpdateAdvance(dt); break;
            case AIState.Relocate: UpdateRelocate(dt); break;
            case AIState.Flank: UpdateFlank(dt); break;
        }
        // every other frame is enough to step apart, and halves its cost over a crowd
        if (((World.Time.FrameCount + _thinkOffset) & 1) == 0) KeepApart(dt * 2f);
        if (IsCompanion) KeepOutOfLineOfFire(dt);
        bool firing = State == AIState.Attack || (State == AIState.TakeCover && _coverPhase == 2);
        if (AmAttacking && (!firing || Now - _lastShotAtPlayer > 3f)) AmAttacking = false;
        ApplyGravity(dt);
    }

    /// <summary>Moves to <paramref name="next"/> for <paramref name="reason"/>; refused once the frame's cap is reached.</summary>
    public bool Transition(AIState next, string reason)
    {
        int frame = World.Time.FrameCount;
        if (frame != _transitionFrame) { _transitionFrame = frame; _transitionsThisFrame = 0; }
        if (_transitionsThisFrame >= MaxTransitionsPerFrame || State == AIState.Dead) return false;
        _transitionsThisFrame++;
        var from = State;
        ExitState(from);
        State = next;
        TransitionCount++;
        LastTransition = new AITransition(from, next, reason, frame);
        EnterState(next);
        return true;
    }

    private void EnterState(AIState s)
    {
        _stateTime = 0f;
        switch (s)
        {
            case AIState.Idle: EnterIdle(); break;
            case AIState.Patrol: EnterPatrol(); break;
            case AIState.Chase: ClearPath(); break;
            case AIState.Hunt: ClearPath(); break;
            case AIState.Follow: ClearPath(); break;
            case AIState.Attack: EnterAttack(); break;
            case AIState.TakeCover: EnterTakeCover(); break;
            case AIState.Search: EnterSearch(); break;
            case AIState.Sweep: EnterSweep(); break;
            case AIState.Advance: ClearPath(); break;
            case AIState.Flank: ClearPath(); break;
        }
    }

    private void ExitState(AIState s)
    {
        if (s == AIState.TakeCover) _coverReadyAt = Now + CoverCooldownSeconds;
        if (s is AIState.Attack or AIState.TakeCover)
        {
            _attack?.Disengage();
            AmAttacking = false;
        }
    }

    /// <summary>Where a calm soldier goes: the default state for its kind and orders.</summary>
    private AIState RestingState()
    {
        if (IsCompanion) return HuntEnemies ? AIState.Advance : AIState.Follow;
        if (IsSniper) return AIState.Idle;
        if (huntPlayer) return AIState.Hunt;
        return AIState.Patrol;
    }

    private bool ShouldAttack => IsAllowToAttack && CanSeeTarget && Target != null &&
                                 Vector3.DistanceSquared(EyePoint, Target.AimPoint) <= EngageRange * EngageRange;

    // --- Idle: stand; snipers hold here --------------------------------------------

    private void EnterIdle()
    {
        _holdUntil = Now + World.Random.Range(1.5f, 3.5f);
        _attack?.Disengage();
    }

    private void UpdateIdle()
    {
        if (ShouldAttack) { Transition(AIState.Attack, "target in sight"); return; }
        if (IsCompanion) { Transition(RestingState(), HuntEnemies ? "companion pushes toward the enemy" : "companion keeps with the player"); return; }
        if (IsSniper)
        {
            // a sniper that knows where the player is keeps facing that way
            if (huntPlayer && _registry.Player is { IsAlive: true } p) TurnTowards(p.AimPoint);
            else if (Now - _hurtTime < MemorySeconds) TurnTowards(LastKnownTargetPosition);
            return;
        }
        if (huntPlayer) { Transition(AIState.Hunt, "told to hunt the player"); return; }
        if (IsAllowToAttack && Now - _hurtTime < 1f) { Transition(AIState.Chase, "shot at"); return; }
        if (TryStartSearch()) return;
        if (Now >= _holdUntil) Transition(AIState.Patrol, "done waiting");
    }

    // --- Patrol: short walks around home ---------------------------------------------

    private void EnterPatrol()
    {
        ClearPath();
        _holdUntil = 0f;
        PickPatrolPoint();
    }

    private void PickPatrolPoint()
    {
        var nav = Nav;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            float a = World.Random.Range(0f, MathF.PI * 2f);
            float r = World.Random.Range(2f, PatrolRadius);
            var p = Home + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            if (nav == null || nav.MayWalk(p)) { _destination = p; return; }
        }
        _destination = Home;
    }

    private void UpdatePatrol(float dt)
    {
        if (ShouldAttack) { Transition(AIState.Attack, "target in sight"); return; }
        if (IsCompanion) { Transition(RestingState(), HuntEnemies ? "companion pushes toward the enemy" : "companion keeps with the player"); return; }
        if (IsSniper) { Transition(AIState.Idle, "snipers hold their point"); return; }
        if (huntPlayer) { Transition(AIState.Hunt, "told to hunt the player"); return; }
        if (IsAllowToAttack && Now - _hurtTime < 1f) { Transition(AIState.Chase, "shot at"); return; }
        if (TryStartSearch()) return;
        if (_holdUntil > 0f)
        {
            if (Now >= _holdUntil) { _holdUntil = 0f; PickPatrolPoint(); ClearPath(); }
            return;
        }
        if (MoveTo(_destination, WalkSpeed, 0.6f, dt)) _holdUntil = Now + World.Random.Range(1f, 3f);
    }

    // --- Follow: a companion keeps near the player ----------------------------------

    private void UpdateFollow(float dt)
    {
        if (ShouldAttack && !TooFarFromPlayer(LeashDistance * 0.8f)) { Transition(AIState.Attack, "enemy in sight"); return; }
        if (HuntEnemies && IsCompanion) { Transition(AIState.Advance, "told to push toward the enemy"); return; }
        var player = _registry.Player;
        if (player == null || !player.IsAlive) return;
        var p = player.AimPoint;
        float d = FlatDistance(Transform.Position, p);
        if (d > FollowStartDistance || (_hasPath && d > FollowDistance))
        {
            float speed = d > 12f ? RunSpeed : WalkSpeed * 1.3f;
            if (MoveTo(p, speed, FollowDistance, dt)) ClearPath();
        }
        else
        {
            ClearPath();
            TurnTowards(p);
        }
    }

    private bool TooFarFromPlayer(float limit)
    {
        if (!IsCompanion) return false;
        var player = _registry.Player;
        if (HuntEnemies) limit += LeadDistance;
        return player != null && FlatDistance(Transform.Position, player.AimPoint) > limit;
    }

    // --- Advance: a companion pushes toward the enemy ----------------------------------

    private void UpdateAdvance(float dt)
    {
        if (ShouldAttack) { Transition(AIState.Attack, "enemy in sight"); return; }
        if (!HuntEnemies || !IsCompanion) { Transition(RestingState(), "advance called off"); return; }
        // who is nearest changes slowly: looked up on think frames only
        if (_advanceTarget == null || !_advanceTarget.IsAlive || (World.Time.FrameCount + _thinkOffset) % Math.Max(1, ThinkInterval) == 0)
            _advanceTarget = NearestEnemy(out _advanceLine);
        var enemy = _advanceTarget;
        int line = _advanceLine;
        var player = _registry.Player;
        if (enemy == null)
        {
            // nobody to push at: keep with the player meanwhile
            if (player != null && player.IsAlive && FlatDistance(Transform.Position, player.AimPoint) > FollowStartDistance)
                MoveTo(player.AimPoint, WalkSpeed * 1.3f, FollowDistance, dt);
            return;
        }
        var at = MathX.Flat(enemy.AimPoint);
        var pos = Transform.Position;
        // the squad's axis runs from the player to the enemy; each companion keeps its own line
        // beside it, no farther ahead than the lead, so they come at the enemy spread out with
        // the player, and the lines narrow near it
        if (player != null && player.IsAlive) _squadOrigin = MathX.Flat(player.AimPoint);
        var origin = _squadOrigin;
        var axis = at - origin;
        float length = axis.Length();
        Vector3 goal = at;
        float stop = PreferredRange * 0.75f;
        if (length > PreferredRange)
        {
            var dir = axis / length;
            var side = new Vector3(-dir.Z, 0f, dir.X);
            float along = Vector3.Dot(MathX.Flat(pos) - origin, dir);
            // the point ahead moves on in 5 m steps, so the path is not searched again every half second
            float ahead = Math.Clamp(MathF.Ceiling((along + 12f) / 5f) * 5f, 0f, MathF.Min(length - PreferredRange * 0.75f, LeadDistance));
            float spread = line * AdvanceSpacing * Math.Clamp((length - along - PreferredRange) / 25f, 0.4f, 1f);
            var onLine = origin + dir * ahead + side * spread;
            var nav = Nav;
            if (nav == null || nav.MayWalk(onLine)) { goal = onLine; stop = 1f; }
        }
        MoveTo(new Vector3(goal.X, pos.Y, goal.Z), RunSpeed, stop, dt);
    }

    /// <summary>The nearest living enemy, and this companion's line: -1, 0 or 1 by its place among the companions.</summary>
    private ITargetable? NearestEnemy(out int line)
    {
        ITargetable? best = null;
        float bestD = float.MaxValue;
        int index = 0, mine = 0;
        var pos = Transform.Position;
        var targets = _registry.Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.IsAlive) continue;
            if (t.Team == Team)
            {
                if (ReferenceEquals(t, _damage)) mine = index;
                index++;
                continue;
            }
            float d = Vector3.DistanceSquared(pos, t.AimPoint);
            if (d < bestD) { bestD = d; best = t; }
        }
        line = mine % 3 - 1;
        return best;
    }

    /// <summary>Steps away from anyone standing too close (other soldiers, the player), whatever the state.</summary>
    private void KeepApart(float dt)
    {
        var pos = Transform.Position;
        var push = Vector3.Zero;
        var targets = _registry.Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (ReferenceEquals(t, _damage) || !t.IsAlive) continue;
            push += Repulsion(pos, t.AimPoint);
        }
        var player = _registry.Player;
        if (player != null && player.IsAlive && !Contains(targets, player)) push += Repulsion(pos, player.AimPoint);
        if (push == Vector3.Zero) return;
        var delta = push * dt;
        var nav = Nav;
        if (nav != null && !nav.MayWalk(pos + delta)) return;
        if (_motor != null && _motor.Enabled) _motor.Move(delta);
        else Transform.Position += delta;
    }

    private Vector3 Repulsion(Vector3 pos, Vector3 other)
    {
        float dx = pos.X - other.X, dz = pos.Z - other.Z;
        if (MathF.Abs(pos.Y + 1.25f - other.Y) > 1.5f) return Vector3.Zero; // on another floor
        float d2 = dx * dx + dz * dz;
        if (d2 >= PersonalSpace * PersonalSpace) return Vector3.Zero;
        float d = MathF.Sqrt(d2);
        Vector3 away;
        if (d < 1e-3f)
        {
            // standing on the very same spot: each leaves its own way
            away = new Vector3(MathF.Cos(_escapeAngle), 0f, MathF.Sin(_escapeAngle));
        }
        else away = new Vector3(dx / d, 0f, dz / d);
        return away * ((PersonalSpace - d) / PersonalSpace * 6f);
    }

    // --- Chase: to where the target was last seen -----------------------------------

    private void UpdateChase(float dt)
    {
        if (ShouldAttack) { Transition(AIState.Attack, "target in sight"); return; }
        if (!IsAllowToAttack && !huntPlayer) { Transition(RestingState(), "attack withdrawn"); return; }
        if (IsSniper) { Transition(AIState.Idle, "snipers hold their point"); return; }
        if (TooFarFromPlayer(LeashDistance)) { Transition(AIState.Follow, "falling behind the player"); return; }
        if (CanSeeTarget && Target != null) LastKnownTargetPosition = MathX.Flat(Target.AimPoint) + new Vector3(0, Transform.Position.Y, 0);
        bool arrived = MoveTo(LastKnownTargetPosition, RunSpeed, 1.2f, dt);
        if (arrived && !CanSeeTarget) Transition(RestingState(), "lost the target");
        else if (_stateTime > 20f && !CanSeeTarget) Transition(RestingState(), "gave up the chase");
    }

    // --- Hunt: seek the player across the map ---------------------------------------

    private void UpdateHunt(float dt)
    {
        if (ShouldAttack) { Transition(AIState.Attack, "found the target"); return; }
        if (!huntPlayer || IsCompanion) { Transition(RestingState(), "hunt called off"); return; }
        if (IsSniper) { Transition(AIState.Idle, "snipers hold their point"); return; }
        var player = _registry.Player;
        if (player == null || !player.IsAlive) return;
        var p = player.AimPoint;
        if (MoveTo(p, RunSpeed, HuntStopDistance, dt))
        {
            ClearPath();
            TurnTowards(p);
        }
    }

    // --- Search and Sweep: looking for a player nobody has seen for a while ----------

    /// <summary>The newest lead: where someone was last seen, or a gunshot last heard; its time.</summary>
    private float ClueTime => MathF.Max(LastSeenTime, LastHeardTime);
    private Vector3 Clue => LastHeardTime > LastSeenTime ? LastHeardPosition : LastKnownTargetPosition;
    /// <summary>A lead from the present fight (not one from before the attack was last allowed) not yet followed.</summary>
    private bool HasFreshClue => ClueTime > _followedClueTime && ClueTime >= _allowedSince;
    private bool HeardFreshGunfire => LastHeardTime > _followedClueTime && LastHeardTime >= _allowedSince && Now - LastHeardTime < 2f;

    /// <summary>
    /// A calm enemy allowed to fight looks for the player when it hears gunfire, or when it has
    /// seen nobody for <see cref="SearchAfterSeconds"/>: first where the last lead points, then
    /// across the level. Never before the attack is allowed (the first wave waits for the start).
    /// </summary>
    private bool TryStartSearch()
    {
        if (!IsAllowToAttack || IsSniper || IsCompanion || huntPlayer) return false;
        if (HeardFreshGunfire) return Transition(AIState.Search, "heard gunfire");
        if (Now - MathF.Max(LastSeenTime, _allowedSince) < SearchAfterSeconds) return false;
        return HasFreshClue
            ? Transition(AIState.Search, "not seen the player for a while: to where they were last")
            : Transition(AIState.Sweep, "not seen the player for a while: searching the level");
    }

    /// <summary>Leaves the search when the search has no business going on; true when it left.</summary>
    private bool SearchCalledOff()
    {
        if (ShouldAttack) { Transition(AIState.Attack, "found the target"); return true; }
        if (!IsAllowToAttack) { Transition(RestingState(), "attack withdrawn"); return true; }
        if (huntPlayer || IsSniper || IsCompanion) { Transition(RestingState(), "has other orders"); return true; }
        return false;
    }

    private void EnterSearch()
    {
        ClearPath();
        _destination = Clue;
        _followedClueTime = ClueTime;
        _lookRoundUntil = 0f;
    }

    private void UpdateSearch(float dt)
    {
        if (SearchCalledOff()) return;
        if (HasFreshClue)
        {
            // a newer lead (another shot, a glimpse) takes over
            _destination = Clue;
            _followedClueTime = ClueTime;
            _lookRoundUntil = 0f;
            ClearPath();
        }
        if (_lookRoundUntil > 0f)
        {
            LookRound(dt);
            if (Now >= _lookRoundUntil) Transition(AIState.Sweep, "nobody where the lead pointed");
            return;
        }
        if (MoveTo(_destination, SearchSpeed, 1.5f, dt) || _stateTime > 30f) _lookRoundUntil = Now + World.Random.Range(2f, 3.5f);
    }

    private void EnterSweep()
    {
        ClearPath();
        _followedClueTime = MathF.Max(_followedClueTime, ClueTime);
        PickSweepPoint();
    }

    private void UpdateSweep(float dt)
    {
        if (SearchCalledOff()) return;
        if (HeardFreshGunfire) { Transition(AIState.Search, "heard gunfire"); return; }
        if (_lookRoundUntil > 0f)
        {
            LookRound(dt);
            if (Now >= _lookRoundUntil) PickSweepPoint();
            return;
        }
        if (MoveTo(_destination, SearchSpeed, 1.5f, dt) || Now >= _legDeadline) _lookRoundUntil = Now + World.Random.Range(1f, 2.5f);
    }

    /// <summary>The next place to look: the farthest of a few open spots drawn over the level, so the sweeps cross it.</summary>
    private void PickSweepPoint()
    {
        _lookRoundUntil = 0f;
        ClearPath();
        var pos = Transform.Position;
        var nav = Nav;
        float best = -1f;
        var choice = Home;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p;
            if (nav != null)
            {
                if (!nav.TryRandomOpenPoint(World.Random, nav.Settings.Margin + 3f, out p)) continue;
                p.Y = pos.Y;
            }
            else
            {
                float a = World.Random.Range(0f, MathF.PI * 2f), r = World.Random.Range(8f, 40f);
                p = Home + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
            float d = FlatDistance(p, pos);
            if (d > best) { best = d; choice = p; }
        }
        _destination = choice;
        // a spot that can't be reached is given up after a fair walk
        _legDeadline = Now + FlatDistance(choice, pos) / MathF.Max(SearchSpeed, 0.1f) * 2f + 5f;
    }

    /// <summary>Turns on the spot, scanning round for anyone in sight.</summary>
    private void LookRound(float dt)
    {
        _yaw += (_strafeDir < 0f ? -110f : 110f) * dt;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathX.Deg2Rad);
    }

    // --- Attack: fire at a visible target, strafing ---------------------------------

    private void EnterAttack()
    {
        ClearPath();
        _strafeUntil = Now + World.Random.Range(0.6f, 1.6f);
    }

    private void UpdateAttack(float dt)
    {
        var target = Target;
        if (target == null || !target.IsAlive)
        {
            Target = null;
            Transition(RestingState(), "target down");
            return;
        }
        if (!IsAllowToAttack) { Transition(RestingState(), "attack withdrawn"); return; }
        if (TooFarFromPlayer(LeashDistance)) { Transition(AIState.Follow, "falling behind the player"); return; }
        var aim = target.AimPoint;
        float distance = Vector3.Distance(EyePoint, aim);
        if (!CanSeeTarget && !IsSniper && !IsCompanion && ReferenceEquals(target, _registry.Player) && Now - LastSeenTime > 1.5f)
        {
            // a player gone behind cover: the seasoned keep their aim on the spot and lob a
            // grenade in; when the player stays there, they go round
            if (TryThrowGrenade()) return;
            if (FlankAfterSeconds > 0f)
            {
                if (Now - LastSeenTime < FlankAfterSeconds || Now - _flankedAt < FlankAfterSeconds)
                {
                    IsAiming = true;
                    AimPoint = LastKnownTargetPosition + new Vector3(0, 1.2f, 0);
                    TurnTowards(AimPoint);
                    _attack?.Disengage();
                    return;
                }
                if (TryFindFlank(LastKnownTargetPosition, out _flankTo))
                {
                    _flankedAt = Now;
                    Transition(AIState.Flank, "the player stays behind cover: going round");
                    return;
                }
            }
        }
        if (!CanSeeTarget && Now - LastSeenTime > 1.5f)
        {
            Transition(IsSniper ? AIState.Idle : AIState.Chase, "lost sight of the target");
            return;
        }
        if (distance > EngageRange * 1.1f) { Transition(IsSniper ? AIState.Idle : AIState.Chase, "target out of range"); return; }
        IsAiming = true;
        AimPoint = aim;
        TurnTowards(aim);
        if (CanSeeTarget) _attack?.Engage(target);
        else _attack?.Disengage();

        if (IsSniper)
        {
            if (RelocateAfterShots > 0 && _attack != null && !_attack.IsFiring && _attack.ShotsFired - _shotsAtPost >= RelocateAfterShots)
            {
                _shotsAtPost = _attack.ShotsFired;
                if (TryFindNewPost(out _relocateTo)) Transition(AIState.Relocate, "fired from here: moving on");
            }
            return;
        }
        // strafe side to side, closing in or backing off towards the liked distance
        if (Now >= _strafeUntil)
        {
            _strafeUntil = Now + World.Random.Range(0.8f, 2.2f);
            float roll = World.Random.Value;
            _strafeDir = roll < 0.2f ? 0f : roll < 0.6f ? -_strafeDir : _strafeDir == 0f ? 1f : _strafeDir;
        }
        var fwd = MathX.Flat(aim - Transform.Position);
        if (fwd.LengthSquared() < 1e-4f) return;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        float advance = distance > PreferredRange * 1.4f ? 0.8f : distance < 3.5f ? -0.8f : 0f;
        var move = right * _strafeDir + fwd * advance;
        if (move.LengthSquared() < 1e-4f) return;
        move = Vector3.Normalize(move);
        var nav = Nav;
        var probe = Transform.Position + move * 1.0f;
        if (nav != null && !nav.MayWalk(probe))
        {
            // blocked this way: try the other side from the next frame, or stand if both are
            _strafeDir = -_strafeDir;
            _strafeUntil = Now + 0.6f;
            return;
        }
        Step(move * WalkSpeed, dt, face: false);
    }

    // --- Relocate: a sniper moves along its roof after firing ------------------------

    /// <summary>
    /// A spot 3-8 m off on the surface the sniper stands on (a roof or a deck, which the ground's
    /// grid does not cover): floor under it and under the way there at the same height, no wall
    /// between, and a sight line back to where the target was.
    /// </summary>
    private bool TryFindNewPost(out Vector3 post)
    {
        var pos = Transform.Position;
        var eye = new Vector3(0, EyePoint.Y - pos.Y, 0);
        // where it shoots at: the target's body (what it last knew is kept at its own height)
        var sightOf = Target is { IsAlive: true } t ? t.AimPoint : LastKnownTargetPosition;
        float start = World.Random.Range(0f, MathF.PI * 2f);
        for (int k = 0; k < 12; k++)
        {
            float a = start + k * (MathF.PI * 2f / 12f);
            // decks are small and roofs are corners over the street: short moves count too
            float r = 1.5f + 5.5f * ((k * 7) % 12) / 11f;
            var p = pos + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            if (!FloorAlong(pos, p)) continue;
            if (World.Physics.Linecast(pos + new Vector3(0, 0.6f, 0), p + new Vector3(0, 0.6f, 0), out _, KitLayers.WalkMask, Transform.Root)) continue;
            if (World.Physics.Linecast(p + eye, sightOf, out _, KitLayers.SightMask, Transform.Root)) continue;
            post = p;
            return true;
        }
        post = default;
        return false;
    }

    /// <summary>Floor at the height of <paramref name="from"/> every half metre to <paramref name="to"/>, and a body's width round the end.</summary>
    private bool FloorAlong(Vector3 from, Vector3 to)
    {
        float length = FlatDistance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.5f));
        for (int i = 1; i <= steps; i++)
            if (!FloorAt(Vector3.Lerp(from, to, i / (float)steps), from.Y)) return false;
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI * 0.5f;
            if (!FloorAt(to + new Vector3(MathF.Cos(a) * 0.4f, 0, MathF.Sin(a) * 0.4f), from.Y)) return false;
        }
        return true;
    }

    private bool FloorAt(Vector3 p, float height) =>
        World.Physics.Raycast(new Vector3(p.X, height + 0.8f, p.Z), -Vector3.UnitY, out var hit, 1.3f, KitLayers.WalkMask, false, Transform.Root) &&
        hit.Normal.Y > 0.8f && MathF.Abs(hit.Point.Y - height) < 0.3f;

    private void UpdateRelocate(float dt)
    {
        var pos = Transform.Position;
        var to = MathX.Flat(_relocateTo - pos);
        float d = to.Length();
        if (d < 0.3f || _stateTime > 8f)
        {
            Transition(ShouldAttack ? AIState.Attack : AIState.Idle, "at the new post");
            return;
        }
        // never off the edge: a step with no floor ahead ends the move here
        var dir = to / d;
        if (!FloorAt(pos + dir * 0.5f, pos.Y)) { Transition(AIState.Idle, "the way ends"); return; }
        Step(dir * MathF.Min(WalkSpeed * 1.4f, d / dt), dt, face: true);
    }

    // --- Flank: round a player who stays behind cover ----------------------------------

    /// <summary>
    /// A walkable spot 8-14 m from where the player hides, off to one side of the line from
    /// this soldier (60 to 120 degrees round), that sees the hiding place.
    /// </summary>
    private bool TryFindFlank(Vector3 hide, out Vector3 spot)
    {
        var nav = Nav;
        var pos = Transform.Position;
        var eye = new Vector3(0, EyePoint.Y - pos.Y, 0);
        var seen = new Vector3(hide.X, pos.Y + 1.2f, hide.Z);
        float bearing = MathF.Atan2(pos.Z - hide.Z, pos.X - hide.X);
        int region = nav?.RegionAt(pos) ?? 0;
        float side = World.Random.Value < 0.5f ? 1f : -1f;
        spot = default;
        float best = float.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            float swing = (60f + 30f * (i % 3)) * MathX.Deg2Rad * (i < 3 ? side : -side);
            for (float r = 8f; r <= 14f; r += 6f)
            {
                var p = new Vector3(hide.X + MathF.Cos(bearing + swing) * r, pos.Y, hide.Z + MathF.Sin(bearing + swing) * r);
                if (nav != null && (!nav.IsWalkable(p) || (region != 0 && nav.RegionAt(p) != region))) continue;
                if (World.Physics.Linecast(p + eye, seen, out _, KitLayers.SightMask, Transform.Root)) continue;
                float d = FlatDistance(p, pos);
                if (d < best) { best = d; spot = p; }
            }
            if (i == 2 && best < float.MaxValue) break; // the first side will do
        }
        return best < float.MaxValue;
    }

    private void UpdateFlank(float dt)
    {
        if (ShouldAttack) { Transition(AIState.Attack, "found the target"); return; }
        if (!IsAllowToAttack) { Transition(RestingState(), "attack withdrawn"); return; }
        if (MoveTo(_flankTo, RunSpeed, 1f, dt))
            Transition(IsCompanion || huntPlayer ? RestingState() : AIState.Search, "round the cover and nobody there");
        else if (_stateTime > 20f) Transition(AIState.Chase, "could not get round");
    }

    // --- grenades: the higher tiers lob one at a player behind cover ---------------

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ProjectilePool> Grenades = new();

    /// <summary>Blast of a soldier's grenade: it hurts a player caught in the open, it does not kill a healthy one outright.</summary>
    public const float GrenadeRadius = 5f, GrenadeDamage = 70f;

    /// <summary>Grenades thrown by this soldier.</summary>
    public int GrenadesThrown { get; private set; }

    /// <summary>Lobs a grenade onto where the player was last seen, 8-28 m off, when the tier throws them and the last one is long enough ago.</summary>
    private bool TryThrowGrenade()
    {
        if (GrenadeIntervalSeconds <= 0f || Now < _nextGrenade) return false;
        var hand = EyePoint + Transform.Forward * 0.4f;
        var at = new Vector3(LastKnownTargetPosition.X, Transform.Position.Y + 0.2f, LastKnownTargetPosition.Z);
        float d = FlatDistance(hand, at);
        if (d < 8f || d > 28f) return false;
        _nextGrenade = Now + GrenadeIntervalSeconds * World.Random.Range(0.8f, 1.2f);
        // a high lob, a little short: it lands steeply and hops on to the spot instead of rolling past;
        // it rests a moment before it goes off
        at -= MathX.Flat(at - hand) / d * 1.5f;
        float t = Math.Clamp(d / 6f, 1.2f, 2.4f);
        var velocity = (at - hand) / t + new Vector3(0, 0.5f * 9.81f * t, 0);
        var pool = Grenades.GetValue(World, static w => new ProjectilePool(w, ProjectileTemplates.Grenade(GrenadeRadius, GrenadeDamage), 6));
        var grenade = pool.Take(hand, Quaternion.Identity);
        var g = grenade.GetComponent<GrenadeProjectile>()!;
        g.Pooled = true;
        g.Throw(velocity, t + 0.7f, GrenadeRadius, GrenadeDamage, Transform, false, Transform.Root);
        grenade.SetActive(true);
        GrenadesThrown++;
        TurnTowards(at);
        return true;
    }

    // --- companions keep out of the player's line of fire ---------------------------

    /// <summary>Half-width of the lane along the player's aim a companion keeps out of, metres.</summary>
    public float LineOfFireClearance { get; set; } = 1.2f;

    /// <summary>A companion standing in the lane the player aims along steps out of it sideways.</summary>
    private void KeepOutOfLineOfFire(float dt)
    {
        if (!_registry.TryGetPlayerAim(out var eye, out var forward)) return;
        var chest = Transform.Position + new Vector3(0, 1.2f, 0);
        float along = Vector3.Dot(chest - eye, forward);
        if (along <= 0.3f || along > 60f) return;
        var off = chest - (eye + forward * along);
        var flatOff = MathX.Flat(off);
        if (flatOff.LengthSquared() >= LineOfFireClearance * LineOfFireClearance || MathF.Abs(off.Y) > 1.2f) return;
        var side = flatOff.LengthSquared() > 1e-4f ? Vector3.Normalize(flatOff) : Vector3.Normalize(new Vector3(-forward.Z, 0, forward.X)) * _strafeDir;
        if (side.LengthSquared() < 0.5f) side = Vector3.Normalize(new Vector3(-forward.Z, 0, forward.X));
        var delta = side * (RunSpeed * dt);
        var nav = Nav;
        // the lane's other side when this one is walled off
        if (nav != null && !nav.MayWalk(Transform.Position + side * 0.6f)) delta = -delta;
        if (_motor != null && _motor.Enabled) _motor.Move(delta);
        else Transform.Position += delta;
        MoveSpeed = MathF.Max(MoveSpeed, RunSpeed);
    }

    // --- TakeCover: when hit, run behind the level's geometry, peek out to fire, come out ---

    /// <summary>A hit sends an enemy rifleman that may fight to cover, when there is cover near and it has not just left some.</summary>
    private void SeekCoverFromHit()
    {
        _hitPending = false;
        if (IsSniper || IsCompanion || !IsAllowToAttack || State is AIState.TakeCover or AIState.Dead) return;
        if (Now < _coverReadyAt) return;
        if (!TryFindCover(_threat, out _coverPoint, out _peekPoint))
        {
            // nowhere to hide: don't look again at every hit
            _coverReadyAt = Now + 1.5f;
            return;
        }
        Transition(AIState.TakeCover, "hit: taking cover");
    }

    /// <summary>
    /// The nearest walkable spot on the grid, within <see cref="CoverSearchRadius"/> and no nearer
    /// the threat, from which a collider hides the threat from a standing soldier's eyes; and
    /// beside it, a few steps back toward where it stood, the spot it can peek out and fire from.
    /// </summary>
    private bool TryFindCover(Vector3 threat, out Vector3 cover, out Vector3 peek)
    {
        var nav = Nav;
        var pos = Transform.Position;
        float eye = EyePoint.Y - pos.Y;
        var up = new Vector3(0, eye, 0);
        int region = nav?.RegionAt(pos) ?? 0;
        float threatDistance = FlatDistance(pos, threat);
        cover = peek = default;
        float best = float.MaxValue;
        const int Rings = 8, Spokes = 16;
        for (int ring = 1; ring <= Rings; ring++)
        {
            float r = CoverSearchRadius * ring / Rings;
            for (int k = 0; k < Spokes; k++)
            {
                float a = k * (MathF.PI * 2f / Spokes) + ring * 0.2f;
                var p = pos + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (nav != null)
                {
                    if (!nav.IsWalkable(p) || (region != 0 && nav.RegionAt(p) != region)) continue;
                    nav.CellOf(p, out int cx, out int cz);
                    var c = nav.CellCenter(cx, cz);
                    p = new Vector3(c.X, pos.Y, c.Z);
                }
                if (FlatDistance(p, threat) < threatDistance - 1f) continue;
                // hidden: the ground line to it is the shooter's business, the sight line to the threat is ours
                if (!Hidden(p + up, threat)) continue;
                var q = PeekSpot(p, pos, threat, up, nav);
                float score = r + FlatDistance(p, q) * 0.5f;
                if (score < best) { best = score; cover = p; peek = q; }
            }
            if (best < float.MaxValue) return true;
        }
        return false;
    }

    /// <summary>Nothing sees <paramref name="eye"/> from <paramref name="threat"/>, nor a shoulder's width to either side: a body fits behind.</summary>
    private bool Hidden(Vector3 eye, Vector3 threat)
    {
        if (!World.Physics.Linecast(eye, threat, out _, KitLayers.SightMask)) return false;
        var across = MathX.Flat(threat - eye);
        float len = across.Length();
        if (len < 1e-3f) return false;
        var side = new Vector3(-across.Z, 0f, across.X) * (0.45f / len);
        return World.Physics.Linecast(eye + side, threat, out _, KitLayers.SightMask) &&
               World.Physics.Linecast(eye - side, threat, out _, KitLayers.SightMask);
    }

    /// <summary>The first spot from <paramref name="cover"/> back toward <paramref name="from"/> that sees the threat; where it stood when none does.</summary>
    private Vector3 PeekSpot(Vector3 cover, Vector3 from, Vector3 threat, Vector3 up, NavGrid? nav)
    {
        var back = MathX.Flat(from - cover);
        float length = back.Length();
        if (length < 1e-3f) return from;
        back /= length;
        for (float d = 0.6f; d < MathF.Min(length, 3.6f); d += 0.6f)
        {
            var q = cover + back * d;
            if (nav != null && !nav.IsWalkable(q)) break;
            // it must see the shooter's body, which its shots aim at, not only the top of its head
            if (World.Physics.Linecast(q + up, threat - new Vector3(0, 0.45f, 0), out _, KitLayers.SightMask)) continue;
            // a step past the edge, so the whole body clears it
            var clear = cover + back * MathF.Min(d + 0.6f, length);
            return nav == null || nav.IsWalkable(clear) ? clear : q;
        }
        return from;
    }

    private void EnterTakeCover()
    {
        ClearPath();
        _coverPhase = 0;
        _peeksLeft = World.Random.Range(2, 4);
        _destination = _coverPoint;
    }

    private void UpdateTakeCover(float dt)
    {
        if (!IsAllowToAttack) { Transition(RestingState(), "attack withdrawn"); return; }
        switch (_coverPhase)
        {
            case 0:
                // running there; a soldier that can't get there in time hides where it is
                if (MoveTo(_coverPoint, RunSpeed, 0.25f, dt) || _stateTime > 8f)
                {
                    _coverPhase = 1;
                    _holdUntil = Now + CoverHoldSeconds * World.Random.Range(0.75f, 1.25f);
                    ClearPath();
                }
                return;
            case 1:
                TurnTowards(_threat);
                if (Now < _holdUntil) return;
                if (_peeksLeft <= 0) { LeaveCover("done peeking: coming out"); return; }
                _coverPhase = 2;
                _peekSince = Now;
                _peekSeenAt = float.NaN;
                return;
            default:
                UpdatePeek(dt);
                return;
        }
    }

    /// <summary>Steps out to the peek spot, fires at what it sees there for a moment, and ducks back in.</summary>
    private void UpdatePeek(float dt)
    {
        var target = Target;
        bool hitSincePeek = _hurtTime > _peekSince;
        if (hitSincePeek || (!float.IsNaN(_peekSeenAt) && Now - _peekSeenAt > 1.6f))
        {
            BackIntoCover();
            return;
        }
        if (target != null && target.IsAlive && CanSeeTarget)
        {
            if (float.IsNaN(_peekSeenAt)) _peekSeenAt = Now;
            IsAiming = true;
            AimPoint = target.AimPoint;
            TurnTowards(AimPoint);
            _attack?.Engage(target);
            return;
        }
        _attack?.Disengage();
        if (MoveTo(_peekPoint, WalkSpeed, 0.2f, dt))
        {
            TurnTowards(_threat);
            // out at the spot and nobody there to shoot: the fight has moved on
            if (Now - _peekSince > 3f) LeaveCover("nobody to fire at from cover");
        }
        else if (Now - _peekSince > 6f) LeaveCover("can't get out to peek");
    }

    private void BackIntoCover()
    {
        _attack?.Disengage();
        _peeksLeft--;
        _coverPhase = 0;
        ClearPath();
    }

    private void LeaveCover(string reason)
    {
        if (ShouldAttack) Transition(AIState.Attack, reason);
        else Transition(Target != null && Target.IsAlive && !huntPlayer ? AIState.Chase : RestingState(), reason);
    }

    // --- sight ----------------------------------------------------------------------

    /// <summary>Picks the nearest visible target of the other side.</summary>
    private void Look()
    {
        var eye = EyePoint;
        float range = Range;
        float best = range * range;
        ITargetable? found = null;
        float cosHalf = MathF.Cos(ViewAngle * 0.5f * MathX.Deg2Rad);
        var forward = Transform.Forward;
        bool alert = Now - _hurtTime < 3f;
        // the cheap tests first (side, range, view cone) for everyone, then sight lines nearest
        // first: the first clear one is the nearest visible target, and the rest cost nothing
        var targets = _registry.Targets;
        _candidateCount = 0;
        for (int i = 0; i < targets.Count; i++)
            Consider(targets[i], eye, forward, cosHalf, alert, best);
        var player = _registry.Player;
        if (player != null && !Contains(targets, player)) Consider(player, eye, forward, cosHalf, alert, best);
        for (int n = 0; n < _candidateCount && found == null; n++)
        {
            int nearest = n;
            for (int j = n + 1; j < _candidateCount; j++)
                if (_candidateDistance[j] < _candidateDistance[nearest]) nearest = j;
            (_candidates[n], _candidates[nearest]) = (_candidates[nearest], _candidates[n]);
            (_candidateDistance[n], _candidateDistance[nearest]) = (_candidateDistance[nearest], _candidateDistance[n]);
            var t = _candidates[n]!;
            if (!World.Physics.Linecast(eye, t.AimPoint, out _, KitLayers.SightMask, Transform.Root)) found = t;
        }
        Array.Clear(_candidates, 0, _candidateCount);
        if (!IsCompanion && _registry.TryGetLastGunshot(out var shotAt, out float shotTime) && shotTime > LastHeardTime &&
            Vector3.DistanceSquared(shotAt, Transform.Position) <= HearingRange * HearingRange)
        {
            LastHeardPosition = MathX.Flat(shotAt) + new Vector3(0, Transform.Position.Y, 0);
            LastHeardTime = shotTime;
        }

        if (found != null)
        {
            Target = found;
            CanSeeTarget = true;
            LastSeenTime = Now;
            LastKnownTargetPosition = MathX.Flat(found.AimPoint) + new Vector3(0, Transform.Position.Y, 0);
        }
        else
        {
            CanSeeTarget = false;
            // a soldier waiting out a player behind cover, or going round, keeps them in mind
            float memory = State is AIState.Attack or AIState.Flank ? MathF.Max(MemorySeconds, FlankAfterSeconds + 2f) : MemorySeconds;
            if (Target != null && (!Target.IsAlive || Now - LastSeenTime > memory) && State != AIState.Chase) Target = null;
        }
    }

    private static bool Contains(IReadOnlyList<ITargetable> list, ITargetable t)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], t)) return true;
        return false;
    }

    private ITargetable?[] _candidates = new ITargetable?[16];
    private float[] _candidateDistance = new float[16];
    private int _candidateCount;

    /// <summary>Keeps <paramref name="t"/> as a candidate when it is of the other side, alive, in range and in view (or known).</summary>
    private void Consider(ITargetable t, Vector3 eye, Vector3 forward, float cosHalf, bool alert, float range2)
    {
        if (ReferenceEquals(t, _damage) || t.Team == Team || !t.IsAlive) return;
        var to = t.AimPoint - eye;
        float d2 = to.LengthSquared();
        if (d2 >= range2) return;
        // inside the cone, or already known: a tracked target or one that just shot at us
        bool known = ReferenceEquals(t, Target) && Now - LastSeenTime < MemorySeconds;
        if (!known && !alert && !(IsSniper && huntPlayer && ReferenceEquals(t, _registry.Player)))
        {
            var flat = MathX.Flat(to);
            float len = flat.Length();
            if (len > 1e-3f && Vector3.Dot(flat / len, MathX.Flat(forward)) < cosHalf) return;
        }
        if (_candidateCount == _candidates.Length)
        {
            Array.Resize(ref _candidates, _candidates.Length * 2);
            Array.Resize(ref _candidateDistance, _candidateDistance.Length * 2);
        }
        _candidates[_candidateCount] = t;
        _candidateDistance[_candidateCount++] = d2;
    }

    /// <summary>True when nothing on the sight layers stands between the eyes and <paramref name="point"/>.</summary>
    public bool HasLineOfSight(Vector3 point) => !World.Physics.Linecast(EyePoint, point, out _, KitLayers.SightMask, Transform.Root);

    // --- walking --------------------------------------------------------------------

    private void ClearPath()
    {
        _path.Clear();
        _pathIndex = 0;
        _hasPath = false;
    }

    /// <summary>Walks towards <paramref name="dest"/> along the grid; true once within <paramref name="stopDistance"/>.</summary>
    private bool MoveTo(Vector3 dest, float speed, float stopDistance, float dt)
    {
        var pos = Transform.Position;
        float now = Now;
        if (FlatDistance(pos, dest) <= stopDistance)
        {
            _lastWalkTime = float.NegativeInfinity;
            return true;
        }
        if (WatchHeadway(pos, dest, now)) return false;
        bool goalMoved = !_hasPath || FlatDistance(_pathGoal, dest) > MathF.Max(1.5f, FlatDistance(pos, dest) * 0.25f);
        if ((goalMoved && now - _lastRepath > 0.5f && !Retarget(pos, dest)) || (_hasPath && _pathIndex >= _path.Count) || Stuck(pos, now))
            Repath(pos, dest);

        Vector3 next;
        if (_hasPath && _pathIndex < _path.Count)
        {
            next = _path[_pathIndex];
            while (FlatDistance(pos, next) < 0.35f && _pathIndex < _path.Count - 1)
                next = _path[++_pathIndex];
        }
        else next = dest;
        var dir = MathX.Flat(next - pos);
        float len = dir.Length();
        if (len < 1e-3f)
        {
            if (_hasPath && _pathIndex < _path.Count) _pathIndex++;
            return false;
        }
        float remaining = FlatDistance(pos, dest) - stopDistance;
        float stepLen = MathF.Min(speed * dt, MathF.Max(remaining, 0f) + 0.01f);
        Step(dir / len * (stepLen / dt), dt, face: true);
        return false;
    }

    /// <summary>
    /// No soldier stays stuck: one that has made no headway toward its goal (neither nearer to
    /// it nor a fair way from where it stood) for <see cref="StuckWatch.RepathAfterSeconds"/>
    /// searches its path again; after <see cref="StuckWatch.RescueAfterSeconds"/> it is moved to
    /// the nearest free cell from which the goal can be walked to, and logged. Standing at the
    /// end of a path that cannot reach the goal (a player on a roof) is waiting, not being stuck.
    /// True when it was moved this frame.
    /// </summary>
    private bool WatchHeadway(Vector3 pos, Vector3 dest, float now)
    {
        // a walk that begins after a pause (fighting, holding cover) starts a fresh watch
        if (now - _lastWalkTime > 0.5f) MarkHeadway(pos, now);
        _lastWalkTime = now;
        // only its own steps count: measured against where the goal is now, a goal that moves
        // (a player walking about) neither makes nor undoes headway
        _headwayGain += FlatDistance(_lastWalkPos, dest) - FlatDistance(pos, dest);
        _lastWalkPos = pos;
        if (_headwayGain > 0.5f || FlatDistance(pos, _headwayPos) > 1.5f) MarkHeadway(pos, now);
        else if (_hasPath && !_pathReachesGoal && _path.Count > 0 && FlatDistance(pos, _path[^1]) < 1f) MarkHeadway(pos, now);

        float stuckFor = now - _headwaySince;
        if (stuckFor >= StuckWatch.RescueAfterSeconds)
        {
            Rescue(pos, dest, stuckFor);
            MarkHeadway(Transform.Position, now);
            return true;
        }
        if (stuckFor >= StuckWatch.RepathAfterSeconds && !_stuckRepathed)
        {
            var nav = Nav;
            if (nav != null && !nav.TryTakeSearch(World.Time.FrameCount)) return false;
            _stuckRepathed = true;
            _stuck.NoteRepath();
            if (nav != null)
            {
                _pathReachesGoal = nav.FindPath(pos, dest, _path);
                if (_path.Count == 0) _path.Add(dest);
            }
            else
            {
                _path.Clear();
                _path.Add(dest);
            }
            _pathIndex = 0;
            _pathGoal = dest;
            _hasPath = true;
            _lastRepath = now;
        }
        return false;
    }

    private void MarkHeadway(Vector3 pos, float now)
    {
        _headwayPos = pos;
        _lastWalkPos = pos;
        _headwayGain = 0f;
        _headwaySince = now;
        _stuckRepathed = false;
    }

    /// <summary>Moves a soldier stuck for <paramref name="stuckFor"/> seconds to the nearest free cell that can reach <paramref name="dest"/>.</summary>
    private void Rescue(Vector3 pos, Vector3 dest, float stuckFor)
    {
        var nav = Nav;
        Vector3 to;
        bool found = false;
        if (nav != null)
        {
            int region = nav.RegionAt(dest);
            if (region == 0 && nav.TryNearestWalkable(dest, 6, out var near)) region = nav.RegionAt(near);
            // on an open cell it was held within the headway radius for the whole time: that
            // patch is its trap, so the free cell lies beyond it (inside a wall, the nearest open cell will do)
            float away = nav.IsWalkable(pos) ? 1.6f : 0f;
            found = nav.TryNearestFreeCell(pos, region, away, 40, IsFreeSpot, out to);
            if (!found) found = nav.TryNearestFreeCell(pos, 0, away, 40, IsFreeSpot, out to);
        }
        else to = default;
        _stuck.NoteRescue();
        if (!found)
        {
            World.Log.Warning($"AI: {GameObject.Name} stuck for {stuckFor:0} s at {Where(pos)} on its way to {Where(dest)} ({State}): no free cell near it");
            return;
        }
        to.Y = pos.Y;
        Transform.Position = to;
        _verticalSpeed = 0f;
        ClearPath();
        World.Log.Warning($"AI: {GameObject.Name} stuck for {stuckFor:0} s at {Where(pos)} on its way to {Where(dest)} ({State}): moved to the free cell at {Where(to)}");
    }

    /// <summary>Nothing solid where a soldier would stand, and nobody standing there.</summary>
    private bool IsFreeSpot(Vector3 cell)
    {
        var feet = new Vector3(cell.X, Transform.Position.Y, cell.Z);
        _overlaps.Clear();
        World.Physics.OverlapSphere(feet + new Vector3(0, 0.9f, 0), 0.4f, _overlaps, KitLayers.WalkMask);
        if (_overlaps.Count > 0) return false;
        var targets = _registry.Targets;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (ReferenceEquals(t, _damage) || !t.IsAlive) continue;
            if (FlatDistance(t.AimPoint, feet) < PersonalSpace) return false;
        }
        return true;
    }

    private readonly List<Collider> _overlaps = new();

    private static string Where(Vector3 p) => FormattableString.Invariant($"({p.X:0.0} {p.Y:0.0} {p.Z:0.0})");

    private bool Stuck(Vector3 pos, float now)
    {
        if (now - _stuckCheckTime < 1.2f) return false;
        bool stuck = FlatDistance(pos, _stuckCheckPos) < 0.25f && _hasPath;
        _stuckCheckPos = pos;
        _stuckCheckTime = now;
        return stuck;
    }

    /// <summary>
    /// A goal that drifted (a moving squad point, a player walking about) mostly stays in plain
    /// view of the path's last turn: then only the path's end moves, and no search is spent.
    /// </summary>
    private bool Retarget(Vector3 pos, Vector3 dest)
    {
        var nav = Nav;
        if (!_hasPath || _path.Count == 0 || nav == null || !_pathReachesGoal || !nav.IsWalkable(dest)) return false;
        var anchor = _pathIndex >= _path.Count - 1 ? pos : _path[^2];
        if (!nav.IsClearLine(anchor, dest)) return false;
        _path[^1] = new Vector3(dest.X, nav.FloorY, dest.Z);
        if (_pathIndex >= _path.Count) _pathIndex = _path.Count - 1;
        _pathGoal = dest;
        _lastRepath = Now;
        return true;
    }

    private void Repath(Vector3 pos, Vector3 dest)
    {
        var nav = Nav;
        if (nav == null)
        {
            _path.Clear();
            _path.Add(dest);
            _pathReachesGoal = true;
        }
        else
        {
            // the grid shares its searches out over frames; keep walking the old path meanwhile
            if (!nav.TryTakeSearch(World.Time.FrameCount)) return;
            _pathReachesGoal = nav.FindPath(pos, dest, _path);
            if (_path.Count == 0) _path.Add(dest);
        }
        _pathIndex = 0;
        _pathGoal = dest;
        _hasPath = true;
        _lastRepath = Now;
    }

    private void Step(Vector3 velocity, float dt, bool face)
    {
        if (face) TurnTowards(Transform.Position + velocity);
        _verticalSpeed -= Gravity * dt;
        var delta = velocity * dt;
        delta.Y = _verticalSpeed * dt;
        if (_motor != null && _motor.Enabled)
        {
            var moved = _motor.Move(delta);
            MoveSpeed = MathX.Flat(moved).Length() / dt;
            if (_motor.IsGrounded && _verticalSpeed < 0f) _verticalSpeed = -1f;
        }
        else
        {
            Transform.Position += new Vector3(delta.X, 0, delta.Z);
            MoveSpeed = velocity.Length();
        }
        _movedThisFrame = true;
    }

    private bool _movedThisFrame;

    private void ApplyGravity(float dt)
    {
        if (_movedThisFrame) { _movedThisFrame = false; return; }
        if (_motor == null || !_motor.Enabled) return;
        // standing on ground costs nothing; only falling moves the motor
        if (_motor.IsGrounded && _verticalSpeed <= 0f) { _verticalSpeed = -1f; return; }
        _verticalSpeed -= Gravity * dt;
        _motor.Move(new Vector3(0, _verticalSpeed * dt, 0));
        if (_motor.IsGrounded) _verticalSpeed = -1f;
    }

    private void TurnTowards(Vector3 point)
    {
        var d = MathX.Flat(point - Transform.Position);
        if (d.LengthSquared() < 1e-4f) return;
        float want = MathX.YawOf(d);
        float delta = MathX.DeltaAngle(_yaw, want);
        float maxTurn = TurnSpeed * World.Time.DeltaTime;
        _yaw += Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathX.Deg2Rad);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
