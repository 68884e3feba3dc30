using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.State;

/// <summary>
/// Which weapon slots of the player's weapon set a level hands out: the starting weapon
/// (weapon number 1), every weapon bought on the weapon screen ("weapons_unlocked_" + n,
/// non-zero), every slot given as a gift (n + "weapon", present), and the slots a mode issues
/// for the match (the team deathmatch loadouts).
/// </summary>
public static class WeaponOwnership
{
    public const int StartingWeapon = 1;

    /// <param name="slotCount">Slots in the weapon set.</param>
    /// <param name="weaponOrder">Weapon number to slot (entry 0 is not a weapon of the menus).</param>
    /// <param name="issuedSlots">Slots owned for this level whatever was bought; may be empty.</param>
    public static bool[] OwnedSlots(PrefStore prefs, int slotCount, IReadOnlyList<int> weaponOrder, IEnumerable<int> issuedSlots)
    {
        var owned = new bool[Math.Max(0, slotCount)];
        for (int n = StartingWeapon; n < weaponOrder.Count; n++)
        {
            int slot = weaponOrder[n];
            if (slot < 0 || slot >= owned.Length) continue;
            if (n == StartingWeapon || prefs.GetInt(PrefKeys.WeaponsUnlocked(n), 0) != 0) owned[slot] = true;
        }
        for (int slot = 1; slot < owned.Length; slot++)
            if (prefs.HasKey(PrefKeys.GiftWeapon(slot))) owned[slot] = true;
        foreach (int slot in issuedSlots)
            if (slot >= 0 && slot < owned.Length) owned[slot] = true;
        return owned;
    }

    /// <summary>Whether weapon number <paramref name="weapon"/> is bought (the starting weapon always is).</summary>
    public static bool IsBought(PrefStore prefs, int weapon) =>
        weapon == StartingWeapon || prefs.GetInt(PrefKeys.WeaponsUnlocked(weapon), 0) != 0;
}
