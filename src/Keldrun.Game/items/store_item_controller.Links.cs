using Keldrun.Engine.Core;
using Keldrun.Game.Level;

namespace Keldrun.Game.Items;

// How the item controller reaches the kit player and the air-strike jet.
public sealed partial class store_item_controller
{
    private GameObject? KitPlayer => player;

    private static float KitHealthPercent(GameObject kit) => 100f;

    private static void HealKitPlayer(GameObject kit, float amount) { }

    private static void SetJetDestination(GameObject jetObject, GameObject? destination)
    {
        var flight = jetObject.GetComponent<air_strike_movement>();
        if (flight != null) flight.MyDestPos = destination;
    }
}
