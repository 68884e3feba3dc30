/*
 * Checks how recoil moves the view and how held or repeated fire input turns into shots.
 * PlayerWorld sets recoil to zero for all weapons, so the recoil tests go through
 * WorldWithShippedRecoil, which puts one weapon's shipped figures back. They compare the camera's
 * real pitch from ViewPitch before, during and after firing, while MouseLook.Pitch holds the
 * player's own aim without the kick. The input tests use a plain PlayerWorld and drive the mouse
 * or a touch step by step, then count ShotsFired.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

public sealed class RecoilTests
{
    /// <summary>The shipped table's numbers for the weapon in <paramref name="slot"/>, spread closed so only recoil moves the view.</summary>
    private static PlayerWorld WorldWithShippedRecoil(int slot, out WeaponStats shipped)
    {
        var table = WeaponTable.Load(WeaponTableTests.ShippedPath(), new Logger());
        // The lambda needs this local, because C# does not let a lambda capture an out parameter.
        var stats = table.Weapons[slot];
        shipped = stats;
        // `tune` runs after PlayerWorld has zeroed the table, so these values last. Only this slot
        // gets them; spread stays closed.
        return new PlayerWorld(tune: t =>
        {
            t.Weapons[slot].Recoil = stats.Recoil;
            t.Weapons[slot].RecoilRecovery = stats.RecoilRecovery;
        });
    }

    /// <summary>
    /// The angle of the camera's forward vector above the horizon, in degrees: a Y of 0.5 gives 30.
    /// The clamp keeps a rounding error just past 1 from turning into NaN.
    /// </summary>
    private static float ViewPitch(PlayerWorld w)
    {
        var f = w.Handles.MainCamera.Transform.Forward;
        return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
    }

    [Fact]
    public void Five_pistol_shots_four_tenths_apart_leave_the_view_where_it_was()
    {
        var w = WorldWithShippedRecoil(WeaponDefaults.Pistol, out var stats);
        var pistol = w.Hold(WeaponDefaults.Pistol);
        float start = ViewPitch(w);
        float highest = start;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(pistol.Fire());
            w.Steps(1);
            // Sampled one step after the shot, when part of the kick may already be recovered;
            // that is why 0.6 of the recoil is enough below.
            highest = MathF.Max(highest, ViewPitch(w));
            w.Seconds(0.4f);
        }
        Assert.Equal(5, pistol.ShotsFired);
        Assert.True(highest - start > stats.Recoil * 0.6f, $"each shot kicks the view: highest {highest - start:0.00} degrees up");
        w.Seconds(0.5f);
        Assert.True(MathF.Abs(ViewPitch(w) - start) < 0.05f, $"the view stays {ViewPitch(w) - start:0.00} degrees off after the shots");
        Assert.Equal(Vector2.Zero, w.Handles.MouseLook.Recoil);
    }

    /// <summary>Each weapon kicks by its own recoil and has most of it back a quarter of a second after the burst.</summary>
    [Theory]
    [InlineData(WeaponDefaults.Pistol, 3)]
    [InlineData(WeaponDefaults.AssaultRifle, 12)]
    [InlineData(WeaponDefaults.Shotgun, 1)]
    [InlineData(WeaponDefaults.SniperRifle, 1)]
    public void Recoil_kicks_by_the_weapon_and_mostly_returns_within_a_quarter_second(int slot, int shots)
    {
        var w = WorldWithShippedRecoil(slot, out var stats);
        var weapon = w.Hold(slot);
        float start = ViewPitch(w);
        float peak = start;
        int fired = 0;
        // Fire returns false while the weapon is not ready, so the loop steps on until the wanted
        // number has really gone off. The peak is also taken on steps without a shot.
        while (fired < shots)
        {
            if (weapon.Fire()) fired++;
            w.Steps(1);
            peak = MathF.Max(peak, ViewPitch(w));
        }
        float kick = peak - start;
        // Measured against the recoil of a single shot, so a burst passes easily; its summed kick
        // is limited by MaxRecoil instead.
        Assert.True(kick >= stats.Recoil * 0.8f, $"kicked {kick:0.00} degrees for a recoil of {stats.Recoil}");
        Assert.True(kick <= w.Handles.MouseLook.MaxRecoil + 0.01f);

        w.Seconds(0.25f);
        float left = ViewPitch(w) - start;
        // For a kick of 2 degrees, less than 0.6 may be left. A view below its start would pass
        // here, but the absolute check after another second catches it.
        Assert.True(left < kick * 0.3f, $"{left:0.00} of {kick:0.00} degrees still up a quarter second after the last shot");
        w.Seconds(1f);
        Assert.True(MathF.Abs(ViewPitch(w) - start) < 0.05f, "the view comes all the way back");
    }

    [Fact]
    public void Aiming_during_recoil_stays_the_players()
    {
        var w = WorldWithShippedRecoil(WeaponDefaults.Pistol, out _);
        var pistol = w.Hold(WeaponDefaults.Pistol);
        w.Handles.MouseLook.SetPitch(10f);
        pistol.Fire();
        w.Steps(1);
        // One step after the shot the kick is in the camera only; the player's own pitch must read
        // exactly what was set.
        Assert.Equal(10f, w.Handles.MouseLook.Pitch, 3);
        w.Seconds(1f);
        Assert.Equal(10f, ViewPitch(w), 1);
    }

    public enum Control { Mouse, TouchFireButton }

    /// <summary>
    /// Holding fire for a second: the mouse fires a semi-automatic weapon once per press, the
    /// touch fire button keeps repeating it at a tapping pace, and an automatic weapon fires
    /// all the way through either way.
    /// </summary>
    [Theory]
    [InlineData(Control.Mouse, WeaponDefaults.Pistol, 1, 1)]
    [InlineData(Control.Mouse, WeaponDefaults.Shotgun, 1, 1)]
    [InlineData(Control.TouchFireButton, WeaponDefaults.Pistol, 3, 4)]
    [InlineData(Control.Mouse, WeaponDefaults.AssaultRifle, 9, 11)]
    [InlineData(Control.TouchFireButton, WeaponDefaults.AssaultRifle, 9, 11)]
    public void Holding_fire_for_a_second(Control control, int slot, int least, int most)
    {
        var w = new PlayerWorld();
        var weapon = w.Hold(slot);
        var input = w.World.Input;
        Vector2 button = Vector2.Zero;
        if (control == Control.Mouse)
        {
            // The pointer is captured one step ahead of the press.
            input.PointerCaptured = true;
            w.Steps(1);
            input.SetMouseButton(0, true);
        }
        else
        {
            var rect = w.Handles.Touch!.FireButton!.GetComponent<UIRect>()!;
            // The rectangle is in canvas units and touches are in screen units, so the centre is
            // multiplied by the canvas scale: (100, 50) at a scale of 2 becomes (200, 100).
            button = rect.GetRect().Center * w.World.Screen.CanvasScale;
            input.SetTouch(3, button, true);
        }
        w.Seconds(1f);
        if (control == Control.Mouse) input.SetMouseButton(0, false);
        else input.SetTouch(3, button, false);
        w.Steps(2);
        Assert.InRange(weapon.ShotsFired, least, most);
    }

    [Fact]
    public void A_click_between_shots_is_kept_while_held_and_fired_when_the_weapon_is_ready()
    {
        var w = new PlayerWorld();
        var shotgun = w.Hold(WeaponDefaults.Shotgun);
        var input = w.World.Input;
        input.PointerCaptured = true;
        w.Steps(1);
        // A press lasts at least one step, and one more step follows the release, so the weapon
        // sees both edges and two clicks do not run together.
        void Click(int framesDown)
        {
            input.SetMouseButton(0, true);
            w.Steps(framesDown);
            input.SetMouseButton(0, false);
            w.Steps(1);
        }
        Click(1);
        Assert.Equal(1, shotgun.ShotsFired);
        // pressed again a moment later, well inside the shotgun's pump time, and held on
        Click(60);
        Assert.Equal(2, shotgun.ShotsFired);
        // a click let go before the weapon is ready is not fired later
        Click(1);
        w.Seconds(1f);
        Assert.Equal(2, shotgun.ShotsFired);
    }
}
