/*
 * Checks when an audio source counts as playing and which volume reaches the device.
 * RecordingDevice stands in for the sound card and keeps the latest state of each voice, while a
 * headless host moves time on by frames, 60 to the second. Make joins the two with a source in a
 * loaded scene. Voices are numbered from 1 in the order they were started, which is how the tests
 * find the one they mean.
 */
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A device that keeps what it was told, by voice handle.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Entries are never removed: Stop only sets a flag, so a test can still inspect a voice
        /// after it has ended.
        /// </summary>
        public readonly Dictionary<int, (string clip, float volume, bool loop, bool stopped)> Voices = new();
        private int _next;
        public bool IsAvailable => true;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            // The increment comes first, so the first voice gets handle 1 and 0 is never handed
            // out.
            Voices[++_next] = (clip.Name, volume, loop, false);
            return _next;
        }

        public void Stop(int handle) => Voices[handle] = Voices[handle] with { stopped = true };
        public void SetVolume(int handle, float volume) => Voices[handle] = Voices[handle] with { volume = volume };
        public void Update() { }
    }

    /// <summary>
    /// At 22050 samples a second, 0.5 s becomes 11025 samples, all of them zero.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(22050 * seconds)]);

    private static (HeadlessHost host, AudioSource src, RecordingDevice dev) Make()
    {
        var dev = new RecordingDevice();
        var host = new HeadlessHost(new WorldOptions { Seed = TestWorld.Seed, AudioDevice = dev });
        host.World.Scenes.Register("s", _ => { });
        host.LoadFirstScene("s");
        return (host, host.World.CreateObject("speaker").AddComponent<AudioSource>(), dev);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Source_reports_playing_for_the_clip_length_with_or_without_a_device(bool withDevice)
    {
        var (host, src, _) = Make();
        if (!withDevice)
        {
            // Replaces the host and source from Make with a pair that was given no device, to show
            // that the playing time is not taken from one.
            host = new HeadlessHost(new WorldOptions { Seed = TestWorld.Seed });
            src = host.World.CreateObject("speaker").AddComponent<AudioSource>();
        }
        src.Clip = Clip("mission_accomplished", 0.5f);
        src.Play();
        Assert.True(src.IsPlaying);
        // 0.5 s is 30 frames. The checks fall after 29 and after 31, one frame either side of the
        // end, so rounding at the boundary does not matter.
        host.Steps(29);
        Assert.True(src.IsPlaying);
        host.Steps(2);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "mission_accomplished" }, host.World.Audio.History);
    }

    [Fact]
    public void One_shot_on_a_source_without_a_clip_counts_as_playing()
    {
        var (host, src, dev) = Make();
        src.PlayOneShot(Clip("click", 0.25f), 0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(("click", 0.5f, false, false), dev.Voices[1]);
        // 0.25 s is 15 frames; the 16th leaves room for rounding.
        host.Steps(16);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Playing_goes_on_through_a_pause()
    {
        var (host, src, _) = Make();
        // With game time standing still, the clip can only run out if its length is counted in
        // real time.
        host.World.Time.TimeScale = 0f;
        src.PlayOneShot(Clip("click", 0.25f));
        host.Steps(16);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Mute_and_volume_reach_a_voice_that_is_already_playing()
    {
        var (_, src, dev) = Make();
        src.Clip = Clip("music", 30f);
        src.Loop = true;
        src.Volume = 0.8f;
        src.Play();
        Assert.Equal(0.8f, dev.Voices[1].volume);

        src.Mute = true;
        Assert.Equal(0f, dev.Voices[1].volume);
        // A volume set while muted must be remembered but not heard: the voice stays at 0 here and
        // takes 0.3 when the mute is lifted.
        src.Volume = 0.3f;
        Assert.Equal(0f, dev.Voices[1].volume);
        src.Mute = false;
        Assert.Equal(0.3f, dev.Voices[1].volume, 4);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Muted_source_still_reports_what_it_plays()
    {
        var (_, src, dev) = Make();
        src.Mute = true;
        src.Clip = Clip("voice", 1f);
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, dev.Voices[1].volume);
    }

    [Theory]
    [InlineData("Stop")]
    [InlineData("disabled")]
    [InlineData("object hidden")]
    [InlineData("destroyed")]
    public void Looping_source_stops(string how)
    {
        var (host, src, dev) = Make();
        src.Clip = Clip("engine", 1f);
        src.Loop = true;
        src.Play();
        // 120 frames are 2 s, twice the clip's length, so only the loop can still keep it playing.
        host.Steps(120);
        Assert.True(src.IsPlaying);
        switch (how)
        {
            case "Stop": src.Stop(); break;
            case "disabled": src.Enabled = false; break;
            case "object hidden": src.GameObject.SetActive(false); break;
            // Destruction takes effect at the end of a frame, so this case needs one more step
            // than the others.
            default: host.World.Destroy(src.GameObject); host.Steps(1); break;
        }
        Assert.False(src.IsPlaying);
        Assert.True(dev.Voices[1].stopped);
    }

    [Fact]
    public void Master_volume_scales_new_voices()
    {
        var (host, src, dev) = Make();
        host.World.Audio.MasterVolume = 0.5f;
        src.Volume = 0.5f;
        src.PlayOneShot(Clip("shot", 0.1f), 2f); // the scale is clamped to 1
        // 0.5 master * 0.5 source * 1 gives 0.25; a scale of 2 left as it is would give 0.5.
        Assert.Equal(0.25f, dev.Voices[1].volume, 4);
    }

    /// <summary>
    /// Each factor is made bad in turn. NaN and negative values have to end as 0 and infinity as 1.
    /// NaN needs care of its own, since an ordinary clamp passes it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f, 0f)]
    [InlineData(1f, float.NaN, 1f, 0f)]
    [InlineData(1f, 1f, float.NaN, 0f)]
    [InlineData(-3f, 1f, 1f, 0f)]
    [InlineData(1f, float.PositiveInfinity, 1f, 1f)]
    public void Volumes_out_of_range_or_NaN_reach_the_device_clamped(float master, float source, float scale, float expected)
    {
        var (host, src, dev) = Make();
        host.World.Audio.MasterVolume = master;
        src.Volume = source;
        src.PlayOneShot(Clip("shot", 0.1f), scale);
        Assert.Equal(expected, dev.Voices[1].volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_group_switch_silences_its_sources_even_while_they_play_and_leaves_the_other_group(bool music)
    {
        // The order of the Play calls fixes the handles used below: 1 is a's loop, 2 is b's loop
        // and 3 is the later one-shot on a.
        var (host, a, dev) = Make();
        var b = host.World.CreateObject("other").AddComponent<AudioSource>();
        a.IsMusic = music;
        b.IsMusic = !music;
        a.Clip = Clip("a", 30f);
        a.Loop = true;
        a.Volume = 0.6f;
        a.Play();
        b.Clip = Clip("b", 30f);
        b.Loop = true;
        b.Play();

        if (music) host.World.Audio.MusicMuted = true; else host.World.Audio.EffectsMuted = true;
        Assert.Equal(0f, dev.Voices[1].volume);
        Assert.Equal(1f, dev.Voices[2].volume);
        // A voice started while its group is muted has to begin at 0, not just those that were
        // playing when the switch was thrown.
        a.PlayOneShot(Clip("shot", 0.1f));
        Assert.Equal(0f, dev.Voices[3].volume);
        Assert.True(a.IsPlaying); // a muted source still reports what it plays

        if (music) host.World.Audio.MusicMuted = false; else host.World.Audio.EffectsMuted = false;
        // The loop was never restarted: the same voice gets its own 0.6 back.
        Assert.Equal(0.6f, dev.Voices[1].volume, 4);
    }
}
