using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Audio;

/// <summary>
/// Applies the stored music or sound volume to every sound source of its object, at wake,
/// enable, start and every frame, so a moved settings slider is heard from the next frame.
/// </summary>
public sealed class music_sound_on_off : Component
{
    /// <summary>Music sources play at two thirds of the stored music volume.</summary>
    public const float MusicDivisor = 1.5f;

    public bool isMusic;
    public AudioClip? victory_sound;
    public List<AudioSource> AudioSources = new();

    protected override void Awake() => Apply(false);
    protected override void OnEnable() => Apply(false);
    protected override void Start() => Apply(false);
    protected override void Update() => Apply(true);

    private void Apply(bool everyFrame)
    {
        AudioSources.Clear();
        GameObject.GetComponents(AudioSources);
        if (isMusic)
        {
            float m = World.Prefs.GetFloat(PrefKeys.MusicValue, 0f);
            for (int i = 0; i < AudioSources.Count; i++) AudioSources[i].Volume = m / MusicDivisor;
            return;
        }
        float s = World.Prefs.GetFloat(PrefKeys.SoundValue, 0f);
        for (int i = 0; i < AudioSources.Count; i++)
        {
            AudioSources[i].Volume = s;
            if (everyFrame) AudioSources[i].Mute = s == 0f;
        }
    }

    /// <summary>The victory music, on a music object.</summary>
    public void stop_ingame_play_vic()
    {
        if (!isMusic) return;
        GetComponent<AudioSource>()?.PlayOneShot(victory_sound);
    }
}
