/*
 * Checks the native ad panel and the house icon tile in the real main menu, including layout,
 * presses, missing ads and the tile's rotation. Each test starts through ToMainMenu, which runs
 * from the first scene until the menu is live, the native ad request is answered and the main
 * panel is showing. Presses go through the UI's own hit test at a control's centre, so a covered
 * control fails the test instead of passing unnoticed. Opened links are read from the recording
 * link opener that AdsRun installs.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Hud;
using Keldrun.Services.Ads;

namespace Keldrun.Services.Tests.Ads;

/// <summary>
/// The ads of the real main menu, reached from the first scene the way a player reaches it:
/// the AdMob native ad panel and the house icon tile on the main panel.
/// </summary>
public class MainMenuAdsTests
{
    private static AdsRun ToMainMenu(bool online = true, AdScript? script = null, bool development = false)
    {
        // a later launch: the menu opens on its main panel
        var run = new AdsRun(online: online, script: script, development: development,
            store: p => p.SetInt(PrefKeys.LanguageSelected, 1));
        // Waits for the game to get there by itself, for at most 1200 frames; no test loads the
        // menu scene directly.
        Assert.True(run.Host.RunUntil(() => run.World.Scenes.ActiveScene is { Name: SceneRegistry.MainMenu, IsLive: true }, 1200));
        // the panels' first frame asks for the native ad; its answer comes from the kit's thread
        run.Host.Steps(3);
        // Must come after the steps above: before the request is sent nothing is pending, and
        // settling would not wait for its answer.
        run.Settle(5);
        Assert.True(run.World.FindObjectOfType<main_menu_1>()!.main_menu_panel!.ActiveInHierarchy);
        return run;
    }

    /// <summary>
    /// Inactive objects are included because the tile hides itself offline and the tests still need
    /// to inspect it.
    /// </summary>
    private static AdmobNativeAds NativePanel(AdsRun run) => run.World.FindObjectOfType<AdmobNativeAds>(includeInactive: true)!;
    private static native_icon_ad HouseIcon(AdsRun run) => run.World.FindObjectOfType<native_icon_ad>(includeInactive: true)!;

    private static IReadOnlyList<string> Opened(AdsRun run) => ((Keldrun.Engine.App.RecordingLinkOpener)run.World.App.LinkOpener).Opened;

    /// <summary>What lies over the ads of the main panel, or what they lie over.</summary>
    private static List<string> OverlapsOfTheAds(AdsRun run) =>
        LayoutCheck.Overlaps(run.World).Where(o => o.Contains("native_ad_panel") || o.Contains("native_icon_ad")).ToList();

    /// <summary>
    /// The walk starts at the object itself, so an object counts as being within itself.
    /// </summary>
    private static bool Within(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order, or null if the name is
    /// nowhere below the root.
    /// </summary>
    private static GameObject Child(GameObject root, string name) =>
        root.Name == name ? root : root.Transform.Children.Select(c => Child(c.GameObject, name)).FirstOrDefault(f => f != null)!;

    private static void Press(AdsRun run, GameObject target)
    {
        var centre = target.GetComponent<UIRect>()!.GetRect().Center;
        // the press must land on that control, not on something drawn over it
        var hit = run.World.UI.Raycast(centre);
        // A hit on a child counts as well, since a label or picture inside a button may be the
        // topmost thing at its centre.
        Assert.True(hit != null && (hit == target || Within(hit, target)), $"{target.Name} is covered by {hit?.Name}");
        run.World.UI.ClickAt(centre);
        run.Host.Step();
    }

    [Fact]
    public void TheNativeAd_FillsItsPanelOnTheMainPanel_OverNothingElse_AndStaysThroughAVisitToAnotherPanel()
    {
        var run = ToMainMenu();
        var panel = NativePanel(run);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.True(panel.adNativePanel!.Enabled && panel.adIcon!.Enabled && panel.adChoices!.Enabled);
        Assert.NotNull(panel.adIcon.Texture);
        Assert.NotNull(panel.adChoices.Texture);
        Assert.Equal("Street Chase 3", panel.adHeadline!.Value);
        Assert.Equal("Night Road Games", panel.adAdvertiser!.Value);
        Assert.Equal("INSTALL", panel.adCallToAction!.Value);
        Assert.True(panel.Button!.ActiveInHierarchy);
        // Reaching the menu must have cost exactly one request; the same check after the visit to
        // the settings shows that coming back sends no second one.
        Assert.Single(run.Requests("keldrun-native"));

        // An overlap check finds nothing if the ads are not laid out at all, so their presence
        // among the visible elements is established first.
        var seen = LayoutCheck.Elements(run.World).Select(e => e.Object.Name).ToHashSet();
        foreach (var name in new[] { "native_ad_panel", "headline", "advertiser", "install_button", "icon", "adchoices", "native_icon_ad", "play_button", "exit_button" })
            Assert.Contains(name, seen);
        var overlaps = OverlapsOfTheAds(run);
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));

        // to the settings and back: the panel keeps its ad, and no second one is asked for
        var menu = run.World.FindObjectOfType<main_menu_1>()!;
        menu.setting_btn_pressed();
        run.Host.Steps(3);
        menu.back_of_setting_pressed();
        // Settling instead of only stepping gives a wrongly sent second request time to be
        // answered and to change the panel.
        run.Settle(3);
        Assert.True(panel.adIcon.Enabled);
        Assert.True(panel.Button.ActiveInHierarchy);
        Assert.Equal("Street Chase 3", panel.adHeadline.Value);
        Assert.Single(run.Requests("keldrun-native"));
    }

    /// <summary>
    /// Headline, icon and button lead to the store page, while the adchoices mark has a link of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("install_button", SimulatedAdMobKit.NativeAd.StoreLink)]
    [InlineData("headline", SimulatedAdMobKit.NativeAd.StoreLink)]
    [InlineData("icon", SimulatedAdMobKit.NativeAd.StoreLink)]
    [InlineData("adchoices", SimulatedAdMobKit.NativeAd.AdChoicesLink)]
    public void APressOnTheNativeAd_GoesToTheAdNetwork_WhichOpensItsPage(string view, string link)
    {
        var run = ToMainMenu();
        var panel = NativePanel(run);
        Press(run, Child(panel.GameObject, view));
        Assert.Equal(new[] { link }, Opened(run));
        var record = Assert.Single(run.Requests("keldrun-native"));
        // The recorded event shows that the press went through the ad kit, and was not a link
        // opened by the game itself.
        Assert.Contains(record.LastEvents, e => e.Contains("pressed"));
    }

    /// <summary>
    /// Three ways of getting no ad while online. The offline case scripts a fill on purpose: the
    /// panel must stay empty because nothing is asked for, not because nothing came.
    /// </summary>
    [Theory]
    [InlineData(true, LoadOutcome.NoFill)]
    [InlineData(true, LoadOutcome.Error)]
    [InlineData(true, LoadOutcome.Silent)]
    [InlineData(false, LoadOutcome.Fill)]
    public void WithoutANativeAd_ThePanelShowsNothing_AndOfflineNothingIsAskedFor(bool online, LoadOutcome outcome)
    {
        var run = ToMainMenu(online, new AdScript().Load("keldrun-native", outcome));
        // Sixty further frames would expose a panel that fills late or asks again after a failure.
        run.Settle(60);
        var panel = NativePanel(run);
        Assert.False(panel.adNativePanel!.Enabled);
        Assert.False(panel.adIcon!.Enabled);
        Assert.False(panel.adHeadline!.Enabled);
        Assert.False(panel.Button!.ActiveSelf);
        Assert.DoesNotContain(LayoutCheck.Elements(run.World), e => e.Path.Contains("native_ad_panel"));
        // One request online even after a failed or missing answer, so the panel does not retry
        // within these frames.
        Assert.Equal(online ? 1 : 0, run.Requests("keldrun-native").Count());
        // offline the house icon hides itself as well
        Assert.Equal(online, HouseIcon(run).GameObject.ActiveSelf);
    }

    [Fact]
    public void TheHouseIcon_ShowsTheBuiltInGamesBeforeAnyDownload_ChangingEveryThreeGameSeconds_NeverSlotZero()
    {
        var run = ToMainMenu();
        var tile = HouseIcon(run);
        Assert.True(tile.GameObject.ActiveInHierarchy);
        var overlaps = OverlapsOfTheAds(run);
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));

        // the rotation starts anew when the tile is enabled; looks fall in the middle of its 3 seconds
        tile.GameObject.SetActive(false);
        tile.GameObject.SetActive(true);
        // Ninety frames are 1.5 seconds, half a period. Each round then adds 60 + 120 = 180
        // frames, so the first look stays at 1.5 seconds and the second at 2.5, both clear of the
        // change at 3.
        run.Host.Steps(90);
        var shown = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            int slot = tile.rand;
            shown.Add(slot);
            Assert.Equal(HouseAdsBuilder.Games[slot].Name, tile.game_name!.Value);
            Assert.Same(tile.game_images[slot], tile.icon!.Texture);
            // no new game within the 3 seconds
            run.Host.Steps(60);
            Assert.Equal(slot, tile.rand);
            run.Host.Steps(60 * 2);
        }
        Assert.DoesNotContain(0, shown);
        Assert.True(shown.Distinct().Count() >= 4, string.Join(",", shown));
        // Thirty looks give 29 neighbouring pairs. At least 15 must differ, which leaves room for
        // the same slot being drawn twice in a row.
        Assert.True(shown.Zip(shown.Skip(1)).Count(p => p.First != p.Second) >= 15, string.Join(",", shown));

        // the press opens the game on show; the small mark opens the ad network's privacy page
        Press(run, tile.GameObject);
        Press(run, Child(tile.GameObject, "sponsored_button"));
        // The slot can be read after the presses: they take one frame each and the loop ended
        // mid-period, so the tile has not moved on.
        Assert.Equal(new[] { HouseAdsBuilder.Games[tile.rand].Link, Custom_Interstitial.PrivacyPolicyLink }, Opened(run));
    }

    [Fact]
    public void WhileTheGameClockStands_TheHouseIconStandsStill()
    {
        var run = ToMainMenu();
        var tile = HouseIcon(run);
        // With the clock stopped, the ten looks below span 1800 frames and no game time.
        run.World.Time.TimeScale = 0f;
        var names = new HashSet<string>();
        for (int i = 0; i < 10; i++)
        {
            names.Add(tile.game_name!.Value);
            run.Host.Steps(60 * 3);
        }
        Assert.Single(names);
    }

    [Fact]
    public void AHouseIconWithoutItsViews_SaysSoInADevelopmentBuild()
    {
        var run = ToMainMenu(development: true);
        var tile = HouseIcon(run);
        // The tile is switched off while its view is removed, so that enabling it again starts it
        // with the icon already missing.
        tile.GameObject.SetActive(false);
        tile.icon = null;
        tile.GameObject.SetActive(true);
        run.Host.Steps(2);
        // The expected text is built by the component's own method from the object's name, so
        // rewording the message does not break the test.
        Assert.Contains(native_icon_ad.MissingViewsLog("native_icon_ad"), run.World.Log.Recent.Select(l => l.Text));
    }
}
