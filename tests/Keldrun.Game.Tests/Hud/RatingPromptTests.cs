/*
 * Checks when the game asks the player for a rating and what the answers store. The decision rests
 * on three values: the level number, the stored answer (-1 unasked, 0 declined, 1 agreed) and
 * whether the rate button was pressed before. Tests either call the check directly or reach it by
 * ending a level and letting time pass.
 */
using Keldrun.Game.Level;
using Keldrun.Game.Promo;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Hud;

public class RatingPromptTests
{
    /// <summary>
    /// Both preferences are written in Prepare, as part of the fixture's options, so the HUD works
    /// from them and not from defaults.
    /// </summary>
    private static HudFixture Level(int level, int answer, int pressed) => new(new HudFixture.Options
    {
        Level = level,
        Prepare = p =>
        {
            p.SetInt(PrefKeys.YesNoRateUs, answer);
            p.SetInt(PrefKeys.RateUsPressed, pressed);
        },
    });

    /// <summary>
    /// Level 1 asks too, though it is no multiple of three; 4 and 7 do not, so it is a case of its
    /// own and not a second series.
    /// </summary>
    [Theory]
    // answer 1 (agreed) and not yet rated: every third level asks, the others hide both panels
    [InlineData(6, 1, 0, true, false)]
    [InlineData(9, 1, 0, true, false)]
    [InlineData(12, 1, 0, true, false)]
    [InlineData(4, 1, 0, false, false)]
    [InlineData(5, 1, 0, false, false)]
    [InlineData(7, 1, 0, false, false)]
    [InlineData(8, 1, 0, false, false)]
    [InlineData(1, 1, 0, true, false)]
    // already rated: never again
    [InlineData(6, 1, 1, false, false)]
    // not asked yet: the question comes first
    [InlineData(5, -1, 0, false, true)]
    // declined: nothing
    [InlineData(6, 0, 0, false, false)]
    public void RatingCheck_OpensThePanelTheAnswersCallFor(int level, int answer, int pressed, bool ratePanel, bool question)
    {
        var f = Level(level, answer, pressed);
        // The share panel is opened first, so finding it hidden later proves that the check closed
        // it.
        f.Gui.share_us_panel!.SetActive(true);
        f.Gui.oprn_rate_check();
        Assert.Equal(ratePanel, f.Shown(f.Gui.rate_us_panel));
        Assert.Equal(question, f.Shown(f.Gui.want_to_rate));
        if (answer == 1 && !ratePanel) Assert.False(f.Shown(f.Gui.share_us_panel));
    }

    /// <summary>
    /// Level 3 is a multiple of three and still does not ask after a win; level 6 is the first one
    /// here that does.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(6, true)]
    public void AVictoryAfterLevelThree_RunsTheRatingCheck(int level, bool asked)
    {
        var f = Level(level, 1, 0);
        f.EndLevel(won: true);
        f.Seconds(2.5f);
        Assert.Equal(asked, f.Shown(f.Gui.rate_us_panel));
    }

    [Fact]
    public void ADefeat_NeverAsks()
    {
        // The same state leads to the question after a win, so the defeat alone makes the
        // difference.
        var f = Level(6, 1, 0);
        f.EndLevel(won: false);
        f.Seconds(2.5f);
        Assert.False(f.Shown(f.Gui.rate_us_panel));
    }

    [Fact]
    public void AnsweringYes_StoresIt_AndChecksAgain_AnsweringNo_StoresIt()
    {
        var f = Level(6, -1, 0);
        f.Gui.oprn_rate_check();
        // Yes closes the question and runs the check again at once; level 6 with answer 1 then
        // opens the rating panel.
        f.Gui.yes_or_no(1);
        Assert.False(f.Shown(f.Gui.want_to_rate));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.YesNoRateUs));
        Assert.True(f.Shown(f.Gui.rate_us_panel));

        f.Gui.yes_or_no(0);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.YesNoRateUs));
        // A value other than 0 or 1 leaves the stored answer alone but still plays the click,
        // hence three clicks for three calls.
        f.Gui.yes_or_no(7);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.YesNoRateUs));
        Assert.Equal(3, f.Sounds.Count("Click"));
    }

    [Fact]
    public void RateNow_OpensThisGamesStorePage_AndRemembersIt()
    {
        var f = Level(6, 1, 0);
        f.Gui.oprn_rate_check();
        f.Press(HudFixture.Child(f.Gui.rate_us_panel!, "rate_button"));
        var opener = (Keldrun.Engine.App.RecordingLinkOpener)f.World.App.LinkOpener;
        Assert.Equal(f.Session.links.rate_us_link, Assert.Single(opener.Opened));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.RateUsPressed));
        Assert.False(f.Shown(f.Gui.rate_us_panel));

        // The rating page was opened first, so the newest entry is the one to compare, and it is
        // more_games_link1.
        f.Gui.open_more_games();
        Assert.Equal(f.Session.links.more_games_link1, opener.Opened[^1]);
    }
}
