/*
 * Turns shooting events into pooled visuals, sounds and camera shake. Callers get the world's
 * instance from Find, which returns one only after OnEnable has built the pools and registered it,
 * and then call a method such as ImpactAt or ExplosionEffect. Those methods choose positions,
 * colours and random variation and hand them to the pools; Update alone moves the pieces on, and
 * OnDisable unregisters the instance and hides them. The variation comes from World.Random, which
 * is drawn from even when the pools ignore the spawn, so adding, dropping or reordering a draw
 * changes the numbers that later users of that source receive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Audio;

namespace Keldrun.Kit.Effects;

/// <summary>
/// The shared look of shooting: bullet impacts, blood, tracers, muzzle flashes and explosions.
/// One per scene; weapons, characters and props call it through <see cref="Find"/>. Every
/// piece is made when the component wakes and reused, so firing allocates nothing.
/// </summary>
public sealed class WeaponEffects : Component
{
    /// <summary>
    /// One entry per world. The table holds its keys weakly, so being listed here does not keep a
    /// discarded world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, WeaponEffects> Registry = new();

    private EffectPool _sparks = null!, _dust = null!, _decals = null!, _blood = null!, _droplets = null!;
    private EffectPool _flashes = null!, _fireballs = null!, _cores = null!, _smoke = null!, _debris = null!, _scorches = null!, _trail = null!;
    private LightPool _lights = null!;
    private TracerPool _tracers = null!;
    private AudioSource? _audio;
    /// <summary>
    /// Set once Build has run; until then the pool fields are null, which is why HideAll checks it.
    /// </summary>
    private bool _built;

    /// <summary>Played by <see cref="ExplosionEffect"/>, louder the closer the camera.</summary>
    public AudioClip? ExplosionClip;
    /// <summary>Played by <see cref="ImpactAt"/> now and then (a ricochet), quietly.</summary>
    public AudioClip? RicochetClip;
    /// <summary>How far an explosion is heard at full volume; it falls off to a fifth at four times this.</summary>
    public float ExplosionHearing = 25f;
    /// <summary>Camera shake of an explosion at the camera; it fades to nothing at <see cref="ShakeRange"/>.</summary>
    public float ShakeStrength = 1f;
    /// <summary>
    /// Divides the camera distance in ExplosionEffect, so it has to be above zero.
    /// </summary>
    public float ShakeRange = 45f;

    /// <summary>The effects of <paramref name="world"/>'s live scenes, or null when there are none.</summary>
    public static WeaponEffects? Find(World world)
    {
        // The enabled check is needed besides the lookup, so that an entry whose component is not
        // active is treated as absent.
        if (Registry.TryGetValue(world, out var fx) && fx.IsActiveAndEnabled) return fx;
        return null;
    }

    protected override void Awake() => Build();

    protected override void OnEnable()
    {
        Build();
        // Replaces an earlier entry, so the instance enabled last is the one Find sees.
        Registry.AddOrUpdate(World, this);
    }

    protected override void OnDisable()
    {
        // Removes only its own entry: if another instance has registered since, that one must stay
        // reachable when this one goes.
        if (Registry.TryGetValue(World, out var fx) && fx == this) Registry.Remove(World);
        HideAll();
    }

    /// <summary>
    /// Called from both Awake and OnEnable, so whichever runs first does the work and later calls
    /// return at once. A second run would create a second set of scene objects.
    /// </summary>
    private void Build()
    {
        if (_built) return;
        _built = true;
        // Three templates that the pools clone for each piece: unlit for things that glow, lit and
        // transparent for things that fade, and solid for debris, which never fades.
        var unlitFade = new Material("fx_unlit") { Unlit = true, Transparent = true, Emission = 1f };
        var litFade = new Material("fx_lit") { Transparent = true };
        var lit = new Material("fx_solid");

        _sparks = new EffectPool(GameObject, "spark", 24, EffectMeshes.Spark, unlitFade);
        _dust = new EffectPool(GameObject, "dust", 24, EffectMeshes.Smoke, litFade);
        _decals = new EffectPool(GameObject, "hole", 64, EffectMeshes.Decal, litFade);
        _blood = new EffectPool(GameObject, "blood", 16, EffectMeshes.Smoke, litFade);
        _droplets = new EffectPool(GameObject, "drop", 32, EffectMeshes.Spark, litFade);
        _flashes = new EffectPool(GameObject, "flash", 8, EffectMeshes.MuzzleFlash, unlitFade);
        _fireballs = new EffectPool(GameObject, "fireball", 4, EffectMeshes.Fireball, unlitFade);
        _cores = new EffectPool(GameObject, "core", 4, EffectMeshes.Smoke, unlitFade);
        _smoke = new EffectPool(GameObject, "smoke", 28, EffectMeshes.Smoke, litFade);
        _debris = new EffectPool(GameObject, "debris", 32, EffectMeshes.Chunk, lit);
        // Slot counts limit how many pieces coexist. A seventh scorch within the 25 seconds of the
        // first takes over its slot, just as a 65th bullet hole within 14 seconds replaces the
        // oldest.
        _scorches = new EffectPool(GameObject, "scorch", 6, EffectMeshes.Scorch, litFade);
        _trail = new EffectPool(GameObject, "trail", 48, EffectMeshes.Smoke, litFade);
        _lights = new LightPool(GameObject, "flash_light", 6);
        _tracers = new TracerPool(GameObject, "tracer", 24);
        // Uses an audio source already on the object before adding one. The clips below are
        // likewise filled in only when none was assigned earlier.
        _audio = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        ExplosionClip ??= SoundBank.Explosion;
        RicochetClip ??= SoundBank.BulletImpact;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        // A step of zero or less, as in a paused world, leaves the pieces as they stand.
        if (dt <= 0f || !World.Rendering.Drawn) return;
        _sparks.Step(dt);
        _dust.Step(dt);
        _decals.Step(dt);
        _blood.Step(dt);
        _droplets.Step(dt);
        _flashes.Step(dt);
        _fireballs.Step(dt);
        _cores.Step(dt);
        _smoke.Step(dt);
        _debris.Step(dt);
        _scorches.Step(dt);
        _trail.Step(dt);
        _lights.Step(dt);
        _tracers.Step(dt);
    }

    private void HideAll()
    {
        if (!_built) return;
        _sparks.HideAll(); _dust.HideAll(); _decals.HideAll(); _blood.HideAll(); _droplets.HideAll();
        _flashes.HideAll(); _fireballs.HideAll(); _cores.HideAll(); _smoke.HideAll(); _debris.HideAll();
        _scorches.HideAll(); _trail.HideAll(); _lights.HideAll(); _tracers.HideAll();
    }

    /// <summary>Pieces on screen now (tests and the benchmark).</summary>
    public int ActivePieces =>
        _sparks.ActiveCount + _dust.ActiveCount + _decals.ActiveCount + _blood.ActiveCount + _droplets.ActiveCount
        + _flashes.ActiveCount + _fireballs.ActiveCount + _cores.ActiveCount + _smoke.ActiveCount + _debris.ActiveCount
        + _scorches.ActiveCount + _trail.ActiveCount + _lights.ActiveCount + _tracers.ActiveCount;

    public int ActiveTracers => _tracers.ActiveCount;
    public int ActiveLights => _lights.ActiveCount;
    public int ActiveFireballs => _fireballs.ActiveCount;
    public int ActiveBlood => _blood.ActiveCount;
    public int ActiveDecals => _decals.ActiveCount;

    // --- the calls ----------------------------------------------------------------------------

    /// <summary>A bullet striking a hard surface: sparks, a dust puff and a hole that fades after a while.</summary>
    public void ImpactAt(Vector3 point, Vector3 normal)
    {
        var n = SafeNormal(normal);
        var rnd = World.Random;
        var facing = MathX.LookRotation(n, Up(n));
        // The roll is applied about the mesh's own Z before facing turns it to the surface, so
        // repeated hits do not look alike.
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Range(0f, MathF.Tau));
        _sparks.Spawn(point + n * 0.02f, facing * roll, 0.09f, 1.4f, 2.2f,
            new Color32(255, 236, 160, 255), new Color32(255, 140, 40, 0));
        var dustDir = n + new Vector3(rnd.Range(-0.3f, 0.3f), rnd.Range(0f, 0.4f), rnd.Range(-0.3f, 0.3f));
        _dust.Spawn(point + n * 0.05f, roll, 0.7f, 0.12f, 0.7f,
            new Color32(168, 156, 138, 170), new Color32(168, 156, 138, 0), dustDir * 0.8f, -0.2f, 1.5f, 0.2f);
        // The small lift along the normal keeps the hole from lying in the same plane as the wall
        // and flickering. It fades over the last 15% of its 14 seconds, from 11.9 s on.
        _decals.Spawn(point + n * 0.012f, facing * roll, 14f, 1f, 1f,
            Color32.White, Color32.White.WithAlpha(0), fadeFrom: 0.85f);
        // The random draw comes last in the condition, so it is made only when there is a clip and
        // a source to play it.
        if (RicochetClip != null && _audio != null && rnd.Range(0, 5) == 0) PlayAt(RicochetClip, point, 0.35f, 12f);
    }

    /// <summary>A bullet striking a body: a red burst and a few drops that fall.</summary>
    public void BloodAt(Vector3 point, Vector3 normal)
    {
        var n = SafeNormal(normal);
        var rnd = World.Random;
        var red = new Color32(150, 14, 12, 235);
        var clear = new Color32(90, 6, 6, 0);
        _blood.Spawn(point + n * 0.04f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, MathF.Tau)), 0.35f, 0.12f, 0.55f,
            red, clear, n * 0.6f, 0f, 2f, 0.25f);
        // The second puff starts farther out and smaller, moves twice as fast along the normal and
        // lasts longer, which gives the burst some depth.
        _blood.Spawn(point + n * 0.08f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, rnd.Range(0f, MathF.Tau)), 0.5f, 0.08f, 0.4f,
            red, clear, n * 1.2f + Vector3.UnitY * 0.3f, 1f, 2f, 0.3f);
        // Three drops a hit means the 32 slots hold ten hits; an eleventh within the 0.55 s life
        // starts replacing drops still in the air.
        for (int i = 0; i < 3; i++)
        {
            var v = n * rnd.Range(1.5f, 3f) + new Vector3(rnd.Range(-1f, 1f), rnd.Range(0.5f, 2f), rnd.Range(-1f, 1f));
            _droplets.Spawn(point, Quaternion.Identity, 0.55f, 0.5f, 0.3f, red, clear, v, 9.8f, 0.5f, 0.6f);
        }
    }

    /// <summary>A tracer streak from the muzzle to where the bullet went.</summary>
    public void Tracer(Vector3 from, Vector3 to) => _tracers.Fire(from, to);

    /// <summary>A small puff of exhaust smoke (rocket trails).</summary>
    public void TrailPuff(Vector3 position)
    {
        var rnd = World.Random;
        // With lives of up to 1.1 s, 48 slots carry about 43 puffs a second, over all rockets
        // together, before visible ones are reused.
        _trail.Spawn(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, MathF.Tau)), rnd.Range(0.7f, 1.1f),
            0.08f, rnd.Range(0.3f, 0.5f), new Color32(200, 196, 190, 170), new Color32(220, 218, 214, 0),
            new Vector3(rnd.Range(-0.2f, 0.2f), 0.4f, rnd.Range(-0.2f, 0.2f)), 0f, 0.5f, 0.1f);
    }

    /// <summary>Only the light of a muzzle flash (the player's own flash is drawn on the held weapon).</summary>
    public void FlashLight(Vector3 position) =>
        _lights.Flash(position, new Color32(255, 200, 120), 8f, 2.4f, 0.07f);

    /// <summary>A world-space muzzle flash with its light (other people's weapons).</summary>
    public void MuzzleFlash(Vector3 position, Vector3 forward)
    {
        var f = SafeNormal(forward);
        var rnd = World.Random;
        var rot = MathX.LookRotation(f, Up(f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Range(0f, MathF.Tau));
        // One random size sets both ends of the growth, so big and small flashes swell by the same
        // 20%.
        float s = rnd.Range(0.85f, 1.25f);
        _flashes.Spawn(position, rot, 0.06f, s, s * 1.2f, Color32.White, new Color32(255, 180, 90, 0));
        _lights.Flash(position + f * 0.2f, new Color32(255, 196, 110), 7f, 2.2f, 0.07f);
    }

    /// <summary>
    /// An explosion at <paramref name="position"/>: fireball, flash of light, smoke, flying
    /// debris, a scorch on the ground, its sound, and the main camera's shake switched on.
    /// The blast's damage is <see cref="Damage.Explosion.Detonate"/>'s business.
    /// </summary>
    public void ExplosionEffect(Vector3 position)
    {
        var rnd = World.Random;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f);
        _fireballs.Spawn(position + Vector3.UnitY * 0.4f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, MathF.Tau)),
            0.6f, 0.5f, 3.4f, new Color32(255, 236, 200, 255), new Color32(200, 60, 20, 0), Vector3.UnitY * 1.5f, 0f, 0f, 0.25f, spin);
        _cores.Spawn(position + Vector3.UnitY * 0.5f, Quaternion.Identity, 0.22f, 0.6f, 4.5f,
            new Color32(255, 255, 230, 255), new Color32(255, 220, 120, 0));
        // Seven puffs and, below, eight pieces of debris per blast match pools of 28 and 32,
        // enough for four explosions at once, as with the four fireballs and cores.
        for (int i = 0; i < 7; i++)
        {
            var offset = new Vector3(rnd.Range(-1.2f, 1.2f), rnd.Range(0.2f, 1.4f), rnd.Range(-1.2f, 1.2f));
            // Drift follows the sideways offset, so puffs spread away from the centre as they
            // climb.
            var rise = new Vector3(offset.X * 0.4f, rnd.Range(1.2f, 2.4f), offset.Z * 0.4f);
            // A base of at most 80 leaves room for the 40 added to the end colour, which therefore
            // stays within a byte.
            byte g = (byte)rnd.Range(40, 80);
            _smoke.Spawn(position + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rnd.Range(0f, MathF.Tau)),
                rnd.Range(2.6f, 3.8f), rnd.Range(0.8f, 1.4f), rnd.Range(3.5f, 5f),
                new Color32(g, g, g, 215), new Color32((byte)(g + 40), (byte)(g + 40), (byte)(g + 40), 0), rise, -0.3f, 0.4f, 0.1f);
        }
        for (int i = 0; i < 8; i++)
        {
            // The upward part is at least 4, so v is never zero and can be normalised for the
            // rotation axis below.
            var v = new Vector3(rnd.Range(-7f, 7f), rnd.Range(4f, 11f), rnd.Range(-7f, 7f));
            var c = (i & 1) == 0 ? new Color32(40, 36, 32) : new Color32(255, 170, 60);
            // Start and end colours are equal because the solid material does not fade; the pieces
            // shrink to 0.4 instead. The pool moves them without any collision test.
            _debris.Spawn(position + Vector3.UnitY * 0.3f, Quaternion.CreateFromAxisAngle(Vector3.Normalize(v), rnd.Range(0f, 3f)),
                rnd.Range(0.9f, 1.6f), rnd.Range(0.6f, 1.3f), 0.4f, c, c, v, 14f, 0.2f, 0f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, 9f));
        }
        // Starting half a unit up keeps the ray from beginning inside the floor when the blast is
        // right on it. The 2.5 length then reaches 2 units below the blast; with no ground in that
        // reach there is no scorch, and its random draws are skipped too.
        if (World.Physics.Raycast(position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, 2.5f, KitLayers.SightMask))
        {
            var n = SafeNormal(ground.Normal);
            var facing = MathX.LookRotation(n, Up(n)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Range(0f, MathF.Tau));
            float size = rnd.Range(3.2f, 4.2f);
            _scorches.Spawn(ground.Point + n * 0.015f, facing, 25f, size, size, Color32.White, Color32.White.WithAlpha(0), fadeFrom: 0.8f);
        }
        // The six lights are shared with muzzle flashes, so a sixth flash within 0.6 s takes this
        // light over.
        _lights.Flash(position + Vector3.UnitY, new Color32(255, 170, 80), 26f, 6f, 0.6f);

        var cam = World.Rendering.MainCamera;
        // Without a main camera the distance counts as zero, as it does in PlayAt.
        float distance = cam != null ? Vector3.Distance(cam.Transform.Position, position) : 0f;
        if (ExplosionClip != null) PlayAt(ExplosionClip, position, 1f, ExplosionHearing);
        var shake = CameraShake.OfMainCamera(World);
        if (shake != null)
        {
            // At half of ShakeRange k is 0.5 and the shake is 0.625 of ShakeStrength. It nears a
            // quarter of the strength just inside the range, and from the range outwards there is
            // none.
            float k = 1f - Math.Clamp(distance / ShakeRange, 0f, 1f);
            if (k > 0f) shake.Shake(ShakeStrength * (0.25f + 0.75f * k));
        }
    }

    /// <summary>
    /// The position serves only to work out the volume; the source itself is not moved.
    /// </summary>
    private void PlayAt(AudioClip clip, Vector3 position, float volume, float hearing)
    {
        if (_audio == null) return;
        var cam = World.Rendering.MainCamera;
        float d = cam != null ? Vector3.Distance(cam.Transform.Position, position) : 0f;
        // Full volume up to hearing, then in inverse proportion to distance, never below a fifth.
        // With hearing 25, a camera at 50 gets 0.5, at 100 gets 0.25, and from 125 on gets 0.2.
        float k = d <= hearing ? 1f : MathF.Max(0.2f, hearing / d);
        _audio.PlayOneShot(clip, volume * k);
    }

    /// <summary>
    /// Scales v to length 1, so (3, 0, 4) becomes (0.6, 0, 0.8). A zero, tiny, infinite or NaN
    /// vector gives straight up, which keeps NaN out of the rotations and positions built from the
    /// result.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }

    /// <summary>
    /// Picks an up vector that is not nearly parallel to forward, since the two together must fix a
    /// rotation. Expects unit length: within about 18 degrees of vertical, as for a floor's normal,
    /// it switches from Y to Z.
    /// </summary>
    private static Vector3 Up(Vector3 forward) => MathF.Abs(forward.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
}
