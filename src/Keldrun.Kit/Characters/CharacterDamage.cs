using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Art;
using Keldrun.Kit.Boundary;

namespace Keldrun.Kit.Characters;

/// <summary>
/// Hit points and death of an enemy or companion, on the character's root. Damage arrives
/// here from the body parts (<see cref="LocationDamage"/>) or directly. A character with
/// ragdoll parts dies as a ragdoll and reports the death to the game once; one without dies
/// the plain way and reports nothing.
/// </summary>
public sealed class CharacterDamage : Component, IDamageable, ITargetable
{
    /// <summary>Frames of spawn protection counted before it ends: the 301st frame ends it.</summary>
    public const int BlinkFrames = 300;

    private readonly List<MeshRenderer> _renderers = new(16);
    private Material?[] _ownMaterials = Array.Empty<Material?>();
    private readonly List<Transform> _ragdollParts = new(12);
    private AI? _ai;
    private NPCAttack? _attack;
    private CharacterMotor? _motor;
    private SoldierAnimator? _animator;
    private int _lastBlastFrame = -1;
    private Transform? _lastBlastAttacker;
    private bool _registered;

    public float HitPoints { get; set; } = 100f;
    public float MaxHitPoints { get; set; } = 100f;
    /// <summary>On the player's side: the player's own shots do nothing to it.</summary>
    public bool IsCompanion { get; set; }
    /// <summary>In team deathmatch, damage is ignored while this is off (spawn protection).</summary>
    public bool CanGetDamage { get; set; } = true;
    /// <summary>While on, the body alternates with <see cref="BlinkMaterial"/>; ends itself after 301 frames.</summary>
    public bool CanBlink { get; set; }
    public Material? BlinkMaterial { get; set; }
    /// <summary>Frames counted in the current blink.</summary>
    public int BlinkCount { get; private set; }

    /// <summary>Seconds a dead body lies before it is removed.</summary>
    public float BodyLifetime { get; set; } = 10f;
    /// <summary>The character's voice; stopped when it dies.</summary>
    public AudioSource? Voice { get; set; }
    public AudioClip? DeathSound { get; set; }
    public AudioClip? PainSound { get; set; }
    public Transform? Head { get; set; }
    public Transform? Torso { get; set; }

    public bool IsDead { get; private set; }
    /// <summary>The body lies as a ragdoll; killing it again does nothing.</summary>
    public bool IsRagdollActive { get; private set; }
    public bool HasRagdoll => _ragdollParts.Count > 0;
    public IReadOnlyList<Transform> RagdollParts => _ragdollParts;
    /// <summary>Who hurt the character last (null for the world).</summary>
    public Transform? LastAttacker { get; private set; }
    public float LastDamageTime { get; private set; } = float.NegativeInfinity;

    /// <summary>Raised once, when the character dies by any death.</summary>
    public event Action<CharacterDamage>? Died;

    public AI? AI => _ai;

    // --- ITargetable ----------------------------------------------------------------

    public Team Team => IsCompanion ? Team.Police : Team.Enemy;
    public bool IsAlive => !IsDead && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;
    public Vector3 AimPoint => Torso != null ? _aim.At(Torso, new Vector3(0, 0.32f, 0)) : Transform.Position + new Vector3(0, 1.25f, 0);
    public Vector3 EyePoint => Head != null ? _eye.At(Head, new Vector3(0, 0.14f, 0)) : Transform.Position + new Vector3(0, 1.62f, 0);

    // every soldier asks about every other several times a step (sight, keeping apart): each
    // point is worked out again only once its bone has moved
    private PointOnBone _aim, _eye;

    private struct PointOnBone
    {
        private Transform? _bone;
        private int _version;
        private Vector3 _point;

        public Vector3 At(Transform bone, Vector3 local)
        {
            // read before the matrix: reading it never bumps the version, a move after it does
            int version = bone.Version;
            if (!ReferenceEquals(bone, _bone) || version != _version)
            {
                _point = bone.TransformPoint(local);
                _bone = bone;
                _version = version;
            }
            return _point;
        }
    }
    public IDamageable Damageable => this;

    /// <summary>Marks <paramref name="part"/> as a ragdoll body part (templates call this).</summary>
    public void AddRagdollPart(Transform part)
    {
        if (!_ragdollParts.Contains(part)) _ragdollParts.Add(part);
    }

    protected override void Awake()
    {
        _ai = GetComponent<AI>();
        _attack = GetComponent<NPCAttack>();
        _motor = GetComponent<CharacterMotor>();
        _animator = GetComponent<SoldierAnimator>();
        CollectRenderers();
    }

    protected override void OnEnable()
    {
        if (!IsDead) Register();
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (_registered) return;
        TargetRegistry.For(World).Add(this);
        _registered = true;
    }

    private void Unregister()
    {
        if (!_registered) return;
        TargetRegistry.For(World).Remove(this);
        _registered = false;
    }

    private void CollectRenderers()
    {
        _renderers.Clear();
        GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _ownMaterials = new Material?[_renderers.Count];
        for (int i = 0; i < _renderers.Count; i++) _ownMaterials[i] = _renderers[i].Material;
    }

    /// <summary>Sets the body's own material (every part), e.g. the team deathmatch colours.</summary>
    public void SetOwnMaterial(Material material)
    {
        if (_renderers.Count == 0) CollectRenderers();
        for (int i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].Material = material;
            _ownMaterials[i] = material;
        }
    }

    protected override void Update()
    {
        if (!CanBlink) return;
        BlinkCount++;
        if (BlinkCount > BlinkFrames)
        {
            ShowOwnMaterial();
            CanBlink = false;
            CanGetDamage = true;
            BlinkCount = 0;
            return;
        }
        if ((BlinkCount & 1) == 1 && BlinkMaterial != null)
            for (int i = 0; i < _renderers.Count; i++) _renderers[i].Material = BlinkMaterial;
        else ShowOwnMaterial();
    }

    private void ShowOwnMaterial()
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Material = _ownMaterials[i];
    }

    private bool IsTeamDeathmatch => KitGame.ModeOf(World) == KitGameModes.TeamDeathmatch;

    // --- damage ---------------------------------------------------------------------

    public void ApplyDamage(in DamageInfo hit) => ApplyDamage(hit, null);

    /// <summary>Damage that hit <paramref name="part"/> (null: the body as a whole).</summary>
    public void ApplyDamage(in DamageInfo hit, LocationDamage? part)
    {
        if (IsDead || hit.Amount <= 0f) return;
        if (hit.ByPlayer && IsCompanion) return;
        if (!CanGetDamage && IsTeamDeathmatch) return;
        if (hit.Kind == DamageKind.Explosion)
        {
            // a blast reaches every body part; the character takes it once
            if (_lastBlastFrame == World.Time.FrameCount && _lastBlastAttacker == hit.Attacker) return;
            _lastBlastFrame = World.Time.FrameCount;
            _lastBlastAttacker = hit.Attacker;
        }
        HitPoints -= hit.Amount;
        LastAttacker = hit.Attacker;
        LastDamageTime = (float)World.Time.Time;
        _ai?.OnDamaged(hit);
        if (HitPoints > 0f)
        {
            if (PainSound != null && Voice != null && !Voice.IsPlaying) Voice.PlayOneShot(PainSound);
            return;
        }
        if (HasRagdoll) RagdollDie(hit, part?.Transform, hit.Kind == DamageKind.Explosion ? 12f : 6f);
        else Die();
    }

    /// <summary>The plain death of a character without ragdoll parts: it vanishes and reports nothing.</summary>
    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        if (HitPoints > 0f) HitPoints = 0f;
        StopLiving();
        Died?.Invoke(this);
        World.Destroy(GameObject);
    }

    /// <summary>
    /// The ragdoll death: the body falls, the AI stops, and the death is reported to the game —
    /// once; a body that already lies as a ragdoll reports nothing.
    /// </summary>
    public void RagdollDie(in DamageInfo hit, Transform? bodyHit, float force)
    {
        if (IsRagdollActive) return;
        if (!HasRagdoll) { Die(); return; }
        IsRagdollActive = true;
        IsDead = true;
        if (HitPoints > 0f) HitPoints = 0f;
        if (_ai != null) _ai.AmAttacking = false;
        StopLiving();
        for (int i = 0; i < _ragdollParts.Count; i++) _ragdollParts[i].GameObject.Layer = KitLayers.Ragdoll;
        var fall = GetComponent<RagdollFall>() ?? GameObject.AddComponent<RagdollFall>();
        fall.Begin(this, hit.Direction, force, bodyHit);
        if (Voice != null && DeathSound != null) Voice.PlayOneShot(DeathSound);
        Died?.Invoke(this);

        var killer = KillerOf(hit, out bool killerSniper);
        bool head = hit.Kind != DamageKind.Explosion && bodyHit != null && bodyHit.GameObject.GetComponent<LocationDamage>() is { Part: SoldierPartKind.Head };
        KitGame.Of(World)?.CharacterDied(new KitCharacterDeath(IsCompanion, _ai != null && _ai.IsSniper, hit.ByPlayer, Transform.Position,
            killer, killerSniper, head));
        if (BodyLifetime > 0f) World.Destroy(GameObject, BodyLifetime);
    }

    /// <summary>
    /// Death by air strike: the voice stops, the body falls as a ragdoll with the head as the
    /// part hit (force 5) unless it already lies, or dies the plain way without ragdoll parts;
    /// then the game shows the explosion at the character's position.
    /// </summary>
    public void KillByAirStrike()
    {
        var position = Transform.Position;
        Voice?.Stop();
        if (!IsRagdollActive)
        {
            if (HasRagdoll)
            {
                var head = Head ?? Transform;
                var dir = -Transform.Forward;
                RagdollDie(new DamageInfo(MathF.Max(HitPoints, 1f), DamageKind.AirStrike, head.Position, dir, null, false), head, 5f);
            }
            else Die();
        }
        KitGame.Of(World)?.ExplosionByAirStrike(position);
    }

    private static KitKiller KillerOf(in DamageInfo hit, out bool sniper)
    {
        sniper = false;
        if (hit.ByPlayer) return KitKiller.Player;
        if (hit.Kind == DamageKind.AirStrike) return KitKiller.AirStrike;
        var by = hit.Attacker?.GameObject.GetComponentInParent<CharacterDamage>();
        if (by == null) return KitKiller.None;
        sniper = by._ai != null && by._ai.IsSniper;
        return by.IsCompanion ? KitKiller.Companion : KitKiller.Enemy;
    }

    private void StopLiving()
    {
        Unregister();
        if (_ai != null) { _ai.OnDeath(); _ai.Enabled = false; }
        if (_attack != null) { _attack.Disengage(); _attack.Enabled = false; }
        if (_motor != null) _motor.Enabled = false;
        if (_animator != null) _animator.Enabled = false;
        if (CanBlink) { CanBlink = false; BlinkCount = 0; ShowOwnMaterial(); }
    }
}
