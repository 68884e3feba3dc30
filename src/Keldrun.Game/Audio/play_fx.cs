using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Audio;

/// <summary>
/// The interface sound player on the main camera of every scene: each operation is reached by
/// the named message of its name and plays its clip once on the camera's own source.
/// </summary>
public sealed class play_fx : Component
{
    public AudioClip? click;
    public AudioClip? back_btn;
    public AudioClip? buy_btn;
    public AudioClip? upgrade_btn;
    public AudioClip? weapon_equip_btn;
    public AudioClip? medic_sound;
    public AudioClip? request_air_strike;
    public AudioClip? open_fire;
    public AudioClip? mission_accomplish;
    public AudioClip? under_heavy_fire;
    public AudioClip? play_sound;
    public AudioClip? Lock;
    public List<AudioClip?> player_killed = new();

    private AudioSource? _source;

    private AudioSource? Source => _source ??= GetComponent<AudioSource>();

    public void Click() => PlayCue(click, 1f);
    public void play_click_sound() => PlayCue(click, 1f);
    public void LockButton() => PlayCue(Lock, 1f);
    public void play_back_sound() => PlayCue(back_btn, 0.8f);
    public void play_buy_sound() => PlayCue(buy_btn, 0.8f);
    public void play_upgrade_sound() => PlayCue(upgrade_btn, 0.8f);
    public void play_equip_sound() => PlayCue(weapon_equip_btn, 0.8f);
    public void play_medic_sound() => PlayCue(medic_sound, 0.3f);
    public void play_btn_pressed() => PlayCue(play_sound, 0.3f);
    public void Play() => PlayCue(play_sound, 0.3f);
    public void play_request_air_strike() => PlayCue(request_air_strike, 1f);
    public void play_open_fire_sound() => PlayCue(open_fire, 1f);
    public void play_mission_accomplish_sound() => PlayCue(mission_accomplish, 1f);
    public void play_under_heavy_fire() => PlayCue(under_heavy_fire, 1f);

    public void play_player_killed_sound()
    {
        if (player_killed.Count == 0) return;
        PlayCue(player_killed[World.Audio.Random.Range(0, player_killed.Count)], 1f);
    }

    // a muted player still hears the interface while the sound volume is above 0 (the switch and the slider are separate)
    private void PlayCue(AudioClip? clip, float volume)
    {
        var settings = World.Session.GameManager1;
        if (!(settings.sound_volume > 0f || !settings.isSoundMute)) return;
        Source?.PlayOneShot(clip, volume);
    }
}
