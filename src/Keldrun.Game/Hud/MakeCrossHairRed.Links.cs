using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Hud;

// How the crosshair reaches the kit's characters and the player's weapon.
public sealed partial class MakeCrossHairRed
{
    private PlayerWeapons? _weapons;

    /// <summary>
    /// A hit box of a living character that is not a companion. The kit tags the hit boxes
    /// "Flesh" and keeps the character's damage on its root; a corpse no longer counts, so
    /// automatic fire does not empty the clip into a body.
    /// </summary>
    private static bool IsLivingEnemy(GameObject hit)
    {
        var root = hit.Transform.Root.GameObject;
        if (!hit.CompareTag(FleshTag) && !root.CompareTag(FleshTag)) return false;
        var character = hit.GetComponentInParent<CharacterDamage>();
        return character != null && !character.IsCompanion && !character.IsDead;
    }

    private WeaponBehavior? CurrentWeapon => (_weapons ??= KitWeapons.Of(GameObject))?.CurrentWeapon;

    private bool CurrentWeaponIsGrenade() => CurrentWeapon is { IsGernade: true };

    private void FireCurrentWeapon() => CurrentWeapon?.Fire();
}

/// <summary>The kit player's weapon set, from the kit player's object (or the player around it).</summary>
internal static class KitWeapons
{
    public static PlayerWeapons? Of(GameObject kitPlayer) =>
        kitPlayer.GetComponent<FPSPlayer>()?.Weapons
        ?? kitPlayer.GetComponentInChildren<PlayerWeapons>(includeInactive: true)
        ?? kitPlayer.GetComponentInParent<PlayerWeapons>();
}
