using System.Globalization;
using System.Numerics;
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Scenes;

/// <summary>
/// One launch of the game on the headless host: a fresh world (so fresh run-wide values), every scene
/// registered, the first scene loaded. The store can be handed from one launch to the next.
/// </summary>
public sealed class GameRun
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>The world's run-wide values (the shared game state among them).</summary>
    public GameSession Session => World.Session;
    public PrefStore Prefs => World.Prefs;
    public RecordingUnityAdsPlatform UnityAds { get; } = new();
    public GameContext Context { get; }
    public string FirstScene { get; }

    public GameRun(PrefStore? prefs = null, bool developmentBuild = false, GameLaunchOptions? options = null,
        Action<PreloadingSettings>? preloading = null, bool load = true, int seed = 1, Economy? economy = null,
        string? audioRoot = null, Keldrun.Engine.Audio.IAudioDevice? audio = null, IRtlShaper? rtlShaper = null, bool drawn = true)
    {
        Host = new HeadlessHost(new WorldOptions
        {
            Seed = seed,
            Drawn = drawn,
            Prefs = prefs ?? PrefStore.InMemory(),
            App = new Application { IsDevelopmentBuild = developmentBuild },
            AudioDevice = audio,
        });
        var settings = new PreloadingSettings { TimeToLoad = 0.5f };
        preloading?.Invoke(settings);
        Context = new GameContext(options ?? new GameLaunchOptions(), new GamePlatform { UnityAds = UnityAds, RtlShaper = rtlShaper })
        {
            Preloading = settings,
            Economy = economy,
            AudioRoot = audioRoot,
        };
        FirstScene = GameSetup.Register(World, Context);
        if (load) Host.LoadFirstScene(FirstScene);
    }

    public string? ActiveScene => World.Scenes.ActiveScene?.Name;

    public T Find<T>() where T : class =>
        World.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " not found");

    public GameObject Object(string name) =>
        World.Scenes.ActiveScene!.RootObjects.SelectMany(Descendants).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException(name + " not found");

    private static IEnumerable<GameObject> Descendants(GameObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Descendants(c.GameObject)));

    public bool RunUntilScene(string name, int maxFrames = 2000) => Host.RunUntil(() => ActiveScene == name, maxFrames);

    public void Click(Vector2 canvasPoint) => World.UI.ClickAt(canvasPoint);

    public IEnumerable<string> Errors => World.Log.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Every key with its kind and value, to compare stores before and after a launch.</summary>
    public static SortedDictionary<string, string> Snapshot(PrefStore prefs)
    {
        const string missing = "\u0000missing";
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in prefs.Keys)
        {
            var s = prefs.GetString(key, missing);
            if (s != missing) { result[key] = "string:" + s; continue; }
            if (prefs.GetInt(key, 1) == prefs.GetInt(key, 2)) { result[key] = "int:" + prefs.GetInt(key); continue; }
            result[key] = "float:" + prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
        }
        return result;
    }
}

/// <summary>An ads object's manager that records what the scenes asked of it.</summary>
public sealed class RecordingAdManager : Component, IAdManager
{
    public List<string> Calls { get; } = new();

    public void InitializeAds() => Calls.Add("InitializeAds");
    public void ShowBanner(BANNERTYPE Pr_BannerType) => Calls.Add("ShowBanner " + Pr_BannerType);
    public void HideBanner() => Calls.Add("HideBanner");
    public void ShowInterstitial(INTERSTITIALTYPE Pr_InitType, bool DateChecker) =>
        Calls.Add("ShowInterstitial " + Pr_InitType + " " + DateChecker);

    /// <summary>A persistent object tagged as the ads object, carrying a recorder.</summary>
    public static RecordingAdManager CreateAdsObject(World world)
    {
        var go = world.PersistentScene.CreateObject("ads");
        go.Tag = AdsCalls.AdsObjectTag;
        return go.AddComponent<RecordingAdManager>();
    }
}

/// <summary>Stands in for the sound player on the main camera, counting the named messages it hears.</summary>
public sealed class MessageRecorder : Component
{
    public int Clicks;
    public void Click() => Clicks++;
}
