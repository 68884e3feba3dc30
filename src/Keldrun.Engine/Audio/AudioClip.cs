namespace Keldrun.Engine.Audio;

/// <summary>Mono PCM samples in -1..1. Sounds are made in code, so a clip is just its samples.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float Length => Samples.Length / (float)SampleRate;
}
