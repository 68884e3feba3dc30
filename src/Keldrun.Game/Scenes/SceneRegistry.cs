using Keldrun.Engine.Core;

namespace Keldrun.Game.Scenes;

/// <summary>Builds one scene's objects; each yielded value is the builder's own progress, 0..1.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene, GameContext context);

public sealed record SceneEntry(string Name, SceneBuilder Build);

/// <summary>
/// Every scene of the game, in build order: the preloading scene is index 0. To replace a
/// scene, change its line here.
/// </summary>
public static class SceneRegistry
{
    public const string Preloading = "preloading";
    public const string MainMenu = "main_menu";
    public const string Level = "1";
    public const string WeaponRange = "assult_scene";

    public static readonly IReadOnlyList<SceneEntry> Scenes = new SceneEntry[]
    {
        new(Preloading, PreloadingSceneBuilder.Build),
        new(MainMenu, MainMenuSceneBuilder.Build),
        new(Level, LevelSceneBuilder.Build),
        new(WeaponRange, AssultSceneBuilder.Build),
    };
}
