using System.Numerics;

namespace Keldrun.Kit.Weapons;

/// <summary>One trigger pull, as the weapon reports it once its rules have run (ammunition, rays, hits).</summary>
public readonly struct ShotReport
{
    public readonly WeaponBehavior Weapon;
    /// <summary>Where the shot left (the camera) and where it was aimed.</summary>
    public readonly Vector3 Origin, Direction;
    /// <summary>The muzzle, for the flash and its light.</summary>
    public readonly Vector3 Muzzle;
    /// <summary>Something damageable was hit, and whether that killed it (guns only).</summary>
    public readonly bool Hit, Killed;

    public ShotReport(WeaponBehavior weapon, Vector3 origin, Vector3 direction, Vector3 muzzle, bool hit, bool killed)
    {
        Weapon = weapon;
        Origin = origin;
        Direction = direction;
        Muzzle = muzzle;
        Hit = hit;
        Killed = killed;
    }
}

/// <summary>One pellet of a gun's shot: where it went and what it met.</summary>
public readonly struct PelletReport
{
    public readonly WeaponBehavior Weapon;
    public readonly Vector3 Muzzle;
    /// <summary>Where the pellet stopped (the hit point, or the end of the weapon's range).</summary>
    public readonly Vector3 End;
    /// <summary>It met something; <see cref="Normal"/> is that surface's, <see cref="Flesh"/> says whether it bleeds.</summary>
    public readonly bool Struck, Flesh;
    public readonly Vector3 Normal;
    /// <summary>This pellet draws a tracer.</summary>
    public readonly bool Tracer;

    public PelletReport(WeaponBehavior weapon, Vector3 muzzle, Vector3 end, bool struck, Vector3 normal, bool flesh, bool tracer)
    {
        Weapon = weapon;
        Muzzle = muzzle;
        End = end;
        Struck = struck;
        Normal = normal;
        Flesh = flesh;
        Tracer = tracer;
    }
}

/// <summary>Reacts to the player's shots; the weapons keep their rules and leave the show to these.</summary>
public interface IShotListener
{
    /// <summary>A gun's pellet, reported before the shot it belongs to.</summary>
    void OnPellet(in PelletReport pellet);

    void OnShot(in ShotReport shot);
}
