namespace Keldrun.Kit.Hooks;

/// <summary>
/// Asked on the ads object (<c>PlayerWeapons.ads_obj</c>) each time an off-hand melee attack
/// begins: while a rewarded video is ready the weapon set offers the ammunition refill panel.
/// The game's ad manager implements it.
/// </summary>
public interface IWeaponAmmoVideoSource
{
    bool IsRewardedVideiLoaded_Victory();
}
