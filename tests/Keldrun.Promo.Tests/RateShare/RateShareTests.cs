/*
 * Covers the ways a player leaves for the store or passes the game on: the share dialog, the
 * rating panel, the store buttons and the links filled in at launch. Launch gives a run without
 * web access for tests that need the game's scenes, while the platform tests build a bare headless
 * host with the platform they need. Opened links are recorded, not followed, so the tests compare
 * addresses. The share and rating tests set the session's rate link after the launch, because the
 * launch itself fills the store links.
 */
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.UI;
using Keldrun.Game;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;
using Keldrun.Services;

namespace Keldrun.Promo.Tests.RateShare;

public sealed class RateShareTests
{
    /// <summary>
    /// The step lets the first scene start before a test adds its own objects to it.
    /// </summary>
    private static PromoRun Launch()
    {
        var run = new PromoRun(PromoRun.ConfigFor(new Uri("http://127.0.0.1:9/")), web: false);
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Finds a text in the dialog by its object's name, hidden ones included. Single throws when
    /// the name is missing or occurs twice, so a renamed label fails here.
    /// </summary>
    private static string Label(GameObject dialog, string name)
    {
        var texts = new List<Text>();
        dialog.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Single(t => t.GameObject.Name == name).Value;
    }

    /// <summary>
    /// With an empty rate link the dialog still opens, and the text then ends in the space that
    /// would have come before the link.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.keldrun.police.shooter")]
    [InlineData("")]
    public void Sharing_opens_the_dialog_with_the_game_s_title_subject_and_text_and_copy_puts_the_text_on_the_clipboard(string rateLink)
    {
        using var run = Launch();
        var sheet = new ShareSheetDialog(run.World);
        var share = run.World.Scenes.ActiveScene!.CreateObject("share").AddComponent<Share>();
        // The sheet has to be in place before share_game, which hands it the title, subject and
        // text.
        share.sharePluginClass = sheet;
        run.World.Session.links.rate_us_link = rateLink;

        share.share_game();
        run.Host.Step();

        var dialog = sheet.Open!;
        Assert.Equal("Keldrun", Label(dialog, "title"));
        Assert.Equal("Real awesome game", Label(dialog, "subject"));
        Assert.Equal("Try this game as a challenge " + rateLink, Label(dialog, "text"));
        Assert.True(run.World.Log.Contains("share call start") && run.World.Log.Contains("share call end"));

        // Clicking at the button's position, not calling its handler, also checks that the button
        // is where the dialog says it is and can be reached.
        run.World.UI.ClickAt(ShareSheetDialog.CopyButtonCentre);
        Assert.Equal("Try this game as a challenge " + rateLink, run.World.App.Clipboard.GetText());
        Assert.Equal(ShareSheetDialog.CopiedText, Label(dialog, "status"));
        // Copying must stay inside the game and open no page.
        Assert.Empty(run.Links.Opened);

        run.World.UI.ClickAt(ShareSheetDialog.CloseButtonCentre);
        run.Host.Step();
        Assert.Null(sheet.Open);
    }

    /// <summary>
    /// The sheet is connected just as in the Android case, so only the platform can be what keeps
    /// it closed.
    /// </summary>
    [Fact]
    public void Sharing_on_another_platform_than_android_shows_nothing()
    {
        var host = new HeadlessHost(new WorldOptions { App = new Application { Platform = RuntimePlatform.LinuxPlayer } });
        // No first scene is loaded on this host, so the persistent scene stands in when there is
        // no active one.
        var scene = host.World.Scenes.ActiveScene ?? host.World.PersistentScene;
        var sheet = new ShareSheetDialog(host.World);
        var share = scene.CreateObject("share").AddComponent<Share>();
        share.sharePluginClass = sheet;
        share.share_game();
        Assert.Null(sheet.Open);
    }

    /// <summary>
    /// Pressing rate opens the link, stores 1 under "rate_us_pressed" and hides the panel. Closing
    /// in the game only hides it, while closing from the main menu asks the application to quit.
    /// </summary>
    [Fact]
    public void The_rating_panel_opens_the_store_page_remembers_it_and_hides_or_quits()
    {
        using var run = Launch();
        run.World.Session.links.rate_us_link = "https://play.google.com/store/apps/details?id=com.keldrun.police.shooter";
        var panel = run.World.Scenes.ActiveScene!.CreateObject("rate_us_panel").AddComponent<rate_us_panel>();

        panel.rate_us_ingame_pressed();
        Assert.Equal(new[] { run.World.Session.links.rate_us_link }, run.Links.Opened);
        Assert.Equal(1, run.Prefs.GetInt("rate_us_pressed", -1));
        Assert.False(panel.GameObject.ActiveSelf);

        // The rate button has just hidden the panel, so it must be shown again or the next check
        // would pass without the close doing anything.
        panel.GameObject.SetActive(true);
        panel.close_ingame_pressed();
        Assert.False(panel.GameObject.ActiveSelf);
        // Checked before the main menu close, to prove that the quit request comes from that call
        // alone.
        Assert.False(run.World.App.QuitRequested);
        panel.close_main_menu_pressed();
        Assert.True(run.World.App.QuitRequested);
    }

    /// <summary>
    /// Android and Windows open the Play page, and the iPhone puts id before whatever it is given,
    /// digits or not. Linux opens nothing, which the null stands for. In the last row &amp; becomes
    /// %26 and = becomes %3D, so the whole text stays one id value and cannot add a second
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "com.keldrun.sniper.ops", "https://play.google.com/store/apps/details?id=com.keldrun.sniper.ops")]
    [InlineData(RuntimePlatform.WindowsPlayer, "com.keldrun.sniper.ops", "https://play.google.com/store/apps/details?id=com.keldrun.sniper.ops")]
    [InlineData(RuntimePlatform.IPhonePlayer, "1234567890", "itms-apps://itunes.apple.com/app/id1234567890")]
    [InlineData(RuntimePlatform.IPhonePlayer, "com.keldrun.sniper.ops", "itms-apps://itunes.apple.com/app/idcom.keldrun.sniper.ops")]
    [InlineData(RuntimePlatform.LinuxPlayer, "com.keldrun.sniper.ops", null)]
    [InlineData(RuntimePlatform.Android, "x&id=evil.app", "https://play.google.com/store/apps/details?id=x%26id%3Devil.app")]
    public void A_store_button_opens_the_page_that_fits_the_platform(RuntimePlatform platform, string package, string? expected)
    {
        var opener = new RecordingLinkOpener();
        var host = new HeadlessHost(new WorldOptions { App = new Application { Platform = platform, LinkOpener = opener } });
        var scene = host.World.Scenes.ActiveScene ?? host.World.PersistentScene;
        scene.CreateObject("store_button").AddComponent<open_adv_games>().open_link(package);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, opener.Opened);
    }

    /// <summary>
    /// The same content file yields different links for each platform, and both more-games links
    /// get the same address.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "https://play.google.com/store/apps/details?id=com.keldrun.police.shooter", "https://play.google.com/store/apps/developer?id=Keldrun+Games")]
    [InlineData(RuntimePlatform.IPhonePlayer, "itms-apps://itunes.apple.com/app/id1459210437", "itms-apps://itunes.apple.com/app/id1459210401")]
    public void The_launch_fills_the_store_links_from_the_content(RuntimePlatform platform, string rate, string more)
    {
        var host = new HeadlessHost(new WorldOptions { App = new Application { Platform = platform } });
        var config = PromoConfig.Load(PromoConfig.DefaultPath, new Keldrun.Engine.Logging.Logger());
        // The config must be in the context before Register, since the links are filled from it
        // when the first scene starts.
        var context = new Keldrun.Game.Scenes.GameContext(new GameLaunchOptions(), new Keldrun.Game.Platform.GamePlatform()) { Promo = config };
        host.LoadFirstScene(GameSetup.Register(host.World, context));
        host.Step();
        var shared = host.World.Session.links;
        Assert.Equal((rate, more, more), (shared.rate_us_link, shared.more_games_link, shared.more_games_link1));
        Assert.Equal("https://keldrun.example/privacy", shared.privacy_link);
    }

    [Fact]
    public void An_amazon_build_in_the_content_rates_on_the_amazon_store()
    {
        // The replacement matches the exact spacing of the shipped file. If that changed, the text
        // would stay as android and the link checks below would fail.
        var config = PromoConfig.Parse(File.ReadAllText(PromoConfig.DefaultPath).Replace("\"plate_form\": \"android\"", "\"plate_form\": \"amazon\""));
        var host = new HeadlessHost(new WorldOptions { App = new Application() });
        var context = new Keldrun.Game.Scenes.GameContext(new GameLaunchOptions(), new Keldrun.Game.Platform.GamePlatform()) { Promo = config };
        host.LoadFirstScene(GameSetup.Register(host.World, context));
        host.Step();
        Assert.Equal(links.AmazonProductPage("com.keldrun.police.shooter"), host.World.Session.links.rate_us_link);
        // The more-games link is this game's own product page with showAll=1 added, not a separate
        // developer page as on the Play store.
        Assert.Equal(links.AmazonProductPage("com.keldrun.police.shooter") + "&showAll=1", host.World.Session.links.more_games_link);
    }
}
