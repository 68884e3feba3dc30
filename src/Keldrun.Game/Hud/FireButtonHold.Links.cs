using Keldrun.Engine.Core;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Hud;

// How the fire button reaches the kit's weapons.
public sealed partial class FireButtonHold
{
    private PlayerWeapons? _weapons;

    private void Fire(GameObject kitPlayer) => (_weapons ??= KitWeapons.Of(kitPlayer))?.CurrentWeapon?.Fire();
}
