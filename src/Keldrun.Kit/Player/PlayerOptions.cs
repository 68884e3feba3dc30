using System.Numerics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Art;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Player;

/// <summary>How <see cref="PlayerFactory"/> builds the player.</summary>
public sealed class PlayerOptions
{
    /// <summary>The weapon table; the shipped content/weapons.json when null.</summary>
    public WeaponTable? Weapons { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>The game's shared movement speed (its <c>GameManager.PlayerSpeed</c>).</summary>
    public float PlayerSpeed { get; init; } = 19f;
    public bool Hud { get; init; } = true;
    public bool TouchControls { get; init; } = true;
    public bool DesktopControls { get; init; } = true;
    /// <summary>Adds the scene's <see cref="Effects.WeaponEffects"/> (one per scene; leave off if the scene makes its own).</summary>
    public bool CreateEffects { get; init; } = true;
    /// <summary>
    /// Every weapon starts owned (the weapon range, where any weapon can be tried). When false
    /// only the starting weapon (weapon number 1) is, and the game marks the rest it owns.
    /// </summary>
    public bool AllWeaponsOwned { get; init; } = true;
    /// <summary>Weapon switches write "MyWeapon".</summary>
    public bool RememberWeaponSelection { get; init; } = true;
    /// <summary>A weapon number to hold at start instead of "MyWeapon" (see <see cref="PlayerWeapons.StartWeaponNumber"/>).</summary>
    public int StartWeaponNumber { get; init; } = -1;
    /// <summary>See <see cref="FPSPlayer.RestartDelayWhenAlone"/>.</summary>
    public float RestartDelayWhenAlone { get; init; } = -1f;
    public Color32 Sleeve { get; init; } = SoldierLook.Police.Shirt;
    /// <summary>Field of view at the hip.</summary>
    public float FieldOfView { get; init; } = 65f;
}
