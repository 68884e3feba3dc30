using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Hud;

// How the tutorial watches the kit's weapon set.
public sealed partial class LevelTutorial
{
    public PlayerWeapons? Weapons;

    private int CurrentSlot => Weapons != null ? Weapons.currentWeapon : -1;

    private bool ScopeAlreadyUsed => Weapons != null && Weapons.ScopePressedCalls > 0;
}
