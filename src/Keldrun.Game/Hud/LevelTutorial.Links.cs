using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Hud;

// How the tutorial watches the kit's weapon set.
public sealed partial class LevelTutorial
{
    public PlayerWeapons? Weapons;

    // without a weapon set there is nothing to wait for
    private int CurrentSlot => Weapons != null ? Weapons.currentWeapon : 0;

    private int OwnedWeapons
    {
        get
        {
            if (Weapons == null) return 0;
            int n = 0;
            foreach (var w in Weapons.weaponOrder)
                if (w != null && w.haveWeapon) n++;
            return n;
        }
    }

    private bool ScopeAlreadyUsed => Weapons != null && Weapons.ScopePressedCalls > 0;
}
