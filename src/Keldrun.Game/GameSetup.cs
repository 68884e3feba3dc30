using Keldrun.Engine.Core;
using Keldrun.Game.State;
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
        context.Economy ??= Economy.Load(Economy.DefaultPath, world.Log);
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

        // the app checks the number against the tables before it gets here
        if (options.Level is { } level) world.Session.GameManager.level_no = level;

        string first = FirstScene(world, options);
        if (first != SceneRegistry.Preloading) WriteFirstRunValuesForDirectStart(world, context);
        return first;
    }

    private static string FirstScene(World world, GameLaunchOptions options)
    {
        if (string.IsNullOrEmpty(options.StartScene)) return SceneRegistry.Preloading;
        if (world.Scenes.IsRegistered(options.StartScene)) return options.StartScene;
        world.Log.Error($"Unknown scene '{options.StartScene}' (known: {string.Join(", ", world.Scenes.SceneNames)}); " +
                        $"starting with '{SceneRegistry.Preloading}'");
        return SceneRegistry.Preloading;
    }

    /// <summary>
    /// What the preloading scene and the main menu would have written on the way to the asked-for
    /// scene, with the same testing-mode choices; no consent dialog and no ads (a scene started on
    /// its own runs without them).
    /// </summary>
    private static void WriteFirstRunValuesForDirectStart(World world, GameContext context)
    {
        bool testing = world.App.IsDevelopmentBuild || context.Options.Development;
        int coins = FirstRunValues.StartingCoins(testing, context.Preloading.DoNotIncreaseCoins);
        FirstRunValues.Write(world, coins, context.Preloading.CanShowDirectRateUs);
        FirstRunValues.WriteMenuValues(world);
        world.Session.preloadingscene.ignore_country = testing;
    }
}
