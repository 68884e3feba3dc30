namespace Keldrun.Kit.Audio;

/// <summary>Seeded white noise (xorshift32), so every build of a sound is sample-identical.</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x6D2B79F5u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>Second-order filter (RBJ cookbook forms); retune per sample for sweeps.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float freq, float q = 0.707f) { var f = new Biquad(); f.SetLowPass(freq, q); return f; }
    public static Biquad HighPass(float freq, float q = 0.707f) { var f = new Biquad(); f.SetHighPass(freq, q); return f; }
    public static Biquad BandPass(float freq, float q = 1f) { var f = new Biquad(); f.SetBandPass(freq, q); return f; }

    public void SetLowPass(float freq, float q = 0.707f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        _b0 = (1f - cos) / 2f / a0; _b1 = (1f - cos) / a0; _b2 = _b0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    public void SetHighPass(float freq, float q = 0.707f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        _b0 = (1f + cos) / 2f / a0; _b1 = -(1f + cos) / a0; _b2 = _b0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(float freq, float q = 1f)
    {
        Prepare(freq, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        _b0 = alpha / a0; _b1 = 0f; _b2 = -alpha / a0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    private static void Prepare(float freq, float q, out float cos, out float alpha)
    {
        freq = Math.Clamp(freq, 10f, Synth.SampleRate * 0.45f);
        float w0 = MathF.Tau * freq / Synth.SampleRate;
        cos = MathF.Cos(w0);
        alpha = MathF.Sin(w0) / (2f * MathF.Max(q, 0.05f));
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>Building blocks for the synthesised sound effects.</summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    public static float Time(int i) => i / (float)SampleRate;

    /// <summary>1 at <paramref name="t"/> = 0, falling by e every <paramref name="tau"/> seconds.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Linear rise over <paramref name="attack"/>, then exponential decay.</summary>
    public static float AttackDecay(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>A smooth hump from <paramref name="start"/> to <paramref name="end"/> (sin²).</summary>
    public static float Bell(float t, float start, float end)
    {
        if (t <= start || t >= end) return 0f;
        float s = MathF.Sin(MathF.PI * (t - start) / (end - start));
        return s * s;
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>.</summary>
    public static float Glide(float t, float from, float to, float duration)
    {
        float k = Math.Clamp(t / duration, 0f, 1f);
        return from * MathF.Pow(to / from, k);
    }

    /// <summary>Adds a short percussive click: a burst of bright noise with a metallic ring.</summary>
    public static void Click(float[] s, float at, float level, float ring, ref Noise noise, float ringDecay = 0.02f)
    {
        var hp = Biquad.HighPass(2000f);
        int start = (int)(at * SampleRate);
        int len = (int)(0.06f * SampleRate);
        float phase = 0f, phase2 = 0f;
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = Time(i);
            float burst = hp.Process(noise.Next()) * Decay(t, 0.0025f);
            phase += MathF.Tau * ring / SampleRate;
            phase2 += MathF.Tau * ring * 1.53f / SampleRate;
            float tone = (MathF.Sin(phase) + 0.5f * MathF.Sin(phase2)) * Decay(t, ringDecay) * 0.5f;
            s[start + i] += level * (burst + tone);
        }
    }

    /// <summary>Adds a damped sine thump sliding from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public static void Thump(float[] s, float at, float level, float f0, float f1, float tau)
    {
        int start = (int)(at * SampleRate);
        float phase = 0f;
        int len = (int)(tau * 8f * SampleRate);
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = Time(i);
            phase += MathF.Tau * Glide(t, f0, f1, tau * 3f) / SampleRate;
            s[start + i] += level * MathF.Sin(phase) * AttackDecay(t, 0.002f, tau);
        }
    }

    /// <summary>Adds noise through a band-pass whose centre glides, shaped by <paramref name="envelope"/>.</summary>
    public static void NoiseSweep(float[] s, float at, float duration, float level, float f0, float f1, float q,
        Func<float, float> envelope, ref Noise noise)
    {
        var bp = new Biquad();
        int start = (int)(at * SampleRate);
        int len = (int)(duration * SampleRate);
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = Time(i);
            bp.SetBandPass(Glide(t, f0, f1, duration), q);
            s[start + i] += level * bp.Process(noise.Next()) * envelope(t);
        }
    }

    /// <summary>
    /// A gunshot: bright crack, filtered boom whose cutoff falls, a low thump and a darker
    /// room tail.
    /// </summary>
    public static float[] Gunshot(float seconds, uint seed, float crackTau, float boomTau, float thumpFrom, float thumpTo,
        float boomCutoff, float tailTau, float tailLevel)
    {
        var s = Buffer(seconds);
        var noise = new Noise(seed);
        var crackHp = Biquad.HighPass(1800f);
        var boomLp = new Biquad();
        var tailLp = Biquad.LowPass(700f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            float n = noise.Next();
            float crack = crackHp.Process(n) * Decay(t, crackTau) * 1.2f;
            boomLp.SetLowPass(Glide(t, boomCutoff, 250f, boomTau * 4f), 0.9f);
            float boom = boomLp.Process(n) * AttackDecay(t, 0.001f, boomTau) * 1.6f;
            float tail = tailLp.Process(n) * AttackDecay(t, 0.01f, tailTau) * tailLevel;
            s[i] = crack + boom + tail;
        }
        Thump(s, 0f, 0.9f, thumpFrom, thumpTo, boomTau * 1.4f);
        return Saturate(s, 2.5f);
    }

    /// <summary>
    /// A voice through three formant filters; <paramref name="pitch"/>, <paramref name="formants"/>
    /// and <paramref name="envelope"/> are functions of time.
    /// </summary>
    public static float[] Voice(float seconds, uint seed, Func<float, float> pitch, Func<float, (float F1, float F2, float F3)> formants,
        Func<float, float> envelope, float breath)
    {
        var s = Buffer(seconds);
        var noise = new Noise(seed);
        Biquad f1 = new(), f2 = new(), f3 = new();
        var breathBp = Biquad.BandPass(1800f, 0.8f);
        float phase = 0f;
        float jitter = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            if ((i & 63) == 0) jitter = noise.Next() * 0.015f;
            phase += pitch(t) * (1f + jitter) / SampleRate;
            phase -= MathF.Floor(phase);
            // a glottal-like pulse: a sawtooth softened at its reset
            float source = (1f - 2f * phase) * (1f - MathF.Exp(-phase * 30f));
            if ((i & 15) == 0)
            {
                var (a, b, c) = formants(t);
                f1.SetBandPass(a, 4f);
                f2.SetBandPass(b, 5f);
                f3.SetBandPass(c, 6f);
            }
            float voiced = f1.Process(source) * 1f + f2.Process(source) * 0.55f + f3.Process(source) * 0.25f;
            float air = breathBp.Process(noise.Next()) * breath;
            s[i] = (voiced * 6f + air) * envelope(t);
        }
        return s;
    }

    /// <summary>A brassy note: sawtooth whose brightness follows its envelope, with vibrato.</summary>
    public static void Note(float[] s, float at, float duration, float freq, float level, float vibrato, float brightness)
    {
        int start = (int)(at * SampleRate);
        int len = (int)((duration + 0.08f) * SampleRate);
        var lp = new Biquad();
        float phase = 0f;
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = Time(i);
            float env = t < 0.015f ? t / 0.015f : t < duration ? 1f - 0.3f * MathF.Min(1f, (t - 0.015f) / 0.1f) : 0.7f * Decay(t - duration, 0.025f);
            float vib = 1f + vibrato * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t / 0.2f);
            phase += freq * vib / SampleRate;
            phase -= MathF.Floor(phase);
            float saw = 2f * phase - 1f;
            float square = phase < 0.5f ? 0.6f : -0.6f;
            if ((i & 15) == 0) lp.SetLowPass(freq * (1.5f + brightness * env * 5f), 0.8f);
            s[start + i] += level * lp.Process(saw * 0.7f + square * 0.3f) * env;
        }
    }

    /// <summary>Soft clipping (tanh) after scaling the peak to 1: louder bodies for shots and blasts.</summary>
    public static float[] Saturate(float[] s, float drive)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max < 1e-9f) return s;
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(drive * s[i] / max) / norm;
        return s;
    }

    /// <summary>
    /// Finishes a clip: removes DC, fades the first 2 ms and last 10 ms so it starts and ends
    /// at exactly zero (no clicks), and scales its peak to <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] s, float peak = 0.9f)
    {
        var hp = Biquad.HighPass(25f);
        for (int i = 0; i < s.Length; i++) s[i] = hp.Process(s[i]);
        int fadeIn = Math.Min(s.Length / 4, (int)(0.002f * SampleRate));
        int fadeOut = Math.Min(s.Length / 4, (int)(0.01f * SampleRate));
        for (int i = 0; i < fadeIn; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
        float max = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            if (!float.IsFinite(s[i])) s[i] = 0f;
            max = MathF.Max(max, MathF.Abs(s[i]));
        }
        if (max > 1e-9f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
