using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;
using Keldrun.Game.Platform;
using Keldrun.Game.State;

namespace Keldrun.Game.Scenes;

/// <summary>
/// What the scene builders of one world are given: the launch options, the outside
/// services, and a few settings a designer would tune on the scenes.
/// </summary>
public sealed class GameContext
{
    private static readonly ConditionalWeakTable<World, GameContext> ByWorld = new();

    public GameLaunchOptions Options { get; }
    public GamePlatform Platform { get; }

    /// <summary>Store prices and level-end rewards; when left empty, read from content/economy.json as the scenes are registered.</summary>
    public Economy? Economy { get; set; }
    /// <summary>Folder of the sound files (content/audio beside the game by default).</summary>
    public string? AudioRoot { get; init; }

    /// <summary>The preloading scene's designer settings.</summary>
    public PreloadingSettings Preloading { get; init; } = new();

    /// <summary>Cross-promotion servers, geo lookup and account table (content/promo.json with the app's overrides).</summary>
    public Promo.PromoConfig Promo { get; init; } = new();

    private readonly HashSet<int> _rehearsedModes = new();

    /// <summary>
    /// Claims the level rehearsal of a mode (<see cref="LevelWarmUp"/>) for this run: true the first
    /// time only, since what it warms (compiled code, built meshes) stays warm for the process.
    /// </summary>
    public bool ClaimLevelWarmUp(int mode) => _rehearsedModes.Add(mode);

    public GameContext(GameLaunchOptions options, GamePlatform platform)
    {
        Options = options;
        Platform = platform;
    }

    /// <summary>The context the world's scenes were registered with, or null for a bare world.</summary>
    public static GameContext? Of(World world) => ByWorld.TryGetValue(world, out var c) ? c : null;

    internal void AttachTo(World world) => ByWorld.AddOrUpdate(world, this);
}

/// <summary>What a designer sets on the preloading scene.</summary>
public sealed class PreloadingSettings
{
    /// <summary>Seconds the preloading bar runs.</summary>
    public float TimeToLoad { get; set; } = Menus.fake_loading.DefaultTimeToLoad;
    /// <summary>The first rating answer is stored as "agreed" instead of "not asked".</summary>
    public bool CanShowDirectRateUs { get; set; }
    /// <summary>Testing mode starts a fresh install with 20 coins instead of 999999.</summary>
    public bool DoNotIncreaseCoins { get; set; }
    /// <summary>Testing mode leaves the release gate's date alone.</summary>
    public bool DoNotAlterDateChecker { get; set; }
}
