using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

// How the crosshair reaches the kit's characters and the player's weapon.
public sealed partial class MakeCrossHairRed
{
    private static bool IsEnemy(GameObject root) => true;

    private bool CurrentWeaponIsGrenade() => false;

    private void FireCurrentWeapon() { }
}
