/*
 * Plays real game scenes on a headless host with an audio device that only records, then checks
 * which clips were started, at what volume, and which were stopped. Most tests go through Level,
 * which prepares preferences and loads the level up to its start panel, then Start, which presses
 * the start button, then KillOne or damage to the player to cause the events. The recorder keeps
 * what was played, so a later check sees earlier sounds too. Time passes only through the host's
 * steps, at sixty frames a second.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Game.Audio;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Level;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Player;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Audio;

/// <summary>The sounds of the real scenes: which clip plays on which event, at what volume, and what the switches do.</summary>
public class LevelSoundTests
{
    /// <summary>
    /// Returns with the start panel still up, so a test can look at the silence before play begins.
    /// Mode 0 is the campaign and mode 1 team deathmatch.
    /// </summary>
    private static (GameRun run, RecordingAudioDevice dev) Level(int mode = 0, Action<PrefStore>? prefs = null, string? audioRoot = null)
    {
        var store = PrefStore.InMemory();
        // Preferences are written before the run is made, so the game meets them as stored
        // settings and not as a change during play.
        prefs?.Invoke(store);
        var dev = new RecordingAudioDevice();
        var run = new GameRun(prefs: store, options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false,
            audioRoot: audioRoot, audio: dev);
        // Has to be set before the scene loads, because the level is built from it; the wave sizes
        // and the music names in the tests are those of level 1.
        run.Session.GameManager.level_no = 1;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(3);
        return (run, dev);
    }

    /// <summary>
    /// Has to come before any kill: until the panel is closed the first wave waits.
    /// </summary>
    private static void Start(GameRun run)
    {
        run.Click(LevelSceneBuilder.StartButtonCentre);
        run.Host.Steps(2);
    }

    /// <summary>
    /// A new list on each call, without enemies that are gone, dead, or have no CharacterDamage.
    /// Dead bodies may still be in EnemySpawned, so its own length says nothing about who is left.
    /// </summary>
    private static List<GameObject> Living(GameRun run) =>
        run.Find<EnemyWaveSystem>().EnemySpawned.Where(e => e.Exists() && e.GetComponent<CharacterDamage>() is { IsDead: false }).ToList();

    /// <summary>
    /// Needs a living enemy, otherwise the index fails. The two frames after the kill let the death
    /// reach the wave system and the sounds before the test looks.
    /// </summary>
    private static void KillOne(GameRun run)
    {
        LevelFixture.Kill(Living(run)[0]);
        run.Host.Steps(2);
    }

    private static List<string> Names(List<RecordingAudioDevice.Voice> voices) => voices.Select(v => v.Clip.Name).ToList();

    /// <summary>
    /// The length pattern fails for a missing clip as well as for a nearly empty one, and the
    /// clip's name is the failure message.
    /// </summary>
    [Fact]
    public void Every_clip_the_scenes_name_is_shipped_and_loads_without_a_warning()
    {
        var (run, dev) = Level();
        foreach (var name in GameClips.AllNames())
            Assert.True(GameClips.Of(run.World).Get(name) is { Length: > 0.04f }, name);
        Assert.DoesNotContain(run.World.Log.Recent, l => l.Level >= LogLevel.Warning && l.Text.Contains("Sound file", StringComparison.Ordinal));
        // the voice player's lists are full; the level's clips were handed to the device while the scene was built
        var voice = run.Find<interactive_sound_player>();
        // Slot 0 is empty because no line exists for zero men left, hence one slot more than there
        // are lines.
        Assert.Equal(GameClips.MansLeftLines + 1, voice.mans_left.Count);
        Assert.Null(voice.mans_left[0]);
        Assert.All(voice.mans_left.Skip(1), c => Assert.NotNull(c));
        // Each of these lists must offer a choice of at least two clips, with no gap where one
        // failed to load.
        foreach (var list in new[] { voice.wave_sounds, voice.kill_them_all, voice.mission_accom, voice.generic_mission_fail, voice.you_are_spotted,
                     voice.golden_bullet, voice.dont_waste_bullet, voice.enemy_die_sound })
            Assert.True(list.Count >= 2 && list.All(c => c != null));
        Assert.Contains(dev.Preloaded, c => c.Name == "voice/mans_left_3");
        Assert.Equal(GameManager.InteractiveSoundTag, voice.GameObject.Tag);
    }

    /// <summary>
    /// Follows seven kills through waves of 2, 2 and 3. The order matters, since each check counts
    /// all the clips heard so far.
    /// </summary>
    [Fact]
    public void A_campaign_level_is_announced_wave_by_wave_with_men_left_the_music_switch_and_the_victory()
    {
        var (run, dev) = Level();
        // behind the start panel the first wave waits in silence, the music already plays
        Assert.Empty(dev.Of("voice/"));
        // Single also returns the recorded voice, kept here so that its Stopped flag can be read
        // again when the last wave begins.
        var music = Assert.Single(dev.Of("music/level_1"));
        Assert.True(music.Loop);

        Start(run);
        var wave1 = Assert.Single(dev.Of("voice/wave_"));
        var caption = run.Find<VoiceCaption>();
        // The caption is found by the clip that really played, as the wave line is one of several.
        Assert.True(VoiceLines.TryGet(wave1.Clip.Name, out var line));
        Assert.Equal(line.Key, caption.ShownKey);
        Assert.True(caption.Plate!.ActiveInHierarchy);
        Assert.Equal(line.Text, caption.Label!.Value);

        KillOne(run); // level 1: waves of 2, 2 and 3
        Assert.Equal(new[] { "voice/mans_left_1" }, Names(dev.Of("voice/mans_left_")));
        Assert.Single(dev.Of("battle/enemy_die_"));
        KillOne(run);
        // The second death empties the wave, so the next one is announced at once: two wave lines
        // so far.
        Assert.Equal(2, dev.Of("voice/wave_").Count);

        KillOne(run);
        // The last wave gets a "kill them all" line in place of a wave line, and the music changes
        // with it.
        KillOne(run);
        // the last wave: "kill them all" and the second track
        Assert.Single(dev.Of("voice/kill_all_"));
        Assert.True(music.Stopped);
        var second = Assert.Single(dev.Of("music/level_2"));
        Assert.True(second.Loop);

        while (Living(run).Count > 0) KillOne(run);
        run.Host.Steps(3);
        Assert.Single(dev.Of("music/success"));
        Assert.True(second.Stopped);
        // Seventy frames are a little over a second, enough for the delayed line to start.
        run.Host.Steps(70); // the victory line follows a second later, one voice at a time
        // each death says how many of its wave are left; the last of a wave says nothing of men
        Assert.Equal(new[] { "voice/mans_left_1", "voice/mans_left_1", "voice/mans_left_2", "voice/mans_left_1" }, Names(dev.Of("voice/mans_left_")));
        // The victory line may come from either group, so the two are joined and must hold exactly
        // one between them.
        Assert.Single(dev.Of("voice/mission_accom_").Concat(dev.Of("voice/good_job_")));
        Assert.Empty(dev.Of("music/fail"));
    }

    /// <summary>
    /// With a single life stored, one deadly hit ends the level: fail line and fail music, and no
    /// praise.
    /// </summary>
    [Fact]
    public void A_lost_level_plays_a_fail_line_and_the_fail_music()
    {
        var (run, dev) = Level(prefs: p => p.SetInt(FPSPlayer.LivesKey, 1));
        Start(run);
        var player = run.Find<FPSPlayer>();
        // Far more damage than the player can take, so one hit kills whatever the health.
        player.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, player.Transform.Position, Vector3.UnitX, null, false));
        run.Host.Steps(3);
        Assert.Single(dev.Of("voice/mission_fail_"));
        Assert.Single(dev.Of("music/fail"));
        Assert.Empty(dev.Of("voice/mission_accom_"));
    }

    /// <summary>
    /// The same hit as in the lost level, but with the default lives: only the radio report is
    /// heard and the mission is not failed.
    /// </summary>
    [Fact]
    public void A_player_down_with_lives_left_is_reported_on_the_radio()
    {
        var (run, dev) = Level();
        Start(run);
        var player = run.Find<FPSPlayer>();
        player.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, player.Transform.Position, Vector3.UnitX, null, false));
        run.Host.Steps(2);
        Assert.Single(dev.Of("voice/player_killed_"));
        Assert.Empty(dev.Of("voice/mission_fail_"));
    }

    /// <summary>
    /// The line belongs to the first point only, so the count must still be one after the second
    /// kill.
    /// </summary>
    [Fact]
    public void The_first_team_deathmatch_kill_plays_its_own_line_not_the_mission_accomplished_sound()
    {
        var (run, dev) = Level(mode: 1);
        Start(run);
        // Four seconds of frames; a kill made sooner would fall while the loadout panel is still
        // open.
        run.Host.Steps(60 * 4); // the loadout panel closes
        KillOne(run);
        Assert.Single(dev.Of("voice/first_point"));
        Assert.Empty(dev.Of("voice/mission_accom"));
        Assert.DoesNotContain(dev.Voices.Values, v => v.Clip.Name == "MissionAccomplished");
        KillOne(run);
        Assert.Single(dev.Of("voice/first_point"));
    }

    /// <summary>
    /// The target is lowered to two kills so that the match can be won quickly. Two seconds of
    /// frames then give the victory line time to play.
    /// </summary>
    [Fact]
    public void A_team_deathmatch_victory_is_one_line_and_the_victory_music()
    {
        var (run, dev) = Level(mode: 1);
        run.Session.GameManager.EnemiesTdm = 2;
        Start(run);
        run.Host.Steps(60 * 4);
        KillOne(run);
        KillOne(run);
        run.Host.Steps(120);
        Assert.Single(dev.Of("voice/victory_tdm"));
        Assert.Empty(dev.Of("voice/mission_accom"));
        Assert.Empty(dev.Of("voice/good_job_"));
        Assert.Single(dev.Of("music/success"));
        Assert.True(Assert.Single(dev.Of("music/level_1")).Stopped);
    }

    /// <summary>
    /// Each pair is a scene and a message its main camera must answer. The expected clip is worked
    /// out in the test, where messages without a case of their own mean the plain click.
    /// </summary>
    public static TheoryData<string, string> Scenes => new()
    {
        { SceneRegistry.Preloading, "Click" },
        { SceneRegistry.MainMenu, "Click" },
        { SceneRegistry.MainMenu, "LockButton" },
        { SceneRegistry.MainMenu, "play_buy_sound" },
        { SceneRegistry.Level, "play_click_sound" },
        { SceneRegistry.Level, "play_request_air_strike" },
        { SceneRegistry.WeaponRange, "Click" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_main_camera_of_every_scene_answers_the_interface_sound_messages(string scene, string message)
    {
        var dev = new RecordingAudioDevice();
        var run = new GameRun(options: new GameLaunchOptions(StartScene: scene), load: false, audio: dev);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(3);
        // Only the level has a start panel to close first; the sounds this makes fall before the
        // count taken below.
        if (scene == SceneRegistry.Level) Start(run);
        int before = dev.Voices.Count;
        MainCameraMessage.Send(run.World, message);
        // Skips what was already playing, so only clips started by the message remain, and there
        // must be exactly one.
        var played = dev.Voices.Skip(before).Select(v => v.Value.Clip.Name).ToList();
        string expected = message switch
        {
            "LockButton" => "ui/lock",
            "play_buy_sound" => "ui/buy_btn",
            "play_request_air_strike" => "ui/request_air_strike",
            _ => "ui/click",
        };
        Assert.Equal(new[] { expected }, played);
    }

    /// <summary>
    /// Values outside the range end at 0 or 1, and NaN counts as silence. The two settings do not
    /// act alike: a stored 0.5 for sound comes out as 0.5, while 0.6 for music comes out as 0.4.
    /// </summary>
    [Theory]
    [InlineData("0.6", 0.4f, "0.5", 0.5f)]
    [InlineData("NaN", 0f, "NaN", 0f)]
    [InlineData("5", 1f, "7", 1f)]
    [InlineData("-1", 0f, "-2", 0f)]
    public void Stored_volumes_reach_the_sources_clamped(string music, float musicVolume, string sound, float clickVolume)
    {
        var (run, dev) = Level(prefs: p =>
        {
            // Parsed with the invariant culture so that "0.6" and "NaN" read the same on a machine
            // with any language.
            p.SetFloat(PrefKeys.MusicValue, float.Parse(music, System.Globalization.CultureInfo.InvariantCulture));
            p.SetFloat(PrefKeys.SoundValue, float.Parse(sound, System.Globalization.CultureInfo.InvariantCulture));
        });
        Start(run);
        Assert.Equal(musicVolume, Assert.Single(dev.Of("music/level_1")).Volume, 4);
        MainCameraMessage.Click(run.World);
        // Last picks the click just sent, even if closing the start panel made one of its own.
        Assert.Equal(clickVolume, dev.Of("ui/click").Last().Volume, 4);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Here "yes" means muted. Voice lines are not started at all, while music and effects are
    /// still started, but at volume 0.
    /// </summary>
    [Fact]
    public void Muted_sound_and_music_silence_the_level_and_its_battle()
    {
        var (run, dev) = Level(prefs: p =>
        {
            p.SetString(PrefKeys.Sound, "yes");
            p.SetString(PrefKeys.Music, "yes");
        });
        Start(run);
        KillOne(run);
        Assert.Empty(dev.Of("voice/"));
        Assert.All(dev.Voices.Values, v => Assert.Equal(0f, v.Volume));
        // The volume check above would also pass on an empty list, so these two make sure that
        // music and effects did reach the device.
        Assert.Contains(dev.Voices.Values, v => v.Clip.Name == "music/level_1");
        Assert.Contains(dev.Voices.Values, v => v.Clip.Name == "EnemyDeath" || v.Clip.Name.StartsWith("battle/", StringComparison.Ordinal) || v.Clip.Name == "ui/click");
    }

    /// <summary>
    /// Runs the same level twice, with sound on and off, and compares the next number from the
    /// world's generator. If choosing a clip drew from that generator, the two runs would be a draw
    /// apart and enemies could behave differently with the sound off.
    /// </summary>
    [Fact]
    public void What_is_heard_never_changes_the_games_own_draws()
    {
        uint Draw(string sound)
        {
            var (run, _) = Level(prefs: p => p.SetString(PrefKeys.Sound, sound));
            Start(run);
            KillOne(run);
            KillOne(run);
            run.Host.Steps(120);
            return run.World.Random.NextUInt();
        }
        Assert.Equal(Draw("no"), Draw("yes"));
    }

    /// <summary>
    /// Four kinds of damage: a file missing, one cut to its first 4000 bytes, one holding text, and
    /// one empty. Each must give one warning and silence for its own cue, with no error and no
    /// effect on other sounds.
    /// </summary>
    [Fact]
    public void Bad_sound_files_are_each_one_warning_and_only_their_cues_are_silent()
    {
        var root = Directory.CreateTempSubdirectory("keldrun-audio-").FullName;
        try
        {
            // Works on a copy in a temporary folder, so the shipped sounds stay whole for the
            // other tests.
            CopyDirectory(GameClips.DefaultRoot, root);
            File.Delete(Path.Combine(root, "ui", "click.ogg"));
            var wave1 = Path.Combine(root, "voice", "wave_1.ogg");
            File.WriteAllBytes(wave1, File.ReadAllBytes(wave1)[..4000]);
            File.WriteAllText(Path.Combine(root, "voice", "wave_2.ogg"), "<html>404</html>");
            File.WriteAllBytes(Path.Combine(root, "voice", "wave_3.ogg"), Array.Empty<byte>());

            var (run, dev) = Level(audioRoot: root);
            Start(run);
            MainCameraMessage.Click(run.World);
            KillOne(run);
            var warnings = run.World.Log.Recent.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Sound file", StringComparison.Ordinal)).ToList();
            foreach (var bad in new[] { "click.ogg", "wave_1.ogg", "wave_2.ogg", "wave_3.ogg" })
                Assert.Single(warnings, l => l.Text.Contains(Path.DirectorySeparatorChar + bad, StringComparison.Ordinal));
            // Together with the check for each name, this shows that no other file was complained
            // about and none twice.
            Assert.Equal(4, warnings.Count);
            Assert.Empty(dev.Of("voice/wave_"));
            Assert.Empty(dev.Of("ui/click"));
            // Lines and music with whole files still play, so the broken ones have not silenced
            // the rest.
            Assert.Single(dev.Of("voice/mans_left_1"));
            Assert.Single(dev.Of("music/level_1"));
            Assert.Empty(run.Errors);
        }
        finally
        {
            // Runs even when a check fails, so no copy of the sounds is left behind.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// ShownKey stays the English text in every language, because it is the key; only the label
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(1, "One man left. Finish him.")]
    [InlineData(4, "Noch ein Mann. Erledige ihn.")]
    [InlineData(6, "Остался один. Добейте его.")]
    public void A_caption_is_in_the_players_language_while_its_line_plays(int language, string expected)
    {
        var (run, _) = Level(prefs: p => p.SetInt(PrefKeys.LanguageSelected, language));
        var caption = run.Find<VoiceCaption>();
        Start(run);
        KillOne(run);
        Assert.Equal("One man left. Finish him.", caption.ShownKey);
        Assert.Equal(expected, caption.Label!.Value);
        // it goes when its line has ended (and a moment to read it)
        var length = GameClips.Of(run.World).Get("voice/mans_left_1")!.Length;
        // Seconds to frames at sixty a second. The cast drops a part frame, and the two extra
        // frames make up for it.
        run.Host.Steps((int)((length + VoiceCaption.Linger) * 60) + 2);
        Assert.Null(caption.ShownKey);
        Assert.False(caption.Plate!.ActiveSelf);
    }

    /// <summary>
    /// The first check shows that voices did play, so the missing caption is due to the setting and
    /// not to silence.
    /// </summary>
    [Fact]
    public void Captions_stay_off_when_the_player_switched_them_off()
    {
        var (run, dev) = Level(prefs: p => p.SetInt(PrefKeys.VoiceSubtitles, 0));
        var caption = run.Find<VoiceCaption>();
        Start(run);
        KillOne(run);
        Assert.NotEmpty(dev.Of("voice/"));
        Assert.Null(caption.ShownKey);
        Assert.False(caption.Plate!.ActiveSelf);
    }

    /// <summary>
    /// The text of a caption is looked up by its key, so each voice clip needs a line whose key is
    /// among the catalogue's reference keys.
    /// </summary>
    [Fact]
    public void Every_voice_line_has_a_caption_in_every_language()
    {
        var english = Keldrun.Game.Localization.LanguageCatalog.ReferenceKeys;
        foreach (var name in VoiceLines.ClipNames)
        {
            Assert.True(VoiceLines.TryGet(name, out var line));
            Assert.Contains(line.Key, english);
        }
    }

    /// <summary>
    /// Expects the target folder to exist. All subfolders are made first, because File.Copy does
    /// not create them; each path keeps its tail and only the source root in it is swapped for the
    /// target.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
