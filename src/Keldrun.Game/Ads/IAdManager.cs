namespace Keldrun.Game.Ads;

/// <summary>
/// What the scenes ask of the ad manager on the ads object. The ad manager component
/// implements it; callers reach it only through <see cref="AdsCalls"/>, which skips the
/// call when the ads object or its manager is absent.
/// </summary>
public interface IAdManager
{
    void InitializeAds();
    void ShowBanner(BANNERTYPE Pr_BannerType);
    void HideBanner();
    void ShowInterstitial(INTERSTITIALTYPE Pr_InitType, bool DateChecker);
}
