using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;

namespace Keldrun.Kit.Projectiles;

/// <summary>
/// The rocket of the rocket launcher. The weapon sets <see cref="target"/> (the point its aim
/// ray hit, the origin when it hit nothing) and <see cref="target_object"/> (what it hit).
/// At start: a target at the origin removes the rocket at once; in any case it is removed two
/// seconds later; it turns to face the target. Each frame: at the target, a body ("Flesh"), the
/// ground ("Dirt") or anything under a root tagged "enemy_soldier" sets it off (mesh hidden,
/// first child off, 5000 damage to its own explosive, which detonates once); then it moves
/// towards the target by at most <see cref="Speed"/> × frame time. Any other surface (a wall,
/// a crate, a building) does not set it off: no blast and no damage, but the rocket does not
/// sit there either: it bursts there as large as a grenade's explosion looks and is gone from
/// sight, then removed when the two seconds are over.
/// </summary>
public sealed class RocketMovementController : Component
{
    public const string FleshTag = "Flesh";
    public const string DirtTag = "Dirt";
    public const string EnemyRootTag = "enemy_soldier";

    public Vector3 target;
    public GameObject? target_object;

    public float Speed = 50f;
    public float LifeTime = 2f;
    public float ExplosiveDamage = 5000f;
    public ProjectileExplosive? Explosive;
    public MeshRenderer? Mesh;

    private bool _started;
    private double _removeAt;
    private double _startTime;
    private float _trail;

    public bool IsRemoved => !GameObject.ActiveSelf || GameObject.IsDestroyed;

    protected override void Awake()
    {
        Explosive ??= GetComponent<ProjectileExplosive>();
        Mesh ??= GetComponent<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        // a pooled rocket starts again each flight, after the weapon has set it up
        _started = false;
        if (Mesh != null) Mesh.Enabled = true;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            RocketStart();
            if (IsRemoved) return;
        }
        var pos = Transform.Position;
        if (pos == target)
        {
            if (target_object.Exists() && SetsOff(target_object!))
            {
                Hide();
                Explosive?.ApplyDamage(new DamageInfo(ExplosiveDamage, DamageKind.Explosion, pos, Vector3.Zero, null, Explosive.ByPlayer));
            }
            else if (target_object.Exists() && Mesh != null && Mesh.Enabled)
            {
                Hide();
                WeaponEffects.Find(World)?.ExplosionEffect(pos);
                BurstsOnSurfaces++;
            }
        }
        else
        {
            Transform.Position = MathX.MoveTowards(pos, target, Speed * World.Time.DeltaTime);
            _trail -= World.Time.DeltaTime;
            // no smoke in the shooter's face: the trail starts a few metres out
            if (_trail <= 0f && Mesh != null && Mesh.Enabled && World.Time.Time - _startTime > 0.08)
            {
                _trail = 0.035f;
                WeaponEffects.Find(World)?.TrailPuff(pos);
            }
        }
        if (World.Time.Time >= _removeAt) Remove();
    }

    private void RocketStart()
    {
        _startTime = World.Time.Time;
        _removeAt = World.Time.Time + LifeTime;
        if (target == Vector3.Zero)
        {
            Remove();
            return;
        }
        var d = target - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>Flights that ended in a burst on a surface that does not set the rocket off.</summary>
    public int BurstsOnSurfaces { get; private set; }

    private void Hide()
    {
        if (Mesh != null) Mesh.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }

    private static bool SetsOff(GameObject hit) =>
        hit.CompareTag(FleshTag) || hit.CompareTag(DirtTag) || hit.Transform.Root.GameObject.CompareTag(EnemyRootTag);

    private void Remove()
    {
        // pooled rockets wait for the next shot; a rocket made on its own goes away
        if (Pooled) GameObject.SetActive(false);
        else World.Destroy(GameObject);
    }

    /// <summary>Set by the weapon that keeps rockets for reuse.</summary>
    public bool Pooled;
}
