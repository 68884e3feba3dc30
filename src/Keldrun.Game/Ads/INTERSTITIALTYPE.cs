namespace Keldrun.Game.Ads;

/// <summary>The interstitial a caller asks for; callers pass the numbers, so the values are fixed.</summary>
public enum INTERSTITIALTYPE
{
    SettingsInterstitial = 0,
    ExitInterstitial = 1,
    LevelStartInterstitial = 2,
    PauseInterstitial = 3,
    LevelEndInterstitial = 4,
    SimpleInterstitial = 5,
}
