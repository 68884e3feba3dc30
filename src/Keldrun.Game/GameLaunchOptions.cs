namespace Keldrun.Game;

/// <summary>
/// How the app was asked to start the game.
/// </summary>
/// <param name="Autoplay">The game plays itself (scripted runs, screenshots).</param>
/// <param name="Mode">Game mode to carry into the level scene (0 campaign, 1 team deathmatch); null keeps the default.</param>
/// <param name="StartScene">A registered scene to start in instead of the preloading scene.</param>
/// <param name="Development">Testing mode, as a development build has it.</param>
/// <param name="Offline">No downloads this run.</param>
/// <param name="AutoplayLevels">The scripted player quits after this many levels; null plays on.</param>
/// <param name="Level">Level of the tables to play instead of the newest open one; null keeps the stored choice.</param>
/// <param name="AutoplayMenus">The scripted player also works the menus and the end panel; false leaves them to a person.</param>
/// <param name="WarmUp">The first level of each mode is rehearsed on a throw-away copy behind the loading screen, so its
/// first air strike, death or end panel does not stall (the window; tests and headless runs skip it).</param>
public sealed record GameLaunchOptions(
    bool Autoplay = false,
    int? Mode = null,
    string? StartScene = null,
    bool Development = false,
    bool Offline = false,
    int? AutoplayLevels = null,
    int? Level = null,
    bool AutoplayMenus = true,
    bool WarmUp = false);
