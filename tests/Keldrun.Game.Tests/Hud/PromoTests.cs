/*
 * Checks where the store links point, what the share action sends, and how the rate button changes
 * with the stored answer. Each test gives World1 a callback that builds a small scene, and the
 * constructor loads that scene and runs one frame, so the session's links are filled before the
 * test reads them. Link openings and shares go to recorders, and the asserts compare what was
 * recorded with the links held in the session. The platform is chosen per world, because both the
 * links and the share action depend on it.
 */
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.UI;
using Keldrun.Game.Platform;
using Keldrun.Game.Promo;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Hud;

/// <summary>The store links, the rate-or-more-games button and the share action.</summary>
public class PromoTests
{
    /// <summary>
    /// A headless world with one scene, "s". Opener has a property initializer, which runs before
    /// the constructor body, so it is already set when the Application is given it.
    /// </summary>
    private sealed class World1
    {
        public readonly HeadlessHost Host;
        public World World => Host.World;
        public GameSession Session => World.Session;
        public RecordingLinkOpener Opener { get; } = new();

        /// <summary>
        /// With no build callback the scene is simply empty.
        /// </summary>
        public World1(RuntimePlatform platform = RuntimePlatform.Android, Action<Scene>? build = null)
        {
            Host = new HeadlessHost(new WorldOptions
            {
                App = new Application { Platform = platform, LinkOpener = Opener, Identifier = "com.keldrun.test" },
            });
            World.Scenes.Register("s", scene => build?.Invoke(scene));
            Host.LoadFirstScene("s");
            // One frame passes here, so tests see the components after their first frame and not
            // just after being added.
            Host.Step();
        }
    }

    [Theory]
    [InlineData(game_for.android, "https://play.google.com/store/apps/details?id=com.keldrun.test")]
    [InlineData(game_for.amazon, "https://www.amazon.com/gp/mas/dl/android?p=com.keldrun.test")]
    public void Links_PointAtThisGamesStorePage(game_for store, string rate)
    {
        var f = new World1(build: s => s.CreateObject("links").AddComponent<links>().plate_form = store);
        Assert.Equal(rate, f.Session.links.rate_us_link);
        // The Amazon "more games" address is the rate address with "&showAll=1" added, so it
        // carries the same package name. The android row checks the rate link alone.
        if (store == game_for.amazon)
        {
            Assert.Equal(rate + "&showAll=1", f.Session.links.more_games_link);
            Assert.Equal(links.DefaultMoreGamesLink1, f.Session.links.more_games_link1);
        }
    }

    [Fact]
    public void OnAnIphone_TheLinksGoToTheAppStore()
    {
        // plate_form is left untouched, so it is the platform that leads to the App Store form.
        // The bare number gets an "id" prefix: "123" ends up as ".../app/id123". The second number
        // lands in more_games_link1, not in more_games_link.
        var f = new World1(RuntimePlatform.IPhonePlayer, s =>
        {
            var l = s.CreateObject("links").AddComponent<links>();
            l.ios_rate_app = "123";
            l.ios_more_app = "456";
        });
        Assert.Equal("itms-apps://itunes.apple.com/app/id123", f.Session.links.rate_us_link);
        Assert.Equal("itms-apps://itunes.apple.com/app/id456", f.Session.links.more_games_link1);
    }

    [Fact]
    public void Share_OnAndroid_SendsTitleSubjectAndTheStoreLink_WithTheTrailingSpaceWhenTheLinkIsEmpty()
    {
        var sheet = new RecordingShareSheet();
        var w = new World1(build: s => s.CreateObject("share").AddComponent<Share>().sharePluginClass = sheet);
        // The scene has no links component, so nothing has filled the store link and the text
        // stops after "challenge ", trailing space included.
        w.World.FindObjectOfType<Share>()!.share_game();
        var shared = Assert.Single(sheet.Requests);
        Assert.Equal(new RecordingShareSheet.Shared("Keldrun", "Real awesome game", "Try this game as a challenge "), shared);
    }

    [Fact]
    public void Share_CarriesThisGamesStorePage_FilledByTheLinksOfTheScene()
    {
        var sheet = new RecordingShareSheet();
        var w = new World1(build: s =>
        {
            s.CreateObject("links").AddComponent<links>();
            s.CreateObject("share").AddComponent<Share>().sharePluginClass = sheet;
        });
        // The links component has had its frame by now, so share_game finds the android store page
        // in the session and appends it to the text.
        w.World.FindObjectOfType<Share>()!.share_game();
        Assert.Equal("Try this game as a challenge https://play.google.com/store/apps/details?id=com.keldrun.test",
            Assert.Single(sheet.Requests).Text);
    }

    [Fact]
    public void Share_WithoutAShareSheet_SharesNothing_AndTheGameGoesOn()
    {
        var w = new World1(build: s => s.CreateObject("share").AddComponent<Share>());
        w.World.FindObjectOfType<Share>()!.share_game();
        w.Host.Step();
        // With no sheet assigned the call must neither throw nor stop the next frame; the log
        // entry is the trace it leaves.
        Assert.Contains(w.World.Log.Recent, l => l.Text.Contains("nothing was shared"));
    }

    [Fact]
    public void Share_ElsewhereThanAndroid_DoesNothing()
    {
        var sheet = new RecordingShareSheet();
        // A sheet is assigned on purpose: the empty request list then shows that the platform
        // stopped the share, not a missing sheet.
        var w = new World1(RuntimePlatform.LinuxPlayer, s => s.CreateObject("share").AddComponent<Share>().sharePluginClass = sheet);
        w.World.FindObjectOfType<Share>()!.share_game();
        Assert.Empty(sheet.Requests);
    }

    /// <summary>
    /// Builds a rate button for a stored answer: -1 is not answered yet, 0 declined, 1 agreed. The
    /// answer is written after the world has run its first frame, so Do_Rate_Us_Things is called by
    /// hand to make the button read it.
    /// </summary>
    private static (World1 w, rate_us_check check, Button button, Image icon) RateButton(int answer)
    {
        // Both are assigned in the build callback, which runs inside the World1 constructor, so
        // they are set before the first use below.
        rate_us_check check = null!;
        Image icon = null!;
        var w = new World1(build: s =>
        {
            s.CreateObject("links").AddComponent<links>();
            var canvas = UIBuild.Canvas(s, "c");
            var b = UIBuild.Button(canvas, "rate", "?", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 80),
                System.Numerics.Vector2.Zero, () => { });
            icon = b.GameObject.GetComponent<Image>()!;
            check = b.GameObject.AddComponent<rate_us_check>();
            check.icon = icon;
            check.more_Games = new Keldrun.Engine.Rendering.Sprite("more", new Keldrun.Engine.Rendering.Texture2D("more", 1, 1));
        });
        w.World.Prefs.SetInt(PrefKeys.YesNoRateUs, answer);
        check.Do_Rate_Us_Things();
        return (w, check, check.GetComponent<Button>()!, icon);
    }

    [Fact]
    public void RateButton_BeforeAnAnswer_ReadsRateUs_AndOpensTheRatingPage()
    {
        var (w, check, button, _) = RateButton(-1);
        Assert.Equal("RATE US", check.text!.Value);
        button.OnClick.Invoke();
        Assert.Equal(new[] { w.Session.links.rate_us_link }, w.Opener.Opened);
        // One listener is left after the setup, so one click opens one page.
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void RateButton_AfterDeclining_ReadsMoreGames_WithItsIcon_AndOpensTheMoreGamesPage()
    {
        var (w, check, button, icon) = RateButton(0);
        Assert.Equal("MORE GAMES", check.text!.Value);
        Assert.Same(check.more_Games, icon.Sprite);
        button.OnClick.Invoke();
        Assert.Equal(new[] { w.Session.links.more_games_link }, w.Opener.Opened);

        // Going from declined to agreed puts the label back to "RATE US", but the icon keeps the
        // more-games sprite: the refresh does not restore the earlier picture.
        w.World.Prefs.SetInt(PrefKeys.YesNoRateUs, 1);
        check.Do_Rate_Us_Things();
        Assert.Equal("RATE US", check.text.Value);
        Assert.Same(check.more_Games, icon.Sprite);
    }
}
