using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Promo;
using Keldrun.Game.Menus;

namespace Keldrun.Game.State;

/// <summary>
/// The values that live for the process, reset together. A real run never calls this; tests
/// do, because they run many worlds in one process.
/// </summary>
public static class ProcessState
{
    public static void ResetAll()
    {
        GameManager.ResetProcessState();
        GameManager1.ResetProcessState();
        main_menu_1.ResetProcessState();
        preloadingscene.ResetProcessState();
        Singleton<game_data>.ResetSlot();
        links.ResetProcessState();
        InGameGUI.IsGiftShown = false;
    }
}
