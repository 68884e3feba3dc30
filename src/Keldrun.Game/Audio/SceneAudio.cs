using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Audio;

/// <summary>
/// The sound objects the scene builders set up, with their clips, as the scene files would
/// hold them: the interface sound player on the main camera, the switch keeper, the music
/// object, and the level's voice player with its caption.
/// </summary>
public static class SceneAudio
{
    public static readonly Vector2 CaptionCentre = new(640, 288);
    public static readonly Vector2 CaptionSize = new(760, 44);

    /// <summary>The interface sounds on <paramref name="camera"/> (the main camera) and the scene's sound switches.</summary>
    public static play_fx AddInterfaceSounds(GameObject camera)
    {
        var world = camera.World;
        var clips = GameClips.Of(world);
        camera.AddComponent<AudioSource>();
        var fx = camera.AddComponent<play_fx>();
        fx.click = clips.Get(GameClips.Ui + "click");
        fx.back_btn = clips.Get(GameClips.Ui + "back_btn");
        fx.buy_btn = clips.Get(GameClips.Ui + "buy_btn");
        fx.upgrade_btn = clips.Get(GameClips.Ui + "upgrade_btn");
        fx.weapon_equip_btn = clips.Get(GameClips.Ui + "weapon_equip_btn");
        fx.medic_sound = clips.Get(GameClips.Ui + "medic_sound");
        fx.request_air_strike = clips.Get(GameClips.Ui + "request_air_strike");
        fx.play_sound = clips.Get(GameClips.Ui + "play_sound");
        fx.Lock = clips.Get(GameClips.Ui + "lock");
        fx.open_fire = clips.Get(GameClips.Voice + "open_fire");
        fx.mission_accomplish = clips.Get(GameClips.Voice + "mission_accomplish");
        fx.under_heavy_fire = clips.Get(GameClips.Voice + "under_heavy_fire");
        fx.player_killed = clips.Numbered(GameClips.Voice + "player_killed_", 2);
        camera.AddComponent<music_sound_on_off>().isMusic = false;
        return fx;
    }

    /// <summary>
    /// The footer's sound on <paramref name="footer"/> (the bar along the bottom of a menu panel):
    /// a soft rush of air each time the panel comes on screen, at the sound volume.
    /// </summary>
    public static FooterSound Footer(GameObject footer)
    {
        var source = footer.AddComponent<AudioSource>();
        source.Clip = GameClips.Of(footer.World).Get(GameClips.Ui + "footer");
        footer.AddComponent<music_sound_on_off>().isMusic = false;
        var sound = footer.AddComponent<FooterSound>();
        footer.AddComponent<FooterSoundOnShow>();
        return sound;
    }

    /// <summary>The object that hands the run's mute switches to the engine's sound groups.</summary>
    public static void AddSwitches(Scene scene) => scene.CreateObject("sound_switches").AddComponent<SoundSwitches>();

    /// <summary>A looping music object playing <paramref name="clip1"/> (<paramref name="clip2"/> is its second track).</summary>
    public static GameObject Music(Scene scene, string clip1, string clip2, string victory)
    {
        var clips = GameClips.Of(scene.World);
        var go = scene.CreateObject("music");
        var source = go.AddComponent<AudioSource>();
        source.IsMusic = true;
        source.Loop = true;
        var music = go.AddComponent<ingame_music>();
        music.clip1 = clips.Get(clip1);
        music.clip2 = clips.Get(clip2);
        source.Clip = music.clip1;
        var settings = go.AddComponent<music_sound_on_off>();
        settings.isMusic = true;
        settings.victory_sound = clips.Get(victory);
        go.AddComponent<AudioPause>().isMusic = true;
        return go;
    }

    /// <summary>The level's voice player on <paramref name="voice"/>, every clip list filled, with a caption.</summary>
    public static interactive_sound_player VoicePlayer(Scene scene, GameObject voice, VoiceCaption? caption)
    {
        var clips = GameClips.Of(scene.World);
        string v = GameClips.Voice, b = GameClips.Battle;
        if (voice.GetComponent<AudioSource>() == null) voice.AddComponent<AudioSource>();
        var p = voice.AddComponent<interactive_sound_player>();
        p.head_shot = clips.Get(v + "head_shot");
        p.looser = clips.Get(v + "looser");
        p.open_fire = clips.Get(v + "open_fire");
        p.random_military_sound = clips.Get(v + "random_military");
        p.request_air_support = clips.Get(v + "request_air_support");
        p.shoot_for_head = clips.Get(v + "shoot_for_head");
        p.try_again = clips.Get(v + "try_again");
        p.try_some_time = clips.Get(v + "try_some_time");
        p.under_heavy_fire = clips.Get(v + "under_heavy_fire");
        p.you_are_notgood = clips.Get(v + "you_are_notgood");
        p.you_not_forjob = clips.Get(v + "you_not_forjob");
        p.spotted_sound = clips.Get(v + "spotted_sound");
        p.fire_sound = clips.Get(b + "fire_sound");
        p.barrel_blast = clips.Get(b + "barrel_blast");
        p.heli_destroy_sound = clips.Get(b + "heli_destroy");
        p.fail_music = clips.Get(GameClips.Music + "fail");
        p.success_music = clips.Get(GameClips.Music + "success");

        p.mans_left.Add(null); // indexed by the number of men left: nobody left is the wave's end, not a line
        p.mans_left.AddRange(clips.Numbered(v + "mans_left_", GameClips.MansLeftLines));
        p.dont_waste_bullet = clips.Numbered(v + "dont_waste_", 2);
        p.golden_bullet = clips.Numbered(v + "golden_", 2);
        p.kill_them_all = clips.Numbered(v + "kill_all_", 2);
        p.mission_accom = clips.Numbered(v + "mission_accom_", 2);
        p.you_are_spotted = clips.Numbered(v + "spotted_", 2);
        p.generic_mission_fail = clips.Numbered(v + "mission_fail_", 2);
        p.wave_sounds = clips.Numbered(v + "wave_", 3);
        p.enemy_die_sound = clips.Numbered(b + "enemy_die_", GameClips.EnemyDieSounds);
        p.Caption = caption;
        return p;
    }

    /// <summary>
    /// The caption on <paramref name="voice"/>, its plate under <paramref name="layer"/> (the play
    /// screen's layer, so pause and end panels hide it), hidden until a line plays. It sits just
    /// under the top row of the HUD (compass, scores, item buttons), above the crosshair.
    /// </summary>
    public static VoiceCaption Caption(GameObject voice, GameObject layer)
    {
        var caption = voice.AddComponent<VoiceCaption>();
        var plate = UiKit.ShapeAt(layer, "voice_caption", CaptionCentre, CaptionSize, new Color32(8, 14, 28, 190), 14f);
        var label = UiKit.LabelAt(plate, "voice_caption_text", "", CaptionSize / 2f, CaptionSize - new Vector2(24, 6), 24f,
            new Color32(236, 240, 248));
        caption.Plate = plate;
        caption.Label = label;
        var world = voice.World;
        // a line the language files do not translate keeps its English words
        caption.Translate = key => Localization.Language_Changer_Manager.Existing(world) is { } texts && texts.HasText(key) ? texts.GetText(key) : null;
        plate.SetActive(false);
        return caption;
    }
}
