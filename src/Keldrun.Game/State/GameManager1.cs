using Keldrun.Engine.Core;

namespace Keldrun.Game.State;

/// <summary>
/// Loads the mute switches from the store when a scene makes it. The audio settings and the
/// return-to-level-selection flag themselves are the world's <see cref="GameSession.GameManager1"/>.
/// </summary>
public sealed class GameManager1 : Component
{
    protected override void Awake()
    {
        var settings = World.Session.GameManager1;
        settings.isMusicMute = World.Prefs.GetString(PrefKeys.Music, "no") == "yes";
        settings.isSoundMute = World.Prefs.GetString(PrefKeys.Sound, "no") == "yes";
    }
}
