using Keldrun.Engine.Core;

namespace Keldrun.Game.Menus;

/// <summary>
/// The main menu controller. Its process-wide value lives here; the menu itself is written
/// in the other part of this class.
/// </summary>
public partial class main_menu_1 : Component
{
    /// <summary>Mission (page group) whose levels the level grid shows; nothing changes it.</summary>
    public static int mission_no;

    internal static void ResetProcessState() => mission_no = 0;
}
