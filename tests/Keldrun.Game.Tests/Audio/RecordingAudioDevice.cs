using Keldrun.Engine.Audio;

namespace Keldrun.Game.Tests.Audio;

/// <summary>A sound device that keeps every voice it was asked to play, with its latest volume.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume;
        public bool Loop;
        public bool Stopped;
    }

    public readonly Dictionary<int, Voice> Voices = new();
    public readonly List<AudioClip> Preloaded = new();
    private int _next;

    public bool IsAvailable => true;
    public void Load(AudioClip clip) => Preloaded.Add(clip);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Voices[++_next] = new Voice { Clip = clip, Volume = volume, Loop = loop };
        return _next;
    }

    public void Stop(int handle) => Voices[handle].Stopped = true;
    public void SetVolume(int handle, float volume) => Voices[handle].Volume = volume;
    public void Update() { }

    /// <summary>The voices started for clips whose name begins with <paramref name="prefix"/>, in order.</summary>
    public List<Voice> Of(string prefix) => Voices.OrderBy(v => v.Key).Select(v => v.Value).Where(v => v.Clip.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
