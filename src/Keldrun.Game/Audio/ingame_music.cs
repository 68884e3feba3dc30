using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Audio;

/// <summary>The level's music: starts its source at a fixed volume and switches between two tracks.</summary>
public sealed class ingame_music : Component
{
    public const float StartVolume = 0.3f;

    public AudioClip? clip1;
    public AudioClip? clip2;

    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Play();
        source.Volume = StartVolume;
    }

    public void change_music(int i)
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Stop();
        source.Clip = i == 1 ? clip1 : clip2;
        source.Play();
    }
}
