using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Kit.Damage;

namespace Keldrun.Kit.Characters;

/// <summary>
/// A soldier's rifle: bursts of shots at the target the AI engages. Each shot scatters inside
/// a cone, so the farther the target the smaller the share of the cone it covers and the more
/// shots miss. Hits go to the target's <see cref="IDamageable"/>; walls stop them. Never fires
/// while the AI's <see cref="AI.IsAllowToAttack"/> is off.
/// </summary>
public sealed class NPCAttack : Component
{
    private AI? _ai;
    private float _timer;
    private int _burstLeft;

    public float Damage { get; set; } = 10f;
    /// <summary>Seconds between shots of a burst.</summary>
    public float FireInterval { get; set; } = 0.11f;
    public int BurstMin { get; set; } = 3;
    public int BurstMax { get; set; } = 6;
    public float BurstPauseMin { get; set; } = 0.8f;
    public float BurstPauseMax { get; set; } = 1.8f;
    /// <summary>Seconds from a new target to the first burst, drawn between the two.</summary>
    public float ReactionMin { get; set; } = 0.25f;
    public float ReactionMax { get; set; } = 0.6f;
    /// <summary>Half-angle of the scatter cone, degrees.</summary>
    public float SpreadDegrees { get; set; } = 3.5f;
    /// <summary>Extra scatter while the shooter moves, as a factor.</summary>
    public float MovingSpreadFactor { get; set; } = 1.6f;
    /// <summary>How wide a body counts for a hit, metres from the aim point.</summary>
    public float TargetRadius { get; set; } = 0.4f;
    public float Range { get; set; } = 70f;
    /// <summary>Where shots leave; the eyes when unset.</summary>
    public Transform? Muzzle { get; set; }
    public AudioSource? Source { get; set; }
    public AudioClip? FireSound { get; set; }

    public ITargetable? Target { get; private set; }
    public int ShotsFired { get; private set; }
    public int Hits { get; private set; }
    /// <summary>A burst is under way.</summary>
    public bool IsFiring => _burstLeft > 0;

    protected override void Awake() => _ai = GetComponent<AI>();

    /// <summary>Aims at <paramref name="target"/> and fires bursts at it from the next pause on.</summary>
    public void Engage(ITargetable target)
    {
        if (ReferenceEquals(Target, target)) return;
        Target = target;
        _burstLeft = 0;
        // a short reaction before the first burst
        _timer = MathF.Max(_timer, World.Random.Range(ReactionMin, MathF.Max(ReactionMin, ReactionMax)));
    }

    public void Disengage()
    {
        Target = null;
        _burstLeft = 0;
    }

    protected override void OnDisable() => Disengage();

    protected override void Update()
    {
        var target = Target;
        if (target == null) return;
        if (_ai != null && !_ai.IsAllowToAttack) { Disengage(); return; }
        if (!target.IsAlive) { Disengage(); return; }
        _timer -= World.Time.DeltaTime;
        if (_timer > 0f) return;
        if (_burstLeft <= 0) _burstLeft = World.Random.Range(BurstMin, BurstMax + 1);
        FireShot(target);
        _burstLeft--;
        _timer = _burstLeft > 0 ? FireInterval : World.Random.Range(BurstPauseMin, BurstPauseMax);
    }

    /// <summary>Fires one shot at <paramref name="target"/>; true when it hit.</summary>
    public bool FireShot(ITargetable target)
    {
        if (_ai != null && !_ai.IsAllowToAttack) return false;
        var origin = Muzzle != null ? Muzzle.Position : _ai?.EyePoint ?? Transform.Position + new Vector3(0, 1.5f, 0);
        var aim = target.AimPoint;
        var toTarget = aim - origin;
        float distance = toTarget.Length();
        if (distance < 1e-4f) return false;
        var forward = toTarget / distance;

        float spread = SpreadDegrees * (_ai != null && _ai.MoveSpeed > 0.5f ? MovingSpreadFactor : 1f) * MathX.Deg2Rad;
        // uniform over the cone's disc: sqrt keeps the density even
        float angle = spread * MathF.Sqrt(World.Random.Value);
        float phi = World.Random.Range(0f, MathF.PI * 2f);
        var side = Vector3.Cross(forward, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, forward);
        var dir = Vector3.Normalize(forward * MathF.Cos(angle) + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * MathF.Sin(angle));

        ShotsFired++;
        if (_ai != null) _ai.NoteShotFired(target);
        Source?.PlayOneShot(FireSound, 0.8f);

        // nothing hits from beyond what the fog lets the target see
        float reach = _ai != null ? MathF.Min(Range, _ai.SightDistance) : Range;
        bool onTarget = distance <= reach && distance * MathF.Tan(angle) <= TargetRadius;
        Vector3 end;
        bool hit = false;
        RaycastHit wall = default;
        bool blocked = onTarget && World.Physics.Linecast(origin, aim, out wall, KitLayers.SightMask, Transform.Root);
        if (onTarget && !blocked)
        {
            target.Damageable.ApplyDamage(new DamageInfo(Damage, DamageKind.Bullet, aim, forward, Transform, false));
            Hits++;
            hit = true;
            end = aim;
            NpcShotEffects.Blood(World, aim, -forward);
        }
        else if (onTarget)
        {
            end = wall.Point;
            NpcShotEffects.Impact(World, wall.Point, wall.Normal);
        }
        else if (World.Physics.Raycast(origin, dir, out var miss, Range, KitLayers.SightMask, false, Transform.Root))
        {
            end = miss.Point;
            NpcShotEffects.Impact(World, miss.Point, miss.Normal);
        }
        else end = origin + dir * MathF.Min(Range, distance + 20f);
        NpcShotEffects.Shot(World, origin, forward, end);
        return hit;
    }
}
