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
                RateUs.SetActive(false);
                Panel.SetActive(false);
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
        s.Host.Step();
        float x1 = s.Rect.AnchoredPosition.X;
        Assert.InRange(x1, Rest.X - 200f, Rest.X - 0.01f);
        s.Host.Steps(40); // 0.5 s at speed 2 and a little more
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
        Assert.True(s.FollowUp.ActiveSelf);

        // hidden and shown again: a new slide, with the follow-ups off until 40 %
        s.Panel.SetActive(false);
        s.Show();
        Assert.Equal(Rest + new Vector2(-200f, 0f), s.Rect.AnchoredPosition);
        Assert.False(s.FollowUp.ActiveSelf);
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
        s.Host.World.Time.TimeScale = 0f;
        s.Show();
        s.Host.Steps(16);
        Assert.False(s.FollowUp.ActiveSelf);
        s.Host.Steps(2); // 16 x 0.025 = 0.4: the follow-ups come on in the frame after
        Assert.True(s.FollowUp.ActiveSelf);
        s.Host.Steps(21);
        Assert.True(s.Mover.incrementStep < 1f, $"progress {s.Mover.incrementStep} after 39 frames");
        s.Host.Step();
        Assert.True(s.Mover.incrementStep >= 1f - 1e-5f);
        Assert.Equal(Rest.X, s.Rect.AnchoredPosition.X, 2);
    }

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
        switch (onScreen)
        {
            case "gift": session.InGameGUI.IsGiftShown = true; break;
            case "interstitial": session.Custom_Interstitial.custom_ins_started = true; break;
            default: s.RateUs.SetActive(true); break;
        }
        s.Show();
        s.Host.Steps(60);
        Assert.Equal(held, s.Rect.AnchoredPosition != Rest);
        Assert.Equal(held ? 0f : 1f, MathF.Min(s.Mover.incrementStep, 1f), 3);

        // once it goes, the slide goes on from where it stood
        session.InGameGUI.IsGiftShown = false;
        session.Custom_Interstitial.custom_ins_started = false;
        s.RateUs.SetActive(false);
        s.Host.Steps(40);
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
    }

    [Fact]
    public void WithoutTheQuickSlide_NothingMoves_AndTheFollowUpsKeepTheirRhythm()
    {
        var s = new Stage(quickSlide: false);
        s.Show();
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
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
        s.Mover.ResetPosition();
        Assert.Equal(Rest, s.Rect.AnchoredPosition);
    }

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
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), load: false);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(2);
        run.Find<Keldrun.Game.Level.game_starter>().start_the_game();
        run.Host.Steps(2);
        var box = run.Object("pause_panel_box").GetComponent<UIRect>()!;
        var rest = box.AnchoredPosition;
        Assert.NotNull(box.GetComponent<curveMove>());

        run.Find<InGameGUI>().paused_btn_pressed();
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.Step();
        Assert.InRange(box.AnchoredPosition.X, rest.X - 200f, rest.X - 190f); // pushed aside, one paused step made
        run.Host.Steps(20);
        Assert.InRange(box.AnchoredPosition.X, rest.X - 199f, rest.X + 20f);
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

        run.Object("rate_us_panel").SetActive(true);
        share.SetActive(true);
        run.Host.Steps(60);
        Assert.Equal(rest.X - 200f, frame.AnchoredPosition.X, 1);

        run.Object("rate_us_panel").SetActive(false);
        run.Host.Steps(40);
        Assert.Equal(rest, frame.AnchoredPosition);
    }
}
