namespace Keldrun.Engine.Audio;

/// <summary>
/// A sound. Either mono PCM samples in -1..1 made in code, or a sound file whose header has
/// been read (<see cref="AudioFile.Load"/>): then <see cref="Samples"/> is empty, the sound
/// device decodes <see cref="SourcePath"/> itself, and the name and length still tell a
/// silent run what plays and for how long.
/// </summary>
public sealed class AudioClip
{
    private readonly float _length;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>The sound file behind the clip, or null for a clip made in code.</summary>
    public string? SourcePath { get; }
    public int Channels { get; }

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = 1;
        _length = samples.Length / (float)sampleRate;
    }

    private AudioClip(string name, string path, float length, int sampleRate, int channels)
    {
        Name = name;
        Samples = Array.Empty<float>();
        SampleRate = sampleRate;
        Channels = channels;
        SourcePath = path;
        _length = length;
    }

    internal static AudioClip FromFile(string name, string path, float length, int sampleRate, int channels) =>
        new(name, path, length, sampleRate, channels);

    public float Length => _length;
}
