using Keldrun.Engine.Core;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Ads;

/// <summary>
/// Unity Ads on the ads object: the game identifier and the five placements the ad manager
/// uses, the start of the service, placement readiness, and the service's listener, of which
/// only a finished video does anything: it completes the waiting rewarded-video button. The
/// kit may call the listener from its own thread; each call is posted to the main loop.
/// </summary>
public sealed class UnityAds : Component, IUnityAdsListener
{
    public string GameId = "";
    public bool TestingMode;
    public string InitPlacementId_MainMenu = "MainMenuInstAd";
    public string InitPlacementId_LevelStart = "LevelStartInstAd";
    public string InitPlacementId_GameEnd = "video";
    public string RewardVideoPlacementId_LevelEnd = "LevelEndRewardVideo";
    public string RewardVideoPlacementId_NotEnoughCoins = "AddCoinsRewardVideo";

    private IUnityAdsPlatform? _kit;
    private AdManager? _manager;
    private bool _listening;
    // placements shown and not yet finished: a finish for anything else is not a watched video
    private readonly List<string> _showing = new(4);

    public IUnityAdsPlatform? Kit => _kit;

    protected override void Awake()
    {
        _kit ??= GameContext.Of(World)?.Platform.UnityAds;
        _manager = GetComponent<AdManager>();
    }

    public void UseKit(IUnityAdsPlatform kit) => _kit = kit;

    public void InitializeUnityAds()
    {
        TestingMode = World.App.IsDevelopmentBuild;
        if (_kit == null) return;
        if (!_listening)
        {
            _kit.AddListener(this);
            _listening = true;
        }
        _kit.Initialize(GameId, TestingMode);
    }

    public bool IsPlacementReady(string placement)
    {
        bool ready = _kit != null && _kit.IsReady(placement);
        // a development build writes debug lines; the question is asked every frame by some panels
        if (World.Log.WriteDebug) World.Log.Debug($"Unity Ads: {placement} ready: {ready}");
        return ready;
    }

    /// <summary>The ad manager's show: through the kit, remembering the placement until it finishes.</summary>
    internal void ShowPlacement(string placement)
    {
        if (_kit == null) return;
        _showing.Add(placement);
        _kit.Show(placement);
    }

    public void OnUnityAdsDidFinish(string placementId, ShowResult result) => World.Post(() => Finished(placementId, result));

    private void Finished(string placementId, ShowResult result)
    {
        int i = _showing.IndexOf(placementId);
        if (i < 0)
        {
            World.Log.Info($"Unity Ads: {placementId} reported {result} but was not showing; ignored");
            return;
        }
        _showing.RemoveAt(i);
        if (result != ShowResult.Finished) return;
        _manager ??= GetComponent<AdManager>();
        if (_manager?.DoubleCoinsButtonObj == null) return;
        _manager.CompleteRewardTarget();
    }

    public void OnUnityAdsReady(string placementId) { }

    public void OnUnityAdsDidError(string message) { }

    public void OnUnityAdsDidStart(string placementId) { }
}
