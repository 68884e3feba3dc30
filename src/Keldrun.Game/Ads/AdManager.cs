using Keldrun.Engine.Core;
using Keldrun.Game.Analytics;
using Keldrun.Game.Platform;

namespace Keldrun.Game.Ads;

/// <summary>
/// The one place the game asks for ads. Scenes name the kind of banner or interstitial that
/// fits the moment; this decides which source fills it: Unity Ads, AdMob or the house ads,
/// walking a priority list per moment. It also answers and shows the rewarded videos and keeps
/// the reward target, the button waiting for its video. Lives on the ads object beside the two
/// network adapters, the cross-promotion client and the ad counter.
/// </summary>
public sealed class AdManager : Component, IAdManager, IRewardedVideoReadiness, IRewardedVideo
{
    public const string Unity = "Unity";
    public const string Admob = "Admob";
    public const string Server = "Server";

    public bool IsAdmobAvailable = true;
    public List<string> MainMenuInitPriority = new() { Unity, Server };
    public List<string> LevelLoadInitPriority = new() { Admob, Server };
    public List<string> LevelEndInitPriority = new() { Unity, Server };
    public List<string> PauseInitPriority = new() { Unity, Server };

    /// <summary>The rewarded-video button waiting for its video; the adapters complete it.</summary>
    public IRewardTarget? DoubleCoinsButtonObj;
    public bool NativeFound;
    public IAdMobNativeAd? NativeAd;

    private AdmobAds? _admob;
    private UnityAds? _unity;
    private Ads_Count_Analytics? _counter;

    /// <summary>Shared by the whole run: true while an AdMob banner is loaded and not hidden.</summary>
    public bool IsBannerOnScreen
    {
        get => World.Session.AdManager.IsBannerOnScreen;
        set => World.Session.AdManager.IsBannerOnScreen = value;
    }

    public AdListenerList On_Show_Custom_Interstitial => World.Session.AdManager.On_Show_Custom_Interstitial;
    public AdListenerList On_Show_Custom_Banner => World.Session.AdManager.On_Show_Custom_Banner;
    public AdListenerList On_Hide_Custom_Banner => World.Session.AdManager.On_Hide_Custom_Banner;

    /// <summary>The ad manager of the ads object, or null.</summary>
    public static AdManager? Of(GameObject? adsObj) => adsObj.Exists() ? adsObj!.GetComponent<AdManager>() : null;

    protected override void Awake()
    {
        _admob = GetComponent<AdmobAds>();
        _unity = GetComponent<UnityAds>();
        _counter = GetComponent<Ads_Count_Analytics>();
    }

    // lists already reported for an unknown or missing source: one line each, not one per walk
    private readonly List<List<string>> _reported = new();

    private void ReportOnce(List<string> list, string problem)
    {
        foreach (var r in _reported) if (ReferenceEquals(r, list)) return;
        _reported.Add(list);
        World.Log.Warning("AdManager: " + problem);
    }

    private static bool IsKnownSource(string? entry) => entry is Unity or Admob or Server;

    private bool Online => World.App.InternetReachable;

    public void InitializeAds()
    {
        // the run's house interstitial and banner, once consent is known (closing one asks for a banner)
        if (World.FindObjectOfType<Custom_Interstitial>() == null) HouseAdsBuilder.Build(World);
        if (IsAdmobAvailable) _admob?.InitializeAdmobAds();
        _unity?.InitializeUnityAds();
    }

    // --- interstitials --------------------------------------------------------------------

    public void ShowInterstitial(INTERSTITIALTYPE Pr_InitType, bool DateChecker)
    {
        if (!Online) return;
        if (DateChecker && !World.Session.read_date.dev_release) return;
        switch (Pr_InitType)
        {
            case INTERSTITIALTYPE.SettingsInterstitial:
            case INTERSTITIALTYPE.ExitInterstitial:
                ShowInterstitial_MainMenu();
                break;
            case INTERSTITIALTYPE.LevelStartInterstitial:
                ShowInterstitial_LevelLOad();
                break;
            case INTERSTITIALTYPE.PauseInterstitial:
                ShowInterstitial_Pause();
                break;
            case INTERSTITIALTYPE.LevelEndInterstitial:
                ShowInterstitial_LevelEnd();
                break;
            default:
                show_custom_inst();
                break;
        }
    }

    public void ShowInterstitial_MainMenu() => Walk(MainMenuInitPriority, _unity?.InitPlacementId_MainMenu, AdmobInterstitial.None);

    public void ShowInterstitial_LevelLOad() => Walk(LevelLoadInitPriority, _unity?.InitPlacementId_LevelStart, AdmobInterstitial.LevelLoad);

    public void ShowInterstitial_LevelEnd() => Walk(LevelEndInitPriority, _unity?.InitPlacementId_GameEnd, AdmobInterstitial.LevelEnd);

    // no pause placement: the pause walk shows the level-start one
    public void ShowInterstitial_Pause() => Walk(PauseInitPriority, _unity?.InitPlacementId_LevelStart, AdmobInterstitial.None);

    private enum AdmobInterstitial { None, LevelLoad, LevelEnd }

    private void Walk(List<string>? list, string? placement, AdmobInterstitial admobKind)
    {
        if (list == null) return;
        if (list.Count == 0) ReportOnce(list, "an interstitial priority list is empty; that interstitial is never shown");
        for (int i = 0; i < list.Count; i++)
        {
            string entry = list[i];
            if (entry == Unity)
            {
                if (_unity != null && placement != null && _unity.IsPlacementReady(placement))
                {
                    _unity.ShowPlacement(placement);
                    Count("unity");
                    return;
                }
                continue;
            }
            if (entry == Admob && admobKind != AdmobInterstitial.None)
            {
                if (!IsAdmobAvailable || _admob == null) continue;
                var ad = admobKind == AdmobInterstitial.LevelLoad ? _admob.InitAdViewLevelLoad : _admob.InitAdLevelEnd;
                if (ad != null && ad.IsLoaded())
                {
                    ad.Show();
                    Count("admob");
                    return;
                }
                if (admobKind == AdmobInterstitial.LevelLoad) _admob.RequestInterstitialLevelLoad();
                else _admob.RequestInterstitialLevelEnd();
                continue;
            }
            // a source nobody provides is passed over; it never stands for the house ads
            if (!IsKnownSource(entry))
            {
                ReportOnce(list, $"priority list entry '{entry}' is no source ({Unity}, {Admob}, {Server}); skipped");
                continue;
            }
            show_custom_inst();
            return;
        }
    }

    public void show_custom_inst()
    {
        if (On_Show_Custom_Interstitial.Count == 0)
        {
            World.Log.Debug("AdManager: no house interstitial is enabled");
            return;
        }
        On_Show_Custom_Interstitial.Invoke();
    }

    /// <summary>Not called from code: the level-end walk without the gate.</summary>
    public void SHOW_Init() => ShowInterstitial_LevelEnd();

    // --- banners --------------------------------------------------------------------------

    public void ShowBanner(BANNERTYPE Pr_BannerType)
    {
        if (!Online) return;
        HideBanner();
        if (IsAdmobAvailable && _admob != null)
        {
            switch (Pr_BannerType)
            {
                case BANNERTYPE.LevelSelectionBanner: _admob.RequestBannerLevelSelection(); return;
                case BANNERTYPE.LevelLoadBanner: _admob.RequestBannerLevelLoad(); return;
                case BANNERTYPE.PauseBanner: _admob.RequestBannerPause(); return;
                case BANNERTYPE.LevelEndBanner: _admob.RequestBannerLevelEnd(); return;
            }
        }
        On_Show_Custom_Banner.Invoke();
    }

    public void HideBanner()
    {
        IsBannerOnScreen = false;
        if (IsAdmobAvailable && _admob != null)
        {
            _admob.BannerViewLevelEnd?.Hide();
            _admob.BannerViewLevelLoad?.Hide();
            _admob.BannerViewLevelSelection?.Hide();
            _admob.BannerViewPaused?.Hide();
        }
        On_Hide_Custom_Banner.Invoke();
    }

    /// <summary>Not called from code.</summary>
    public void SHOW_Banner_Test() => ShowBanner(BANNERTYPE.LevelSelectionBanner);

    // --- rewarded videos ------------------------------------------------------------------

    public bool IsRewardedVideiLoaded_Victory()
    {
        if (!Online) return false;
        if (_unity != null && _unity.IsPlacementReady(_unity.RewardVideoPlacementId_LevelEnd)) return true;
        return IsAdmobAvailable && _admob?.rewardedAd is { } ad && ad.IsLoaded();
    }

    public void ShowRewardVideoAd_Victory()
    {
        if (_unity != null && _unity.IsPlacementReady(_unity.RewardVideoPlacementId_LevelEnd))
            _unity.ShowPlacement(_unity.RewardVideoPlacementId_LevelEnd);
        else if (IsAdmobAvailable && _admob?.rewardedAd is { } ad && ad.IsLoaded())
            _admob.ShowRewardedAd();
        else
        {
            DoubleCoinsButtonObj = null;
            return;
        }
        Count("reward");
    }

    public bool IsRewardedVideiLoaded_NotEnoughCoins() =>
        Online && _unity != null && _unity.IsPlacementReady(_unity.RewardVideoPlacementId_NotEnoughCoins);

    public void ShowRewardVideoAd_NotEnoughCoins()
    {
        if (_unity != null && _unity.IsPlacementReady(_unity.RewardVideoPlacementId_NotEnoughCoins))
        {
            _unity.ShowPlacement(_unity.RewardVideoPlacementId_NotEnoughCoins);
            Count("reward");
        }
        else DoubleCoinsButtonObj = null;
    }

    // the offers' path: show, then the button becomes the target (after the show, as the buttons do)
    void IRewardedVideo.ShowRewardVideoAd_Victory(IRewardTarget target)
    {
        ShowRewardVideoAd_Victory();
        DoubleCoinsButtonObj = target;
    }

    void IRewardedVideo.ShowRewardVideoAd_NotEnoughCoins(IRewardTarget target)
    {
        ShowRewardVideoAd_NotEnoughCoins();
        DoubleCoinsButtonObj = target;
    }

    /// <summary>
    /// The adapters' way to reward: the target is completed at most once, and a target whose
    /// scene has gone is dropped instead of called.
    /// </summary>
    internal void CompleteRewardTarget()
    {
        var target = DoubleCoinsButtonObj;
        DoubleCoinsButtonObj = null;
        if (target == null || !IsAlive(target)) return;
        target.VideoAdCompleted();
    }

    /// <summary>An AdMob video closed while the target still waits: it keeps waiting, the enemies may fight again.</summary>
    internal void ReleaseRewardTarget()
    {
        var target = DoubleCoinsButtonObj;
        if (target == null) return;
        if (!IsAlive(target))
        {
            DoubleCoinsButtonObj = null;
            return;
        }
        target.MakeEnemiesAllowAttack();
    }

    private static bool IsAlive(IRewardTarget target) => target is not Component c || !c.GameObject.IsDestroyed;

    // --- native ad ------------------------------------------------------------------------

    public void RequestNativeAd()
    {
        if (IsAdmobAvailable) _admob?.RequestNativeAd();
    }

    private void Count(string word)
    {
        if (_counter == null) _counter = GetComponent<Ads_Count_Analytics>();
        _counter?.Push_Ad_Data(word);
    }
}
