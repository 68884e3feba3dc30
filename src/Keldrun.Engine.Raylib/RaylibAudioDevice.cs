/*
 * Turns play requests into raylib sounds and gives each a number by which it can be stopped or
 * changed in volume. Play sends a clip down one of two paths: a long file goes to its single
 * stream, other clips get a voice from a pool of aliases. The handle maps hold what is in use;
 * releasing a voice or stream takes it out of them but keeps it for reuse. Update has to run
 * regularly, because it feeds the streams, restarts loops and forgets what has ended. Loaded
 * sounds stay until Dispose.
 */
using Keldrun.Engine.Audio;
using Keldrun.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Plays engine clips through raylib. Each clip becomes one sound (made once, when preloaded
/// or on its first play); overlapping plays of the same clip get aliases of it, which share
/// its samples. A voice that loops is started again when it runs out. A long sound file
/// (music) is streamed from its file instead of decoded whole: one voice per clip.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices one clip may sound at once; a further play takes over the oldest.</summary>
    public const int MaxVoicesPerClip = 8;
    /// <summary>Sound files longer than this (seconds) are streamed.</summary>
    public const float StreamAbove = 8f;

    private sealed class Voice
    {
        public Sound Sound;
        /// <summary>
        /// Zero while the voice is free; real handles start at 1, so the two cannot be confused.
        /// </summary>
        public int Handle;
        public bool Loop;
        /// <summary>
        /// The value of the play counter, not a time: the lowest one marks the oldest voice.
        /// </summary>
        public long StartedAt;
    }

    private sealed class ClipSounds
    {
        /// <summary>
        /// Owns the samples and is not played itself; the voices are aliases of it.
        /// </summary>
        public Sound Source;
        public readonly List<Voice> Voices = new();
    }

    private sealed class Stream
    {
        public Music Music;
        public int Handle;
        public bool Loop;
    }

    /// <summary>
    /// A null value records a failed load, so the clip is neither tried nor warned about again.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stream?> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Stream> _streamByHandle = new();
    private readonly List<Stream> _streaming = new();
    private readonly Dictionary<int, Voice> _byHandle = new();
    private readonly List<Voice> _looping = new();
    private readonly List<int> _finished = new();
    private readonly Logger _log;
    private int _nextHandle;
    private long _plays;
    private bool _disposed;

    private RaylibAudioDevice(Logger log) => _log = log;

    public bool IsAvailable => !_disposed;

    /// <summary>Opens the sound device; with none ready, logs it and hands back a silent device.</summary>
    public static IAudioDevice Open(Logger log)
    {
        try
        {
            RaylibLog.Attach(log);
            AlsaErrors.Silence();
            // no device is one line of ours below, not raylib's warnings as well
            RaylibLog.Quiet = true;
            // The finally lifts the quiet even when the call throws, as it does when the native
            // library is missing.
            try { RL.InitAudioDevice(); }
            finally { RaylibLog.Quiet = false; }
            if (RL.IsAudioDeviceReady())
            {
                log.Info("Sound device ready");
                return new RaylibAudioDevice(log);
            }
        }
        catch (DllNotFoundException e)
        {
            log.Warning($"Sound is off: raylib could not be loaded ({e.Message})");
            return new NullAudioDevice();
        }
        log.Info("No sound device is ready; the game runs silent");
        return new NullAudioDevice();
    }

    /// <summary>
    /// A clip of exactly 8 seconds is still loaded whole, and one without a file is never streamed.
    /// </summary>
    private static bool Streamed(AudioClip clip) => clip.SourcePath != null && clip.Length > StreamAbove;

    public void Load(AudioClip clip)
    {
        if (_disposed) return;
        if (Streamed(clip)) StreamFor(clip);
        else SoundsFor(clip);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Taken before any check, so a play that makes no sound still returns a fresh handle,
        // which Stop and SetVolume then ignore.
        int handle = ++_nextHandle;
        if (_disposed || (clip.Samples.Length == 0 && clip.SourcePath == null)) return handle;
        if (Streamed(clip)) return PlayStream(clip, handle, volume, loop);
        var sounds = SoundsFor(clip);
        if (sounds == null) return handle;
        var voice = FreeVoice(sounds);
        // A voice that ended since the last Update, or was just taken over, still carries its old
        // handle; dropping it keeps that handle from steering the new sound.
        if (voice.Handle != 0) Release(voice);
        voice.Handle = handle;
        voice.Loop = loop;
        voice.StartedAt = ++_plays;
        RL.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(voice.Sound);
        _byHandle[handle] = voice;
        if (loop) _looping.Add(voice);
        return handle;
    }

    private int PlayStream(AudioClip clip, int handle, float volume, bool loop)
    {
        var stream = StreamFor(clip);
        if (stream == null) return handle;
        // With one stream per clip, a second play takes it over and the first handle goes dead.
        // Releasing first also keeps the stream from being listed twice.
        if (stream.Handle != 0) ReleaseStream(stream);
        stream.Handle = handle;
        stream.Loop = loop;
        stream.Music.Looping = loop;
        // Stopping rewinds the stream, so a replay starts from the beginning.
        RL.StopMusicStream(stream.Music);
        RL.SetMusicVolume(stream.Music, Math.Clamp(volume, 0f, 1f));
        RL.PlayMusicStream(stream.Music);
        _streamByHandle[handle] = stream;
        _streaming.Add(stream);
        return handle;
    }

    private void ReleaseStream(Stream s)
    {
        _streamByHandle.Remove(s.Handle);
        _streaming.Remove(s);
        s.Handle = 0;
    }

    public void Stop(int handle)
    {
        if (_streamByHandle.TryGetValue(handle, out var stream))
        {
            RL.StopMusicStream(stream.Music);
            ReleaseStream(stream);
            return;
        }
        if (!_byHandle.TryGetValue(handle, out var v)) return;
        RL.StopSound(v.Sound);
        Release(v);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_streamByHandle.TryGetValue(handle, out var stream)) RL.SetMusicVolume(stream.Music, Math.Clamp(volume, 0f, 1f));
        if (_byHandle.TryGetValue(handle, out var v)) RL.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (_disposed) return;
        // Runs backwards because ReleaseStream removes from this list, which then shifts only
        // entries already visited.
        for (int i = _streaming.Count - 1; i >= 0; i--)
        {
            var st = _streaming[i];
            RL.UpdateMusicStream(st.Music);
            if (!st.Loop && !RL.IsMusicStreamPlaying(st.Music)) ReleaseStream(st);
        }
        // Aliases do not loop by themselves, so a repeat begins at the first Update after the
        // sound runs out.
        for (int i = 0; i < _looping.Count; i++)
        {
            var v = _looping[i];
            if (!RL.IsSoundPlaying(v.Sound)) RL.PlaySound(v.Sound);
        }
        // forget one-shots that have finished, so their handles stop steering the voice
        if (_byHandle.Count <= _looping.Count) return;
        _finished.Clear();
        foreach (var (h, v) in _byHandle)
            if (!v.Loop && !RL.IsSoundPlaying(v.Sound)) _finished.Add(h);
        // Released after the enumeration, since Release removes entries from the dictionary being
        // walked.
        foreach (var h in _finished) Release(_byHandle[h]);
    }

    /// <summary>
    /// Only does the bookkeeping: a caller that wants silence stops the sound first. The handle and
    /// loop flag are read before they are reset, because the removals depend on them.
    /// </summary>
    private void Release(Voice v)
    {
        _byHandle.Remove(v.Handle);
        if (v.Loop) _looping.Remove(v);
        v.Handle = 0;
        v.Loop = false;
    }

    /// <summary>
    /// Prefers an idle voice, then a new alias, then the oldest one-shot, which it stops. Loops are
    /// never taken over: with 8 voices all looping, a ninth is added despite the limit. The caller
    /// must release any handle the returned voice still has.
    /// </summary>
    private static Voice FreeVoice(ClipSounds sounds)
    {
        Voice? oldest = null;
        foreach (var v in sounds.Voices)
        {
            if (!v.Loop && !RL.IsSoundPlaying(v.Sound)) return v;
            if (!v.Loop && (oldest == null || v.StartedAt < oldest.StartedAt)) oldest = v;
        }
        if (sounds.Voices.Count < MaxVoicesPerClip || oldest == null)
        {
            var voice = new Voice { Sound = RL.LoadSoundAlias(sounds.Source) };
            sounds.Voices.Add(voice);
            return voice;
        }
        RL.StopSound(oldest.Sound);
        return oldest;
    }

    /// <summary>
    /// Call only for clips that Streamed accepts, as the path must not be null.
    /// </summary>
    private Stream? StreamFor(AudioClip clip)
    {
        if (_streams.TryGetValue(clip, out var s)) return s;
        var music = RL.LoadMusicStream(clip.SourcePath!);
        if (!RL.IsMusicValid(music))
        {
            _log.Warning($"Sound file '{clip.SourcePath}' could not be decoded; '{clip.Name}' plays silent");
            _streams[clip] = null;
            return null;
        }
        s = new Stream { Music = music };
        _streams[clip] = s;
        return s;
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        if (clip.SourcePath != null) return SoundsFromFile(clip);
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            // Scales to 16 bits with truncation: 0.5 gives 16383, 2 is clamped to 32767, and NaN
            // or infinity becomes silence.
            pcm[i] = float.IsFinite(x) ? (short)(Math.Clamp(x, -1f, 1f) * short.MaxValue) : (short)0;
        }
        Sound sound;
        // The wave points straight into the managed array, so the array stays pinned during the
        // call and the wave is not given to UnloadWave.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = RL.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        if (sound.FrameCount == 0)
        {
            _log.Warning($"Sound '{clip.Name}' could not be loaded; it plays silent");
            _clips[clip] = null;
            return null;
        }
        s = new ClipSounds { Source = sound };
        _clips[clip] = s;
        return s;
    }

    private ClipSounds? SoundsFromFile(AudioClip clip)
    {
        var wave = RL.LoadWave(clip.SourcePath!);
        // The default has no frames, so an undecodable file and a failed sound load end in the
        // same branch below.
        Sound sound = default;
        if (RL.IsWaveValid(wave))
        {
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            _log.Warning($"Sound file '{clip.SourcePath}' could not be decoded; '{clip.Name}' plays silent");
            _clips[clip] = null;
            return null;
        }
        var s = new ClipSounds { Source = sound };
        _clips[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so Load, Play and Update do nothing from here on; Stop and SetVolume find the
        // handle maps empty.
        _disposed = true;
        foreach (var s in _clips.Values)
        {
            if (s == null) continue;
            // Aliases go before their source because they share its samples, and the device closes
            // only after all sounds and streams are unloaded.
            foreach (var v in s.Voices)
            {
                RL.StopSound(v.Sound);
                RL.UnloadSoundAlias(v.Sound);
            }
            RL.UnloadSound(s.Source);
        }
        foreach (var st in _streams.Values)
        {
            if (st == null) continue;
            RL.StopMusicStream(st.Music);
            RL.UnloadMusicStream(st.Music);
        }
        _streams.Clear();
        _streamByHandle.Clear();
        _streaming.Clear();
        _clips.Clear();
        _byHandle.Clear();
        _looping.Clear();
        RL.CloseAudioDevice();
    }
}
