/*
 * Drives the interface through the engine's input path and checks which presses reach buttons,
 * sliders and pointer handlers. The fixture builds a headless world with one canvas and one
 * centred button whose listener counts clicks; the tests set mouse or touch state, step the host,
 * then read the count. Input is seen only when a frame is stepped, so each change of position or
 * button state needs its own step. Input positions are pixels while layout is in canvas units, and
 * the two agree only at 1280x720.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;
using Keldrun.Engine.UI;

namespace Keldrun.Engine.Tests.UI;

/// <summary>Touches through the input path: the mouse is finger 0, one frame down, the next up.</summary>
public class PointerTests
{
    /// <summary>A button 200x100 canvas units centred on the canvas (pixels at 1280x720: 540..740, 310..410).</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// The test steps this host by hand; no frame passes unless Step or Steps is called.
        /// </summary>
        public readonly HeadlessHost Host;
        public readonly GameObject Canvas;
        public readonly Button Button;
        /// <summary>
        /// Raised by the listener given to the button at build time. RemoveAllListeners takes that
        /// listener away too, and the count then stands still.
        /// </summary>
        public int Clicks;

        /// <summary>
        /// Leaves the world one frame old with the button in place, so frame counts in a test start
        /// after this step.
        /// </summary>
        public Fixture(int width = 1280, int height = 720)
        {
            Host = TestWorld.Host(width, height);
            Host.World.Scenes.Register("ui", _ => { });
            Host.LoadFirstScene("ui");
            Canvas = UIBuild.Canvas(Host.World, "canvas");
            Button = UIBuild.Button(Canvas, "button", "Play", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero, () => Clicks++);
            Host.Steps(1);
        }

        /// <summary>
        /// Canvas units to screen pixels: at 1920x1080 the scale is 1.5, so canvas (640, 360)
        /// becomes pixel (960, 540). At 1280x720 the scale is 1 and nothing changes.
        /// </summary>
        public Vector2 Pixel(Vector2 canvas) => canvas * Host.World.Screen.CanvasScale;

        /// <summary>Presses at one pixel, moves to another, releases there; one frame each.</summary>
        public void Tap(Vector2 down, Vector2? up = null)
        {
            var input = Host.World.Input;
            input.SetMousePosition(down);
            // Position is set before the button goes down, so the press lands at the new place in
            // the same frame.
            input.SetMouseButton(0, true);
            Host.Step();
            // Without a second point, or with one equal to the first, there is no move frame: the
            // tap then takes three frames instead of four.
            if (up is { } u && u != down)
            {
                input.SetMousePosition(u);
                Host.Step();
            }
            input.SetMouseButton(0, false);
            Host.Step();
            // One idle frame after the release keeps two taps in a row apart. The test that counts
            // updates relies on it for its three frames a tap.
            Host.Step();
        }
    }

    /// <summary>
    /// Pixels at 1280x720, where they equal canvas units. At another size the point has to go
    /// through Pixel first.
    /// </summary>
    private static readonly Vector2 ButtonCenter = new(640, 360);

    /// <summary>
    /// The cases sit five units either side of the edges: 545 and 735 are inside 540..740, 535 is
    /// outside it, and 415 is below the bottom edge at 410.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1)]
    [InlineData(545, 315, 1)]  // just inside a corner
    [InlineData(735, 405, 1)]
    [InlineData(535, 360, 0)]  // just outside the left edge
    [InlineData(640, 415, 0)]
    [InlineData(10, 10, 0)]
    public void Tap_fires_OnClick_once_only_inside_the_button(float x, float y, int clicks)
    {
        var f = new Fixture();
        f.Tap(new Vector2(x, y));
        Assert.Equal(clicks, f.Clicks);
    }

    /// <summary>
    /// The target is read from the laid-out rect and turned into pixels, so the test holds whatever
    /// shape the canvas takes. At 2560x1080 the scale is about 1.732 and the canvas about
    /// 1478x623.5, which puts the button's centre at canvas (739, 311.8), pixel (1280, 540).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void Tap_finds_the_button_at_any_screen_size(int width, int height)
    {
        var f = new Fixture(width, height);
        var rect = f.Button.GetComponent<UIRect>()!.GetRect();
        f.Tap(f.Pixel(rect.Center));
        Assert.Equal(1, f.Clicks);
        // Five canvas units past the right edge is a miss, so the count stays at the one click
        // already made.
        f.Tap(f.Pixel(new Vector2(rect.XMax + 5, rect.Center.Y)));
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// The first eight must stop the click, the last three must let it through. HiddenWhilePressed
    /// and ReleasedOutside depend on what happens between press and release, so they are played out
    /// after the switch rather than set up in it.
    /// </summary>
    public enum Obstacle { PanelOnTop, PanelOnHigherCanvas, ButtonHidden, ParentHidden, NotInteractable, ButtonDisabled, HiddenWhilePressed, ReleasedOutside, LabelOnTop, PanelBeneath, PanelOnLowerCanvas }

    [Theory]
    [InlineData(Obstacle.PanelOnTop, 0)]
    [InlineData(Obstacle.PanelOnHigherCanvas, 0)]
    [InlineData(Obstacle.ButtonHidden, 0)]
    [InlineData(Obstacle.ParentHidden, 0)]
    [InlineData(Obstacle.NotInteractable, 0)]
    [InlineData(Obstacle.ButtonDisabled, 0)]
    [InlineData(Obstacle.HiddenWhilePressed, 0)]
    [InlineData(Obstacle.ReleasedOutside, 0)]
    [InlineData(Obstacle.LabelOnTop, 1)]
    [InlineData(Obstacle.PanelBeneath, 1)]
    [InlineData(Obstacle.PanelOnLowerCanvas, 1)]
    public void What_stops_a_click(Obstacle obstacle, int clicks)
    {
        var f = new Fixture();
        var w = f.Host.World;
        switch (obstacle)
        {
            // The panel joins the same canvas after the button, so as the later sibling it lies on
            // top and takes the touch.
            case Obstacle.PanelOnTop: UIBuild.Panel(f.Canvas, "popup"); break;
            // Between canvases the sort order decides: 5 puts the popup over the fixture's canvas,
            // and -5 in the next case puts it under.
            case Obstacle.PanelOnHigherCanvas: UIBuild.Panel(UIBuild.Canvas(w, "over", sortOrder: 5), "popup"); break;
            case Obstacle.PanelOnLowerCanvas: UIBuild.Panel(UIBuild.Canvas(w, "under", sortOrder: -5), "popup"); break;
            case Obstacle.ButtonHidden: f.Button.GameObject.SetActive(false); break;
            // The button itself stays active here; hiding its canvas alone has to be enough.
            case Obstacle.ParentHidden: f.Canvas.SetActive(false); break;
            case Obstacle.NotInteractable: f.Button.Interactable = false; break;
            case Obstacle.ButtonDisabled: f.Button.Enabled = false; break;
            // At 600x300 the label covers the whole 200x100 button, yet the click must arrive:
            // text does not catch touches.
            case Obstacle.LabelOnTop: UIBuild.Label(f.Canvas, "caption", "hello", new Vector2(0.5f, 0.5f), new Vector2(600, 300)); break;
            // A new panel becomes the last sibling and would cover the button, just as in
            // PanelOnTop. Detaching the button and attaching it again moves it behind the panel in
            // the list, so it is drawn last and hit first.
            case Obstacle.PanelBeneath:
            {
                var under = UIBuild.Panel(f.Canvas, "backdrop");
                under.Transform.SetParent(null);
                under.Transform.SetParent(f.Canvas.Transform); // still a sibling, now drawn after...
                f.Button.GameObject.Transform.SetParent(null);
                f.Button.GameObject.Transform.SetParent(f.Canvas.Transform); // ...so the button goes last again
                break;
            }
        }
        // Hide, release and show each fall in a set order: the finger comes up while the button is
        // hidden, so the button never sees a release over itself. It must neither click nor come
        // back still pressed.
        if (obstacle == Obstacle.HiddenWhilePressed)
        {
            var input = w.Input;
            input.SetMousePosition(ButtonCenter);
            input.SetMouseButton(0, true);
            f.Host.Step();
            // Proves that the press was taken; without it the case could pass because nothing had
            // been pressed at all.
            Assert.True(f.Button.IsPressed);
            f.Button.GameObject.SetActive(false);
            f.Host.Step();
            input.SetMouseButton(0, false);
            f.Host.Step();
            f.Button.GameObject.SetActive(true);
            Assert.False(f.Button.IsPressed);
        }
        else if (obstacle == Obstacle.ReleasedOutside)
        {
            // Pressed on the button, moved to (100, 100) in a frame of its own, and let go there:
            // a click needs the release on the button as well.
            f.Tap(ButtonCenter, new Vector2(100, 100));
        }
        else
        {
            f.Tap(ButtonCenter);
        }
        Assert.Equal(clicks, f.Clicks);
    }

    /// <summary>
    /// Polling the button state once a frame would miss a press this short, so the queued press
    /// must still be played out as a down and an up. Three frames leave room for both.
    /// </summary>
    [Fact]
    public void A_click_let_go_before_the_frame_began_still_presses_the_button()
    {
        var f = new Fixture();
        f.Host.World.Input.SetMousePosition(f.Pixel(ButtonCenter));
        f.Host.World.Input.QueueMouseButtonPress(0); // the host saw it go down and up between frames
        f.Host.Steps(3);
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// A click belongs to the release: thirty held frames give none, and thirty frames after
    /// letting go give exactly one.
    /// </summary>
    [Fact]
    public void Holding_the_button_down_over_many_frames_clicks_once_on_release()
    {
        var f = new Fixture();
        var input = f.Host.World.Input;
        input.SetMousePosition(ButtonCenter);
        input.SetMouseButton(0, true);
        f.Host.Steps(30);
        Assert.Equal(0, f.Clicks);
        Assert.True(f.Host.World.UI.IsPointerOverUI(0));
        input.SetMouseButton(0, false);
        f.Host.Steps(30);
        Assert.Equal(1, f.Clicks);
        // The mouse has not moved off the button, but with nothing held down finger 0 no longer
        // counts as over the interface.
        Assert.False(f.Host.World.UI.IsPointerOverUI(0));
    }

    /// <summary>
    /// The pairs compare the fixture's own listener with the added one: both count on the first
    /// tap, only the fixture's on the second, both again on the third. After RemoveAllListeners the
    /// fourth tap moves neither.
    /// </summary>
    [Fact]
    public void Removed_listener_is_not_called_and_can_be_added_again()
    {
        var f = new Fixture();
        int other = 0;
        Action listener = () => other++;
        f.Button.OnClick.AddListener(listener);
        f.Tap(ButtonCenter);
        Assert.Equal((1, 1), (f.Clicks, other));

        f.Button.OnClick.RemoveListener(listener);
        f.Tap(ButtonCenter);
        Assert.Equal((2, 1), (f.Clicks, other));

        f.Button.OnClick.AddListener(listener);
        f.Tap(ButtonCenter);
        Assert.Equal((3, 2), (f.Clicks, other));

        f.Button.OnClick.RemoveAllListeners();
        f.Tap(ButtonCenter);
        Assert.Equal((3, 2), (f.Clicks, other));
    }

    /// <summary>
    /// Three listeners are present at the first tap: the fixture's, the one that removes itself,
    /// and the counter behind it. A list that shrank under the running loop would skip the counter,
    /// which would then reach 1 instead of 2.
    /// </summary>
    [Fact]
    public void Listener_that_removes_itself_while_running_does_not_disturb_the_others()
    {
        var f = new Fixture();
        int second = 0;
        // Declared before it is assigned so that the lambda can refer to itself; by the time a
        // click runs it, the variable is set.
        Action? once = null;
        once = () => f.Button.OnClick.RemoveListener(once!);
        f.Button.OnClick.AddListener(once);
        f.Button.OnClick.AddListener(() => second++);
        f.Tap(ButtonCenter);
        f.Tap(ButtonCenter);
        Assert.Equal(2, second);
        Assert.Equal(2, f.Button.OnClick.ListenerCount);
    }

    /// <summary>
    /// The exception must stay inside the click: it goes to the log, the fixture's listener still
    /// counts both taps, and the rest of the frame runs.
    /// </summary>
    [Fact]
    public void Listener_that_throws_is_logged_and_the_frame_goes_on()
    {
        var f = new Fixture();
        // Added after the fixture's own first frame, so it counts only the frames of the two taps:
        // 2 x 3 = 6.
        var counter = f.Host.World.CreateObject("counter").AddComponent<FrameCounter>();
        f.Button.OnClick.AddListener(() => throw new InvalidOperationException("click handler broke"));
        f.Tap(ButtonCenter);
        f.Tap(ButtonCenter);
        Assert.Equal(2, f.Clicks);
        Assert.Equal(6, counter.Updates); // three frames a tap, none lost
        Assert.Contains(f.Host.World.Log.Recent, l => l.Text.Contains("click handler broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts the frames in which components were really updated; a frame cut short by an exception
    /// would be missing from the count.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// The mouse is never used here, so the click can come only from finger 3. The same id must be
    /// given on release, since it says which finger is lifted.
    /// </summary>
    [Fact]
    public void Second_finger_clicks_too()
    {
        var f = new Fixture();
        var input = f.Host.World.Input;
        input.SetTouch(3, ButtonCenter, true);
        f.Host.Step();
        input.SetTouch(3, ButtonCenter, false);
        f.Host.Steps(2);
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>A slider 400 units wide centred on the canvas: 440..840 along x at 1280x720.</summary>
    [Theory]
    [InlineData(440f, 840f, 1f)]
    [InlineData(840f, 540f, 0.25f)]
    [InlineData(640f, 740f, 0.75f)]
    [InlineData(640f, 2000f, 1f)]   // dragged past the end
    [InlineData(640f, -50f, 0f)]
    public void Dragging_a_slider_sets_its_value(float pressX, float releaseX, float expected)
    {
        // The value is the pointer's place along the 400 units that start at 440, held to 0..1. A
        // release at 540 gives (540 - 440) / 400 = 0.25; one at 2000 would give 3.9 and ends at 1.
        var f = new Fixture();
        var slider = UIBuild.Slider(f.Canvas, "volume", new Vector2(0.5f, 0.8f), new Vector2(400, 40), Vector2.Zero);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The middle of the slider's height: 0.8 of 720 is 576, well below the button, which ends
        // at 410.
        float y = 0.8f * 720;
        var input = f.Host.World.Input;
        input.SetMousePosition(new Vector2(pressX, y));
        input.SetMouseButton(0, true);
        f.Host.Step();
        // The press alone already sets the value, before any drag: at 640 it is 200 / 400 = 0.5.
        Assert.Equal((pressX - 440f) / 400f, slider.Value, 3);
        // drag in a few moves; the finger may leave the slider's rect and still drives it
        for (int i = 1; i <= 4; i++)
        {
            // Each move covers a quarter of the way and goes 30 pixels further down. The slider
            // reaches only 20 below its centre, so the pointer is off it from the first move on.
            input.SetMousePosition(new Vector2(pressX + (releaseX - pressX) * i / 4f, y + i * 30));
            f.Host.Step();
        }
        input.SetMouseButton(0, false);
        f.Host.Step();
        Assert.Equal(expected, slider.Value, 3);
        // The last value told to listeners has to match the one the slider holds.
        Assert.Equal(expected, values[^1], 3);
        Assert.Equal(0, f.Clicks);
    }

    /// <summary>
    /// The tap is on the slider, at x 800 in 440..840, and would set 0.9 if it were taken.
    /// </summary>
    [Fact]
    public void Slider_that_takes_no_touches_keeps_its_value()
    {
        var f = new Fixture();
        var slider = UIBuild.Slider(f.Canvas, "health", new Vector2(0.5f, 0.8f), new Vector2(400, 40), Vector2.Zero, value: 0.5f, interactable: false);
        f.Tap(new Vector2(800, 576));
        Assert.Equal(0.5f, slider.Value);
    }

    /// <summary>
    /// The bound is applied both when the slider is built and when Value is set, and NaN ends at
    /// the lower bound. With 5 as minimum and 1 as maximum, the minimum wins.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    [InlineData(0f, 10f, -4f, 0f)]
    [InlineData(5f, 1f, 3f, 5f)]   // bounds the wrong way round: no exception, the value stays inside one of them
    public void Slider_value_is_kept_within_its_bounds(float min, float max, float value, float expected)
    {
        var f = new Fixture();
        var slider = UIBuild.Slider(f.Canvas, "s", new Vector2(0.5f, 0.8f), new Vector2(400, 40), Vector2.Zero, min, max, value);
        Assert.Equal(expected, slider.Value);
        slider.Value = value;
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>
    /// The same tap gives one click when the pointer is free, so the zero here comes from the
    /// capture alone.
    /// </summary>
    [Fact]
    public void Captured_pointer_does_not_touch_the_interface()
    {
        var f = new Fixture();
        f.Host.World.Input.PointerCaptured = true;
        f.Tap(ButtonCenter);
        Assert.Equal(0, f.Clicks);
    }

    /// <summary>
    /// Writes each event down as text in order of arrival, so a test can check the kind, the order
    /// and the numbers together. Vectors appear in Vector2's own form, &lt;x, y&gt;.
    /// </summary>
    private sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.FingerId} {e.Position}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.Position}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta}");
    }

    /// <summary>
    /// At 1920x1080 the scale is 1.5, so a move of (30, -30) pixels arrives as a drag of (20, -20),
    /// and the release at (180, 970) arrives as (120, 646.7). Only the starts of the positions are
    /// compared, because the last digits of a third depend on float rounding.
    /// </summary>
    [Fact]
    public void Pointer_down_drag_and_up_reach_a_handler_in_canvas_units()
    {
        var f = new Fixture(1920, 1080);
        // Anchored to the bottom-left corner, the box covers 0..300 across and 420..720 down in
        // canvas units, so both points used below lie inside it.
        var pad = UIBuild.Box(f.Canvas, "stick", new Vector2(0, 1), new Vector2(300, 300));
        var log = pad.AddComponent<PointerLog>();
        var input = f.Host.World.Input;
        input.SetMousePosition(new Vector2(150, 1000)); // canvas (100, 666.7)
        input.SetMouseButton(0, true);
        f.Host.Step();
        input.SetMousePosition(new Vector2(180, 970));
        f.Host.Step();
        f.Host.Step(); // still: no drag event
        input.SetMouseButton(0, false);
        f.Host.Step();
        Assert.Equal(3, log.Events.Count);
        Assert.StartsWith("down 0 <100, 666.6", log.Events[0]);
        Assert.Equal("drag <20, -20>", log.Events[1]);
        Assert.StartsWith("up <120, 646.6", log.Events[2]);
    }
}
