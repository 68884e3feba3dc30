/*
 * Checks the ways to earn coins outside of fighting: doubling the award by video, sharing the
 * game, and the video offered when coins run short. Most tests start from the same won level with
 * a balance of 598 and follow it through button presses. Pressing a video button only files a
 * request with the recorder; the coins come when the test completes that request.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Promo;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Hud;

public class RewardTests
{
    /// <summary>
    /// Wins level 3 with twelve kills and a fixed roll, so the award comes to the same 598 coins
    /// each time. The 2.5 seconds let the victory sequence reach its panel before a test presses
    /// anything.
    /// </summary>
    private static HudFixture WonLevel3(bool ads = true)
    {
        var f = new HudFixture(new HudFixture.Options { Level = 3, Ads = ads, Prepare = p => p.SetInt(PrefKeys.LevelsUnlocked, 3) });
        f.Session.GameManager.soldier_killed = 12;
        f.EndLevel(won: true, roll: 22);
        f.Seconds(2.5f);
        return f;
    }

    private static GameObject DoubleButton(HudFixture f) => HudFixture.Child(f.Gui.CompaignSuccessPanel!, "double_coins_button");

    [Fact]
    public void WatchingTheDoubleCoinsVideo_CreditsTheAwardAgain_AndBothTextsShowTheSum()
    {
        var f = WonLevel3();
        var button = DoubleButton(f);
        f.Press(button);

        // The button goes away on the press itself, before the video has ended, while the balance
        // still stands at 598.
        Assert.False(button.ActiveSelf);
        Assert.Equal(598, f.Coins);
        var request = Assert.Single(f.Videos!.Requests);
        Assert.Equal("Victory", request.Kind);

        // Completing the request credits the award a second time: 598 + 598 = 1196. Both texts
        // show the new total, not the amount added.
        f.Videos.CompleteLast();
        Assert.Equal(1196, f.Coins);
        Assert.True(f.Shown(f.Gui.doubled_panel));
        Assert.Equal("1196", f.Gui.double_coins_text!.Value);
        Assert.Equal("1196", f.Gui.game_end_total_coins!.Value);

        f.Gui.ok_pressed_doubled();
        Assert.False(f.Shown(f.Gui.doubled_panel));
    }

    [Fact]
    public void WithoutAnAdsObject_TheDoubleCoinsButtonOnlyHidesItself()
    {
        // Without ads there is nobody to file a request with, so the press hides the button and
        // neither coins nor panel follow.
        var f = WonLevel3(ads: false);
        var button = DoubleButton(f);
        f.Press(button);
        Assert.False(button.ActiveSelf);
        Assert.Equal(598, f.Coins);
        Assert.False(f.Shown(f.Gui.doubled_panel));
    }

    [Fact]
    public void AnUnwatchedVideo_GivesNothing()
    {
        var f = WonLevel3();
        f.Press(DoubleButton(f));
        // The request stays open while a second passes: time alone does not pay out.
        f.Seconds(1f);
        Assert.Equal(598, f.Coins);
    }

    [Fact]
    public void Sharing_OpensTheSheet_AndCreditsAHundredEachTime()
    {
        var f = WonLevel3();
        f.Press(HudFixture.Child(f.Gui.CompaignSuccessPanel!, "share_offer_button"));
        Assert.True(f.Shown(f.Gui.share_us_panel));

        // Sharing pays 100 at once, 598 + 100 = 698, swaps the share panel for the thank-you panel
        // and sets the ShareUsPrompt flag.
        f.Press(HudFixture.Child(f.Gui.share_us_panel!, "share_button"));
        Assert.Equal(698, f.Coins);
        Assert.Equal("698", f.Gui.game_end_total_coins!.Value);
        Assert.False(f.Shown(f.Gui.share_us_panel));
        Assert.True(f.Shown(f.Gui.share_added_coins));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.ShareUsPrompt));
        var shared = Assert.Single(f.ShareSheet.Requests);
        Assert.Equal("Keldrun", shared.Title);
        Assert.Equal("Real awesome game", shared.Subject);
        Assert.Equal("Try this game as a challenge " + f.Session.links.rate_us_link, shared.Text);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=", f.Session.links.rate_us_link);

        f.Gui.ok_pressed_share_added_coins();
        Assert.False(f.Shown(f.Gui.share_added_coins));
        // The flag set by the first share does not block a second one: 698 + 100 = 798, with a
        // second request on the sheet.
        f.Gui.share_game();
        Assert.Equal(798, f.Coins);
        Assert.Equal(2, f.ShareSheet.Requests.Count);
    }

    [Fact]
    public void SimpleShare_OpensTheSheet_WithoutCoins()
    {
        var f = WonLevel3();
        // Goes to the same sheet as share_game but leaves the balance at 598.
        f.Gui.simple_share();
        Assert.Single(f.ShareSheet.Requests);
        Assert.Equal(598, f.Coins);
    }

    [Fact]
    public void TheNotEnoughCoinsVideo_GivesTheGift_AndClosingReturnsToTheStore()
    {
        // Starts with 5 coins and no level won, so the 15 after the video is a gift of 10.
        var f = new HudFixture(new HudFixture.Options { Level = 2, Prepare = p => p.SetInt(PrefKeys.TotalCoins, 5) });
        f.Gui.coins_add_pressed();
        Assert.True(f.Shown(f.Gui.not_enough_panel));
        f.Press(HudFixture.Child(f.Gui.not_enough_panel!, "watch_button"));
        Assert.Equal("NotEnoughCoins", Assert.Single(f.Videos!.Requests).Kind);
        f.Videos.CompleteLast();
        Assert.True(f.Shown(f.Gui.reward_panel));
        Assert.Equal(15, f.Coins);

        // One call closes both the reward panel and the one beneath it and opens the store, whose
        // balance text must already show the gift.
        f.Gui.close_reward_panel();
        Assert.False(f.Shown(f.Gui.reward_panel));
        Assert.False(f.Shown(f.Gui.not_enough_panel));
        Assert.True(f.Shown(f.Gui.store_panel));
        var balance = HudFixture.Child(f.Gui.store_panel!, "coins_count").GetComponent<Keldrun.Engine.UI.Text>()!;
        Assert.Equal("15", balance.Value);
    }
}
