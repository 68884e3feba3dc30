using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Services.Ads;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Services.Tests.Ads;

/// <summary>
/// The game from its first scene with the desktop's simulated ad kits: answers without latency
/// and always filled unless scripted, on the kits' worker thread as in a run.
/// </summary>
public sealed class AdsRun
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SimulatedAdNetwork Network { get; }
    public SimulatedAdMobKit AdMob { get; }
    public SimulatedUnityAdsKit Unity { get; }
    public AdScript Script { get; } = new() { DefaultShow = ShowOutcome.Finish };
    public GameObject AdsObject { get; }
    public AdManager Manager { get; }
    public int HouseInterstitials;
    public int HouseBanners;

    public AdsRun(int consent = 1, bool development = false, bool online = true, AdSimulationConfig? config = null, AdScript? script = null,
        Action<PrefStore>? store = null)
    {
        if (script != null)
        {
            Script = script;
            Script.DefaultShow = ShowOutcome.Finish;
        }
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.PlayerConsent, consent);
        store?.Invoke(prefs);
        Host = new HeadlessHost(new WorldOptions { Prefs = prefs, App = new Application { LinkOpener = new RecordingLinkOpener(), InternetReachable = online, IsDevelopmentBuild = development } });
        Network = new SimulatedAdNetwork(World, config ?? new AdSimulationConfig { Default = new PlacementBehaviour(1.0, 0, 0, null) }, Script);
        AdMob = new SimulatedAdMobKit(Network);
        Unity = new SimulatedUnityAdsKit(Network);
        var first = GameSetup.Register(World, new GameLaunchOptions(Development: development, Offline: !online),
            new GamePlatform { AdMob = AdMob, UnityAds = Unity });
        Host.LoadFirstScene(first);
        Host.Steps(3);
        AdsObject = AdsCalls.FindAdsObject(World)!;
        Manager = AdsObject.GetComponent<AdManager>()!;
        World.Session.AdManager.On_Show_Custom_Interstitial.Add(() => HouseInterstitials++);
        World.Session.AdManager.On_Show_Custom_Banner.Add(() => HouseBanners++);
        Settle();
    }

    /// <summary>Steps until every answer of the kits' worker has reached the main loop.</summary>
    public void Settle(int frames = 3)
    {
        for (int i = 0; i < 500 && Network.Pending > 0; i++)
        {
            Thread.Sleep(1);
            Host.Step();
        }
        Host.Steps(frames);
    }

    /// <summary>Asks each Unity placement once, so that the kit loads them.</summary>
    public void WarmUnity()
    {
        var u = AdsObject.GetComponent<UnityAds>()!;
        foreach (var p in new[] { u.InitPlacementId_MainMenu, u.InitPlacementId_LevelStart, u.InitPlacementId_GameEnd,
                     u.RewardVideoPlacementId_LevelEnd, u.RewardVideoPlacementId_NotEnoughCoins })
            u.IsPlacementReady(p);
        Settle();
    }

    public AdOverlay? Overlay => World.FindObjectOfType<AdOverlay>();

    /// <summary>Runs until the full-screen ad on screen has closed and its events have arrived.</summary>
    public void WatchOut(int maxFrames = 60 * 30)
    {
        Host.RunUntil(() => Overlay == null, maxFrames);
        Settle();
    }

    public IEnumerable<AdRecord> Requests(string placement) => Network.Records.Where(r => r.Placement == placement);
}

/// <summary>A rewarded-video button as the adapters see it: what it was told.</summary>
public sealed class RecordingTarget : Component, IRewardTarget
{
    public int Completed;
    public int Released;
    public void VideoAdCompleted() => Completed++;
    public void MakeEnemiesAllowAttack() => Released++;
}
