/*
 * Feeds touch, mouse and keyboard input to a simulated player and checks how it moves, turns and
 * handles its weapons. Each test builds a PlayerWorld, sets state on World.Input, runs frames with
 * Steps or Seconds and only then reads the result. Touches, keys and mouse buttons set this way
 * stay down until they are set to false, so a test that forgets a release carries it into its next
 * phase. Screen y grows downwards, which makes a drag up a negative dy, and button positions are
 * measured from the lower right corner of a 1280 by 720 view.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Controls;

public sealed class ControlsTests
{
    /// <summary>
    /// Start points for fingers: one at the lower left where a touch takes the stick, and one right
    /// of the middle (x 640) and clear of the buttons, where a drag turns the view.
    /// </summary>
    private static readonly Vector2 StickRest = new(180f, 540f);
    private static readonly Vector2 RightHalf = new(900f, 220f);

    /// <summary>
    /// The sign is turned round so that a turn to the right, which is a negative rotation about +Y,
    /// counts as positive, like a drag towards +X.
    /// </summary>
    private static float Yaw(PlayerWorld w) => -MathX.YawOf(w.Handles.Root.Transform.Forward);

    /// <summary>Moves a finger in steps, one frame each, then keeps it down.</summary>
    private static void Drag(PlayerWorld w, int finger, Vector2 from, Vector2 to, int frames)
    {
        // The press gets a frame of its own before any movement, so the finger's starting point is
        // known when the drag begins.
        w.World.Input.SetTouch(finger, from, true);
        w.Steps(1);
        for (int i = 1; i <= frames; i++)
        {
            // The cast keeps the division from being done in integers, which would hold the finger
            // at its start until the last frame. With 5 frames the steps are 0.2, 0.4 and so on,
            // and the last lands exactly on the end point.
            w.World.Input.SetTouch(finger, Vector2.Lerp(from, to, i / (float)frames), true);
            w.Steps(1);
        }
    }

    [Theory]
    [InlineData(0f, -60f, 0f, -1f)]   // thumb up: forward (-Z)
    [InlineData(0f, 60f, 0f, 1f)]     // down: back
    [InlineData(60f, 0f, 1f, 0f)]     // right: strafe right (+X)
    [InlineData(-60f, 0f, -1f, 0f)]
    public void The_touch_stick_moves_the_player_the_way_it_is_pushed(float dx, float dy, float ex, float ez)
    {
        var w = new PlayerWorld();
        var start = w.Handles.Root.Transform.Position;
        Drag(w, 1, StickRest, StickRest + new Vector2(dx, dy), 5);
        w.Seconds(1f);
        var moved = w.Handles.Root.Transform.Position - start;
        Assert.True(moved.Length() > 1.5f, $"moved {moved}");
        var dir = Vector3.Normalize(MathX.Flat(moved));
        // A dot product above 0.95 allows about 18 degrees off the pushed direction.
        Assert.True(Vector3.Dot(dir, new Vector3(ex, 0, ez)) > 0.95f, $"moved {moved}");
        Assert.True(w.Handles.Touch!.Joystick!.IsHeld);

        w.World.Input.SetTouch(1, StickRest + new Vector2(dx, dy), false);
        // Half a second to slow down comes before the resting place is noted; the second half
        // second then has to add almost nothing.
        w.Seconds(0.5f);
        var rest = w.Handles.Root.Transform.Position;
        w.Seconds(0.5f);
        Assert.True(Vector3.Distance(rest, w.Handles.Root.Transform.Position) < 0.01f, "let go, the player stops");
        Assert.Equal(Vector2.Zero, w.Handles.Touch.Joystick.Value);
    }

    [Fact]
    public void A_drag_on_the_right_half_turns_the_view()
    {
        var w = new PlayerWorld();
        float yaw0 = Yaw(w);
        Drag(w, 2, RightHalf, RightHalf + new Vector2(120f, 0f), 6);
        float turned = MathX.DeltaAngle(yaw0, Yaw(w));
        // The view turns 0.17 degrees per pixel: 120 pixels make 20.4, and a tenth either way
        // allows 18.36 to 22.44.
        Assert.InRange(turned, 120f * 0.17f * 0.9f, 120f * 0.17f * 1.1f);

        // The same finger goes on from where the first drag ended without being lifted, so the
        // opening press of Drag moves nothing and the finger remains the aiming one.
        Drag(w, 2, RightHalf + new Vector2(120f, 0f), RightHalf + new Vector2(120f, -100f), 5);
        Assert.True(w.Handles.MouseLook.Pitch > 10f, "dragging up looks up");
        Assert.Equal(2, w.Handles.Touch!.AimFinger);
        w.World.Input.SetTouch(2, RightHalf, false);
        w.Steps(2);
        Assert.False(w.Handles.Touch.IsAiming);
    }

    [Fact]
    public void A_drag_that_began_on_a_button_or_the_left_half_is_no_aim()
    {
        var w = new PlayerWorld();
        float yaw0 = Yaw(w);
        // This is the point (962, 628): in the right half, but on a button, so where the press
        // began has to decide and not where the finger goes.
        var reload = new Vector2(1280f - 318f, 720f - 92f);
        Drag(w, 3, reload, reload + new Vector2(-200f, -200f), 6);
        // Starts at x 500 and ends at 620, still short of the middle at 640. Both fingers are left
        // down, so the check below is made with touches still held.
        Drag(w, 4, new Vector2(500f, 150f), new Vector2(620f, 150f), 6);
        Assert.Equal(yaw0, Yaw(w), 3);
        Assert.False(w.Handles.Touch!.IsAiming);
    }

    [Fact]
    public void Several_fingers_work_at_once()
    {
        var w = new PlayerWorld();
        var pistol = w.Hold(WeaponDefaults.Pistol);
        float yaw0 = Yaw(w);
        var start = w.Handles.Root.Transform.Position;
        w.World.Input.SetTouch(1, StickRest, true);
        w.World.Input.SetTouch(2, RightHalf, true);
        w.Steps(1);
        var fire = new Vector2(1280f - 150f, 720f - 175f);
        // Fire is pressed once and not touched again in the loop, so any shot after the first
        // comes from holding it.
        w.World.Input.SetTouch(3, fire, true);
        for (int i = 1; i <= 30; i++)
        {
            w.World.Input.SetTouch(1, StickRest + new Vector2(0f, -60f), true);
            // Three pixels a frame add up to 90, about 15 degrees at 0.17 a pixel, well over the 5
            // asked for below.
            w.World.Input.SetTouch(2, RightHalf + new Vector2(i * 3f, 0f), true);
            w.Steps(1);
        }
        Assert.True(w.Handles.Root.Transform.Position.Z < start.Z - 1f);
        Assert.True(MathX.DeltaAngle(yaw0, Yaw(w)) > 5f);
        Assert.True(pistol.ShotsFired >= 2, "holding fire keeps shooting");
    }

    [Theory]
    [InlineData(Key.W, 0f, -1f)]
    [InlineData(Key.S, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    public void WASD_moves_the_player(Key key, float ex, float ez)
    {
        var w = new PlayerWorld();
        var start = w.Handles.Root.Transform.Position;
        w.World.Input.SetKey(key, true);
        w.Seconds(1f);
        var moved = MathX.Flat(w.Handles.Root.Transform.Position - start);
        // The length is checked first because normalising a zero vector gives NaN, and the
        // direction check would then fail without saying that the player stood still.
        Assert.True(moved.Length() > 2f, $"moved {moved}");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), new Vector3(ex, 0, ez)) > 0.98f);
    }

    [Fact]
    public void Keys_jump_crouch_reload_and_switch()
    {
        var w = new PlayerWorld();
        var input = w.World.Input;
        void Tap(Key k)
        {
            // Press and release get a frame each, so a second Tap of the same key counts as a new
            // press; the crouch key below relies on this.
            input.SetKey(k, true);
            w.Steps(1);
            input.SetKey(k, false);
            w.Steps(1);
        }
        Tap(Key.Space);
        w.Seconds(0.15f);
        Assert.True(w.Handles.Root.Transform.Position.Y > 0.3f);
        Assert.Equal(1, w.Handles.Walker.Jumps);
        // Lets the jump end before crouching is tried.
        w.Seconds(1f);

        Tap(Key.C);
        Assert.True(w.Handles.Walker.IsCrouching);
        Tap(Key.C);
        Assert.False(w.Handles.Walker.IsCrouching);

        Tap(Key.Digit3);
        Assert.Equal(WeaponDefaults.Shotgun, w.Weapons.currentWeapon);
        // One notch down moves on from the shotgun to the sniper rifle.
        input.AddWheel(-1f);
        w.Steps(1);
        Assert.Equal(WeaponDefaults.SniperRifle, w.Weapons.currentWeapon);
        w.Seconds(0.5f);
        // Leaves one round, so the reload does not start from a full magazine.
        w.Weapons.CurrentWeapon!.bulletsLeft = 1;
        Tap(Key.R);
        Assert.True(w.Weapons.CurrentWeapon.IsReloading);
    }

    /// <summary>A number key tapped quicker than a frame while the weapon chosen before it is still coming up.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(17)]
    public void A_weapon_chosen_during_a_draw_is_honoured(int framesIntoTheDraw)
    {
        var w = new PlayerWorld();
        var input = w.World.Input;
        // A queued press needs no release, which stands for a tap that begins and ends inside one
        // frame.
        input.QueueKeyPress(Key.Digit3);
        w.Steps(1);
        Assert.Equal(WeaponDefaults.Shotgun, w.Weapons.currentWeapon);

        // One frame of the draw is spent on the second press itself, hence the minus one: a value
        // of 1 runs no extra frame and presses at once, 17 waits 16 frames first.
        w.Steps(framesIntoTheDraw - 1);
        input.QueueKeyPress(Key.Digit2);
        w.Steps(1);
        w.Seconds(0.5f);

        // The index, the saved choice and the active object must all agree on the second weapon.
        // The default of -1 makes a choice that was never saved fail.
        Assert.Equal(1, w.Weapons.currentWeapon);
        Assert.Equal(w.Weapons.IndexOfSlot(1), w.World.Prefs.GetInt(PlayerWeapons.MyWeaponKey, -1));
        Assert.True(w.Weapons.CurrentWeapon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_mouse_is_finger_zero_until_a_click_on_the_view_captures_it()
    {
        // The phases build on each other: a drag while the pointer is free, a still click that
        // captures it, then look, fire and zoom with the pointer captured, and last the release by
        // Escape.
        var w = new PlayerWorld();
        var input = w.World.Input;
        var pistol = w.Hold(WeaponDefaults.Pistol);
        float yaw0 = Yaw(w);

        // a mouse drag on the right half aims like a finger
        input.SetMousePosition(RightHalf);
        input.SetMouseButton(0, true);
        w.Steps(1);
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 20 pixels make 100, about 17 degrees at the touch rate. The movement
            // is also what keeps this press from counting as a click.
            input.SetMousePosition(RightHalf + new Vector2(i * 20f, 0f));
            w.Steps(1);
        }
        input.SetMouseButton(0, false);
        w.Steps(1);
        Assert.True(MathX.DeltaAngle(yaw0, Yaw(w)) > 10f);
        Assert.False(input.PointerCaptured);
        Assert.Equal(0, pistol.ShotsFired);

        // a quick click that does not move captures the pointer, without a shot
        input.SetMouseButton(0, true);
        // The mouse does not move between press and release, so this is a click. It spends itself
        // on the capture, and only the next press fires.
        w.Steps(1);
        input.SetMouseButton(0, false);
        w.Steps(1);
        Assert.True(input.PointerCaptured);
        Assert.Equal(0, pistol.ShotsFired);

        // Read afresh, because the first drag has already turned the view.
        float yaw1 = Yaw(w);
        input.AddMouseDelta(new Vector2(100f, 0f));
        w.Steps(1);
        Assert.InRange(MathX.DeltaAngle(yaw1, Yaw(w)), 10f, 12f);

        input.SetMouseButton(0, true);
        w.Steps(1);
        Assert.Equal(1, pistol.ShotsFired);
        input.SetMouseButton(0, false);
        w.Steps(1);

        // With the mouse, zoom lasts while the right button is held; the on-screen button switches
        // it on and off with separate taps.
        input.SetMouseButton(1, true);
        w.Seconds(0.5f);
        Assert.True(w.Weapons.IsZoomed);
        input.SetMouseButton(1, false);
        w.Steps(1);
        Assert.False(w.Weapons.IsZoomed);

        input.SetKey(Key.Escape, true);
        w.Steps(1);
        Assert.False(input.PointerCaptured);
    }

    [Fact]
    public void The_on_screen_buttons_act_with_a_tap()
    {
        var w = new PlayerWorld();
        var input = w.World.Input;
        void Tap(Vector2 fromLowerRight)
        {
            // Offsets count back from the corner: (62, 478) becomes the point (1218, 242).
            var p = new Vector2(1280f, 720f) - fromLowerRight;
            input.SetTouch(5, p, true);
            w.Steps(1);
            input.SetTouch(5, p, false);
            w.Steps(1);
        }
        w.Seconds(0.4f);
        Tap(new Vector2(62f, 478f));   // switch
        Assert.Equal(WeaponDefaults.AssaultRifle, w.Weapons.currentWeapon);
        w.Seconds(0.4f);
        Tap(new Vector2(176f, 372f));  // zoom
        Assert.True(w.Weapons.IsZoomed);
        Tap(new Vector2(176f, 372f));
        Assert.False(w.Weapons.IsZoomed);
        Tap(new Vector2(306f, 250f));  // knife
        Assert.True(w.Weapons.IsMeleeActive);
        // Gives the knife time to finish before the stance is tested.
        w.Seconds(1f);
        Tap(new Vector2(62f, 62f));    // crouch
        Assert.True(w.Handles.Walker.IsCrouching);
        Tap(new Vector2(62f, 326f));   // jump stands up first
        Assert.False(w.Handles.Walker.IsCrouching);
    }
}
