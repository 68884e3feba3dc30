namespace Keldrun.Game;

/// <summary>
/// Every named message the game sends, in one place. The names are part of the interface
/// (scenes and receivers are bound to them), so they are written exactly as the receivers'
/// operations are named. A message without a receiver is no error; a development build logs
/// it once per object.
/// </summary>
public static class MessageNames
{
    // interface sounds, to the main camera's sound player
    public const string Click = "Click";
    public const string LockButton = "LockButton";
    public const string play_buy_sound = "play_buy_sound";
    public const string play_click_sound = "play_click_sound";
    public const string play_request_air_strike = "play_request_air_strike";
    public const string play_upgrade_sound = "play_upgrade_sound";
    /// <summary>The play sound (the weapon screen's TEST).</summary>
    public const string Play = "Play";

    // the loading screen
    public const string start_loading = "start_loading";
    public const string start_loading_loaded = "start_loading_loaded";

    // switch pictures of the menu's music and sound buttons
    public const string sprite_swap = "sprite_swap";
    public const string sprite_swap2 = "sprite_swap2";

    /// <summary>Where a shared panel's back button returns (the item store).</summary>
    public const string set_prev_panel = "set_prev_panel";

    // leaving the stand-alone upgrade screen: the forced-fail tutorial and the house banner
    public const string SwitchNext = "SwitchNext";
    public const string screen_change = "screen_change";

    // the in-level interface
    public const string start_play = "start_play";
    public const string refresh_values = "refresh_values";
    public const string game_is_ended = "game_is_ended";

    // voice cues at the end of a level, to the object tagged "interactive_sound"
    public const string play_mission_accomplished = "play_mission_accomplished";
    public const string play_generic_mission_fail = "play_generic_mission_fail";

    // the zoom dial: its finger, to the object tagged "Player"; its value, to the held weapon (tagged "gun")
    public const string do_not_move = "do_not_move";
    public const string now_move = "now_move";
    public const string fov_radial_slider_value = "fov_radial_slider_value";

    /// <summary>A health figure (int, out of 100) for a health bar.</summary>
    public const string change_health = "change_health";
}
