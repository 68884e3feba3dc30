/*
 * Moves a thrown grenade frame by frame and sets off its blast when the fuse ends. Throw loads the
 * flight values and starts the fuse, after which the object must be active for Update to run.
 * Update checks the fuse first, then applies gravity, looks along the coming step for a surface,
 * and either bounces or moves on. Explode works once per throw and hands the object back to its
 * pool or destroys it.
 */
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;

namespace Keldrun.Kit.Projectiles;

/// <summary>
/// A thrown grenade: flies under gravity, bounces off whatever it meets (losing speed), comes
/// to rest, and goes off once when its fuse runs out.
/// </summary>
public sealed class GrenadeProjectile : Component
{
    public Vector3 Velocity;
    public float BlastRadius = 7f;
    public float BlastDamage = 200f;
    public Transform? Attacker;
    public bool ByPlayer = true;
    /// <summary>The thrower's hierarchy, which the grenade flies through.</summary>
    public Transform? IgnoreRoot;
    /// <summary>
    /// Lengthens the ray in Update and keeps the centre this far off a surface after a hit.
    /// </summary>
    public float Radius = 0.07f;
    /// <summary>
    /// Share of the speed into the surface that is returned on a bounce.
    /// </summary>
    public float Bounciness = 0.38f;
    /// <summary>
    /// Share of the sliding speed kept on a bounce, so a higher value means less slowing.
    /// </summary>
    public float Friction = 0.72f;
    public float Gravity = 9.81f;
    public bool Pooled;
    public AudioSource? Audio;

    public bool Exploded { get; private set; }
    /// <summary>
    /// Runs on over the life of a reused grenade; Throw resets Exploded and Bounces but not this.
    /// </summary>
    public int Detonations { get; private set; }
    public int Bounces { get; private set; }

    /// <summary>
    /// Infinity means no fuse is running, so Update cannot set off a grenade that was never thrown.
    /// </summary>
    private double _explodeAt = double.PositiveInfinity;
    private float _spin;

    protected override void Awake() => Audio ??= GetComponent<AudioSource>();

    /// <summary>Sets the grenade flying; activate its object afterwards (a pooled one is inactive).</summary>
    public void Throw(Vector3 velocity, float fuse, float radius, float damage, Transform? attacker, bool byPlayer, Transform? ignoreRoot)
    {
        Velocity = velocity;
        BlastRadius = radius;
        BlastDamage = damage;
        Attacker = attacker;
        ByPlayer = byPlayer;
        IgnoreRoot = ignoreRoot;
        Exploded = false;
        Bounces = 0;
        // The fuse lasts at least 0.05 seconds, so zero or a negative value still gives a short
        // delay.
        _explodeAt = World.Time.Time + MathF.Max(0.05f, fuse);
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (dt <= 0f || Exploded) return;
        if (World.Time.Time >= _explodeAt)
        {
            Explode();
            return;
        }
        // Gravity goes in before the step is computed, so this frame's movement already includes
        // it.
        Velocity.Y -= Gravity * dt;
        var pos = Transform.Position;
        var step = Velocity * dt;
        float len = step.Length();
        if (len > 1e-6f)
        {
            var dir = step / len;
            // Casting over the whole step plus the radius stops a fast grenade from passing
            // through a thin wall between frames.
            if (World.Physics.Raycast(pos, dir, out var hit, len + Radius, KitLayers.ShotMask, false, IgnoreRoot))
            {
                var n = hit.Normal;
                float into = Vector3.Dot(Velocity, n);
                // A grenade already moving away from the surface keeps its velocity and counts no
                // bounce.
                if (into < 0f)
                {
                    var normalPart = into * n;
                    var tangent = Velocity - normalPart;
                    // With velocity (3, -4, 0) on level ground, the sliding part 3 becomes 2.16
                    // and the falling part -4 becomes 1.52 upward.
                    Velocity = tangent * Friction - normalPart * Bounciness;
                    Bounces++;
                    // Soft contacts at 2 or less are silent. An impact at 6 plays at 0.5, and from
                    // 7.2 up the volume stays at 0.6.
                    if (-into > 2f) Audio?.PlayOneShot(SoundBank.BulletImpact, Math.Clamp(-into / 12f, 0.1f, 0.6f));
                }
                pos = hit.Point + n * Radius;
                // Comes to rest on fairly level ground, up to about 53 degrees of slope, once
                // slower than 0.5. Without this it would go on making tiny bounces.
                if (n.Y > 0.6f && Velocity.LengthSquared() < 0.25f) Velocity = Vector3.Zero;
            }
            else pos += step;
            Transform.Position = pos;
        }
        _spin += Velocity.Length() * dt * 4f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    /// <summary>Goes off now (its fuse, or a blast nearby); a second call does nothing.</summary>
    public void Explode()
    {
        if (Exploded) return;
        // Set before the blast, so a call back into Explode while the damage is dealt returns at
        // once.
        Exploded = true;
        Detonations++;
        var at = Transform.Position + new Vector3(0f, 0.1f, 0f);
        Explosion.Detonate(World, at, BlastRadius, BlastDamage, Attacker, ByPlayer, DamageKind.Explosion, Transform);
        WeaponEffects.Find(World)?.ExplosionEffect(at);
        _explodeAt = double.PositiveInfinity;
        // An inactive object is what ProjectilePool.Take looks for when it picks one to reuse.
        if (Pooled) GameObject.SetActive(false);
        else World.Destroy(GameObject);
    }
}
