using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;

namespace Keldrun.Game;

/// <summary>Registers the game's scenes with a world and picks the first one.</summary>
public static class GameSetup
{
    /// <summary>Registers with recording stand-ins for the outside services.</summary>
    public static string Register(World world, GameLaunchOptions options) =>
        Register(world, options, new GamePlatform());

    /// <summary>
    /// Registers every scene (the preloading scene first) and returns the name of the scene
    /// to start in: the asked-for scene when it exists, otherwise the preloading scene.
    /// </summary>
    public static string Register(World world, GameLaunchOptions options, GamePlatform platform) =>
        Register(world, new GameContext(options, platform));

    public static string Register(World world, GameContext context)
    {
        context.AttachTo(world);
        foreach (var entry in SceneRegistry.Scenes)
        {
            var build = entry.Build;
            world.Scenes.Register(entry.Name, scene => build(scene, context));
        }

        var options = context.Options;
        if (options.Mode is { } mode)
        {
            if (mode is 0 or 1) world.Session.GameManager.ModeNum = mode;
            else world.Log.Error($"Unknown game mode {mode} (0 = campaign, 1 = team deathmatch); keeping mode {world.Session.GameManager.ModeNum}");
        }

        if (string.IsNullOrEmpty(options.StartScene)) return SceneRegistry.Preloading;
        if (world.Scenes.IsRegistered(options.StartScene)) return options.StartScene;
        world.Log.Error($"Unknown scene '{options.StartScene}' (known: {string.Join(", ", world.Scenes.SceneNames)}); " +
                        $"starting with '{SceneRegistry.Preloading}'");
        return SceneRegistry.Preloading;
    }
}
