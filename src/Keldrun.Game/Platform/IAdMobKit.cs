using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Platform;

/// <summary>
/// The AdMob kit as the game reaches it: only the operations the AdMob adapter uses. The kit
/// may raise any event on a thread of its own; the adapter hands each to the main loop.
/// </summary>
public interface IAdMobKit
{
    /// <summary>Starts the service once; the callback says whether it came up.</summary>
    void Initialize(Action<bool> onComplete);
    IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    IAdMobInterstitial CreateInterstitial(string adUnitId);
    IAdMobRewardedAd CreateRewardedAd(string adUnitId);
    /// <summary>A loader of the unified native format for the unit.</summary>
    IAdMobNativeLoader CreateNativeLoader(string adUnitId);
}

public enum AdSize { SmartBanner }

public enum AdPosition { Bottom, Top }

/// <summary>One ad request: its string extras (e.g. "npa") and its test devices.</summary>
public sealed class AdRequest
{
    public IReadOnlyDictionary<string, string> Extras { get; }
    public IReadOnlyList<string> TestDevices { get; }

    internal AdRequest(Dictionary<string, string> extras, List<string> testDevices)
    {
        Extras = extras;
        TestDevices = testDevices;
    }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
        private readonly List<string> _testDevices = new();

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public Builder AddTestDevice(string deviceId)
        {
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal), new List<string>(_testDevices));
    }
}

public interface IAdMobBannerView
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    void Hide();
}

public interface IAdMobInterstitial
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IAdMobRewardedAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    /// <summary>The reward's type and amount.</summary>
    event Action<string, double>? OnUserEarnedReward;
    event Action? OnAdClosed;
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IAdMobNativeLoader
{
    event Action<IAdMobNativeAd>? OnNativeAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
}

/// <summary>A delivered native ad: its assets, and the scene objects that stand for them (for clicks and impressions).</summary>
public interface IAdMobNativeAd
{
    Texture2D? GetIconTexture();
    Texture2D? GetAdChoicesLogoTexture();
    string GetHeadlineText();
    string GetCallToActionText();
    string GetAdvertiserText();
    bool RegisterIconImageGameObject(GameObject view);
    bool RegisterAdChoicesLogoGameObject(GameObject view);
    bool RegisterHeadlineTextGameObject(GameObject view);
    bool RegisterCallToActionGameObject(GameObject view);
    bool RegisterAdvertiserTextGameObject(GameObject view);
}
