using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Platform;
using Keldrun.Game.Promo;
using Keldrun.Game.State;
using Keldrun.Engine.Physics;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Hud;

/// <summary>Keeps the interface sounds and clicks asked of the main camera.</summary>
public sealed class MessageLog : Component
{
    public readonly List<string> Messages = new();
    public void Click() => Messages.Add("Click");
    public void play_buy_sound() => Messages.Add("play_buy_sound");
    public void play_click_sound() => Messages.Add("play_click_sound");
    public void play_request_air_strike() => Messages.Add("play_request_air_strike");
    public int Count(string m) => Messages.Count(x => x == m);
}

/// <summary>Keeps every ad request, as the ad manager on the ads object would receive them.</summary>
public sealed class RecordingAdManager : Component, IAdManager
{
    public readonly List<string> Calls = new();
    public void InitializeAds() => Calls.Add("InitializeAds");
    public void ShowBanner(BANNERTYPE Pr_BannerType) => Calls.Add("ShowBanner " + Pr_BannerType);
    public void HideBanner() => Calls.Add("HideBanner");
    public void ShowInterstitial(INTERSTITIALTYPE Pr_InitType, bool DateChecker) => Calls.Add($"ShowInterstitial {Pr_InitType} {DateChecker}");
}

/// <summary>
/// The level scene "1" with the real HUD builder, GameManager and wave system, a player, a
/// main camera that logs the interface sounds and, unless asked otherwise, the persistent
/// ads object with a recording ad manager and rewarded videos. "main_menu" is an empty scene.
/// </summary>
public sealed class HudFixture
{
    public sealed class Options
    {
        public int Mode;
        public int Level = 1;
        public bool Ads = true;
        public int Seed = 3;
        public PrefStore? Prefs;
        /// <summary>Build the kit's real player (weapons, camera) instead of a bare tagged object.</summary>
        public bool KitPlayer;
        /// <summary>Runs on the fresh store before the level scene opens.</summary>
        public Action<PrefStore>? Prepare;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>The world's run-wide values (the shared game state among them).</summary>
    public GameSession Session => World.Session;
    public PrefStore Prefs => World.Prefs;
    public LevelHud Hud { get; private set; } = null!;
    public InGameGUI Gui => Hud.Gui;
    public GameManager Manager { get; private set; } = null!;
    public EnemyWaveSystem Waves { get; private set; } = null!;
    public MessageLog Sounds { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public GameObject FpsPlayer { get; private set; } = null!;
    public PlayerHandles? Kit { get; private set; }
    public GameObject AirStrikeSpawn { get; private set; } = null!;
    public GameObject AirStrikeDestination { get; private set; } = null!;
    public RecordingAdManager? AdManager { get; }
    public RecordingRewardedVideo? Videos { get; }
    public RecordingShareSheet ShareSheet { get; } = new();
    public int LevelBuilds { get; private set; }
    private bool KitPlayerWanted { get; }
    public int MenuBuilds { get; private set; }
    public static readonly Prefab Jet = new("test_jet", o =>
    {
        o.Tag = air_strike_movement.JetTag;
        o.AddComponent<air_strike_movement>();
    });

    public HudFixture(Options? options = null)
    {
        var o = options ?? new Options();
        KitPlayerWanted = o.KitPlayer;
        Host = new HeadlessHost(new WorldOptions { Seed = o.Seed, Prefs = o.Prefs ?? PrefStore.InMemory() });
        Session.GameManager.ModeNum = o.Mode;
        Session.GameManager.level_no = o.Level;
        o.Prepare?.Invoke(World.Prefs);
        if (o.Ads)
        {
            var ads = World.PersistentScene.CreateObject("ads_obj");
            ads.Tag = AdsCalls.AdsObjectTag;
            AdManager = ads.AddComponent<RecordingAdManager>();
            Videos = ads.AddComponent<RecordingRewardedVideo>();
        }
        World.Scenes.Register("main_menu", _ => MenuBuilds++);
        World.Scenes.Register("1", Build);
        Host.LoadFirstScene("1");
        Host.Step();
    }

    private void Build(Scene scene)
    {
        LevelBuilds++;
        var ground = scene.CreateObject("ground");
        ground.Layer = KitLayers.World;
        var box = ground.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(200, 1, 200);

        if (KitPlayerWanted)
        {
            Kit = PlayerFactory.Build(scene, new PlayerOptions { Hud = false, TouchControls = false, DesktopControls = false, CreateEffects = false });
            Player = Kit.Root;
            FpsPlayer = Kit.FpsPlayer;
            Sounds = Kit.MainCamera.GameObject.AddComponent<MessageLog>();
        }
        else
        {
            var camera = scene.CreateObject("main_camera");
            camera.Tag = "MainCamera";
            camera.AddComponent<Camera>();
            Sounds = camera.AddComponent<MessageLog>();
            Player = scene.CreateObject("player");
            Player.Tag = "Player";
            FpsPlayer = scene.CreateObject("fps_player", Player.Transform);
        }

        var wsObject = scene.CreateObject("wave_system");
        wsObject.Tag = EnemyWaveSystem.WaveSystemTag;
        Waves = wsObject.AddComponent<EnemyWaveSystem>();

        AirStrikeSpawn = scene.CreateObject("air_strike_spawn");
        AirStrikeSpawn.Transform.Position = new Vector3(0, 60, -200);
        AirStrikeDestination = scene.CreateObject("air_strike_destination");
        AirStrikeDestination.Transform.Position = new Vector3(0, 60, 200);

        var control = scene.CreateObject("level_control");
        Manager = control.AddComponent<GameManager>();
        Manager.WaveSystem = Waves;
        Hud = LevelHudBuilder.Build(scene, control, new LevelHudOptions
        {
            WaveSystem = Waves,
            Player = Player,
            FpsPlayer = FpsPlayer,
            Jet = Jet,
            AirStrikeSpawn = AirStrikeSpawn,
            AirStrikeDestination = AirStrikeDestination,
            ShareSheet = ShareSheet,
        });
        Waves.InGameGuiScript = Hud.Gui;
        Waves.GameManagerScript = Manager;
        Waves.Player = Player;
        // the level's side of the kit boundary, as the level builder sets it up
        var link = control.AddComponent<LevelKitLink>();
        link.GameManagerScript = Manager;
        link.WaveSystem = Waves;
        link.InGameGuiScript = Hud.Gui;
        link.LoadOutHandler = Hud.LoadOut;
    }

    public void Seconds(float s) => Host.Steps((int)MathF.Ceiling(s / HeadlessHost.FixedStep) + 1);

    /// <summary>An enemy soldier standing in the level, registered with the wave system.</summary>
    public GameObject SpawnEnemy(Vector3 at, Prefab? template = null)
    {
        var enemy = World.Instantiate(template ?? SoldierTemplates.RegularEnemy(), at, Quaternion.Identity);
        Waves.EnemySpawned.Add(enemy);
        return enemy;
    }

    /// <summary>Ends the level with the coin roll fixed to <paramref name="roll"/> (the first draw of the reseeded source).</summary>
    public void EndLevel(bool won, int? roll = null)
    {
        if (roll is { } r) World.Random.Reseed(SeedRolling(r));
        Gui.game_is_ended(won);
    }

    /// <summary>A seed whose first draw from 20..24 is <paramref name="roll"/>.</summary>
    public static int SeedRolling(int roll)
    {
        for (int seed = 1; seed < 10000; seed++)
            if (new GameRandom(seed).Range(20, 25) == roll) return seed;
        throw new InvalidOperationException("no seed rolls " + roll);
    }

    public bool Shown(GameObject? o) => o != null && o.ActiveInHierarchy;

    public int Coins => Prefs.GetInt(PrefKeys.TotalCoins, 0);

    public string? ActiveScene => World.Scenes.ActiveScene?.Name;

    /// <summary>Presses a button the way a touch would (the button must be on screen).</summary>
    public void Press(GameObject button)
    {
        var rect = button.GetComponent<UIRect>()!.GetRect();
        World.UI.ClickAt(rect.Center);
    }

    public static GameObject Child(GameObject root, string name) =>
        Descendants(root).FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException(name + " not found under " + root.Name);

    private static IEnumerable<GameObject> Descendants(GameObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Descendants(c.GameObject)));
}
