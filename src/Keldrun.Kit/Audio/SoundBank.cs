/*
 * Turns named recipes into finished audio clips, using the generators and filters of Synth. A
 * property or a name passed to Get leads to a lookup in the shared cache; on a miss, Synthesize
 * runs the recipe, passes the raw samples through Finish and wraps them as a clip. Recipes
 * allocate a buffer and layer filtered noise, sines and envelopes into it, or hand the work to
 * Gunshot or Voice. Since Finish rescales the peak, the levels inside a recipe only set the
 * balance between its layers. The cache is read and written under one lock, while Synthesize
 * bypasses both.
 */
using Keldrun.Engine.Audio;
using Keldrun.Engine.Logging;
using static Keldrun.Kit.Audio.Synth;

namespace Keldrun.Kit.Audio;

/// <summary>
/// Every sound effect of the game, synthesised in code: 22,050 Hz mono, peak 0.9, starting
/// and ending at zero. Each clip is built on first use and then shared; a clip's samples
/// depend only on its own fixed seed, so every build is identical.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Synth is internal, so this constant exposes its sample rate to callers outside the assembly.
    /// Synthesize stamps clips with the same value.
    /// </summary>
    public const int Rate = SampleRate;

    /// <summary>
    /// Keys come from nameof, so renaming a property renames its clip as well. Only delegates are
    /// stored here, so the vowel fields declared further down are not read until a recipe runs.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        [nameof(PistolShot)] = MakePistolShot,
        [nameof(RifleShot)] = MakeRifleShot,
        [nameof(ShotgunShot)] = MakeShotgunShot,
        [nameof(SniperShot)] = MakeSniperShot,
        [nameof(RocketLaunch)] = MakeRocketLaunch,
        [nameof(Explosion)] = MakeExplosion,
        [nameof(GrenadeThrow)] = MakeGrenadeThrow,
        [nameof(ReloadClick)] = MakeReloadClick,
        [nameof(EmptyClick)] = MakeEmptyClick,
        [nameof(KnifeSwish)] = MakeKnifeSwish,
        [nameof(KnifeHit)] = MakeKnifeHit,
        [nameof(BulletImpact)] = MakeBulletImpact,
        [nameof(FleshHit)] = MakeFleshHit,
        [nameof(HitMarker)] = MakeHitMarker,
        [nameof(HeadShotHit)] = MakeHeadShotHit,
        [nameof(Footstep)] = MakeFootstep,
        [nameof(Jump)] = MakeJump,
        [nameof(Land)] = MakeLand,
        [nameof(PlayerHurt)] = MakePlayerHurt,
        [nameof(PlayerDeath)] = MakePlayerDeath,
        [nameof(EnemyDeath)] = MakeEnemyDeath,
        [nameof(JetFlyby)] = MakeJetFlyby,
        [nameof(UiClick)] = MakeUiClick,
        [nameof(BuySound)] = MakeBuySound,
        [nameof(LockSound)] = MakeLockSound,
        [nameof(MissionAccomplished)] = MakeMissionAccomplished,
        [nameof(MissionFail)] = MakeMissionFail,
        [nameof(AirStrikeRequest)] = MakeAirStrikeRequest,
    };

    /// <summary>
    /// Touched only inside Get while Gate is held, because Dictionary does not support reads that
    /// race with a write.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Built = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();

    /// <summary>Every clip name, as the properties spell them.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>
    /// The `!` on these properties rests on a recipe being registered under the same nameof key. A
    /// new property without an entry in Recipes would return null despite its non-nullable type.
    /// </summary>
    public static AudioClip PistolShot => Get(nameof(PistolShot))!;
    public static AudioClip RifleShot => Get(nameof(RifleShot))!;
    public static AudioClip ShotgunShot => Get(nameof(ShotgunShot))!;
    public static AudioClip SniperShot => Get(nameof(SniperShot))!;
    public static AudioClip RocketLaunch => Get(nameof(RocketLaunch))!;
    public static AudioClip Explosion => Get(nameof(Explosion))!;
    public static AudioClip GrenadeThrow => Get(nameof(GrenadeThrow))!;
    /// <summary>Magazine out, then in, then the bolt.</summary>
    public static AudioClip ReloadClick => Get(nameof(ReloadClick))!;
    public static AudioClip EmptyClick => Get(nameof(EmptyClick))!;
    public static AudioClip KnifeSwish => Get(nameof(KnifeSwish))!;
    public static AudioClip KnifeHit => Get(nameof(KnifeHit))!;
    public static AudioClip BulletImpact => Get(nameof(BulletImpact))!;
    public static AudioClip FleshHit => Get(nameof(FleshHit))!;
    /// <summary>The player's hit confirmed: a short dry tick, heard over the gunfire.</summary>
    public static AudioClip HitMarker => Get(nameof(HitMarker))!;
    /// <summary>A hit on the head: a bright metallic ring over a helmet knock, unlike the body tick.</summary>
    public static AudioClip HeadShotHit => Get(nameof(HeadShotHit))!;
    public static AudioClip Footstep => Get(nameof(Footstep))!;
    public static AudioClip Jump => Get(nameof(Jump))!;
    public static AudioClip Land => Get(nameof(Land))!;
    public static AudioClip PlayerHurt => Get(nameof(PlayerHurt))!;
    public static AudioClip PlayerDeath => Get(nameof(PlayerDeath))!;
    public static AudioClip EnemyDeath => Get(nameof(EnemyDeath))!;
    public static AudioClip JetFlyby => Get(nameof(JetFlyby))!;
    public static AudioClip UiClick => Get(nameof(UiClick))!;
    public static AudioClip BuySound => Get(nameof(BuySound))!;
    public static AudioClip LockSound => Get(nameof(LockSound))!;
    public static AudioClip MissionAccomplished => Get(nameof(MissionAccomplished))!;
    public static AudioClip MissionFail => Get(nameof(MissionFail))!;
    public static AudioClip AirStrikeRequest => Get(nameof(AirStrikeRequest))!;

    /// <summary>
    /// The shared clip called <paramref name="name"/> (any letter case), built on first use;
    /// null for an unknown name, which is logged to <paramref name="log"/> when given.
    /// </summary>
    public static AudioClip? Get(string name, Logger? log = null)
    {
        // The lock stays held during synthesis, so two threads asking for the same new clip get
        // one build and one instance. The cost is that a first request also delays callers who
        // want other clips; JetFlyby alone computes about 101,000 samples.
        lock (Gate)
        {
            if (Built.TryGetValue(name, out var clip)) return clip;
            // Checked here so that an unknown name becomes a logged null, whereas Synthesize would
            // throw for it. A null name still throws, from the dictionary lookup above.
            if (!Recipes.ContainsKey(name))
            {
                log?.Warning($"sound '{name}' is not in the sound bank; playing nothing");
                return null;
            }
            clip = Synthesize(name);
            Built[clip.Name] = clip;
            return clip;
        }
    }

    /// <summary>Builds a fresh, unshared copy of a clip (same samples as the shared one).</summary>
    public static AudioClip Synthesize(string name)
    {
        // No lock is needed for this lookup because Recipes is not changed after initialisation.
        if (!Recipes.TryGetValue(name, out var make))
            throw new ArgumentException($"no sound called '{name}'", nameof(name));
        // The recipe allocates a new array on each call and Finish edits that array in place, so
        // repeated calls never share samples.
        return new AudioClip(CanonicalName(name), Finish(make()), Rate);
    }

    /// <summary>
    /// Maps any letter case to the key's own spelling, so "pistolshot" yields a clip named
    /// "PistolShot". The fallback at the end is not reached from Synthesize, which has already
    /// found the name in Recipes.
    /// </summary>
    private static string CanonicalName(string name)
    {
        foreach (var key in Recipes.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return key;
        return name;
    }

    // ---- weapons --------------------------------------------------------------------------

    private static float[] MakePistolShot() =>
        Gunshot(0.42f, 101, crackTau: 0.005f, boomTau: 0.03f, thumpFrom: 190f, thumpTo: 75f, boomCutoff: 5200f, tailTau: 0.09f, tailLevel: 0.35f);

    /// <summary>
    /// boomTau drives more than the boom's decay: Gunshot also sweeps the boom's cutoff down to 250
    /// Hz over 4 × boomTau (0.18 s here) and gives the thump a decay of 1.4 × boomTau (0.063 s).
    /// </summary>
    private static float[] MakeRifleShot() =>
        Gunshot(0.5f, 202, crackTau: 0.007f, boomTau: 0.045f, thumpFrom: 150f, thumpTo: 55f, boomCutoff: 4200f, tailTau: 0.13f, tailLevel: 0.45f);

    private static float[] MakeShotgunShot()
    {
        // With a boomTau of 0.085 s the thump would run 8 × 0.119 = 0.95 s, so the 0.8 s buffer
        // cuts off its last, nearly silent part.
        var s = Gunshot(0.8f, 303, crackTau: 0.009f, boomTau: 0.085f, thumpFrom: 110f, thumpTo: 40f, boomCutoff: 2600f, tailTau: 0.22f, tailLevel: 0.6f);
        return s;
    }

    private static float[] MakeSniperShot()
    {
        var dry = Gunshot(1.3f, 404, crackTau: 0.006f, boomTau: 0.06f, thumpFrom: 130f, thumpTo: 45f, boomCutoff: 6000f, tailTau: 0.3f, tailLevel: 0.4f);
        // distant echoes off the terrain, darker each time
        var s = (float[])dry.Clone();
        // Both echoes read the untouched dry shot. Reading from the mix would feed the first echo
        // into the second and add repeats that are not asked for here.
        AddEcho(s, dry, 0.19f, 0.32f, 1800f);
        AddEcho(s, dry, 0.43f, 0.16f, 1000f);
        return s;
    }

    /// <summary>
    /// Adds a delayed, low-passed copy of the source. The arrays must be different: with one array
    /// for both, samples written ahead would be read again later and the echo would keep repeating.
    /// Whatever would land past the end of the target is dropped.
    /// </summary>
    private static void AddEcho(float[] into, float[] source, float delay, float gain, float cutoff)
    {
        var lp = Biquad.LowPass(cutoff);
        // Truncated to whole samples: 0.19 s × 22,050 = 4189.5 gives 4189.
        int d = (int)(delay * SampleRate);
        for (int i = 0; i + d < into.Length; i++) into[i + d] += gain * lp.Process(source[i]);
    }

    private static float[] MakeRocketLaunch()
    {
        var s = Buffer(1.4f);
        var noise = new Noise(505);
        Thump(s, 0f, 1.0f, 95f, 40f, 0.07f);
        var burstLp = Biquad.LowPass(1800f);
        var bp = new Biquad();
        var hiss = Biquad.HighPass(3000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            float burst = burstLp.Process(n) * Decay(t, 0.05f) * 1.2f;
            // The centre rises from 380 to 1900 Hz in 0.5 s, then falls to 1200 Hz over the
            // remaining 0.9 s. Both glides meet at 1900 Hz, so there is no jump. Glide is
            // exponential, so at 0.25 s the centre is about 850 Hz, not the midpoint of 1140.
            // Retuning replaces only the coefficients and keeps the filter's history, so the sound
            // stays continuous.
            bp.SetBandPass(t < 0.5f ? Glide(t, 380f, 1900f, 0.5f) : Glide(t - 0.5f, 1900f, 1200f, 0.9f), 1.4f);
            // Rises over 60 ms, holds until 0.25 s, then decays. The inner Max matters because
            // Decay returns 0 for negative times, which would silence the whole first quarter
            // second.
            float whoosh = bp.Process(n) * (MathF.Min(1f, t / 0.06f) * Decay(MathF.Max(0f, t - 0.25f), 0.45f)) * 1.4f;
            float fizz = hiss.Process(n) * Bell(t, 0.02f, 1.1f) * 0.15f;
            s[i] = burst + whoosh + fizz;
        }
        return s;
    }

    private static float[] MakeExplosion()
    {
        var s = Buffer(2.8f);
        var noise = new Noise(606);
        var crackHp = Biquad.HighPass(1500f);
        var boomLp = new Biquad();
        var rumbleLp = Biquad.LowPass(140f, 0.9f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            float crack = crackHp.Process(n) * Decay(t, 0.018f) * 0.8f;
            // The cutoff falls exponentially, passing about 535 Hz at 0.7 s, so the blast darkens
            // as it fades.
            boomLp.SetLowPass(Glide(t, 2600f, 110f, 1.4f), 0.8f);
            float boom = boomLp.Process(n) * AttackDecay(t, 0.004f, 0.5f) * 2.2f;
            float rumble = rumbleLp.Process(n) * AttackDecay(t, 0.05f, 0.9f) * 3.5f;
            s[i] = crack + boom + rumble;
        }
        Thump(s, 0f, 1.1f, 60f, 28f, 0.35f);
        // falling debris: sparse crackles thinning out
        var debris = new Noise(6061);
        for (int k = 0; k < 28; k++)
        {
            // The product of two uniform values leans towards zero, which crowds crackles near the
            // start: the range is 0.12 to 1.72 s, but the mean is about 0.52 s.
            float at = 0.12f + debris.Next01() * debris.Next01() * 1.6f;
            // Later crackles are quieter: the level falls from about 0.17 at 0.12 s to about 0.025
            // at 1.72 s.
            Click(s, at, 0.18f * (1f - at / 2f), 600f + debris.Next01() * 1500f, ref noise, 0.012f);
        }
        // Has to come last so that thump and debris are compressed together with the blast. With a
        // drive of 2, a sample at half the peak comes out at about 0.79, which lifts the quieter
        // parts.
        return Saturate(s, 2f);
    }

    private static float[] MakeGrenadeThrow()
    {
        var s = Buffer(0.5f);
        // Noise is a struct, so it is passed by ref below. A copy would restart from the same
        // state, and the click and the sweep would use the same random values.
        var noise = new Noise(707);
        Click(s, 0.005f, 0.7f, 3100f, ref noise, 0.018f);                                    // pin
        // The envelope's time counts from the sweep's own start, not the clip's. The Bell
        // therefore ends at 0.38, equal to the duration, and the sweep closes at zero.
        NoiseSweep(s, 0.07f, 0.38f, 1.4f, 500f, 1600f, 1.2f, t => Bell(t, 0f, 0.38f), ref noise); // arm swing
        return s;
    }

    private static float[] MakeReloadClick()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(808);
        Click(s, 0.04f, 0.6f, 2400f, ref noise, 0.025f);                                    // magazine out
        NoiseSweep(s, 0.1f, 0.14f, 0.35f, 2500f, 3800f, 2f, t => Bell(t, 0f, 0.14f), ref noise); // slides free
        // Shares its start time with the click below, so the low knock and the metallic tick are
        // heard as one event.
        Thump(s, 0.52f, 0.5f, 320f, 200f, 0.018f);                                           // magazine seats
        Click(s, 0.52f, 1.0f, 1700f, ref noise, 0.03f);
        Click(s, 0.7f, 0.55f, 3000f, ref noise, 0.015f);                                     // bolt
        Click(s, 0.76f, 0.45f, 2600f, ref noise, 0.02f);
        return s;
    }

    private static float[] MakeEmptyClick()
    {
        var s = Buffer(0.14f);
        var noise = new Noise(909);
        // Starting at 4 ms keeps the attack clear of the 2 ms fade-in that Finish applies; at time
        // zero the sharpest part would be faded away.
        Click(s, 0.004f, 1f, 3500f, ref noise, 0.012f);
        return s;
    }

    private static float[] MakeKnifeSwish()
    {
        var s = Buffer(0.36f);
        var noise = new Noise(1010);
        // Squaring the Bell narrows the hump: a quarter of the way in, one Bell gives 0.5 and the
        // product 0.25, so the swish swells and vanishes faster.
        NoiseSweep(s, 0.01f, 0.32f, 1.5f, 700f, 3600f, 2.2f, t => Bell(t, 0f, 0.32f) * Bell(t, 0f, 0.32f), ref noise);
        return s;
    }

    private static float[] MakeKnifeHit()
    {
        var s = Buffer(0.36f);
        var noise = new Noise(1111);
        var lp = Biquad.LowPass(450f);
        var bp = Biquad.BandPass(950f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            s[i] = lp.Process(n) * AttackDecay(t, 0.002f, 0.04f) * 2f + bp.Process(n) * AttackDecay(t, 0.004f, 0.08f);
        }
        // The loop above assigns its samples while Thump adds to them, so the thump has to follow
        // the loop.
        Thump(s, 0f, 0.7f, 140f, 90f, 0.05f);
        return s;
    }

    private static float[] MakeBulletImpact()
    {
        var s = Buffer(0.3f);
        var noise = new Noise(1212);
        var hp = Biquad.HighPass(2500f);
        var bp = Biquad.BandPass(1500f, 1.2f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            // The phase is accumulated sample by sample because the pitch moves. Computing
            // sin(2πft) directly with a changing f would bend the pitch wrongly. The glide passes
            // about 2142 Hz at 0.06 s.
            phase += MathF.Tau * Glide(t, 2700f, 1700f, 0.12f) / SampleRate;
            s[i] = hp.Process(n) * Decay(t, 0.004f) * 1.2f + bp.Process(n) * AttackDecay(t, 0.002f, 0.05f)
                + MathF.Sin(phase) * AttackDecay(t, 0.003f, 0.07f) * 0.15f;
        }
        return s;
    }

    private static float[] MakeFleshHit()
    {
        var s = Buffer(0.25f);
        var noise = new Noise(1313);
        var lp = Biquad.LowPass(600f);
        var bp = Biquad.BandPass(1200f, 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            // The low layer peaks after 2 ms and the mid layer after 10 ms, so the thud lands
            // first and the softer slap follows it.
            s[i] = lp.Process(n) * AttackDecay(t, 0.002f, 0.03f) * 2f + bp.Process(n) * AttackDecay(t, 0.01f, 0.025f) * 0.8f;
        }
        Thump(s, 0f, 0.8f, 100f, 70f, 0.045f);
        return s;
    }

    private static float[] MakeHitMarker()
    {
        var s = Buffer(0.08f);
        var noise = new Noise(1515);
        var bp = Biquad.BandPass(3400f, 3f);
        float a = 0f, b = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            a += MathF.Tau * 2900f / SampleRate;
            // 4350 Hz is 1.5 times 2900 Hz, a perfect fifth, so the two sines blend into one tick.
            b += MathF.Tau * 4350f / SampleRate;
            s[i] = (MathF.Sin(a) * 0.7f + MathF.Sin(b) * 0.3f) * AttackDecay(t, 0.0008f, 0.012f)
                + bp.Process(noise.Next()) * Decay(t, 0.004f) * 0.8f;
        }
        return s;
    }

    private static float[] MakeHeadShotHit()
    {
        var s = Buffer(0.45f);
        var noise = new Noise(1616);
        // inharmonic partials of a struck plate, the high ones dying first
        float[] freq = { 1840f, 2570f, 3710f, 5030f };
        // freq, level and tau are parallel arrays indexed by partial. The loop runs to
        // freq.Length, so a new partial needs an entry in all three or the indexing throws.
        float[] level = { 0.55f, 0.35f, 0.25f, 0.15f };
        float[] tau = { 0.16f, 0.11f, 0.07f, 0.04f };
        var phase = new float[freq.Length];
        var hp = Biquad.HighPass(2400f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float v = hp.Process(noise.Next()) * Decay(t, 0.003f) * 0.9f;
            for (int k = 0; k < freq.Length; k++)
            {
                phase[k] += MathF.Tau * freq[k] / SampleRate;
                // Around 0.16 s the lowest partial still has about 0.2 of amplitude and the
                // highest under 0.003, so the ring grows purer as it fades.
                v += MathF.Sin(phase[k]) * level[k] * AttackDecay(t, 0.001f, tau[k]);
            }
            s[i] = v;
        }
        Thump(s, 0f, 0.5f, 220f, 120f, 0.03f);
        return s;
    }

    // ---- movement -------------------------------------------------------------------------

    private static float[] MakeFootstep()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(1414);
        var heel = Biquad.LowPass(900f);
        var toe = Biquad.BandPass(1500f, 1.2f);
        var grit = Biquad.BandPass(3200f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            // AttackDecay returns 0 for negative time, so subtracting an offset delays a layer:
            // the grit starts at 10 ms and the toe at 55 ms. The filters process noise from the
            // first sample regardless, so they have settled by the time their layer opens.
            s[i] = heel.Process(n) * AttackDecay(t, 0.002f, 0.016f) * 2f
                + toe.Process(n) * AttackDecay(t - 0.055f, 0.002f, 0.012f) * 1.2f
                + grit.Process(n) * AttackDecay(t - 0.01f, 0.005f, 0.03f) * 0.3f;
        }
        Thump(s, 0f, 0.5f, 85f, 60f, 0.02f);
        return s;
    }

    private static float[] MakeJump()
    {
        var s = Buffer(0.3f);
        // Both sweeps take noise from this generator in turn, so changing the length of the first
        // also changes the samples of the second.
        var noise = new Noise(1515);
        NoiseSweep(s, 0.0f, 0.08f, 0.8f, 2500f, 1500f, 1.2f, t => AttackDecay(t, 0.003f, 0.02f), ref noise); // push-off scuff
        NoiseSweep(s, 0.03f, 0.24f, 0.9f, 900f, 2000f, 1.5f, t => Bell(t, 0f, 0.24f), ref noise);           // clothes
        Thump(s, 0f, 0.35f, 110f, 80f, 0.02f);
        return s;
    }

    private static float[] MakeLand()
    {
        var s = Buffer(0.36f);
        var noise = new Noise(1616);
        var lp = Biquad.LowPass(420f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // The low-pass keeps only a small part of the noise's band, so the factor of 2.5
            // restores its weight against the thump added below.
            s[i] = lp.Process(noise.Next()) * AttackDecay(t, 0.003f, 0.06f) * 2.5f;
        }
        Thump(s, 0f, 1f, 75f, 45f, 0.08f);
        NoiseSweep(s, 0.01f, 0.12f, 0.35f, 3000f, 1800f, 1.2f, t => AttackDecay(t, 0.004f, 0.03f), ref noise);
        return s;
    }

    // ---- voices ---------------------------------------------------------------------------

    private static (float, float, float) Vowel(float k, (float, float, float) a, (float, float, float) b) =>
        (a.Item1 + (b.Item1 - a.Item1) * k, a.Item2 + (b.Item2 - a.Item2) * k, a.Item3 + (b.Item3 - a.Item3) * k);

    /// <summary>
    /// Each triple holds the centre frequencies in hertz of Voice's three band-pass filters, lowest
    /// first. Vowel blends two triples element by element.
    /// </summary>
    private static readonly (float, float, float) Ah = (730f, 1090f, 2440f);
    private static readonly (float, float, float) Uh = (640f, 1190f, 2390f);
    private static readonly (float, float, float) Oh = (570f, 840f, 2410f);
    private static readonly (float, float, float) Eh = (530f, 1840f, 2480f);

    /// <summary>
    /// Pitch and vowel move on separate clocks, 0.35 s and 0.3 s. At 0.15 s the blend is halfway,
    /// giving 685, 1140 and 2415 Hz. The clamp holds the final vowel; without it, the blend would
    /// run on past Uh.
    /// </summary>
    private static float[] MakePlayerHurt() =>
        Voice(0.45f, 1717,
            t => Glide(t, 165f, 120f, 0.35f),
            t => Vowel(Math.Clamp(t / 0.3f, 0f, 1f), Ah, Uh),
            t => AttackDecay(t, 0.02f, 0.12f),
            breath: 0.2f);

    /// <summary>
    /// The loudness sinks slowly until 0.9 s and then decays. The factor 0.775 equals 1 − 0.25 ×
    /// 0.9, so the two pieces join without a step; changing the slope or the switch time means
    /// recomputing it. The pitch wavers by 3% five times a second while it falls.
    /// </summary>
    private static float[] MakePlayerDeath() =>
        Voice(1.5f, 1818,
            t => Glide(t, 175f, 68f, 1.3f) * (1f + 0.03f * MathF.Sin(MathF.Tau * 5f * t)),
            t => Vowel(Math.Clamp(t / 1.2f, 0f, 1f), Ah, Oh),
            t => MathF.Min(1f, t / 0.04f) * (t < 0.9f ? 1f - 0.25f * t : 0.775f * Decay(t - 0.9f, 0.18f)),
            breath: 0.25f);

    private static float[] MakeEnemyDeath()
    {
        var s = Voice(0.95f, 1919,
            t => Glide(t, 135f, 76f, 0.8f) * (1f + 0.02f * MathF.Sin(MathF.Tau * 6f * t)),
            t => Vowel(Math.Clamp(t / 0.7f, 0f, 1f), Eh, Uh),
            t => MathF.Min(1f, t / 0.03f) * (t < 0.5f ? 1f : Decay(t - 0.5f, 0.14f)),
            breath: 0.35f);
        // Voice keeps its generator to itself, so the gasp needs its own. It is added on top of
        // the first 80 ms of the voice.
        var noise = new Noise(19191);
        NoiseSweep(s, 0f, 0.08f, 0.25f, 900f, 600f, 1f, t => AttackDecay(t, 0.003f, 0.03f), ref noise); // the hit's gasp
        return s;
    }

    // ---- the air strike -------------------------------------------------------------------

    private static float[] MakeJetFlyby()
    {
        // The source flies a straight line at constant speed and is nearest, 55 m away, at 2.1 s.
        // Speed must stay below the speed of sound, or the Doppler divisor could reach zero.
        const float seconds = 4.6f, closest = 2.1f, speed = 160f, distance = 55f, sound = 343f;
        var s = Buffer(seconds);
        var noise = new Noise(2020);
        var roar = new Biquad();
        var body = new Biquad();
        float phase = 0f, phase2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float x = speed * (t - closest);
            // Never less than the passing distance, so the divisions by r below are well defined.
            float r = MathF.Sqrt(x * x + distance * distance);
            float approach = -x / r; // cosine of the angle between the jet's heading and the listener
            // Above 1 while approaching, 1 at the closest point and below 1 afterwards: about 1.85
            // at the start and 0.68 at the end, taking the 1250 Hz whine from about 2316 Hz down
            // to 855 Hz.
            float doppler = sound / (sound - speed * approach);
            // Peaks at 1 at the closest point and is about 0.09 at the start. It also opens the
            // roar's cutoff, so the jet sounds brighter as well as louder when near.
            float loud = MathF.Pow(distance / r, 1.3f);
            float n = noise.Next();
            roar.SetLowPass(500f + 2600f * loud * doppler, 0.7f);
            body.SetBandPass(260f * doppler, 0.9f);
            phase += MathF.Tau * 1250f * doppler / SampleRate;
            phase2 += MathF.Tau * 2510f * doppler / SampleRate;
            float whine = (MathF.Sin(phase) + 0.4f * MathF.Sin(phase2)) * 0.12f;
            s[i] = (roar.Process(n) * 1.1f + body.Process(n) * 0.9f + whine) * loud;
        }
        return s;
    }

    private static float[] MakeAirStrikeRequest()
    {
        var s = Buffer(1.3f);
        var noise = new Noise(2121);
        var band = Biquad.BandPass(1600f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Full noise for the first 80 ms, a second burst from 1.12 to 1.22 s, and a faint bed
            // otherwise. The three beeps, from 0.12 to 0.78 s, fit between the bursts.
            float squelch = t < 0.08f ? 1f : t > 1.12f && t < 1.22f ? 0.8f : 0.07f;
            s[i] = band.Process(noise.Next()) * squelch * 0.8f;
        }
        Beep(s, 0.12f, 0.11f, 1000f, 0.7f);
        Beep(s, 0.3f, 0.11f, 1000f, 0.7f);
        Beep(s, 0.5f, 0.28f, 1500f, 0.75f);
        // radio band limit
        var hp = Biquad.HighPass(350f);
        var lp = Biquad.LowPass(3200f);
        // Runs after the last Beep so that tones and static pass through the same band and sound
        // like one transmission.
        for (int i = 0; i < s.Length; i++) s[i] = lp.Process(hp.Process(s[i]));
        return s;
    }

    private static void Beep(float[] s, float at, float duration, float freq, float level)
    {
        int start = (int)(at * SampleRate);
        int len = (int)(duration * SampleRate);
        float phase = 0f;
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = Time(i);
            phase += MathF.Tau * freq / SampleRate;
            // Ramps up and down over 5 ms, whichever limit is lowest, to avoid clicks at the
            // edges. One millisecond before the end it is 0.2. It cannot go negative, since len is
            // truncated and t stays below duration.
            float env = MathF.Min(1f, MathF.Min(t / 0.005f, (duration - t) / 0.005f));
            float tone = MathF.Sin(phase) + 0.2f * MathF.Sin(3f * phase);
            s[start + i] += level * tone * env;
        }
    }

    // ---- interface ------------------------------------------------------------------------

    private static float[] MakeUiClick()
    {
        var s = Buffer(0.07f);
        var noise = new Noise(2222);
        float p1 = 0f, p2 = 0f;
        var hp = Biquad.HighPass(3000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            p1 += MathF.Tau * 1500f / SampleRate;
            p2 += MathF.Tau * 3100f / SampleRate;
            // The higher sine decays faster than the lower one and the noise fastest, so the click
            // opens bright and ends on the 1500 Hz tone.
            s[i] = MathF.Sin(p1) * AttackDecay(t, 0.001f, 0.009f) + 0.5f * MathF.Sin(p2) * AttackDecay(t, 0.001f, 0.005f)
                + hp.Process(noise.Next()) * Decay(t, 0.002f) * 0.4f;
        }
        return s;
    }

    private static float[] MakeBuySound()
    {
        var s = Buffer(0.75f);
        var noise = new Noise(2323);
        Click(s, 0.0f, 0.25f, 4200f, ref noise, 0.01f);
        Chime(s, 0.0f, 1318.5f, 0.8f);  // E6
        // The first chime's fundamental is still at about two thirds of its level here, so the two
        // notes ring together.
        Chime(s, 0.09f, 1975.5f, 0.7f); // B6
        return s;
    }

    // A bell-like coin tone: the fundamental plus inharmonic partials that die faster.
    private static void Chime(float[] s, float at, float freq, float level)
    {
        int start = (int)(at * SampleRate);
        float p1 = 0f, p2 = 0f, p3 = 0f;
        // There is no length of its own: the chime rings until the buffer ends, so the caller's
        // buffer decides where the tail is cut.
        for (int i = 0; start + i < s.Length; i++)
        {
            float t = Time(i);
            p1 += MathF.Tau * freq / SampleRate;
            p2 += MathF.Tau * freq * 2.76f / SampleRate;
            // The highest partial limits freq: at 1975.5 Hz it lies at about 10,668 Hz, just under
            // half the sample rate (11,025 Hz). A fundamental above roughly 2040 Hz would fold
            // back as a false lower tone.
            p3 += MathF.Tau * freq * 5.4f / SampleRate;
            float attack = MathF.Min(1f, t / 0.002f);
            s[start + i] += level * attack * (MathF.Sin(p1) * Decay(t, 0.22f) + 0.3f * MathF.Sin(p2) * Decay(t, 0.08f)
                + 0.12f * MathF.Sin(p3) * Decay(t, 0.03f));
        }
    }

    private static float[] MakeLockSound()
    {
        var s = Buffer(0.36f);
        Thump(s, 0f, 0.9f, 190f, 120f, 0.05f);
        var lp = Biquad.LowPass(900f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Here phase counts cycles from 0 to 1, not radians, so half a cycle is simply 0.5. At
            // 110 Hz the square wave flips about every 100 samples.
            phase += 110f / SampleRate;
            phase -= MathF.Floor(phase);
            float buzz = phase < 0.5f ? 1f : -1f;
            // Adds to the buffer because the thump is already in it. The Bell peaks at 0.165 s,
            // when the thump has mostly died away.
            s[i] += lp.Process(buzz) * Bell(t, 0.03f, 0.3f) * 0.45f;
        }
        return s;
    }

    private static float[] MakeMissionAccomplished()
    {
        var s = Buffer(2.0f);
        // C5 E5 G5 rising to a held C6 over a soft chord
        Note(s, 0.0f, 0.13f, 523.25f, 0.6f, 0f, 0.6f);
        // Note sounds for 80 ms beyond its duration, so the previous note's release, ending at
        // 0.21 s, overlaps this attack and the run has no gaps.
        Note(s, 0.15f, 0.13f, 659.25f, 0.6f, 0f, 0.7f);
        Note(s, 0.3f, 0.13f, 783.99f, 0.6f, 0f, 0.8f);
        // The lead is louder, brighter and has more vibrato than the two chord notes starting with
        // it. All three end by 1.78 s, inside the 2 s buffer.
        Note(s, 0.45f, 1.25f, 1046.5f, 0.7f, 0.006f, 1f);
        Note(s, 0.45f, 1.25f, 659.25f, 0.3f, 0.004f, 0.5f);
        Note(s, 0.45f, 1.25f, 783.99f, 0.3f, 0.004f, 0.5f);
        return s;
    }

    private static float[] MakeMissionFail()
    {
        var s = Buffer(2.1f);
        // four falling steps, the last sagging further
        Note(s, 0.0f, 0.26f, 392f, 0.6f, 0f, 0.4f);
        Note(s, 0.3f, 0.26f, 369.99f, 0.6f, 0f, 0.4f);
        Note(s, 0.6f, 0.26f, 349.23f, 0.6f, 0f, 0.4f);
        int start = (int)(0.9f * SampleRate);
        // The last note gets its own buffer because the loop below reads it at a changing speed
        // while writing at a steady one.
        var last = Buffer(1.2f);
        Note(last, 0f, 1.0f, 329.63f, 0.65f, 0.02f, 0.4f);
        // bend the held note down by resampling it slower as it goes
        float read = 0f;
        for (int i = 0; start + i < s.Length; i++)
        {
            int k = (int)read;
            // Interpolation needs the sample after k. At the present speeds only about 1.1 s of
            // the 1.2 s source is read, so this guards against changed rates or lengths.
            if (k + 1 >= last.Length) break;
            float frac = read - k;
            // Linear interpolation: a read position of 10.25 takes 0.75 of sample 10 and 0.25 of
            // sample 11. The result is added because the third step's release runs to 0.94 s, past
            // this note's start.
            s[start + i] += last[k] * (1f - frac) + last[k + 1] * frac;
            float t = Time(i);
            // Normal speed for 0.4 s, then slowing by 0.35 per second down to 0.8 at about 0.97 s.
            // The pitch follows the speed, so 329.63 Hz sags to about 264 Hz.
            read += t < 0.4f ? 1f : MathF.Max(0.8f, 1f - (t - 0.4f) * 0.35f);
        }
        return s;
    }
}
