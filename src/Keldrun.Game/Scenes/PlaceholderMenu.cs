using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.State;

namespace Keldrun.Game.Scenes;

/// <summary>
/// Stands in for the main menu until it is built: opens the first levels and plays the newest
/// open campaign level through the loading screen.
/// </summary>
public sealed class PlaceholderMenu : Component
{
    public GameObject? loading_screen;

    protected override void Start()
    {
        FirstRunValues.WriteMenuValues(World);
    }

    public void play_pressed()
    {
        if (World.Session.GameManager.ModeNum == 0) World.Session.GameManager.level_no = World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1);
        LoadingScreen.Start(loading_screen, SceneRegistry.Level);
        MainCameraMessage.Click(World);
    }
}
