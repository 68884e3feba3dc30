/*
 * Finds the kit player under the player object and reads its health for use_medic_kit, and gives a
 * newly created jet its destination for bombard_enemies.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Items;

// How the item controller reaches the kit player and the air-strike jet.
public sealed partial class store_item_controller
{
    private FPSPlayer? KitPlayer => player?.GetComponentInChildren<FPSPlayer>(includeInactive: true);

    /// <summary>
    /// 60 of 120 points gives 50. A maximum of zero or less gives 0 instead of dividing, which
    /// use_medic_kit takes as low health.
    /// </summary>
    private static float KitHealthPercent(FPSPlayer kit) =>
        kit.maximumHitPoints > 0f ? kit.hitPoints / kit.maximumHitPoints * 100f : 0f;

    private static void HealKitPlayer(FPSPlayer kit, float amount) => kit.HealPlayer(amount);

    private static void SetJetDestination(GameObject jetObject, GameObject? destination)
    {
        var flight = jetObject.GetComponent<air_strike_movement>();
        if (flight != null) flight.MyDestPos = destination;
    }
}
