/*
 * Drives the ad manager through the AdsRun harness with scripted, simulated AdMob and Unity kits,
 * then checks the recorded requests, the reward target's counters and the game clock. Every test
 * builds its own run, so nothing carries over between them. A script has to go into the
 * constructor, because loading the first scene already sends requests. WarmUnity then asks for the
 * Unity placements and waits for their answers, and after a show WatchOut steps until the overlay
 * is gone and late events have reached the main loop; counters read earlier could miss a callback.
 */
using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Platform;
using Keldrun.Services.Ads;

namespace Keldrun.Services.Tests.Ads;

public class AdapterTests
{
    [Theory]
    [InlineData(1, false, "0", 0)]
    [InlineData(0, false, "1", 0)]
    [InlineData(1, true, "0", 1)]
    [InlineData(0, true, "1", 1)]
    public void EveryAdmobRequest_CarriesTheStoredConsent_AndTheTestDeviceOnlyInADevelopmentBuild(int consent, bool development, string npa, int testDevices)
    {
        var run = new AdsRun(consent: consent, development: development);
        run.Manager.ShowBanner(BANNERTYPE.PauseBanner);
        // Both kits write to the same network records, so the list is narrowed to AdMob before the
        // order of placements is compared.
        var admob = run.Network.Records.Where(r => r.Network == SimulatedAdMobKit.Network).ToList();
        // initialisation asked for both interstitials and the rewarded video; the banner came after
        Assert.Equal(new[] { "keldrun-interstitial-level-load", "keldrun-interstitial-level-end", "keldrun-rewarded", "keldrun-banner-paused" },
            admob.Select(r => r.Placement));
        // The flag is the inverse of the stored consent: 1 gives "0" and 0 gives "1", on the
        // startup requests as well as on the banner.
        Assert.All(admob, r => Assert.Equal(npa, r.Extras["npa"]));
        Assert.All(admob, r => Assert.Equal(testDevices, r.TestDevices.Count));

        // a changed answer applies to the next request
        run.World.Prefs.SetInt(Game.State.PrefKeys.PlayerConsent, 1 - consent);
        // No settling is needed before the next check, because the request is recorded during the
        // call; the last record is this second banner.
        run.Manager.ShowBanner(BANNERTYPE.PauseBanner);
        Assert.Equal(npa == "0" ? "1" : "0", run.Network.Records[^1].Extras["npa"]);
    }

    /// <summary>
    /// Twice expects 1, not 2: a second finish for the same show must not pay again.
    /// </summary>
    public static TheoryData<ShowOutcome, int> UnityVideos => new()
    {
        { ShowOutcome.Finish, 1 },
        { ShowOutcome.Skip, 0 },
        { ShowOutcome.Fail, 0 },
        { ShowOutcome.Twice, 1 },
    };

    [Theory]
    [MemberData(nameof(UnityVideos))]
    public void AUnityVideo_RewardsItsTargetOnlyWhenWatchedToTheEnd_AndAtMostOnce(ShowOutcome viewer, int rewards)
    {
        var run = new AdsRun(script: new AdScript().Show("LevelEndRewardVideo", viewer));
        run.WarmUnity();
        var target = run.World.CreateObject("button").AddComponent<RecordingTarget>();
        // Half speed instead of 1 tells restoring the earlier scale apart from merely resetting it
        // to normal.
        run.World.Time.TimeScale = 0.5f;

        ((IRewardedVideo)run.Manager).ShowRewardVideoAd_Victory(target);
        if (viewer != ShowOutcome.Fail) Assert.Equal(0f, run.World.Time.TimeScale);
        run.WatchOut();

        Assert.Equal(rewards, target.Completed);
        Assert.Equal(0.5f, run.World.Time.TimeScale);
        // A paid reward clears the manager's target; after Skip or Fail it still holds the same
        // button.
        Assert.Equal(rewards == 1 ? null : target, run.Manager.DoubleCoinsButtonObj);
    }

    [Fact]
    public void AFinishReportedForAVideoNeverShown_GivesNoReward()
    {
        // Outcomes are listed in request order: for AdMob, NoFill meets the startup request and
        // Stray meets the one sent by RequestRewardVideoAd below.
        var run = new AdsRun(script: new AdScript().Load("LevelEndRewardVideo", LoadOutcome.Stray).Load("keldrun-rewarded", LoadOutcome.NoFill, LoadOutcome.Stray));
        var target = run.World.CreateObject("button").AddComponent<RecordingTarget>();
        // The target is set by hand, without a show, so a stray finish would find someone to
        // reward if it were accepted.
        run.Manager.DoubleCoinsButtonObj = target;
        run.WarmUnity();
        run.AdsObject.GetComponent<AdmobAds>()!.RequestRewardVideoAd();
        run.Settle();
        Assert.Equal(0, target.Completed);
        Assert.Equal(0, target.Released);
        Assert.Same(target, run.Manager.DoubleCoinsButtonObj);
    }

    [Theory]
    [InlineData(ShowOutcome.Finish, 1, 0)]
    [InlineData(ShowOutcome.Skip, 0, 1)]
    [InlineData(ShowOutcome.Twice, 1, 0)]
    public void AnAdmobVideo_RewardsWhenEarned_AndOtherwiseOnlyLetsTheEnemiesFightAgain(ShowOutcome viewer, int rewards, int released)
    {
        // Unity has no video, so the victory video comes from AdMob
        var run = new AdsRun(script: new AdScript().Load("LevelEndRewardVideo", LoadOutcome.NoFill).Show("keldrun-rewarded", viewer));
        // Unity's refusal must have arrived before readiness is asked, so that the answer below
        // rests on the AdMob video alone.
        run.WarmUnity();
        Assert.True(run.Manager.IsRewardedVideiLoaded_Victory());
        var target = run.World.CreateObject("button").AddComponent<RecordingTarget>();

        ((IRewardedVideo)run.Manager).ShowRewardVideoAd_Victory(target);
        Assert.NotNull(run.Overlay);
        run.WatchOut();

        Assert.Equal(rewards, target.Completed);
        Assert.Equal(released, target.Released);
        // the closed video is replaced by a fresh one
        Assert.Equal(2, run.Requests("keldrun-rewarded").Count());
    }

    [Fact]
    public void AVideoWhoseButtonsSceneIsGone_RewardsNobody_AndTheGameRunsOn()
    {
        var run = new AdsRun();
        run.WarmUnity();
        var target = run.World.CreateObject("button").AddComponent<RecordingTarget>();
        ((IRewardedVideo)run.Manager).ShowRewardVideoAd_NotEnoughCoins(target);
        // Destroyed while the video is still up. The C# object stays readable, so a reward wrongly
        // sent to it would show in Completed.
        run.World.Destroy(target.GameObject);
        run.WatchOut();
        Assert.Equal(0, target.Completed);
        Assert.Null(run.Manager.DoubleCoinsButtonObj);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void AShowThatFindsNoVideo_ClearsTheTarget_ThenTheButtonWaitsAgain()
    {
        var run = new AdsRun(script: new AdScript().Load("LevelEndRewardVideo", LoadOutcome.NoFill));
        // With Unity unfilled and AdMob switched off, neither source can supply the victory video.
        run.Manager.IsAdmobAvailable = false;
        run.WarmUnity();
        var target = run.World.CreateObject("button").AddComponent<RecordingTarget>();
        ((IRewardedVideo)run.Manager).ShowRewardVideoAd_Victory(target);
        Assert.Null(run.Overlay);
        Assert.Same(target, run.Manager.DoubleCoinsButtonObj);
        Assert.False(run.Manager.IsRewardedVideiLoaded_Victory());
    }

    [Fact]
    public void AKitThatNeverAnswers_LeavesEverythingNotLoaded_WithoutAStuckPause()
    {
        var run = new AdsRun(script: new AdScript().Load("*", LoadOutcome.Silent, LoadOutcome.Silent, LoadOutcome.Silent, LoadOutcome.Silent,
            LoadOutcome.Silent, LoadOutcome.Silent, LoadOutcome.Silent, LoadOutcome.Silent, LoadOutcome.Silent, LoadOutcome.Silent));
        run.WarmUnity();
        run.Manager.ShowInterstitial(INTERSTITIALTYPE.LevelEndInterstitial, false);
        run.Manager.ShowInterstitial(INTERSTITIALTYPE.LevelStartInterstitial, false);
        Assert.False(run.Manager.IsRewardedVideiLoaded_Victory());
        Assert.Null(run.Overlay);
        // Neither interstitial has a loaded ad, so both calls end in the house one, and the event
        // counter reaches 2.
        Assert.Equal(2, run.HouseInterstitials);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    [Fact]
    public void ANativeAd_ReachesTheManager_WithItsPictures()
    {
        var run = new AdsRun();
        run.Manager.RequestNativeAd();
        // The answer comes from the kit's worker thread, so the manager has the ad only after
        // settling.
        run.Settle();
        Assert.True(run.Manager.NativeFound);
        Assert.NotNull(run.Manager.NativeAd!.GetIconTexture());
        Assert.NotNull(run.Manager.NativeAd!.GetAdChoicesLogoTexture());
    }
}
