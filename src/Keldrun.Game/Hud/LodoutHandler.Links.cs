using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Hud;

// How the loadout panel reaches the kit's weapon set.
public sealed partial class LodoutHandler
{
    /// <summary>The player's weapon set; found in the scene when not set.</summary>
    public PlayerWeapons? PlayerWeaponScript;

    private void EquipSlot(int slot)
    {
        PlayerWeaponScript ??= World.FindObjectOfType<PlayerWeapons>(includeInactive: true);
        // the loadout is the weapon in hand until the next loadout, with the pistol for when it
        // runs dry: the other weapons stay out of reach
        PlayerWeaponScript?.LimitTo(slot, sidearm: WeaponDefaults.Pistol);
    }

    /// <summary>
    /// With one weapon and a pistol in hand, a kill by the player hands the weapon in hand the
    /// fallen soldier's magazine, so a long life does not end in an empty gun.
    /// </summary>
    public void SoldierDownByPlayer()
    {
        PlayerWeaponScript ??= World.FindObjectOfType<PlayerWeapons>(includeInactive: true);
        if (PlayerWeaponScript is { OnlySlot: >= 0 }) PlayerWeaponScript.TakeMagazine();
    }
}
