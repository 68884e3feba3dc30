/*
 * Checks the mover that pushes a panel 200 units to the left when it is shown and glides it back
 * to its laid-out place. Progress runs from 0 to 1 in half a second, or by a fixed 0.025 per frame
 * while the game is paused, and the follow-up objects come on once it has passed 0.4. Tests use a
 * bare Stage, the real level or the real menu, and count frames of 1/60 s, so a running game makes
 * 1/30 of progress per frame. Two variants differ in what holds their slide back.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.Hud;

public class SlideInMoverTests
{
    /// <summary>
    /// Differs from zero on both axes, so a mover that returned to the origin instead of the
    /// laid-out place would be caught.
    /// </summary>
    private static readonly Vector2 Rest = new(100f, 50f);

    /// <summary>A canvas with one hidden panel (laid out at <see cref="Rest"/>) carrying a mover, and a follow-up object.</summary>
    private sealed class Stage
    {
        public HeadlessHost Host { get; } = new(new WorldOptions { Seed = 1 });
        public GameObject Panel = null!, FollowUp = null!, RateUs = null!;
        public SlideInMover Mover = null!;
        public UIRect Rect = null!;

        public Stage(bool newVariant = false, bool quickSlide = true)
        {
            Host.World.Scenes.Register("s", scene =>
            {
                var canvas = UIBuild.Canvas(scene, "c", 0);
                Panel = UIBuild.Rect(canvas, "panel").At(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Rest).GameObject;
                Rect = Panel.GetComponent<UIRect>()!;
                FollowUp = scene.CreateObject("follow_up");
                RateUs = scene.CreateObject("rate_us");
                // Starts hidden, so it holds nothing back until a test shows it.
                RateUs.SetActive(false);
                // The panel is switched off before the mover is added. That leaves room to set
                // QuickSlideOnEnable and next_obj below before the first showing, which Show
                // triggers.
                Panel.SetActive(false);
                // CurveMoveNew also needs to be told which panel is the rate-us panel; curveMove
                // gets no such reference. Both are kept as SlideInMover so the tests can treat
                // them alike.
                if (newVariant)
                {
                    var m = Panel.AddComponent<CurveMoveNew>();
                    m.RateUsPanel = RateUs;
                    Mover = m;
                }
                else Mover = Panel.AddComponent<curveMove>();
                Mover.QuickSlideOnEnable = quickSlide;
                Mover.next_obj.Add(FollowUp);
            });
            Host.LoadFirstScene("s");
            Host.Step();
        }

        public void Show()
        {
            Panel.SetActive(true);
        }
    }

    [Fact]
    public void TheFirstShowing_PushesOnce_AndGlidesBackToTheLaidOutPlace()
    {
        var s = new Stage();
        s.Show();
        s.Host.Step();
        Assert.Equal(Rest + new Vector2(-200f, 0f), s.Rect.AnchoredPosition); // pushed once, not once for the enabling and again at start
        // The second frame starts the glide: x must lie between -100, the pushed place, and just
        // short of 100, the resting place.
        s.Host.Step();
        float x1 = s.Rect.AnchoredPosition.X;
        Assert.InRange(x1, Rest.X - 200f, Rest.X - 0.01f);
        s.Host.Steps(40); // 0.5 s at speed 2 and a little more
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
        Assert.True(s.FollowUp.ActiveSelf);

        // hidden and shown again: a new slide, with the follow-ups off until 40 %
        s.Panel.SetActive(false);
        s.Show();
        // No frame has passed since Show, so on a repeated showing the push happens during the
        // enabling itself.
        Assert.Equal(Rest + new Vector2(-200f, 0f), s.Rect.AnchoredPosition);
        Assert.False(s.FollowUp.ActiveSelf);
        // Eleven frames make 11/30, about 0.37, still below 0.4. Three more make 14/30, about
        // 0.47, and the follow-up is on.
        s.Host.Steps(11);
        Assert.False(s.FollowUp.ActiveSelf);
        s.Host.Steps(3); // 0.2 s at speed 2
        Assert.True(s.FollowUp.ActiveSelf);
        s.Host.Steps(30);
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
    }

    [Fact]
    public void WhilePaused_APanelStillSlidesIn_InFortyFrames()
    {
        var s = new Stage();
        // With the time scale at 0 scaled time stands still, so the slide has to advance by
        // frames.
        s.Host.World.Time.TimeScale = 0f;
        s.Show();
        s.Host.Steps(16);
        Assert.False(s.FollowUp.ActiveSelf);
        s.Host.Steps(2); // 16 x 0.025 = 0.4: the follow-ups come on in the frame after
        Assert.True(s.FollowUp.ActiveSelf);
        // 16 + 2 + 21 = 39 frames give 0.975; the fortieth completes the slide.
        s.Host.Steps(21);
        Assert.True(s.Mover.incrementStep < 1f, $"progress {s.Mover.incrementStep} after 39 frames");
        s.Host.Step();
        // Adding 0.025 forty times in floating point may end a hair under 1, hence the tolerance.
        Assert.True(s.Mover.incrementStep >= 1f - 1e-5f);
        Assert.Equal(Rest.X, s.Rect.AnchoredPosition.X, 2);
    }

    /// <summary>
    /// An interstitial holds both variants. The gift holds curveMove alone, and the rate-us panel
    /// holds CurveMoveNew alone.
    /// </summary>
    public static readonly TheoryData<bool, string, bool> Holds = new()
    {
        // variant (true = CurveMoveNew), what is on screen, held back
        { false, "gift", true },
        { false, "interstitial", true },
        { false, "rate us", false },
        { true, "gift", false },
        { true, "interstitial", true },
        { true, "rate us", true },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void WhatIsOnScreen_HoldsTheSlideBack(bool newVariant, string onScreen, bool held)
    {
        var s = new Stage(newVariant);
        var session = s.Host.World.Session;
        // The blocker is put up before the panel is shown, so a held slide never gets past its
        // push.
        switch (onScreen)
        {
            case "gift": session.InGameGUI.IsGiftShown = true; break;
            case "interstitial": session.Custom_Interstitial.custom_ins_started = true; break;
            default: s.RateUs.SetActive(true); break;
        }
        s.Show();
        // Sixty frames are a full second, twice the length of a slide, so one that is not held has
        // surely ended.
        s.Host.Steps(60);
        Assert.Equal(held, s.Rect.AnchoredPosition != Rest);
        // A held slide keeps its progress at 0. A finished one may have gone past 1, so the value
        // is capped before comparing.
        Assert.Equal(held ? 0f : 1f, MathF.Min(s.Mover.incrementStep, 1f), 3);

        // once it goes, the slide goes on from where it stood
        session.InGameGUI.IsGiftShown = false;
        // All blockers are cleared, whichever one was set; for the rows that were not held the
        // panel just stays at rest.
        session.Custom_Interstitial.custom_ins_started = false;
        s.RateUs.SetActive(false);
        s.Host.Steps(40);
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
    }

    [Fact]
    public void WithoutTheQuickSlide_NothingMoves_AndTheFollowUpsKeepTheirRhythm()
    {
        // Without the quick slide the position is never pushed, but progress still runs and times
        // the follow-up.
        var s = new Stage(quickSlide: false);
        s.Show();
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
        // Twelve frames at 1/30 land right on 0.4; the follow-up comes on after the mark, not on
        // it.
        s.Host.Steps(12); // 0.2 s at speed 2 is the 40 % mark
        Assert.False(s.FollowUp.ActiveSelf);
        s.Host.Steps(2);
        Assert.True(s.FollowUp.ActiveSelf);
        s.Host.Steps(30);
        Assert.Equal(Rest, s.Rect.AnchoredPosition);

        // a later showing switches them off; the progress was not reset, so they come back in the next frame
        s.Panel.SetActive(false);
        s.Show();
        Assert.False(s.FollowUp.ActiveSelf);
        s.Host.Step();
        Assert.True(s.FollowUp.ActiveSelf);
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
    }

    [Fact]
    public void ResetPosition_PutsItAtRestAtOnce()
    {
        var s = new Stage();
        s.Show();
        s.Host.Step();
        // After one frame the panel is still at the pushed place, so the jump to rest needs no
        // further frame.
        s.Mover.ResetPosition();
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Input outside 0 to 1 is clamped: -3 gives 0 and 7 gives 1. This matters because progress can
    /// run past 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void TheDefaultCurve_EasesFromZeroToOne(float t, float expected) =>
        Assert.Equal(expected, EaseCurve.EaseInOut().Evaluate(t), 5);

    [Fact]
    public void InTheLevel_ThePausePanelSlidesInWhileTheGameStandsStill()
    {
        // With load set to false the test loads the first scene itself, then starts the game so
        // that there is a running level to pause.
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), load: false);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(2);
        run.Find<Keldrun.Game.Level.game_starter>().start_the_game();
        run.Host.Steps(2);
        var box = run.Object("pause_panel_box").GetComponent<UIRect>()!;
        // The resting place must be read before pausing, since pausing pushes the box aside.
        var rest = box.AnchoredPosition;
        Assert.NotNull(box.GetComponent<curveMove>());

        run.Find<InGameGUI>().paused_btn_pressed();
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.Step();
        Assert.InRange(box.AnchoredPosition.X, rest.X - 200f, rest.X - 190f); // pushed aside, one paused step made
        run.Host.Steps(20);
        // The upper limit lies 20 beyond rest, so a small overshoot on the way would pass; the
        // final place must match exactly.
        Assert.InRange(box.AnchoredPosition.X, rest.X - 199f, rest.X + 20f);
        // This brings the count to 41 paused frames, one more than the 40 a paused slide takes.
        run.Host.Steps(20);
        Assert.Equal(rest, box.AnchoredPosition);
    }

    [Fact]
    public void OnTheMenu_ADialogSlidesIn_ButWaitsWhileTheRateUsPanelIsUp()
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), load: false);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(3);
        var share = run.Object("share_panel");
        var frame = share.Transform.Find("frame")!.GameObject.GetComponent<UIRect>()!;
        var rest = frame.AnchoredPosition;
        Assert.NotNull(frame.GetComponent<CurveMoveNew>());

        // The rate-us panel goes up before the dialog is shown, so the dialog's slide is held from
        // its first frame.
        run.Object("rate_us_panel").SetActive(true);
        share.SetActive(true);
        run.Host.Steps(60);
        // After a second the frame is still 200 to the left: the push has been made, the glide has
        // not begun.
        Assert.Equal(rest.X - 200f, frame.AnchoredPosition.X, 1);

        run.Object("rate_us_panel").SetActive(false);
        run.Host.Steps(40);
        Assert.Equal(rest, frame.AnchoredPosition);
    }
}

/// <summary>
/// Follows the slide on the real menu screens, by elapsed time instead of frame counts. Each case
/// walks through the menu by presses, then samples the box's position until the slide is over.
/// </summary>
public class MenuPanelSlideTests
{
    /// <summary>The presses that open a screen (panel/button), and the box on it that slides in.</summary>
    [Theory]
    [InlineData("settings_box", "main_menu_panel/settings_button")]
    [InlineData("store_box", "main_menu_panel/store_button")]
    [InlineData("languages", "main_menu_panel/language_button")]
    [InlineData("modes", "main_menu_panel/play_button")]
    [InlineData("level_grid", "main_menu_panel/play_button")]
    [InlineData("map_0", "main_menu_panel/play_button", "level_selection_panel/map_button")]
    [InlineData("weapon_1", "main_menu_panel/play_button", "level_selection_panel/level_1")]
    [InlineData("upgrade_box", "main_menu_panel/play_button", "level_selection_panel/level_1", "Weapon_Selection/upgrade_button")]
    public void OpeningAMenuScreen_SlidesItsBoxInFromTheLeft_AndItSettlesInHalfASecond(string boxName, params string[] presses)
    {
        var menu = new Keldrun.Game.Tests.Menus.MainMenuTests.Menu();
        var box = menu.Run.Object(boxName).GetComponent<UIRect>()!;
        // Read before any press, while the box still stands where the layout put it.
        var rest = box.AnchoredPosition;
        foreach (var press in presses)
        {
            // Each press is "panel/button". Order matters, because an earlier press opens the
            // screen that holds the next button: weapon_1 needs play_button first, then level_1.
            var parts = press.Split('/');
            menu.Press(parts[0], parts[1]);
        }
        Assert.True(box.GameObject.ActiveInHierarchy, boxName + " is not shown");
        var time = menu.Run.World.Time;
        // The box already belongs to the current frame, so the slide's clock is set back by that
        // frame's length.
        double opened = time.Time - time.DeltaTime;
        // pushed 200 to the left, at most a step of the glide made
        Assert.InRange(box.AnchoredPosition.X, rest.X - 200f, rest.X - 180f);
        Assert.Equal(rest.Y, box.AnchoredPosition.Y);

        // the glide eases in: slow at first, most of the way in a fifth of a second, the slide over in half a second
        var at = new SortedDictionary<double, float>();
        // Stops a little after the half second, so that a sample at or after 0.5 s exists for the
        // lookup below.
        while (time.Time - opened < 0.55)
        {
            menu.Run.Host.Step();
            at[time.Time - opened] = box.AnchoredPosition.X;
        }
        // Takes the first sample at or after the given moment. The 1e-6 keeps a sample that
        // rounding left just short of it from being skipped; with no match, First would throw.
        float After(double seconds) => at.First(p => p.Key >= seconds - 1e-6).Value;
        Assert.InRange(After(1 / 30.0), rest.X - 200f, rest.X - 185f);
        Assert.InRange(After(0.1), rest.X - 160f, rest.X - 40f);
        // Progress is only about 0.4 here, yet at most 5 of the 200 units are left: the position
        // runs well ahead of the progress.
        Assert.InRange(After(0.2), rest.X - 5f, rest.X);
        Assert.Equal(rest.X, After(0.5), 0.05f);
        Assert.True(box.GetComponent<SlideInMover>()!.incrementStep >= 1f, "the slide has not ended after 0.55 s");
        Assert.Equal(rest.Y, box.AnchoredPosition.Y);

        // it stays at rest, so the buttons on it are where the layout put them
        menu.Run.Host.Steps(30);
        // Half a second later nothing has moved the box again.
        Assert.Equal(rest.X, box.AnchoredPosition.X, 0.05f);
    }
}
