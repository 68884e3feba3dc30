namespace Keldrun.Game.Ads;

/// <summary>The banner a caller asks for; callers pass the numbers, so the values are fixed.</summary>
public enum BANNERTYPE
{
    LevelSelectionBanner = 0,
    LevelLoadBanner = 1,
    PauseBanner = 2,
    LevelEndBanner = 3,
    SimpleBanner = 4,
    NoBanner = 5,
}
