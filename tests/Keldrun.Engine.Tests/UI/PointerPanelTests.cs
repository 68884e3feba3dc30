using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Input;
using Keldrun.Engine.Tests.Support;
using Keldrun.Engine.UI;

namespace Keldrun.Engine.Tests.UI;

/// <summary>Panels that want the pointer: capture lets go, buttons answer the mouse, the keyboard drives the panel on top.</summary>
public class PointerPanelTests
{
    /// <summary>A full-screen panel with a back button (left) and a go button (right), hidden; a pause button with Esc as its shortcut.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly GameObject Panel;
        public readonly PointerPanel Keys;
        public readonly Button Back, Go, Pause;
        public readonly List<string> Pressed = new();
        public InputState Input => Host.World.Input;

        public Fixture()
        {
            Host = TestWorld.Host();
            Host.World.Scenes.Register("ui", _ => { });
            Host.LoadFirstScene("ui");
            var canvas = UIBuild.Canvas(Host.World, "canvas");
            Pause = UIBuild.Button(canvas, "pause", "II", new Vector2(0.95f, 0.1f), new Vector2(60, 60), Vector2.Zero, () => Pressed.Add("pause"));
            Pause.Shortcut = Key.Escape;
            Panel = UIBuild.Panel(canvas, "panel");
            Back = UIBuild.Button(Panel, "back", "Back", new Vector2(0.3f, 0.5f), new Vector2(200, 100), Vector2.Zero, () => Pressed.Add("back"));
            Go = UIBuild.Button(Panel, "go", "Go", new Vector2(0.7f, 0.5f), new Vector2(200, 100), Vector2.Zero, () => Pressed.Add("go"));
            Keys = Panel.AddComponent<PointerPanel>();
            Keys.Back = Back;
            Keys.Defaults.Add(Go);
            Panel.SetActive(false);
            Host.Steps(1);
        }

        public void Tap(Key k)
        {
            Input.SetKey(k, true);
            Host.Step();
            Input.SetKey(k, false);
            Host.Step();
        }

        public void Click(Vector2 at)
        {
            Input.SetMousePosition(at);
            Input.SetMouseButton(0, true);
            Host.Step();
            Input.SetMouseButton(0, false);
            Host.Steps(2);
        }
    }

    [Fact]
    public void Opening_the_panel_lets_the_pointer_go_refuses_a_new_capture_and_its_buttons_answer_the_mouse()
    {
        var f = new Fixture();
        f.Input.PointerCaptured = true;
        f.Host.Step();
        Assert.True(f.Input.PointerCaptured);

        f.Panel.SetActive(true);
        Assert.False(f.Input.PointerCaptured); // at once, so the host frees the cursor at the end of this frame
        f.Input.PointerCaptured = true;
        Assert.False(f.Input.PointerCaptured);

        f.Click(new Vector2(0.7f * 1280, 360));
        Assert.Equal(["go"], f.Pressed);

        f.Panel.SetActive(false);
        f.Host.Step();
        Assert.False(f.Input.PointerCaptured); // look resumes only when the game captures again
        f.Input.PointerCaptured = true;
        Assert.True(f.Input.PointerCaptured);
    }

    [Fact]
    public void A_button_held_while_the_panel_opens_is_no_click_on_it()
    {
        var f = new Fixture();
        f.Input.PointerCaptured = true;
        f.Input.SetMousePosition(new Vector2(0.7f * 1280, 360));
        f.Input.SetMouseButton(0, true); // firing
        f.Host.Steps(3);
        f.Panel.SetActive(true);
        f.Host.Steps(3);
        f.Input.SetMouseButton(0, false);
        f.Host.Steps(2);
        Assert.Empty(f.Pressed);

        f.Click(new Vector2(0.7f * 1280, 360)); // the next press is
        Assert.Equal(["go"], f.Pressed);
    }

    [Theory]
    [InlineData(new[] { Key.Escape }, "back")]
    [InlineData(new[] { Key.Enter }, "go")]
    [InlineData(new[] { Key.Space }, "go")]
    [InlineData(new[] { Key.Tab, Key.Enter }, "back")]          // Tab focuses the first button
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Space }, "go")]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.Tab, Key.Enter }, "back")] // and wraps round
    public void The_keyboard_drives_the_open_panel_and_nothing_behind_it(Key[] keys, string pressed)
    {
        var f = new Fixture();
        f.Panel.SetActive(true);
        f.Host.Step();
        foreach (var k in keys) f.Tap(k);
        Assert.Equal([pressed], f.Pressed); // the pause button's Esc did not fire as well
    }

    [Fact]
    public void With_no_panel_open_Esc_presses_the_button_it_is_the_shortcut_of_and_the_press_is_taken_from_the_frame()
    {
        var f = new Fixture();
        f.Input.SetKey(Key.Escape, true);
        f.Host.Step();
        Assert.False(f.Input.GetKeyDown(Key.Escape)); // taken: no one else reacts to it as well
        Assert.True(f.Input.GetKey(Key.Escape));
        f.Input.SetKey(Key.Escape, false);
        f.Host.Step();
        Assert.Equal(["pause"], f.Pressed);

        f.Pause.GameObject.SetActive(false); // hidden (a replay, an end panel): Esc is nobody's
        f.Tap(Key.Escape);
        Assert.Equal(["pause"], f.Pressed);
    }
}
