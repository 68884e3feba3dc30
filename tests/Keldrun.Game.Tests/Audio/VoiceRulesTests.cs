/*
 * Plays the level scene without a screen and checks which clips the voice player lets through,
 * when, and how loud. The constructor takes the game past its start button and opening line, and
 * since xUnit builds a new instance for each test, no queue or mute setting carries over. Tests
 * mostly hand lines named "q/..." to generic_player, step the host at 60 frames a second and read
 * the recording device through Played. The name prefix keeps the level's own sounds out of the
 * counts.
 */
using Keldrun.Engine.Audio;
using Keldrun.Engine.Logging;
using Keldrun.Game.Audio;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.Audio;

/// <summary>The voice queue and the mute rules, on the voice player and main camera the level scene builds.</summary>
public class VoiceRulesTests
{
    private readonly GameRun _run;
    private readonly RecordingAudioDevice _dev = new();
    private readonly interactive_sound_player _voice;

    public VoiceRulesTests()
    {
        _run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), load: false, audio: _dev);
        _run.Host.LoadFirstScene(_run.FirstScene);
        _run.Host.Steps(3);
        _run.Click(LevelSceneBuilder.StartButtonCentre);
        _run.Host.Steps(2);
        _voice = _run.Find<interactive_sound_player>();
        // 300 frames are 5 s; without them the opening line could still be sounding and disturb
        // what the tests measure.
        _run.Host.Steps(60 * 5); // the opening wave line has ended
    }

    /// <summary>
    /// A silent clip whose length comes from its sample count, 22050 for each second, so a 4 s line
    /// has 88200 zeros.
    /// </summary>
    private static AudioClip Line(string name, float seconds) => new(name, new float[(int)(22050 * seconds)]);

    /// <summary>
    /// The device numbers its voices upwards from 1, so sorting by key gives the order in which
    /// they started. Stopped voices stay in the list.
    /// </summary>
    private List<string> Played(string prefix) =>
        _dev.Voices.OrderBy(v => v.Key).Select(v => v.Value.Clip.Name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Two_lines_queued_behind_a_four_second_line_one_waits_four_seconds_from_its_request_the_other_plays_at_once()
    {
        var first = Line("q/first", 4f);
        _voice.generic_player(first);
        Assert.Same(first, _voice.current_clip);
        _run.Host.Steps(60); // 1 s into the line

        // The first line has 3 s left here, but the second will wait its full 4 s, counted from
        // this call.
        _voice.generic_player(Line("q/second", 1f));
        Assert.True(_voice.is_queued);
        _voice.generic_player(Line("q/third", 1f));
        Assert.Equal(new[] { "q/first", "q/third" }, Played("q/"));
        Assert.Equal("q/third", _voice.current_clip!.Name);

        // 238 frames after the request is just short of the 4 s (240 frames); the 3 frames that
        // follow make 241, just past it.
        _run.Host.Steps(60 * 4 - 2); // the wait counts the whole first line from the request
        Assert.Equal(2, Played("q/").Count);
        _run.Host.Steps(3);
        Assert.Equal(new[] { "q/first", "q/third", "q/second" }, Played("q/"));
        Assert.False(_voice.is_queued);
        Assert.Equal("q/second", _voice.current_clip!.Name);
    }

    [Fact]
    public void A_queued_line_under_a_direct_sound_plays_at_once_while_no_line_went_through_the_queue()
    {
        _voice.play_wave_sound();
        Assert.True(_voice.audio_player!.IsPlaying);
        // The audio source is busy here, but play_wave_sound did not go through generic_player,
        // and only a line that did makes the next one wait.
        _voice.generic_player(Line("q/line", 1f));
        Assert.Equal(new[] { "q/line" }, Played("q/"));
        Assert.False(_voice.is_queued);
    }

    [Fact]
    public void The_queue_waits_in_game_time_so_a_pause_holds_the_line()
    {
        _voice.generic_player(Line("q/first", 2f));
        _voice.generic_player(Line("q/second", 1f));
        _run.World.Time.TimeScale = 0f;
        // 300 frames would outlast the 2 s wait more than twice if it were counted in real time.
        _run.Host.Steps(60 * 5);
        Assert.Equal(new[] { "q/first" }, Played("q/"));
        _run.World.Time.TimeScale = 1f;
        _run.Host.Steps(60 * 2 + 2);
        Assert.Equal(new[] { "q/first", "q/second" }, Played("q/"));
    }

    [Fact]
    public void A_golden_shot_is_kept_back_while_a_line_plays()
    {
        _voice.generic_player(Line("q/first", 2f));
        _voice.play_golden_shot();
        Assert.Empty(Played("voice/golden_"));
        // 122 frames take the 2 s line past its end, after which the same call is let through.
        _run.Host.Steps(60 * 2 + 2);
        _voice.play_golden_shot();
        Assert.Single(Played("voice/golden_"));
    }

    [Fact]
    public void Three_hundred_fire_sounds_sound_about_a_hundred_times_each_between_a_hundredth_and_a_half()
    {
        for (int i = 0; i < 300; i++) _voice.play_fire_sound();
        var shots = _dev.Voices.Values.Where(v => v.Clip.Name == "battle/fire_sound").ToList();
        // At one chance in three, 300 calls give 100 shots with a standard deviation of about 8,
        // so the range leaves more than three deviations on either side.
        Assert.InRange(shots.Count, 70, 130);
        Assert.All(shots, s => Assert.InRange(s.Volume, 0.01f, 0.5f));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(11)]
    public void Men_left_outside_the_lines_plays_nothing_and_logs_the_problem(int no)
    {
        _voice.play_mans_left(no);
        Assert.Empty(Played("voice/mans_left_"));
        Assert.Contains(_run.World.Log.Recent, l => l.Text == interactive_sound_player.MansLeftProblem);
    }

    [Fact]
    public void Muted_sound_stops_new_lines_but_a_line_already_queued_still_plays()
    {
        _voice.generic_player(Line("q/first", 1f));
        _voice.generic_player(Line("q/second", 1f));
        // The mute comes after the second line was queued and before the third is asked for, so it
        // separates the two cases: the second still starts within 62 frames, the third is dropped.
        _run.Session.GameManager1.isSoundMute = true;
        _voice.play_head_shot();
        _voice.play_mans_left(2);
        _voice.generic_player(Line("q/third", 1f));
        _run.Host.Steps(62);
        Assert.Equal(new[] { "q/first", "q/second" }, Played("q/"));
        Assert.Empty(Played("voice/head_shot"));
    }

    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(true, 0.5f, true)] // muted in the menu, the interface is still asked to click while the volume is up
    [InlineData(true, 0f, false)]
    public void A_click_plays_unless_sound_is_muted_and_its_volume_is_zero(bool muted, float volume, bool plays)
    {
        _run.Session.GameManager1.isSoundMute = muted;
        _run.Session.GameManager1.sound_volume = volume;
        int before = Played("ui/click").Count; // the start button clicked
        MainCameraMessage.Click(_run.World);
        Assert.Equal(plays ? 1 : 0, Played("ui/click").Count - before);
    }

    [Theory]
    [InlineData(null, true)]  // nothing stores "Audio": the player's sound switch stands
    [InlineData("no", false)]
    [InlineData("yes", true)]
    public void A_pauser_waking_takes_the_sound_switch_from_a_stored_Audio_value_only(string? audio, bool mutedAfter)
    {
        _run.Session.GameManager1.isSoundMute = true;
        if (audio != null) _run.Prefs.SetString(PrefKeys.Audio, audio);
        var source = _run.World.CreateObject("pauser");
        source.AddComponent<AudioSource>();
        // The component acts as soon as it is added, with no frame stepped, so the mute switch,
        // the stored value and the AudioSource must all be in place before this call.
        source.AddComponent<AudioPause>();
        Assert.Equal(mutedAfter, _run.Session.GameManager1.isSoundMute);
        Assert.Equal(mutedAfter, source.GetComponent<AudioSource>()!.Mute);
    }

    [Fact]
    public void Nothing_is_logged_as_a_problem_by_a_normal_level()
    {
        // The constructor has already run the start and over 5 s of play, so the log only needs
        // reading.
        Assert.DoesNotContain(_run.World.Log.Recent, l => l.Level >= LogLevel.Warning);
    }
}
