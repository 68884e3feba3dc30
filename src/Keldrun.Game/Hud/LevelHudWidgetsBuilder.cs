/*
 * Builds the level's zoom dial, clip display, pause sliders and lesson cards, and returns them
 * together in one LevelHudWidgets for the scene to wire. BuildWidgets runs the helpers and decides
 * from the saved preferences which lessons are due, so it must run before the level's entry writes
 * those keys. The lesson cards start inactive; LevelTutorial later shows the switch and zoom
 * cards. BuildKillerHealthBar and BuildKillerLine stand apart from that path and make the two
 * pieces of the death replay.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Behaviours;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit.Hud;

namespace Keldrun.Game.Hud;

/// <summary>The widgets and lessons of the level's interface, handed to the level scene to wire.</summary>
public sealed class LevelHudWidgets
{
    public required radial_slider_zoom ZoomDial { get; init; }
    public required clip_size_manager ClipDisplay { get; init; }
    public required sensitivity_value Sensitivity { get; init; }
    public required PlayerSpeedSlider Speed { get; init; }
    public required LevelTutorial Tutorial { get; init; }
    public required GameObject TutorialMian { get; init; }
    public required GameObject ZoomTut { get; init; }
    /// <summary>
    /// The knife card leaves the builder only through this property: BuildWidgets gives Tutorial
    /// the other two cards but not this one.
    /// </summary>
    public required GameObject KillWithKnifeTut { get; init; }
}

public static partial class LevelHudBuilder
{
    /// <summary>The zoom dial, between the weapon switch and the zoom button.</summary>
    public static readonly Vector2 ZoomDialCentre = new(1072, 240);
    public const float ZoomDialSize = 90f;
    /// <summary>
    /// Must be at least 2, because the angle between marks divides by this count less one.
    /// </summary>
    public const int ZoomDialTicks = 12;
    /// <summary>The clip display's first icon; the row runs right, between the compass and the ammunition box.</summary>
    public static readonly Vector2 ClipRowStart = new(898, 64);
    public const int ClipIcons = 6;
    /// <summary>Where the lessons' cards stand: low in the middle, right of the stick's zone, left of the knife and reload buttons.</summary>
    public static readonly Vector2 LessonCentre = new(680, 604);
    public static readonly Vector2 LessonSize = new(430, 88);
    public const float KnifeHintSeconds = 6f, ZoomHintSeconds = 15f;

    public const string SwitchTitle = "SWITCH WEAPONS",
        SwitchBody = "Tap the switch button or turn the mouse wheel to change your gun.",
        ZoomTitle = "ZOOM IN",
        ZoomBody = "Tap the magnifier or hold the right mouse button to aim.",
        KnifeTitle = "UP CLOSE? USE THE KNIFE",
        KnifeBody = "Tap the knife button or press F to strike an enemy next to you.",
        SensitivityCaption = "LOOK SENSITIVITY",
        SpeedCaption = "MOVE SPEED",
        ZoomCaption = "ZOOM",
        ClipCaption = "CLIP";

    private static LevelHudWidgets BuildWidgets(GameObject playCanvas, GameObject pauseBox, Level.game_starter? starter)
    {
        var dial = BuildZoomDial(playCanvas);
        var clip = BuildClipDisplay(playCanvas);
        BuildPauseSettings(pauseBox, out var sensitivity, out var speed);

        var prefs = playCanvas.World.Prefs;
        var tutorialObject = Layer(playCanvas, "tutorials");
        var tutorial = tutorialObject.AddComponent<LevelTutorial>();
        // Without a starter, LevelTutorial.Update returns at once in every frame and opens no
        // lesson.
        tutorial.Starter = starter;
        // Lessons belong to mode 0. In any other mode both flags below stay false, whatever keys
        // are stored.
        bool campaign = playCanvas.World.Session.GameManager.ModeNum == 0;
        // read before the level's entry writes them: afterwards both are always present
        tutorial.FirstDue = campaign && !prefs.HasKey(PrefKeys.TutFirstLevel);
        tutorial.SecondDue = campaign && !prefs.HasKey(PrefKeys.TutSecondLevel);

        var main = Lesson(tutorialObject, "TutorialMian", SwitchTitle, SwitchBody);
        tutorial.TutorialMian = main;
        var zoom = Lesson(tutorialObject, "ZoomTut", ZoomTitle, ZoomBody);
        zoom.AddComponent<diable_after>().disable_after = ZoomHintSeconds;
        tutorial.ZoomTut = zoom;
        var knife = Lesson(tutorialObject, "KillWithKnifeTut", KnifeTitle, KnifeBody, titleInsetRight: 70f);
        // real time: a hint that came up just before a pause does not wait through it
        knife.AddComponent<MakeDisableAfterSomeTime>().WaitTime = KnifeHintSeconds;
        // The button starts with an empty action because its listeners are added below, once the
        // card carries the OffSwitchPane they call.
        var ok = UiKit.ButtonAt(knife, "ok_button", "OK", new Vector2(LessonSize.X - 42, 22), new Vector2(64, 32), () => { }, UiKit.Green, 20f);
        var off = knife.AddComponent<OffSwitchPane>();
        ok.OnClick.AddListener(off.OffThis);
        ok.OnClick.AddListener(() => Menus.MainCameraMessage.Click(knife.World));

        return new LevelHudWidgets
        {
            ZoomDial = dial,
            ClipDisplay = clip,
            Sensitivity = sensitivity,
            Speed = speed,
            Tutorial = tutorial,
            TutorialMian = main,
            ZoomTut = zoom,
            KillWithKnifeTut = knife,
        };
    }

    private static GameObject Lesson(GameObject parent, string name, string title, string body, float titleInsetRight = 0f)
    {
        var card = UiKit.ShapeAt(parent, name, LessonCentre, LessonSize, new Color32(14, 22, 44, 235), 18f);
        var image = card.GetComponent<Image>()!;
        image.BorderColor = UiKit.Gold;
        image.BorderWidth = 3f;
        // The card's own image takes no touches, so its background does not catch one meant for
        // the play area under it.
        image.RaycastTarget = false;
        // The inset keeps the title clear of a button in the top right corner. For the knife card
        // 430 - 40 - 70 = 320, so the title runs from x 20 to 340 and the OK button starts at 388
        // - 32 = 356; without the inset it would run to 410, under the button.
        float titleWidth = LessonSize.X - 40 - titleInsetRight;
        UiKit.LabelAt(card, "title", title, new Vector2(20 + titleWidth / 2, 20), new Vector2(titleWidth, 30), 24f, UiKit.Gold);
        // The title covers y 5 to 35 and the body y 36 to 84 of a card 88 high, so neither can
        // grow without moving the other.
        var text = UiKit.LabelAt(card, "body", body, new Vector2(LessonSize.X / 2, 60), new Vector2(LessonSize.X - 24, 48), 19f);
        text.Wrap = true;
        // Built hidden, so the components BuildWidgets adds afterwards go onto an inactive card.
        card.SetActive(false);
        return card;
    }

    private static radial_slider_zoom BuildZoomDial(GameObject parent)
    {
        var face = UiKit.ShapeAt(parent, "zoom_dial", ZoomDialCentre, new Vector2(ZoomDialSize, ZoomDialSize), new Color32(255, 255, 255, 110));
        var faceImage = face.GetComponent<Image>()!;
        faceImage.Sprite = HudSprites.ButtonFace;
        faceImage.CornerRadius = 0f;
        // over the interface, so the kit's look leaves the dial's finger alone
        faceImage.RaycastTarget = true;
        var dial = face.AddComponent<radial_slider_zoom>();

        // the fill itself is not drawn (a wedge over the whole dial); the rim's marks show it
        var fill = UIBuild.Rect(face, "zoom_fill").At(new Vector2(0.5f, 0.5f), new Vector2(ZoomDialSize - 8, ZoomDialSize - 8));
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = Color32.Clear;
        fillImage.FillMethod = FillMethod.Radial360;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        // (90 - 8) / 2 - 4 = 37. The knob, 16 wide, then reaches 37 + 8 = 45 from the centre, just
        // the edge of the face.
        float rim = (ZoomDialSize - 8) / 2 - 4;
        for (int i = 0; i < ZoomDialTicks; i++)
        {
            // Dividing by the count less one puts the first mark at angle 0 and the last exactly
            // at SweepDegrees, with 11 equal gaps between the 12 marks.
            float a = radial_slider_zoom.SweepDegrees * i / (ZoomDialTicks - 1) * MathX.Deg2Rad;
            // Y grows downward here, so the negated cosine starts the marks at the top and
            // positive angles run clockwise: 0 degrees gives (0, -37) and 90 degrees gives (37,
            // 0).
            var tick = UIBuild.Rect(face, "zoom_tick_" + i).At(new Vector2(0.5f, 0.5f), new Vector2(7, 7), new Vector2(MathF.Sin(a), -MathF.Cos(a)) * rim);
            var tickImage = tick.GameObject.AddComponent<Image>();
            tickImage.Sprite = HudSprites.Circle;
            tickImage.RaycastTarget = false;
            dial.Ticks.Add(tickImage);
        }
        dial._bar = fillImage;

        var knob = UIBuild.Rect(face, "zoom_knob").At(new Vector2(0.5f, 0.5f), new Vector2(16, 16));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Sprite = HudSprites.Circle;
        knobImage.Color = UiKit.Gold;
        knobImage.RaycastTarget = false;
        dial.button = knob;
        dial.KnobRadius = rim;
        // Comes after the marks, bar, knob and radius are assigned, so the dial has all its parts
        // when it takes its first value.
        dial.value_change(0f);

        var caption = UiKit.LabelAt(face, "zoom_caption", ZoomCaption, new Vector2(ZoomDialSize / 2, ZoomDialSize / 2), new Vector2(80, 26), 18f);
        // Leaves the face as the only part of the dial that takes touches, so a finger on the
        // caption still reaches it.
        caption.RaycastTarget = false;
        return dial;
    }

    private static clip_size_manager BuildClipDisplay(GameObject parent)
    {
        var row = Layer(parent, "clip_display");
        var clip = row.AddComponent<clip_size_manager>();
        UiKit.LabelAt(row, "clip_caption", ClipCaption, ClipRowStart + new Vector2(48, -30), new Vector2(120, 22), 16f, UiKit.Muted);
        for (int i = 0; i < ClipIcons; i++)
        {
            var icon = UiKit.ShapeAt(row, "bullet_" + i, ClipRowStart + new Vector2(i * 20, 0), new Vector2(12, 30), UiKit.Gold, 5f);
            var img = icon.GetComponent<Image>()!;
            img.BorderColor = new Color32(120, 80, 10);
            img.BorderWidth = 1.5f;
            img.RaycastTarget = false;
            // Added from left to right, so bullets[i] is the icon at x 898 + 20 * i, the last one
            // at 998.
            clip.bullets.Add(icon);
        }
        // a spent casing that drops beside the row when the level falls (nothing lowers it in a level today)
        var spent = UiKit.ShapeAt(row, "fired_bullet", ClipRowStart + new Vector2(ClipIcons * 20 + 6, 10), new Vector2(10, 14), UiKit.Muted, 3f);
        spent.GetComponent<Image>()!.RaycastTarget = false;
        spent.SetActive(false);
        clip.fired_bullet_anim = spent;
        return clip;
    }

    private static void BuildPauseSettings(GameObject box, out sensitivity_value sensitivity, out PlayerSpeedSlider speed)
    {
        var senSlider = Setting(box, "sen_slider", SensitivityCaption, 190f);
        // A lambda cannot capture an out parameter, so the local s holds the same component for
        // the listener below; p does this for the speed slider.
        var s = sensitivity = senSlider.GameObject.AddComponent<sensitivity_value>();
        s.sen_slider = senSlider;
        senSlider.OnValueChanged.AddListener(_ => s.on_slider_change());
        var speedSlider = Setting(box, "speed_slider", SpeedCaption, 300f);
        // No slider is assigned here, because PlayerSpeedSlider takes the one on its own object in
        // OnEnable.
        var p = speed = speedSlider.GameObject.AddComponent<PlayerSpeedSlider>();
        speedSlider.OnValueChanged.AddListener(_ => p.OnSliderChange());
    }

    private static Slider Setting(GameObject box, string name, string caption, float y)
    {
        UiKit.LabelAt(box, name + "_caption", caption, new Vector2(PauseSettingsX, y), new Vector2(340, 32), 24f, UiKit.Muted);
        var slider = UIBuild.Slider(box, name, Vector2.Zero, new Vector2(320, 26), Vector2.Zero, 0f, 1f, 0.5f);
        // This call gives the slider its final place, measured from the box's corner like the
        // caption. With y 190 the caption covers 174 to 206 and the slider, centred on 236, covers
        // 223 to 249.
        slider.GetComponent<UIRect>()!.At(Vector2.Zero, new Vector2(320, 26), new Vector2(PauseSettingsX, y + 46), new Vector2(0.5f, 0.5f));
        return slider;
    }

    /// <summary>The killer's health left, a thin bar along the bottom of the death replay's card.</summary>
    private static health_bar_controller BuildKillerHealthBar(GameObject card, Vector2 centre)
    {
        var back = UiKit.ShapeAt(card, "killer_health", centre, new Vector2(300, 8), new Color32(0, 0, 0, 170), 4f);
        back.GetComponent<Image>()!.RaycastTarget = false;
        var fg = UIBuild.Rect(back, "killer_health_fill").Stretch().GameObject;
        var fill = fg.AddComponent<Image>();
        fill.Color = new Color32(255, 96, 88);
        // A horizontal fill shortens the bar through its fill amount, while its rect stays
        // stretched over the dark back.
        fill.FillMethod = FillMethod.Horizontal;
        fill.CornerRadius = 4f;
        fill.RaycastTarget = false;
        var bar = back.AddComponent<health_bar_controller>();
        bar.fg_object = fg;
        return bar;
    }

    /// <summary>The replay's line from where the player fell to the killer; shown only during the replay.</summary>
    private static LineRenderControl BuildKillerLine(Scene scene)
    {
        var o = scene.CreateObject("killer_line");
        var line = o.AddComponent<LineRenderer>();
        line.Color = new Color32(255, 70, 60, 200);
        line.Width = 0.05f;
        // The control looks up the LineRenderer on its own object in Start, so both components
        // must sit on the same object.
        var control = o.AddComponent<LineRenderControl>();
        control.mat = new Material("killer_line") { Unlit = true, Tint = line.Color };
        o.SetActive(false);
        // Returned without a target; until the caller sets one, the control's Update returns early
        // and does not move the line's ends.
        return control;
    }

    /// <summary>The settings column of the pause panel, right of its buttons.</summary>
    private const float PauseSettingsX = 660f;
}
