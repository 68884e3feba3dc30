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
        // the loadout is the weapon in hand until the next loadout: the others stay out of reach
        PlayerWeaponScript?.LimitTo(slot);
    }
}
