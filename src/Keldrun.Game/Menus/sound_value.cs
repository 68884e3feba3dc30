/*
 * Ties the inherited slider to the SoundValue preference and copies each applied value into the
 * session's sound_volume; VolumeSlider does the rest.
 */
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>The sound-effect volume slider ("sound_value").</summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class sound_value : VolumeSlider
#pragma warning restore CS8981
{
    protected override string Key => PrefKeys.SoundValue;
    protected override void Apply(GameSession.GameManager1State audio, float value) => audio.sound_volume = value;
}
