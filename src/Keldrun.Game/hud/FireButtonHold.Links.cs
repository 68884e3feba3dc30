using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

// How the fire button reaches the kit's weapons.
public sealed partial class FireButtonHold
{
    private static void Fire(GameObject kitPlayer) { }
}
