using Keldrun.Engine.Core;

namespace Keldrun.Game.Audio;

/// <summary>
/// Hands the run's music and sound switches to the engine's two sound groups every frame, so
/// a muted player hears nothing of that kind: the level's battle sounds (weapons, deaths,
/// explosions) have no pauser of their own.
/// </summary>
public sealed class SoundSwitches : Component
{
    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        var settings = World.Session.GameManager1;
        World.Audio.MusicMuted = settings.isMusicMute;
        World.Audio.EffectsMuted = settings.isSoundMute;
    }
}
