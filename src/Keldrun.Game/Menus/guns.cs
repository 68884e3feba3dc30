using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// The lock state of one weapon's display: the locked controls (price, buy) or the owned ones
/// (upgrade), by "weapons_unlocked_" + the weapon number. Weapons start locked; weapon 1, the
/// starting weapon, is always unlocked.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class guns : Component
#pragma warning restore CS8981
{
    public int this_weapon_no = 1;
    public GameObject? locked_obj;
    public GameObject? unlocked_obj;
    public string weapon_string = "1";

    protected override void Awake()
    {
        weapon_string = this_weapon_no.ToString(CultureInfo.InvariantCulture);
        string key = PrefKeys.WeaponsUnlocked(this_weapon_no);
        var prefs = World.Prefs;
        if (!prefs.HasKey(key)) prefs.SetInt(key, 0);
        if (this_weapon_no == WeaponOwnership.StartingWeapon) prefs.SetInt(key, 1);
    }

    protected override void OnEnable()
    {
        bool unlocked = World.Prefs.GetInt(PrefKeys.WeaponsUnlocked(this_weapon_no), 0) != 0;
        locked_obj?.SetActive(!unlocked);
        unlocked_obj?.SetActive(unlocked);
    }
}
