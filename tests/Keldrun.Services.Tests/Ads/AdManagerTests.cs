/*
 * Checks which ad source the manager ends up using for interstitials and banners, and when it
 * shows nothing. Each test builds its own AdsRun; where loads must fail or be controlled, an
 * AdScript sets the outcome per placement. The test then calls the manager and reads the result
 * from the overlay, the house ad counters, the AdMob banners, the request records or the log.
 * Those counters add up over a run, so the expected numbers depend on the order of calls within a
 * test.
 */
using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Services.Ads;

namespace Keldrun.Services.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// The list in a row reaches only MainMenuInitPriority, which the settings rows walk; level
    /// start and level end use the lists set in the test body. For { "Facebook", "Unity" } the
    /// unknown name is passed over and Unity's MainMenuInstAd shows, while "Facebook" alone leaves
    /// nothing to show. The exit and simple rows expect the house ad even though both networks
    /// fill.
    /// </summary>
    public static TheoryData<string[], INTERSTITIALTYPE, bool, bool, string> Walks => new()
    {
        // main-menu list, kind, Unity fills, AdMob fills, what shows
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.SettingsInterstitial, true, true, "MainMenuInstAd" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.SettingsInterstitial, false, true, "house" },
        { new[] { "Admob", "Unity" }, INTERSTITIALTYPE.ExitInterstitial, true, true, "house" },
        { new[] { "Facebook", "Unity" }, INTERSTITIALTYPE.SettingsInterstitial, true, true, "MainMenuInstAd" },
        { new[] { "Facebook" }, INTERSTITIALTYPE.SettingsInterstitial, true, true, "nothing" },
        { new string[0], INTERSTITIALTYPE.SettingsInterstitial, true, true, "nothing" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.PauseInterstitial, true, true, "LevelStartInstAd" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.PauseInterstitial, false, true, "house" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.LevelStartInterstitial, false, true, "keldrun-interstitial-level-load" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.LevelStartInterstitial, false, false, "house" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.LevelEndInterstitial, true, true, "video" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.LevelEndInterstitial, false, false, "house" },
        { new[] { "Unity", "Server" }, INTERSTITIALTYPE.SimpleInterstitial, true, true, "house" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void AnInterstitial_ComesFromTheFirstReadySourceOfItsList(string[] mainMenu, INTERSTITIALTYPE kind, bool unityFills, bool admobFills, string shown)
    {
        var script = new AdScript { DefaultShow = ShowOutcome.Finish };
        foreach (var p in new[] { "MainMenuInstAd", "LevelStartInstAd", "video", "LevelEndRewardVideo", "AddCoinsRewardVideo" })
            script.Load(p, unityFills ? LoadOutcome.Fill : LoadOutcome.NoFill);
        // AdMob is scripted only to refuse: left unscripted, its level-load placement fills, as
        // the level-start row with Unity off and AdMob on expects.
        if (!admobFills) script.Load("keldrun-interstitial-level-load", LoadOutcome.NoFill).Load("keldrun-interstitial-level-end", LoadOutcome.NoFill);
        var run = new AdsRun(script: script);
        run.Manager.MainMenuInitPriority = mainMenu.ToList();
        run.Manager.LevelLoadInitPriority = new() { "Admob", "Server" };
        run.Manager.LevelEndInitPriority = new() { "Unity", "Admob", "Server" };
        run.World.Session.read_date.dev_release = true;
        run.WarmUnity();
        // Counted after the warm-up, so that only requests made by the call under test are
        // compared below.
        int requestsBefore = run.Network.Records.Count;

        run.Manager.ShowInterstitial(kind, DateChecker: false);

        // A network ad is known by the placement on the overlay. Without one, exactly one house
        // interstitial counts as "house".
        string actual = run.Overlay?.Placement ?? (run.HouseInterstitials == 1 ? "house" : "nothing");
        Assert.Equal(shown, actual);
        // The house ad alone would not prove that AdMob was tried first, so the request for its
        // placement is looked for too.
        if (kind == INTERSTITIALTYPE.LevelStartInterstitial && !admobFills)
            Assert.Contains(run.Network.Records.Skip(requestsBefore), r => r.Placement == "keldrun-interstitial-level-load");
        // A simple interstitial goes to the house ad without asking any network.
        if (kind == INTERSTITIALTYPE.SimpleInterstitial)
            Assert.Equal(requestsBefore, run.Network.Records.Count);
    }

    [Fact]
    public void AListThatNamesAnUnknownSource_IsReportedOnce_WhateverTheNumberOfWalks()
    {
        var fresh = new AdsRun();
        fresh.Manager.PauseInitPriority = new() { "Facebook", "Server" };
        for (int i = 0; i < 5; i++) fresh.Manager.ShowInterstitial(INTERSTITIALTYPE.PauseInterstitial, false);
        Assert.Single(fresh.World.Log.Recent, l => l.Text.Contains("'Facebook'"));
        // Each of the five walks still goes on to "Server" and shows a house ad; only the report
        // of the unknown name is held to one.
        Assert.Equal(5, fresh.HouseInterstitials);
    }

    [Fact]
    public void BeforeTheReleaseDate_ADateCheckedInterstitialShowsNothing_AndAnUncheckedOneWalks()
    {
        // Nothing fills from the networks, so an interstitial that does walk its list ends at the
        // house ad, where the counter can see it.
        var run = new AdsRun(script: new AdScript().Load("*", LoadOutcome.NoFill));
        // With this flag false the release date check holds back the first call, which asks for
        // it; the second passes false and is not held back.
        run.World.Session.read_date.dev_release = false;
        run.Manager.ShowInterstitial(INTERSTITIALTYPE.SettingsInterstitial, true);
        Assert.Equal(0, run.HouseInterstitials);
        run.Manager.ShowInterstitial(INTERSTITIALTYPE.PauseInterstitial, false);
        Assert.Equal(1, run.HouseInterstitials);
    }

    [Fact]
    public void Offline_NothingIsShownOrAnswered_AndHidingStillHides()
    {
        var run = new AdsRun(online: false);
        run.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        run.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        // Warming up comes before the rewarded checks, so their false answers are not just a
        // matter of ads that had no time to load.
        run.WarmUnity();
        Assert.Equal(0, run.HouseBanners);
        Assert.Equal(0, run.HouseInterstitials);
        Assert.False(run.Manager.IsRewardedVideiLoaded_Victory());
        Assert.False(run.Manager.IsRewardedVideiLoaded_NotEnoughCoins());
        int hides = 0;
        // Hiding is observed through the session's event, as there is no banner on screen to watch
        // disappear.
        run.World.Session.AdManager.On_Hide_Custom_Banner.Add(() => hides++);
        run.Manager.HideBanner();
        Assert.Equal(1, hides);
    }

    [Fact]
    public void AnAdmobBanner_IsDrawnOnceLoaded_SetsTheSharedFlag_AndASimpleBannerReplacesItWithTheHouseBanner()
    {
        var run = new AdsRun();
        run.Manager.ShowBanner(BANNERTYPE.LevelEndBanner);
        // The banner loads over time, so the run must settle before the flag and the visible
        // banners are read.
        run.Settle();
        Assert.True(run.Manager.IsBannerOnScreen);
        Assert.Single(run.AdMob.VisibleBanners);

        run.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        run.Settle();
        Assert.False(run.Manager.IsBannerOnScreen);
        Assert.Empty(run.AdMob.VisibleBanners);
        Assert.Equal(1, run.HouseBanners);

        // The same banner kind that AdMob drew above now falls to the house banner, taking the
        // running count from 1 to 2.
        run.Manager.IsAdmobAvailable = false;
        run.Manager.ShowBanner(BANNERTYPE.LevelEndBanner);
        Assert.Equal(2, run.HouseBanners);
    }

    [Fact]
    public void ABannerThatFailsToLoad_ClearsTheSharedFlag()
    {
        var run = new AdsRun(script: new AdScript().Load("keldrun-banner-paused", LoadOutcome.Error));
        // Raised by hand, so that finding it false at the end shows the failed load cleared it.
        // The request then goes straight to the AdmobAds component, not through ShowBanner.
        run.Manager.IsBannerOnScreen = true;
        run.AdsObject.GetComponent<AdmobAds>()!.RequestBannerPause();
        run.Settle();
        Assert.False(run.Manager.IsBannerOnScreen);
        Assert.Contains(run.World.Log.Recent, l => l.Text.Contains("keldrun-banner-paused failed to load"));
    }
}
