using Keldrun.Engine.Core;

namespace Keldrun.Engine.Audio;

/// <summary>What the backend's sound device does; a handle identifies one playing voice.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    /// <summary>Decodes a clip ahead of its first play (a level opening), so that play does not stall.</summary>
    void Load(AudioClip clip) { }
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    void Update();
}

/// <summary>No sound device: the game runs silent, sources still report what they play.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private int _next;
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public void Stop(int handle) { }
    public void SetVolume(int handle, float volume) { }
    public void Update() { }
}

/// <summary>Global volume and the list of what played, for tests and the sound settings.</summary>
public sealed class AudioSystem
{
    private readonly World _world;

    public IAudioDevice Device { get; }
    /// <summary>The listener's volume, 0..1 (the engine's global volume).</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = Unit(value); }
    private float _masterVolume = 1f;
    /// <summary>Pauses every source that honours the listener pause.</summary>
    public bool Paused { get; set; }

    /// <summary>Silences every music source (<see cref="AudioSource.IsMusic"/>): the player's music switch.</summary>
    public bool MusicMuted
    {
        get => _musicMuted;
        set { if (_musicMuted != value) { _musicMuted = value; Reapply(); } }
    }

    /// <summary>Silences every other source: the player's sound switch.</summary>
    public bool EffectsMuted
    {
        get => _effectsMuted;
        set { if (_effectsMuted != value) { _effectsMuted = value; Reapply(); } }
    }

    private bool _musicMuted, _effectsMuted;
    // sources holding a started clip, so a switch reaches what already plays (one-shots are short and keep their volume)
    private readonly List<AudioSource> _live = new();

    internal void Started(AudioSource source)
    {
        if (!_live.Contains(source)) _live.Add(source);
    }

    internal void Stopped(AudioSource source) => _live.Remove(source);

    private void Reapply()
    {
        for (int i = 0; i < _live.Count; i++) _live[i].ApplyVolume();
    }

    internal bool GroupMuted(bool music) => music ? _musicMuted : _effectsMuted;
    /// <summary>The names of clips started, most recent last (kept short).</summary>
    public List<string> History { get; } = new();

    /// <summary>
    /// The draws of sound variation (which line of a list, a shot's volume): a stream of their
    /// own, seeded from the world's seed, so what is heard (or muted) never changes the game's draws.
    /// </summary>
    public GameRandom Random { get; }

    internal AudioSystem(World world, IAudioDevice device, int seed)
    {
        _world = world;
        Device = device;
        Random = new GameRandom(unchecked(seed * 31 + 0x50A17));
    }

    internal void Record(AudioClip clip)
    {
        History.Add(clip.Name);
        if (History.Count > 256) History.RemoveRange(0, History.Count - 256);
    }

    internal double Now => _world.Time.UnscaledTime;

    /// <summary>Has the device decode <paramref name="clip"/> now instead of at its first play.</summary>
    public void Preload(AudioClip? clip)
    {
        if (clip != null) Device.Load(clip);
    }

    /// <summary>Clamped to 0..1, NaN as silence: Math.Clamp lets NaN through to the device.</summary>
    internal static float Unit(float v) => v >= 0f ? MathF.Min(v, 1f) : 0f;

    internal void Update() => Device.Update();
}

/// <summary>Plays clips. <see cref="IsPlaying"/> follows the clip's length, device or not.</summary>
public sealed class AudioSource : Component
{
    private int _handle;
    private double _endsAt = double.NegativeInfinity;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Music follows the music switch (<see cref="AudioSystem.MusicMuted"/>); everything else the sound switch.</summary>
    public bool IsMusic
    {
        get => _isMusic;
        set { if (_isMusic != value) { _isMusic = value; ApplyVolume(); } }
    }
    private bool _isMusic;

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            ApplyVolume();
        }
    }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioSystem.Unit(value);
            ApplyVolume();
        }
    }

    internal void ApplyVolume()
    {
        if (_handle != 0) World.Audio.Device.SetVolume(_handle, Effective(_volume));
    }

    /// <summary>A looping clip until stopped, or anything started here (one-shots too) until it has run its length.</summary>
    public bool IsPlaying => (Loop && Clip != null && _handle != 0) || World.Audio.Now < _endsAt;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        Stop();
        World.Audio.Record(Clip);
        _endsAt = World.Audio.Now + Clip.Length;
        _handle = World.Audio.Device.Play(Clip, Effective(_volume), Loop);
        World.Audio.Started(this);
    }

    public void Stop()
    {
        if (_handle != 0)
        {
            World.Audio.Device.Stop(_handle);
            World.Audio.Stopped(this);
        }
        _handle = 0;
        _endsAt = double.NegativeInfinity;
    }

    /// <summary>Plays a clip over whatever this source plays, without replacing it.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        World.Audio.Record(clip);
        _endsAt = Math.Max(_endsAt, World.Audio.Now + clip.Length);
        World.Audio.Device.Play(clip, Effective(_volume * AudioSystem.Unit(volumeScale)), false);
    }

    private float Effective(float v) => _mute || World.Audio.GroupMuted(_isMusic) ? 0f : v * World.Audio.MasterVolume;

    protected internal override void OnDisable() => Stop();
}
