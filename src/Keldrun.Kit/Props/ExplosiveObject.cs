using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;

namespace Keldrun.Kit.Props;

/// <summary>
/// Something that blows up: it takes damage until its hit points reach 0, then detonates
/// once — blast damage around it, the explosion effect — and later damage does nothing.
/// Set off by another blast, it waits a short fuse, so a row of barrels goes up one after
/// another.
/// </summary>
public sealed class ExplosiveObject : Component, IDamageable
{
    private float _fuse = -1f;
    private bool _armedByPlayer;
    private readonly List<MeshRenderer> _renderers = new(2);
    private readonly List<Collider> _colliders = new(2);

    public float HitPoints { get; set; } = 40f;
    public float BlastRadius { get; set; } = 7f;
    public float BlastDamage { get; set; } = 160f;
    /// <summary>Seconds between being caught by another blast and going off.</summary>
    public float ChainDelay { get; set; } = 0.15f;
    /// <summary>Where the blast is centred, in the object's space.</summary>
    public Vector3 BlastCenter { get; set; } = new(0f, 0.5f, 0f);
    /// <summary>Seconds the spent object stays before it is removed (negative keeps it).</summary>
    public float RemoveAfter { get; set; } = 0.5f;
    /// <summary>Played when the level has no weapon effects to play their own explosion sound.</summary>
    public AudioClip? ExplosionSound { get; set; }

    public bool Detonated { get; private set; }
    /// <summary>Going off at the end of its fuse.</summary>
    public bool Armed => _fuse >= 0f;
    /// <summary>How many damageable things the blast reached.</summary>
    public int LastBlastHits { get; private set; }

    /// <summary>Raised when it goes off.</summary>
    public event Action<ExplosiveObject>? Exploded;

    public void ApplyDamage(in DamageInfo hit)
    {
        if (Detonated || Armed || hit.Amount <= 0f) return;
        HitPoints -= hit.Amount;
        if (HitPoints > 0f) return;
        if (hit.Kind == DamageKind.Explosion && ChainDelay > 0f)
        {
            _fuse = ChainDelay;
            _armedByPlayer = hit.ByPlayer;
        }
        else Detonate(hit.ByPlayer);
    }

    protected override void Update()
    {
        if (_fuse < 0f || Detonated) return;
        _fuse -= World.Time.DeltaTime;
        if (_fuse <= 0f) Detonate(_armedByPlayer);
    }

    /// <summary>Goes off now (once); <paramref name="byPlayer"/> credits the blast's kills to the player.</summary>
    public void Detonate(bool byPlayer)
    {
        if (Detonated) return;
        Detonated = true;
        _fuse = -1f;
        var center = Transform.TransformPoint(BlastCenter);
        // out of the way first: the blast's shelter test and later shots pass through the wreck
        _colliders.Clear();
        GameObject.GetComponentsInChildren(_colliders, includeInactive: true);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
        _renderers.Clear();
        GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Enabled = false;

        LastBlastHits = Explosion.Detonate(World, center, BlastRadius, BlastDamage, Transform, byPlayer, DamageKind.Explosion, Transform);

        var fx = WeaponEffects.Find(World);
        if (fx != null) fx.ExplosionEffect(center);
        else if (ExplosionSound != null) (GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>()).PlayOneShot(ExplosionSound);
        Exploded?.Invoke(this);
        if (RemoveAfter >= 0f) World.Destroy(GameObject, RemoveAfter);
    }
}
