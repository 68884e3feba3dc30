using Keldrun.Engine.Core;

namespace Keldrun.Game.Level;

/// <summary>
/// The shared game state: one set for the whole process, surviving scene loads. The menus
/// write the choices a level reads; the level resets its own counters when it opens.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>The level being played, counted from 1.</summary>
    public static int level_no = 1;
    /// <summary>0 = campaign mode, 1 = team deathmatch mode.</summary>
    public static int ModeNum;
    /// <summary>The map chosen in the main menu; the level does not consult it.</summary>
    public static int MapSelected;
    /// <summary>Kill limit of team deathmatch mode, for either side.</summary>
    public static int EnemiesTdm = 40;
    public static int soldier_killed;
    public static int player_killed;
    public static int SoldiersKilledByPlayerTDM;
    public static int head_shot_count;
    public static int humvee_destroyed;
    public static int heli_destroyed;
    public static bool waves_completed;
    public static bool game_end_bool;
    /// <summary>Weapon shown first by the stand-alone upgrade screen.</summary>
    public static int weapon_upgrade_no;
    /// <summary>The player's movement speed, used by the kit's walker.</summary>
    public static float PlayerSpeed = 19f;

    /// <summary>Back to the values a new process starts with (tests share one process).</summary>
    public static void ResetProcessState()
    {
        level_no = 1;
        ModeNum = 0;
        MapSelected = 0;
        EnemiesTdm = 40;
        soldier_killed = 0;
        player_killed = 0;
        SoldiersKilledByPlayerTDM = 0;
        head_shot_count = 0;
        humvee_destroyed = 0;
        heli_destroyed = 0;
        waves_completed = false;
        game_end_bool = false;
        weapon_upgrade_no = 0;
        PlayerSpeed = 19f;
    }
}
