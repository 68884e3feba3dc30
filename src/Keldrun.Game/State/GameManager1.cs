using Keldrun.Engine.Core;

namespace Keldrun.Game.State;

/// <summary>
/// Audio settings and the return-to-level-selection flag, shared by every scene of the run.
/// The component itself only loads the mute switches from the store when a scene makes it.
/// </summary>
public sealed class GameManager1 : Component
{
    public static bool isMusicMute;
    public static bool isSoundMute;
    public static float music_volume;
    public static float sound_volume;
    /// <summary>Set when the player leaves a won level with "next"; the menu opens on level selection.</summary>
    public static bool make_weapon_selection;

    protected override void Awake()
    {
        isMusicMute = World.Prefs.GetString(PrefKeys.Music, "no") == "yes";
        isSoundMute = World.Prefs.GetString(PrefKeys.Sound, "no") == "yes";
    }

    internal static void ResetProcessState()
    {
        isMusicMute = false;
        isSoundMute = false;
        music_volume = 0f;
        sound_volume = 0f;
        make_weapon_selection = false;
    }
}
