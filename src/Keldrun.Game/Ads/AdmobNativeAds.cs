using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Platform;

namespace Keldrun.Game.Ads;

/// <summary>
/// The native ad panel: once the ad manager has received an AdMob native ad, shows its icon,
/// AdChoices mark, headline, call to action and advertiser, and registers those views with the
/// ad for its clicks and impressions. Hidden until an ad with both pictures has arrived; from
/// then on it shows the last ad it took whenever it is enabled.
/// </summary>
public sealed class AdmobNativeAds : Component
{
    public Image? adNativePanel;
    public RawImage? adIcon;
    public RawImage? adChoices;
    public Text? adHeadline;
    public Text? adCallToAction;
    public Text? adAdvertiser;
    public GameObject? adImage;
    public GameObject? Button;
    public GameObject? ads_obj;
    public IAdMobNativeAd? NativeAd;

    private AdManager? _manager;

    protected override void OnEnable()
    {
        OffMe();
        var ads = AdsCalls.FindAdsObject(World);
        if (World.App.InternetReachable && ads != null)
        {
            ads_obj = ads;
            _manager = AdManager.Of(ads);
        }
        // a panel shown again (its menu panel left and reopened) keeps the ad it took: only a
        // newer ad replaces it, and no new one is asked for after the first
        if (NativeAd != null) PopulateMe();
    }

    protected override void Start()
    {
        if (World.App.InternetReachable && _manager != null) _manager.RequestNativeAd();
    }

    protected override void Update()
    {
        if (_manager == null || !_manager.NativeFound) return;
        _manager.NativeFound = false;
        NativeAd = _manager.NativeAd;
        PopulateMe();
    }

    public void PopulateMe()
    {
        if (!World.App.InternetReachable || NativeAd == null) return;
        var iconTexture = NativeAd.GetIconTexture();
        var choicesTexture = NativeAd.GetAdChoicesLogoTexture();
        if (iconTexture == null || choicesTexture == null) return;
        if (adIcon != null) adIcon.Texture = iconTexture;
        if (adChoices != null) adChoices.Texture = choicesTexture;
        if (adHeadline != null) adHeadline.Value = NativeAd.GetHeadlineText();
        if (adCallToAction != null) adCallToAction.Value = NativeAd.GetCallToActionText();
        if (adAdvertiser != null) adAdvertiser.Value = NativeAd.GetAdvertiserText();
        if (adIcon != null) NativeAd.RegisterIconImageGameObject(adIcon.GameObject);
        if (adChoices != null) NativeAd.RegisterAdChoicesLogoGameObject(adChoices.GameObject);
        if (adHeadline != null) NativeAd.RegisterHeadlineTextGameObject(adHeadline.GameObject);
        if (adCallToAction != null) NativeAd.RegisterCallToActionGameObject(adCallToAction.GameObject);
        if (adAdvertiser != null) NativeAd.RegisterAdvertiserTextGameObject(adAdvertiser.GameObject);
        OnMe();
    }

    public void OnMe() => Switch(true);

    public void OffMe() => Switch(false);

    private void Switch(bool on)
    {
        if (adNativePanel != null) adNativePanel.Enabled = on;
        if (adIcon != null) adIcon.Enabled = on;
        if (adChoices != null) adChoices.Enabled = on;
        if (adHeadline != null) adHeadline.Enabled = on;
        if (adCallToAction != null) adCallToAction.Enabled = on;
        if (adAdvertiser != null) adAdvertiser.Enabled = on;
        Button?.SetActive(on);
        adImage?.SetActive(on);
    }
}
