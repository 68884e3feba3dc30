namespace Keldrun.Kit.Weapons;

/// <summary>
/// One entry of the weapon set's upgrade table: the values the upgrade levels give the weapon
/// in slot <see cref="WeaponNumber"/>, each list indexed by level. Entry i of the table is
/// weapon number i of the menus; entry 0 is a placeholder that is never applied.
/// </summary>
public sealed class WeaponInventoryProperties
{
    public int WeaponNumber;
    public List<int> AmmoList = new();
    public List<int> DamageList = new();
    public List<int> ClipSize = new();

    public WeaponInventoryProperties() { }

    public WeaponInventoryProperties(int weaponNumber, IEnumerable<int> ammo, IEnumerable<int> damage, IEnumerable<int> clip)
    {
        WeaponNumber = weaponNumber;
        AmmoList = new List<int>(ammo);
        DamageList = new List<int>(damage);
        ClipSize = new List<int>(clip);
    }
}
