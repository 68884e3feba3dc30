using Keldrun.Engine.Core;

namespace Keldrun.Game.Ads;

/// <summary>
/// The one path from scenes to the ad manager. Every scene finds the ads object by its tag
/// when it starts; a scene started on its own has none, and then every call here does nothing.
/// </summary>
public static class AdsCalls
{
    public const string AdsObjectTag = "ads_obj";

    /// <summary>The persistent ads object, or null when this run has none.</summary>
    public static GameObject? FindAdsObject(World world) => world.FindWithTag(AdsObjectTag);

    public static void InitializeAds(GameObject? adsObj) => Manager(adsObj)?.InitializeAds();

    public static void ShowBanner(GameObject? adsObj, BANNERTYPE type) => Manager(adsObj)?.ShowBanner(type);

    public static void HideBanner(GameObject? adsObj) => Manager(adsObj)?.HideBanner();

    public static void ShowInterstitial(GameObject? adsObj, INTERSTITIALTYPE type, bool dateChecker) =>
        Manager(adsObj)?.ShowInterstitial(type, dateChecker);

    /// <summary>The interstitial forwarder used with the release-date check.</summary>
    public static void ShowInterstitialWithDateChecker(GameObject? adsObj, INTERSTITIALTYPE type) =>
        ShowInterstitial(adsObj, type, true);

    public static void ShowInterstitialWithoutDateChecker(GameObject? adsObj, INTERSTITIALTYPE type) =>
        ShowInterstitial(adsObj, type, false);

    /// <summary>A victory video can be shown now; false without an ads object or a manager that answers.</summary>
    public static bool IsRewardedVideiLoaded_Victory(GameObject? adsObj) =>
        adsObj.Exists() && adsObj!.GetComponent<IRewardedVideoReadiness>() is { } ready && ready.IsRewardedVideiLoaded_Victory();

    private static IAdManager? Manager(GameObject? adsObj) =>
        adsObj.Exists() ? adsObj!.GetComponent<IAdManager>() : null;
}
