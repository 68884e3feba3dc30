using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Audio;

/// <summary>Plays its object's sound source on request (a control or an animation event).</summary>
public sealed class FooterSound : Component
{
    public void PLaySound() => GetComponent<AudioSource>()?.Play();
}
