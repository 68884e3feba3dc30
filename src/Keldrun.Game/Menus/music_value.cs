/*
 * Gives the shared VolumeSlider its music preference key and writes the value it passes into the
 * session's music_volume.
 */
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>The music volume slider ("music_value").</summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class music_value : VolumeSlider
#pragma warning restore CS8981
{
    protected override string Key => PrefKeys.MusicValue;
    protected override void Apply(GameSession.GameManager1State audio, float value) => audio.music_volume = value;
}
