using Keldrun.Engine.Core;

namespace Keldrun.Game.Menus;

/// <summary>How every caller starts the loading screen: show its panel, then send the message.</summary>
public static class LoadingScreen
{
    /// <summary>Shows <paramref name="panel"/> and has it load <paramref name="scene"/>. False when there is no panel.</summary>
    public static bool Start(GameObject? panel, string scene)
    {
        if (!panel.Exists()) return false;
        panel!.SetActive(true);
        panel.SendMessage(MessageNames.start_loading, scene);
        return true;
    }

    /// <summary>Shows <paramref name="panel"/> and has it reload the active scene.</summary>
    public static bool Restart(GameObject? panel)
    {
        if (!panel.Exists()) return false;
        panel!.SetActive(true);
        panel.SendMessage(MessageNames.start_loading_loaded);
        return true;
    }
}
