using Keldrun.Engine.Core;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.Game.Ads;

/// <summary>
/// The only code that talks to AdMob: four banner kinds, two interstitials, one rewarded video
/// and one native ad, and the kit's events turned into the ad manager's state and calls on the
/// waiting rewarded-video button. The kit may raise events on its own thread; every handler is
/// posted to the main loop before it runs. Decides nothing about when an ad is shown.
/// </summary>
public sealed class AdmobAds : Component
{
    public string BannerIdLevelSelection = "keldrun-banner-level-selection";
    public string BannerIdLevelLoad = "keldrun-banner-level-load";
    public string BannerIdLevelEnd = "keldrun-banner-level-end";
    public string BannerIdPaused = "keldrun-banner-paused";
    public string InitIdLevelLoad = "keldrun-interstitial-level-load";
    public string InitIdLevelEnd = "keldrun-interstitial-level-end";
    public string RewardVideoId = "keldrun-rewarded";
    public string NativeAdId = "keldrun-native";

    public IAdMobBannerView? BannerViewLevelSelection;
    public IAdMobBannerView? BannerViewLevelLoad;
    public IAdMobBannerView? BannerViewLevelEnd;
    public IAdMobBannerView? BannerViewPaused;
    public IAdMobInterstitial? InitAdViewLevelLoad;
    public IAdMobInterstitial? InitAdLevelEnd;
    public IAdMobRewardedAd? rewardedAd;
    public IAdMobNativeAd? NativeAd;
    public bool NativeLoaded;

    public bool IsTesting;
    /// <summary>The development device registered with every request of a development build.</summary>
    public string VivoTestDevice = "4B1D0C7E9A2F63581E0D4C7B9A26F3E1";
    /// <summary>A second development device; no request uses it.</summary>
    public string RedmiTestDevice = "9C3E51A7D0B84F26E1C9A3057BD4E862";

    private IAdMobKit? _kit;
    private AdManager? _manager;

    /// <summary>The kit this adapter talks to; null in a run without AdMob.</summary>
    public IAdMobKit? Kit => _kit;

    protected override void Awake()
    {
        _kit ??= GameContext.Of(World)?.Platform.AdMob;
        _manager = GetComponent<AdManager>();
    }

    /// <summary>For a world built by hand: the kit to talk to.</summary>
    public void UseKit(IAdMobKit kit) => _kit = kit;

    private AdManager? Manager => _manager ??= GetComponent<AdManager>();

    public void InitializeAdmobAds()
    {
        IsTesting = World.App.IsDevelopmentBuild;
        if (_kit == null)
        {
            World.Log.Info("AdMob: this run has no AdMob kit; nothing is requested");
            return;
        }
        _kit.Initialize(static _ => { });
        if (!World.App.InternetReachable) return;
        RequestInterstitialLevelLoad();
        RequestInterstitialLevelEnd();
        RequestRewardVideoAd();
    }

    /// <summary>"npa" from the stored consent at each request; the development device in a development build.</summary>
    public AdRequest BuildRequest()
    {
        var builder = new AdRequest.Builder()
            .AddExtra("npa", World.Prefs.GetInt(PrefKeys.PlayerConsent, 0) == 1 ? "0" : "1");
        if (IsTesting) builder.AddTestDevice(VivoTestDevice);
        return builder.Build();
    }

    // --- banners --------------------------------------------------------------------------

    public void RequestBannerLevelSelection() => BannerViewLevelSelection = RequestBanner(BannerIdLevelSelection);
    public void RequestBannerLevelLoad() => BannerViewLevelLoad = RequestBanner(BannerIdLevelLoad);
    public void RequestBannerLevelEnd() => BannerViewLevelEnd = RequestBanner(BannerIdLevelEnd);
    public void RequestBannerPause() => BannerViewPaused = RequestBanner(BannerIdPaused);

    private IAdMobBannerView? RequestBanner(string unit)
    {
        if (_kit == null) return null;
        var view = _kit.CreateBannerView(unit, AdSize.SmartBanner, AdPosition.Bottom);
        view.OnAdLoaded += () => World.Post(() => { if (Manager != null) Manager.IsBannerOnScreen = true; });
        view.OnAdFailedToLoad += message => World.Post(() =>
        {
            if (Manager != null) Manager.IsBannerOnScreen = false;
            World.Log.Info($"AdMob: banner {unit} failed to load: {message}");
        });
        view.OnAdOpening += static () => { };
        view.OnAdClosed += static () => { };
        view.OnAdLeavingApplication += static () => { };
        view.LoadAd(BuildRequest());
        return view;
    }

    /// <summary>Not called from code.</summary>
    public void HideBanner()
    {
        BannerViewPaused?.Hide();
        BannerViewLevelEnd?.Hide();
        BannerViewLevelSelection?.Hide();
        BannerViewLevelLoad?.Hide();
    }

    // --- interstitials --------------------------------------------------------------------

    public void RequestInterstitialLevelLoad()
    {
        if (_kit == null) return;
        InitAdViewLevelLoad = RequestInterstitial(InitIdLevelLoad, RequestInterstitialLevelLoad);
    }

    public void RequestInterstitialLevelEnd()
    {
        if (_kit == null) return;
        InitAdLevelEnd = RequestInterstitial(InitIdLevelEnd, RequestInterstitialLevelEnd);
    }

    private IAdMobInterstitial RequestInterstitial(string unit, Action reload)
    {
        var ad = _kit!.CreateInterstitial(unit);
        ad.OnAdLoaded += () => World.Post(() => World.Log.Debug($"AdMob: interstitial {unit} loaded"));
        ad.OnAdFailedToLoad += message => World.Post(() => World.Log.Info($"AdMob: interstitial {unit} failed to load: {message}"));
        ad.OnAdOpening += static () => { };
        ad.OnAdLeavingApplication += static () => { };
        // each kind is loaded again after every showing
        ad.OnAdClosed += () => World.Post(reload);
        ad.LoadAd(BuildRequest());
        return ad;
    }

    // --- rewarded video -------------------------------------------------------------------

    public void RequestRewardVideoAd()
    {
        if (_kit == null) return;
        var ad = _kit.CreateRewardedAd(RewardVideoId);
        rewardedAd = ad;
        ad.OnAdLoaded += () => World.Post(() => World.Log.Debug("AdMob: rewarded video loaded"));
        ad.OnAdFailedToLoad += _ => World.Post(() => { if (rewardedAd == ad) RequestRewardVideoAd(); });
        ad.OnAdOpening += static () => { };
        ad.OnAdFailedToShow += static _ => { };
        ad.OnUserEarnedReward += (_, _) => World.Post(() => OnEarned(ad));
        ad.OnAdClosed += () => World.Post(() => OnClosed(ad));
        ad.LoadAd(BuildRequest());
    }

    private IAdMobRewardedAd? _showing;

    /// <summary>Shows the loaded rewarded video; its reward counts only while it is the one on screen.</summary>
    internal void ShowRewardedAd()
    {
        if (rewardedAd == null) return;
        _showing = rewardedAd;
        rewardedAd.Show();
    }

    private void OnEarned(IAdMobRewardedAd ad)
    {
        // a reward from a video that is not on screen (never shown, or reported twice) gives nothing
        if (ad != _showing)
        {
            World.Log.Info("AdMob: a reward was reported for a video that is not showing; ignored");
            return;
        }
        Manager?.CompleteRewardTarget();
    }

    private void OnClosed(IAdMobRewardedAd ad)
    {
        if (ad != _showing) return;
        _showing = null;
        RequestRewardVideoAd();
        Manager?.ReleaseRewardTarget();
    }

    // --- native ad ------------------------------------------------------------------------

    public void RequestNativeAd()
    {
        if (_kit == null) return;
        var loader = _kit.CreateNativeLoader(NativeAdId);
        loader.OnNativeAdLoaded += native => World.Post(() =>
        {
            NativeAd = native;
            NativeLoaded = true;
            if (Manager == null) return;
            Manager.NativeAd = native;
            Manager.NativeFound = true;
        });
        loader.OnAdFailedToLoad += message => World.Post(() => World.Log.Info($"AdMob: native ad failed to load: {message}"));
        loader.LoadAd(BuildRequest());
    }

    public void RequestLevelSelectBanner() => RequestBannerLevelSelection();
    public void RequestLoadBanner() => RequestBannerLevelLoad();
    public void RequestPauseBanner() => RequestBannerPause();
    public void RequestLevelEndBanner() => RequestBannerLevelEnd();
    public void LoadLevelLoadInitAdmob() => RequestInterstitialLevelLoad();
    public void LoadLevelEndInitAdmob() => RequestInterstitialLevelEnd();
    public void LoadRewardVideoAdAdmob() => RequestRewardVideoAd();
    public void LoadAdmobNativeAd() => RequestNativeAd();
}
