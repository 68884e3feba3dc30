using Keldrun.Engine.Core;

namespace Keldrun.Game.Ads;

/// <summary>
/// The ammunition-refill offer of a knife swing: each time the kit tells the level that a
/// swing begins, and the ads object has a victory video ready, the weapon's number is kept in
/// <see cref="CalledFromWeaponNumber"/> and the get-ammunition panel shows; its refill button
/// plays the video and refills that weapon. Asked at every swing, so the panel comes back at
/// each one while a video is ready. Without an ads object nothing is offered.
/// </summary>
public sealed class AmmoRefillOffer : Component
{
    /// <summary>The ads object (tag "ads_obj"); looked up at start when not set.</summary>
    public GameObject? ads_obj;
    /// <summary>The get-ammunition panel with the refill button.</summary>
    public GameObject? PanelForGetAmmo;
    /// <summary>The weapon to refill: its position in the weapon set's order.</summary>
    public int CalledFromWeaponNumber;
    /// <summary>Swings seen, offered or not.</summary>
    public int MeleeSwings { get; private set; }

    protected override void Start() => ads_obj ??= AdsCalls.FindAdsObject(World);

    public void MeleeStarted(int weaponNumber)
    {
        MeleeSwings++;
        if (!AdsCalls.IsRewardedVideiLoaded_Victory(ads_obj)) return;
        CalledFromWeaponNumber = weaponNumber;
        PanelForGetAmmo?.SetActive(true);
    }
}
