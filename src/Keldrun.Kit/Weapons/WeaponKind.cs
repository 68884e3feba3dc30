namespace Keldrun.Kit.Weapons;

/// <summary>How a weapon delivers its damage.</summary>
public enum WeaponKind
{
    /// <summary>Bullets: an instant ray per pellet from the camera centre.</summary>
    Gun,
    /// <summary>A rocket flying to the point the aim ray hit.</summary>
    Rocket,
    /// <summary>A thrown grenade that bounces and goes off on its fuse.</summary>
    Grenade,
}
