using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.State;

namespace Keldrun.Game.Audio;

/// <summary>
/// The level's voice player: radio lines and battle sounds, some through a one-slot voice
/// queue. A queued line waits the whole length of the current line from the moment it was
/// asked for (game time, so a pause holds it); the wait is kept in fields and counted in
/// <see cref="Update"/> rather than in a routine, so queuing a line makes no garbage.
/// </summary>
public sealed class interactive_sound_player : Component
{
    public const string MansLeftProblem = "check mans left array! there is a problem";

    public AudioSource? audio_player;
    public float generic_vol = 1f;
    public bool is_queued;
    public AudioClip? queued_clip;
    public AudioClip? current_clip;

    public AudioClip? head_shot;
    public AudioClip? looser;
    public AudioClip? open_fire;
    public AudioClip? random_military_sound;
    public AudioClip? request_air_support;
    public AudioClip? shoot_for_head;
    public AudioClip? try_again;
    public AudioClip? try_some_time;
    public AudioClip? under_heavy_fire;
    public AudioClip? you_are_notgood;
    public AudioClip? you_not_forjob;
    public AudioClip? spotted_sound;
    public AudioClip? fire_sound;
    public AudioClip? barrel_blast;
    public AudioClip? fail_music;
    public AudioClip? success_music;
    public AudioClip? heli_destroy_sound;

    public List<AudioClip?> mans_left = new();
    public List<AudioClip?> dont_waste_bullet = new();
    public List<AudioClip?> golden_bullet = new();
    public List<AudioClip?> kill_them_all = new();
    public List<AudioClip?> mission_accom = new();
    public List<AudioClip?> you_are_spotted = new();
    public List<AudioClip?> generic_mission_fail = new();
    public List<AudioClip?> wave_sounds = new();
    public List<AudioClip?> enemy_die_sound = new();

    /// <summary>Shows a caption for each line that starts; set with the scene, may be absent.</summary>
    public VoiceCaption? Caption;

    private double _queuedDue;

    protected override void Awake() => GameObject.Tag = GameManager.InteractiveSoundTag;

    protected override void Start() => audio_player = GetComponent<AudioSource>();

    private bool Muted => World.Session.GameManager1.isSoundMute;

    private void Direct(AudioClip? clip, float volume)
    {
        if (Muted || clip == null || audio_player == null) return;
        audio_player.PlayOneShot(clip, volume);
        Caption?.Show(clip);
    }

    private void OneOf(List<AudioClip?> list, float volume)
    {
        if (Muted || list.Count == 0) return;
        Direct(list[World.Audio.Random.Range(0, list.Count)], volume);
    }

    public void play_enemy_die_sound() => OneOf(enemy_die_sound, 5f);

    public void play_mans_left(int no)
    {
        if (Muted) return;
        if (no < 0 || no >= mans_left.Count || mans_left[no] == null)
        {
            World.Log.Warning(MansLeftProblem);
            return;
        }
        Direct(mans_left[no], generic_vol);
    }

    public void play_fail() => Direct(fail_music, 1f);
    public void play_success() => Direct(success_music, 1f);
    public void play_looser() => Direct(looser, 1f);
    public void play_mission_accomplished() => OneOf(mission_accom, 5f);
    public void play_generic_mission_fail() => OneOf(generic_mission_fail, 2f);
    public void play_wave_sound() => OneOf(wave_sounds, 2f);
    public void play_you_spotted() => OneOf(you_are_spotted, 2f);
    public void play_dont_waste_bulet() => OneOf(dont_waste_bullet, 2f);

    public void play_golden_shot()
    {
        if (audio_player == null || audio_player.IsPlaying) return;
        OneOf(golden_bullet, 2f);
    }

    public void play_kill_em_all() => OneOf(kill_them_all, 2f);
    public void play_kill_them_all() => OneOf(kill_them_all, 2f);
    public void play_head_shot() => Direct(head_shot, 1f);
    public void play_random_military_sound() => Direct(random_military_sound, 1f);
    public void play_request_air_support() => Direct(request_air_support, 1f);
    public void barrel_shot_sound() => Direct(barrel_blast, 1f);
    public void heli_destroy_sound_func() => Direct(heli_destroy_sound, 3f);

    public void play_fire_sound()
    {
        if (Muted) return;
        if (World.Audio.Random.Range(0, 3) != 0) return;
        Direct(fire_sound, World.Audio.Random.Range(0.01f, 0.5f));
    }

    public void play_open_fire() => generic_player(open_fire);
    public void play_youare_notforjob() => generic_player(you_not_forjob);
    public void play_youare_notgood() => generic_player(you_are_notgood);
    public void play_shoot_for_head() => generic_player(shoot_for_head);
    public void play_try_again() => generic_player(try_again);
    public void try_some_othertime() => generic_player(try_some_time);

    public void play_under_heavyfire()
    {
        generic_player(you_not_forjob);
        Direct(under_heavy_fire, 1f);
    }

    public void play_spotted_sound()
    {
        generic_player(spotted_sound);
        Direct(spotted_sound, 1f);
    }

    /// <summary>The voice queue: plays the line now, or holds it while a queued line sounds.</summary>
    public void generic_player(AudioClip? clip)
    {
        if (Muted) return;
        if (current_clip != null && audio_player != null && audio_player.IsPlaying && !is_queued)
        {
            is_queued = true;
            queued_clip = clip;
            _queuedDue = World.Time.Time + current_clip.Length;
            return;
        }
        current_clip = clip;
        PlayLine(clip);
    }

    protected override void Update()
    {
        if (!is_queued || World.Time.Time < _queuedDue) return;
        // the mute switch is not looked at again: the line was accepted when it was asked for
        is_queued = false;
        current_clip = queued_clip;
        PlayLine(queued_clip);
    }

    private void PlayLine(AudioClip? clip)
    {
        if (clip == null || audio_player == null) return;
        audio_player.PlayOneShot(clip, generic_vol);
        Caption?.Show(clip);
    }
}
