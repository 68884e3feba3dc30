using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Audio;

/// <summary>Mutes its object's sound source by the run's mute switch of its kind.</summary>
public sealed class AudioPause : Component
{
    public bool isMusic;

    protected override void Awake() => Settle();
    protected override void Start() => Settle();

    private void Settle()
    {
        var settings = World.Session.GameManager1;
        // "Audio" is written by nothing; reading its absence as "not muted" would undo the
        // player's own sound switch in every scene with a pauser, so only a stored value counts
        if (World.Prefs.HasKey(PrefKeys.Audio))
            settings.isSoundMute = World.Prefs.GetString(PrefKeys.Audio, "") == "yes";
        var source = GetComponent<AudioSource>();
        if (source != null) source.Mute = isMusic ? settings.isMusicMute : settings.isSoundMute;
    }

    protected override void Update()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        var settings = World.Session.GameManager1;
        source.Mute = isMusic
            ? settings.isMusicMute && settings.music_volume <= 0f
            : settings.isSoundMute && settings.sound_volume <= 0f;
    }
}
