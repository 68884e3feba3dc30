/*
 * Checks how raw key, mouse and touch reports become per-frame state: down and up edges, held
 * keys, touch phases and pointer movement. A test reports raw state through the Set, Queue and Add
 * methods, runs a step, and then reads the result, either directly or through a KeyReader
 * component that looks from inside Update. The order matters, since a report takes effect in the
 * step that follows it. Edges and movement last for one step, while a held key or finger stays
 * until it is reported as released.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Reads the key in Update, the way game code does, and writes D (down), H (held), U (up) or - per frame.</summary>
    private sealed class KeyReader : Component
    {
        public Key Key;
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var i = World.Input;
            // Down is asked before held because both are true in the frame of a press. One letter
            // is written per frame, so an up edge falling together with a down would not show.
            Seen.Add(i.GetKeyDown(Key) ? "D" : i.GetKeyUp(Key) ? "U" : i.GetKey(Key) ? "H" : "-");
        }
    }

    /// <summary>The raw key state per frame ('1' pressed, '0' not) and what Update sees.</summary>
    [Theory]
    [InlineData("1100", "DHU-")]
    [InlineData("1010", "DUDU")]
    [InlineData("0111", "-DHH")]
    [InlineData("1", "D")]
    [InlineData("0000", "----")]
    public void Key_edges_last_exactly_one_frame(string raw, string seen)
    {
        var host = TestWorld.WithScene();
        var reader = host.World.CreateObject("reader").AddComponent<KeyReader>();
        reader.Key = Key.Escape;
        host.Steps(1); // Start
        // Drops what Update may have noted in the warm-up step, so that the letters line up with
        // the characters of the raw string.
        reader.Seen.Clear();
        foreach (char c in raw)
        {
            // The state is reported again in each frame, changed or not. With "1100" the second
            // '1' is no new press and gives H, and the first '0' gives U.
            host.World.Input.SetKey(Key.Escape, c == '1');
            host.Steps(1);
        }
        Assert.Equal(seen, string.Concat(reader.Seen));
    }

    /// <summary>
    /// Per frame: the raw key ('1' down, '0' up) and whether the host queued a press since the
    /// last frame ('q' = down with a press, 'p' = a press let go before the frame began).
    /// </summary>
    [Theory]
    [InlineData("p00", "DU-")]    // shorter than a frame: still one press, held for its frame
    [InlineData("pp0", "DDU")]    // two short presses in two frames
    [InlineData("q11", "DHH")]    // an ordinary press: the queue and the held state agree
    [InlineData("1q1", "DDH")]    // let go and pressed again between two frames: a second press
    [InlineData("0pq", "-DD")]    // a short press, then a long one
    public void A_queued_press_is_never_lost(string frames, string seen)
    {
        var host = TestWorld.WithScene();
        var reader = host.World.CreateObject("reader").AddComponent<KeyReader>();
        reader.Key = Key.Digit3;
        host.Steps(1);
        reader.Seen.Clear();
        var input = host.World.Input;
        foreach (char c in frames)
        {
            // For 'p' the key is reported as up right after the press is queued, so the queue
            // alone carries the press. For 'q' both tell of the same press, which must count once.
            if (c is 'q' or 'p') input.QueueKeyPress(Key.Digit3);
            input.SetKey(Key.Digit3, c is '1' or 'q');
            host.Steps(1);
        }
        // In "1q1" the key was held already, so the second D can only come from the queue; the
        // held state by itself would read DHH.
        Assert.Equal(seen, string.Concat(reader.Seen));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_is_a_down_and_an_up_and_a_touch_that_begins_and_ends()
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        input.SetMousePosition(new Vector2(200, 100));
        host.Step();
        input.QueueMouseButtonPress(0);
        host.Step();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        // Nothing is reported between the two steps: the queued press is held for one frame and
        // then released by itself.
        host.Step();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Step();
        // An ended touch stays readable for one frame, so that game code can see the Ended phase,
        // and is then removed.
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Keys_are_independent_and_AnyKeyDown_marks_a_new_press()
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        input.SetKey(Key.W, true);
        host.Step();
        Assert.True(input.AnyKeyDown);
        Assert.True(input.GetKeyDown(Key.W));
        Assert.False(input.GetKey(Key.S));

        input.SetKey(Key.S, true);
        host.Step();
        // True again although W is still down: a second key going down counts, and the one already
        // held does not block it.
        Assert.True(input.AnyKeyDown);
        Assert.True(input.GetKey(Key.W) && !input.GetKeyDown(Key.W));
        Assert.True(input.GetKeyDown(Key.S));

        host.Step();
        // Both keys are still held here, so the flag follows presses and not held keys.
        Assert.False(input.AnyKeyDown);

        input.ReleaseAll();
        host.Step();
        // Letting go of everything still gives ordinary up edges in the next step, so code waiting
        // for a release is not left hanging.
        Assert.True(input.GetKeyUp(Key.W) && input.GetKeyUp(Key.S));
    }

    [Theory]
    [InlineData("110", "DHU")]
    [InlineData("101", "DUD")]
    public void Mouse_button_edges(string raw, string seen)
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        var got = new List<string>();
        foreach (char c in raw)
        {
            input.SetMouseButton(1, c == '1');
            host.Step();
            got.Add(input.GetMouseButtonDown(1) ? "D" : input.GetMouseButtonUp(1) ? "U" : input.GetMouseButton(1) ? "H" : "-");
        }
        Assert.Equal(seen, string.Concat(got));
        // A button number that was not reported reads as up instead of throwing.
        Assert.False(input.GetMouseButton(7));
    }

    [Fact]
    public void Mouse_is_finger_0_with_phases_and_deltas()
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        var phases = new List<string>();
        // Plays one frame: reports position and button, runs the step, then notes finger, phase
        // and movement as one string. "none" stands for a frame without a touch.
        void Frame(Vector2 pos, bool down)
        {
            input.SetMousePosition(pos);
            input.SetMouseButton(0, down);
            host.Step();
            phases.Add(input.TouchCount == 0 ? "none" : $"{input.GetTouch(0).FingerId}:{input.GetTouch(0).Phase}:{input.GetTouch(0).DeltaPosition}");
        }
        Frame(new Vector2(100, 100), false);
        Frame(new Vector2(100, 100), true);
        Frame(new Vector2(100, 100), true);
        Frame(new Vector2(110, 95), true);
        Frame(new Vector2(110, 95), false);
        Frame(new Vector2(110, 95), false);
        // Moving from (100, 100) to (110, 95) gives <10, -5>. Moving with the button up makes no
        // touch, and the Ended entry has no movement because the position did not change in that
        // frame.
        Assert.Equal(new[] { "none", "0:Began:<0, 0>", "0:Stationary:<0, 0>", "0:Moved:<10, -5>", "0:Ended:<0, 0>", "none" }, phases);
    }

    [Fact]
    public void First_reported_mouse_position_is_not_a_move()
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        host.Step();
        input.SetMousePosition(new Vector2(640, 360));
        host.Step();
        // There is no earlier position to subtract, so the first report only sets the starting
        // point; otherwise the view would jump by (640, 360).
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        input.SetMousePosition(new Vector2(650, 360));
        host.Step();
        Assert.Equal(new Vector2(10, 0), input.MouseDelta);
    }

    [Fact]
    public void Extra_fingers_keep_their_ids_beside_the_mouse()
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        input.SetMouseButton(0, true);
        input.SetTouch(2, new Vector2(50, 50), true);
        host.Step();
        // The mouse's finger comes first and the others follow by id. The list is compared in
        // order, so a change of order fails here as well.
        Assert.Equal(new[] { (0, TouchPhase.Began), (2, TouchPhase.Began) }, input.Touches.Select(t => (t.FingerId, t.Phase)));

        input.SetTouch(2, new Vector2(60, 50), true);
        input.SetTouch(5, new Vector2(500, 300), true);
        host.Step();
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (2, TouchPhase.Moved), (5, TouchPhase.Began) }, input.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(10, 0), input.Touches.Single(t => t.FingerId == 2).DeltaPosition);

        input.SetTouch(2, new Vector2(60, 50), false);
        input.SetMouseButton(0, false);
        host.Step();
        // Finger 5 is not reported again and stays down as Stationary, so a host need only report
        // changes. The lifted fingers remain for this one frame.
        Assert.Equal(new[] { (0, TouchPhase.Ended), (2, TouchPhase.Ended), (5, TouchPhase.Stationary) }, input.Touches.Select(t => (t.FingerId, t.Phase)));

        host.Step();
        Assert.Equal(new[] { (5, TouchPhase.Stationary) }, input.Touches.Select(t => (t.FingerId, t.Phase)));
        // Id 0 belongs to the mouse, so a touch may not claim it.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetTouch(0, Vector2.Zero, true));
    }

    [Fact]
    public void Captured_pointer_gives_relative_look_input_and_no_touch()
    {
        var host = TestWorld.Host();
        var input = host.World.Input;
        input.PointerCaptured = true;
        input.SetMouseButton(0, true);
        input.AddMouseDelta(new Vector2(3, 1));
        input.AddMouseDelta(new Vector2(2, -4));
        host.Step();
        // Movements reported between two steps add up: (3 + 2, 1 - 4) = (5, -3).
        Assert.Equal(new Vector2(5, -3), input.MouseDelta);
        // The left button would normally act as finger 0; while the pointer is captured it is a
        // button only.
        Assert.Equal(0, input.TouchCount);
        Assert.True(input.GetMouseButtonDown(0)); // still a fire button
        host.Step();
        // The sum starts from zero after a step, so a mouse at rest does not keep turning the
        // view.
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }
}
