/*
 * Opens the loadout panel in team deathmatch and follows a choice from the stored preference to
 * the weapon in hand. Activating the panel reads and corrects the preference and blocks damage;
 * after about three seconds it closes, equips the choice and lets damage through again. Stored
 * loadouts count from 0 and weapon slots from 1, so loadout n ends up as slot n + 1.
 */
using System.Numerics;
using Keldrun.Game.Hud;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;
using Keldrun.Kit.Damage;

namespace Keldrun.Game.Tests.Hud;

public class LoadoutPanelTests
{
    /// <summary>
    /// The kit player is needed because the tests read its weapons and hit points.
    /// </summary>
    private static HudFixture Tdm() => new(new HudFixture.Options { Mode = 1, KitPlayer = true });

    [Fact]
    public void WithNoChoiceStored_LoadoutZeroShows_AndThreeSecondsLaterSlotOneIsEquipped()
    {
        var f = Tdm();
        var panel = f.Hud.LoadOutPanel;
        panel.SetActive(true);
        Assert.False(f.Hud.LoadOut.PlayerCanGetDamage);
        // The -1 default tells a stored 0 from a missing key, so opening the panel must have
        // written it.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.SelectedLoadOut, -1));
        Assert.True(f.Shown(f.Hud.LoadOut.PanelsOfLoadOut[0]));
        Assert.False(f.Shown(f.Hud.LoadOut.PanelsOfLoadOut[1]));
        Assert.True(f.Shown(f.Gui.WeaponButtons[0]));

        // Still open at 2.9 seconds and closed at 3.1.
        f.Seconds(2.9f);
        Assert.True(f.Shown(panel));
        f.Seconds(0.2f);
        Assert.False(f.Shown(panel));
        Assert.True(f.Hud.LoadOut.PlayerCanGetDamage);
        Assert.Equal(1, f.Kit!.Weapons.currentWeapon);
    }

    [Fact]
    public void ThePickMadeLast_IsTheOneEquipped()
    {
        var f = Tdm();
        f.Hud.LoadOutPanel.SetActive(true);
        // Picks 2 and then 1, so the first press must leave no trace in preference, sprites or
        // buttons.
        f.Press(HudFixture.Child(f.Hud.LoadOutPanel, "loadout_button_2"));
        f.Press(HudFixture.Child(f.Hud.LoadOutPanel, "loadout_button_1"));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.SelectedLoadOut));
        Assert.Same(HudArt.LoadoutSelected, HudFixture.Child(f.Hud.LoadOutPanel, "loadout_button_1").GetComponent<Keldrun.Engine.UI.Image>()!.Sprite);
        Assert.Same(HudArt.LoadoutIdle, HudFixture.Child(f.Hud.LoadOutPanel, "loadout_button_2").GetComponent<Keldrun.Engine.UI.Image>()!.Sprite);
        Assert.Equal(new[] { false, true, false }, f.Gui.WeaponButtons.Select(b => b!.ActiveSelf));
        f.Seconds(3.1f);
        Assert.Equal(2, f.Kit!.Weapons.currentWeapon);
    }

    [Fact]
    public void WhileThePanelIsOpen_TheKitPlayerTakesNoDamageInTeamDeathmatch()
    {
        var f = Tdm();
        var kit = f.Kit!.Player;
        f.Hud.LoadOutPanel.SetActive(true);
        float full = kit.hitPoints;
        var hit = new DamageInfo(40f, DamageKind.Bullet, Vector3.Zero, Vector3.UnitZ, null, false);
        kit.ApplyDamage(hit);
        Assert.Equal(full, kit.hitPoints);
        f.Seconds(3.1f);
        // The same hit as before, which shows that only the closed panel makes the difference.
        kit.ApplyDamage(hit);
        Assert.True(kit.hitPoints < full);
    }

    [Fact]
    public void AStoredChoiceOutsideTheLoadouts_FallsBackToTheFirst_WithALogLine()
    {
        var f = Tdm();
        // Stored before the panel opens, because opening is when the value is checked.
        f.Prefs.SetInt(PrefKeys.SelectedLoadOut, 9);
        f.Hud.LoadOutPanel.SetActive(true);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.SelectedLoadOut));
        Assert.True(f.World.Log.Contains("Loadout 9 does not exist"));
    }
}
