using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Ads;

// How the ammunition refill reaches the kit's weapon set.
public sealed partial class reward_video_interface
{
    /// <summary>The player's weapon set, where the weapon to refill is found.</summary>
    public PlayerWeapons? PlayerWeaponComponent;
    /// <summary>The knife-swing offer that noted which weapon ran dry.</summary>
    public AmmoRefillOffer? AmmoOffer;

    /// <summary>The reserve of the weapon the offer noted is set (not raised) to its refill; the clip stays.</summary>
    private void RefillCalledWeapon()
    {
        if (PlayerWeaponComponent == null || AmmoOffer == null) return;
        int n = AmmoOffer.CalledFromWeaponNumber;
        var order = PlayerWeaponComponent.weaponOrder;
        if (n < 0 || n >= order.Count || order[n] == null) return;
        order[n].ammo = order[n].GiveThisAmmoOnWatchAd;
    }
}
