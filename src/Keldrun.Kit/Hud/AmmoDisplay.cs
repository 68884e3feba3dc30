/*
 * Shows the state of the held weapon on screen by polling it in LateUpdate and comparing it with
 * what was last written. Text and images are touched only when a value differs from its remembered
 * copy, except for the reload bar's fill, which follows the progress every frame of a reload. Each
 * UI field may be left null, and that element is then skipped.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Hud;

/// <summary>The held weapon's name, rounds in the clip and in reserve, the reload bar, and "no ammo".</summary>
public sealed class AmmoDisplay : Component
{
    public PlayerWeapons? Weapons;
    public Text? WeaponName;
    public Text? Clip;
    public Text? Reserve;
    public Image? ReloadBar;
    public Image? ReloadBack;
    /// <summary>Shown a moment after fire is pressed on an empty weapon.</summary>
    public Text? NoAmmo;

    public static readonly Color32 Normal = new(245, 245, 250);
    public static readonly Color32 Low = new(255, 90, 70);

    /// <summary>
    /// No real count equals int.MinValue, so the first comparison with a weapon always writes the
    /// text.
    /// </summary>
    private int _clip = int.MinValue, _reserve = int.MinValue;
    private WeaponBehavior? _weapon;
    /// <summary>
    /// Both flags start as true so that the first pass with nothing to show switches the elements
    /// off.
    /// </summary>
    private bool _reloadShown = true;
    private bool _noAmmoShown = true;

    protected override void LateUpdate()
    {
        bool noAmmo = Weapons != null && Weapons.NoAmmoShown;
        if (noAmmo != _noAmmoShown)
        {
            _noAmmoShown = noAmmo;
            if (NoAmmo != null) NoAmmo.Enabled = noAmmo;
        }
        var w = Weapons?.CurrentWeapon;
        if (w != _weapon)
        {
            _weapon = w;
            if (WeaponName != null)
                WeaponName.Value = w == null ? "" : KitGame.Of(World) is { } game ? game.WeaponLabel(w.DisplayName) : w.DisplayName.ToUpperInvariant();
            // Forgetting the counts makes the new weapon's numbers and colour be written even if
            // its rounds equal the old one's, as its clip size may differ.
            _clip = _reserve = int.MinValue;
        }
        if (w == null) return;
        if (w.bulletsLeft != _clip)
        {
            _clip = w.bulletsLeft;
            if (Clip != null)
            {
                Clip.Value = NumberStrings.Of(_clip);
                // Low means a quarter of the clip, rounded down, but at least one round: 7 or
                // fewer of 30, and 1 or none of 3.
                Clip.Color = _clip <= System.Math.Max(1, w.bulletsPerClip / 4) ? Low : Normal;
            }
        }
        if (w.ammo != _reserve)
        {
            _reserve = w.ammo;
            if (Reserve != null) Reserve.Value = NumberStrings.Slash(_reserve);
        }
        bool reloading = w.IsReloading;
        if (reloading != _reloadShown)
        {
            _reloadShown = reloading;
            // switching the images, not the objects: a reload should not cost a hierarchy walk
            if (ReloadBack != null) ReloadBack.Enabled = reloading;
            if (ReloadBar != null) ReloadBar.Enabled = reloading;
        }
        if (reloading && ReloadBar != null) ReloadBar.FillAmount = w.ReloadProgress;
    }
}
