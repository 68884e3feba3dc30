/*
 * Exercises the game's own promotional ads: the full-screen interstitial, the rotating banner, and
 * the rules by which that banner stands in for an AdMob one. It also covers the native ad panel
 * and the request monitor. Tests fetch the components that the first scene created, act through
 * the manager or the components' own button handlers, and read back active states, textures,
 * opened links and network records. Time passes only by stepping frames, with 180 frames making
 * three game seconds at normal time scale, so the frame counts below follow from the components'
 * timers.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Promo;
using Keldrun.Services.Ads;

namespace Keldrun.Services.Tests.Ads;

/// <summary>The run's house ads, built with the ads object of the first scene.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// The components are found even while their ad is hidden, because what gets switched on and
    /// off is a separate object such as banner_obj.
    /// </summary>
    private static Custom_Interstitial Interstitial(AdsRun run) => run.World.FindObjectOfType<Custom_Interstitial>()!;
    private static custom_banner_timer Banner(AdsRun run) => run.World.FindObjectOfType<custom_banner_timer>()!;

    [Fact]
    public void TheFirstHouseInterstitial_ShowsTheBuiltInPicture_HidesTheBanners_AndClosingBringsTheHouseBannerBack()
    {
        // Without a fill for this placement, the SimpleInterstitial asked for below falls through
        // to the house interstitial.
        var run = new AdsRun(script: new AdScript().Load("MainMenuInstAd", LoadOutcome.NoFill));
        var inst = Interstitial(run);
        run.Manager.ShowBanner(BANNERTYPE.SimpleBanner);
        Assert.True(Banner(run).banner_obj!.ActiveSelf);
        Assert.False(run.World.UI.ScreenCovered);

        run.Manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);

        Assert.True(inst.inst_bg!.GameObject.ActiveInHierarchy);
        // its picture fills the screen: what is under it is not drawn, its own buttons still are
        Assert.True(run.World.UI.ScreenCovered);
        // The draw order leaves out what a screen-filling picture covers, so it shows whether the
        // banner is really hidden and the close button still reachable.
        var drawn = run.World.UI.DrawOrder();
        Assert.Contains(drawn, o => o.Name == "close_button");
        Assert.DoesNotContain(drawn, o => o.Name == "banner");
        // Nothing has been downloaded yet, so slot 0 with its built-in picture is the one
        // expected.
        Assert.Same(inst.inst_images[0], inst.inst_bg.Texture);
        Assert.True(run.World.Session.Custom_Interstitial.custom_ins_started);
        Assert.False(Banner(run).banner_obj!.ActiveSelf);

        // Closing has to undo all three effects of the show: the picture, the started flag and the
        // hidden banner.
        inst.UI_Close_btn();
        Assert.False(inst.inst_bg.GameObject.ActiveSelf);
        Assert.False(run.World.Session.Custom_Interstitial.custom_ins_started);
        Assert.True(Banner(run).banner_obj!.ActiveSelf);
        Assert.False(run.World.UI.ScreenCovered);
        Assert.Contains(run.World.UI.DrawOrder(), o => o.Name == "banner");
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.other.game", true)]
    [InlineData("own", false)]
    public void ADownloadedPicture_ReplacesItsSlot_UnlessItAdvertisesThisGame(string link, bool taken)
    {
        var run = new AdsRun();
        var inst = Interstitial(run);
        var server = run.AdsObject.GetComponent<Get_Data_From_Server>()!;
        // Attribute arguments must be constants, so "own" is swapped here for a store link
        // carrying the running app's identifier.
        if (link == "own") link = "https://play.google.com/store/apps/details?id=" + run.World.App.Identifier;
        var picture = new Texture2D("downloaded", 4, 4);
        // Links and pictures are matched by index, and the counter set to 2 below makes the
        // interstitial pick this same slot.
        server.inst_links[2] = link;
        server.Inst_images[2] = picture;
        run.World.Session.Get_Data_From_Server.inst_counter = 2;
        // Read before the show, which may put the downloaded picture into this slot.
        var builtIn = inst.inst_images[2];

        inst.Show_Custom_Interstitial();

        Assert.Equal(2, inst.random_number_for_links);
        Assert.Same(taken ? picture : builtIn, inst.inst_bg!.Texture);
        inst.open_game();
        // Picture and link must be taken or refused together: when the download advertises this
        // game, the press opens the built-in link of slot 2.
        Assert.Equal(taken ? link : HouseAdsBuilder.Games[2].Link, Assert.Single(OpenedLinks(run)));
    }

    /// <summary>
    /// Up to four the count is itself the slot, so 3 shows slot 3. From five on a slot is drawn
    /// from 1 to 4, and slot 0 no longer appears.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(3, new[] { 3 })]
    [InlineData(4, new[] { 4 })]
    [InlineData(5, new[] { 1, 2, 3, 4 })]
    [InlineData(6, new[] { 1, 2, 3, 4 })]
    public void TheSlotShown_IsTheNumberOfPicturesDownloaded_AndPastFourOneOfTheFirstFour(int downloaded, int[] slots)
    {
        var run = new AdsRun();
        var inst = Interstitial(run);
        var seen = new HashSet<int>();
        // Forty rounds make a missing slot very unlikely: with an even draw among four, a given
        // slot stays unseen with a chance of 0.75 to the 40th, about 1 in 100,000.
        for (int i = 0; i < 40; i++)
        {
            // the prefetch after each one would raise the count: it is held where the case puts it
            run.World.Session.Get_Data_From_Server.inst_counter = downloaded;
            inst.Show_Custom_Interstitial();
            seen.Add(inst.random_number_for_links);
            Assert.Same(inst.inst_images[inst.random_number_for_links], inst.inst_bg!.Texture);
            inst.UI_Close_btn();
        }
        // Comparing the whole sorted set catches both a slot that never came up and one that
        // should not have.
        Assert.Equal(slots, seen.Order());
    }

    public enum InView { StartPanel, Pause, Won, Lost, MainMenu }

    /// <summary>
    /// Won and lost levels share one placement. Null means that no AdMob banner is expected and the
    /// house banner has to appear instead.
    /// </summary>
    [Theory]
    [InlineData(InView.StartPanel, "keldrun-banner-level-load")]
    [InlineData(InView.Pause, "keldrun-banner-paused")]
    [InlineData(InView.Won, "keldrun-banner-level-end")]
    [InlineData(InView.Lost, "keldrun-banner-level-end")]
    [InlineData(InView.MainMenu, null)]
    public void ClosingTheHouseInterstitial_AsksForTheBannerOfThePanelInView(InView view, string? admobBanner)
    {
        var run = new AdsRun(store: p => p.SetInt(Game.State.PrefKeys.LanguageSelected, 1));
        string scene = view == InView.MainMenu ? Game.Scenes.SceneRegistry.MainMenu : Game.Scenes.SceneRegistry.Level;
        run.World.Scenes.LoadScene(scene);
        // The name alone is not enough: the scene must also be live before its objects are
        // searched for.
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveScene is { IsLive: true } s && s.Name == scene, 1200));
        run.Settle(5);
        // Null in the main menu; only the level cases below use it.
        var gui = run.World.FindObjectOfType<Game.Hud.InGameGUI>(includeInactive: true);
        if (view is InView.Pause or InView.Won or InView.Lost)
        {
            // The level has to be running before it can be paused or ended; until then the start
            // panel is the one in view.
            run.World.FindObjectOfType<Game.Level.game_starter>()!.start_the_game();
            run.Settle(30);
        }
        if (view == InView.Pause) gui!.paused_btn_pressed();
        if (view is InView.Won or InView.Lost)
        {
            gui!.game_is_ended(view == InView.Won);
            var panel = view == InView.Won ? gui.level_success_panel! : gui.level_fail_panel!;
            // The end panel does not appear at once, so up to 1200 frames are allowed for it.
            Assert.True(run.Host.RunUntil(() => panel.ActiveInHierarchy, 60 * 20));
            // whatever full-screen ad the end brought is watched out first
            run.WatchOut();
        }
        run.Settle(5);
        var inst = Interstitial(run);
        inst.Show_Custom_Interstitial();
        // Both counts are taken after the show and just before the close, so that only what
        // closing causes is compared below.
        int before = run.Network.Records.Count;
        int houseBanners = run.HouseBanners;
        inst.UI_Close_btn();

        var asked = run.Network.Records.Skip(before).Where(r => r.Kind == "banner").Select(r => r.Placement).ToList();
        if (admobBanner == null)
        {
            Assert.Empty(asked);
            Assert.Equal(houseBanners + 1, run.HouseBanners);
        }
        else Assert.Equal(new[] { admobBanner }, asked);
    }

    /// <summary>
    /// The cast holds because AdsRun installs a RecordingLinkOpener in the application it builds.
    /// </summary>
    private static IReadOnlyList<string> OpenedLinks(AdsRun run) =>
        ((Keldrun.Engine.App.RecordingLinkOpener)run.World.App.LinkOpener).Opened;

    [Fact]
    public void TheHouseBanner_ChangesGameEveryThreeGameSeconds_NeverShowsSlotZero_AndStandsStillWhilePaused()
    {
        var run = new AdsRun();
        var banner = Banner(run);
        // With AdMob off, the manager has only the house banner to show.
        run.Manager.IsAdmobAvailable = false;
        run.Manager.ShowBanner(BANNERTYPE.LevelSelectionBanner);
        var seen = new HashSet<int>();
        // One look per three-second period, 40 periods in all. The name must match the slot at
        // every look, and at least four different slots must turn up.
        for (int i = 0; i < 40; i++)
        {
            seen.Add(banner.rand);
            Assert.Equal(HouseAdsBuilder.Games[banner.rand].Name, banner.game_name!.Value);
            run.Host.Steps(180);
        }
        Assert.DoesNotContain(0, seen);
        Assert.True(seen.Count >= 4);

        // Frames still run at scale 0 but game seconds do not, so 1800 frames must leave the same
        // name standing.
        run.World.Time.TimeScale = 0f;
        var names = new HashSet<string>();
        for (int i = 0; i < 10; i++)
        {
            names.Add(banner.game_name!.Value);
            run.Host.Steps(180);
        }
        Assert.Single(names);
    }

    [Fact]
    public void TheBannerWatcher_HidesTheHouseBannerWhileAnAdmobBannerIsUp_AndShowsItOtherwise()
    {
        var run = new AdsRun();
        var banner = Banner(run);
        var watcher = run.World.CreateObject("start_panel").AddComponent<BannerHandlerScript>();
        run.Manager.IsBannerOnScreen = true;
        banner.on_btn_banner();
        // Sixty-one frames are enough for the newly added watcher to take a look, and sixty more
        // for its next one after the flag changes.
        run.Host.Steps(61);
        Assert.False(banner.banner_obj!.ActiveSelf);
        run.Manager.IsBannerOnScreen = false;
        run.Host.Steps(60);
        Assert.True(banner.banner_obj!.ActiveSelf);

        // No AdMob banner is up at this point, so an active watcher would bring the house banner
        // back. Staying hidden for 120 frames proves that the switch stops it.
        watcher.CanDoCHeck = false;
        banner.close_btn_banner();
        run.Host.Steps(120);
        Assert.False(banner.banner_obj!.ActiveSelf);
    }

    [Theory]
    [InlineData(LoadOutcome.NoFill, true)]
    [InlineData(LoadOutcome.Fill, false)]
    public void OnTheLevelStartPanel_TheHouseBannerStandsInForAMissingAdmobBanner_UntilThePlayerStarts(LoadOutcome admobBanner, bool house)
    {
        var run = new AdsRun(script: new AdScript().Load("keldrun-banner-level-load", admobBanner));
        run.World.Scenes.LoadScene(Game.Scenes.SceneRegistry.Level);
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveScene is { Name: Game.Scenes.SceneRegistry.Level, IsLive: true }, 600));
        run.Settle(70);
        // the start panel asks for its banner within those frames: its answer is awaited too, on a
        // loaded machine later than the watcher's first look, and the watcher looks once more
        run.Settle(61);
        // Exactly one banner is up in either case: a filled AdMob request keeps the house banner
        // away, and NoFill brings it in.
        Assert.Equal(!house, run.Manager.IsBannerOnScreen);
        Assert.Equal(house, Banner(run).banner_obj!.ActiveSelf);

        run.World.FindObjectOfType<Game.Level.game_starter>()!.start_the_game();
        // Long enough for two more looks of the watcher, which must not bring the house banner
        // back once play has begun.
        run.Host.Steps(130);
        Assert.False(Banner(run).banner_obj!.ActiveSelf);
        Assert.Empty(run.AdMob.VisibleBanners);
    }

    [Fact]
    public void TheNativeAdPanel_StaysHiddenUntilAnAdArrives_ThenShowsItsPictureNameAndButton()
    {
        var run = new AdsRun();
        var canvas = Keldrun.Engine.UI.UIBuild.Canvas(run.World, "menu");
        var panel = HouseAdsBuilder.NativeAdPanel(canvas, new System.Numerics.Vector2(640, 600));
        Assert.False(panel.adIcon!.Enabled);
        Assert.False(panel.Button!.ActiveSelf);

        // The panel sends its request on its first frame. Settling without this step could find
        // nothing pending and give up waiting too early.
        run.Host.Steps(1);
        run.Settle();

        Assert.True(panel.adIcon.Enabled);
        Assert.NotNull(panel.adIcon.Texture);
        Assert.Equal("Street Chase 3", panel.adHeadline!.Value);
        Assert.Equal("INSTALL", panel.adCallToAction!.Value);
        Assert.True(panel.Button.ActiveSelf);
        var ad = (SimulatedAdMobKit.NativeAd)panel.NativeAd!;
        // The kit must have been given five of the panel's views, as presses on them are handled
        // by the ad network.
        Assert.Equal(5, ad.Registered.Count);
    }

    [Fact]
    public void TheInspector_ListsEachRequestWithItsSourceStateAndEvents()
    {
        var run = new AdsRun(development: true);
        var inspector = AdsMonitor.Attach(run.World, run.Network);
        run.Manager.ShowBanner(BANNERTYPE.PauseBanner);
        run.Settle();
        Assert.False(inspector.Showing);
        inspector.Toggle();
        Assert.True(inspector.Showing);
        // Single also fails if the same request is listed on more than one line.
        var banner = inspector.Listing.Split('\n').Single(l => l.Contains("keldrun-banner-paused"));
        Assert.Contains("AdMob", banner);
        Assert.Contains("on screen", banner);
        Assert.Contains("loaded", banner);
        inspector.Toggle();
        Assert.False(inspector.Showing);
    }
}
