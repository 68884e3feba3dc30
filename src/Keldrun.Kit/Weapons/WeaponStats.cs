using Keldrun.Kit.Art;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// One weapon's tunable numbers, as read from content/weapons.json. Times are seconds,
/// distances metres, angles degrees.
/// </summary>
public sealed class WeaponStats
{
    public int Slot;
    public string Name = "";
    public WeaponModelKind Model;
    public WeaponKind Kind;
    public bool Automatic;
    /// <summary>Seconds between shots.</summary>
    public float FireInterval = 0.3f;
    public int Clip = 10;
    /// <summary>Reserve ammunition at start (outside the clip).</summary>
    public int Reserve = 40;
    public float ReloadTime = 1.5f;
    public float Damage = 20f;
    public float Range = 300f;
    /// <summary>Rays per shot (shotgun pellets).</summary>
    public int Pellets = 1;
    /// <summary>Half-angle of the shot cone when standing still, hip fire.</summary>
    public float Spread = 1f;
    /// <summary>Half-angle when zoomed in.</summary>
    public float AimSpread = 0.3f;
    /// <summary>Cone growth per shot, shrinking again at <see cref="SpreadRecovery"/> per second.</summary>
    public float SpreadPerShot = 0.4f;
    public float MaxSpread = 4f;
    public float SpreadRecovery = 6f;
    /// <summary>Upward view kick per shot, degrees.</summary>
    public float Recoil = 1f;
    /// <summary>How fast the kick returns once firing stops: share per second (10 leaves 8% after a quarter second).</summary>
    public float RecoilRecovery = 10f;
    /// <summary>Field of view when zoomed.</summary>
    public float ZoomFov = 45f;
    /// <summary>Zooming looks through a scope (overlay, no weapon model).</summary>
    public bool Scope;
    /// <summary>Pressing fire with an empty clip and no reserve swings the knife instead.</summary>
    public bool MeleeWhenEmpty = true;
    /// <summary>Reserve the ammunition refill video sets.</summary>
    public int AdAmmo = 30;
    /// <summary>Every n-th shot shows a tracer (0 = none).</summary>
    public int TracerEvery = 1;
    /// <summary>Rockets and grenades: blast radius and damage at the centre.</summary>
    public float BlastRadius;
    public float BlastDamage;
    /// <summary>Grenades: throw speed and fuse.</summary>
    public float ThrowSpeed = 15f;
    public float Fuse = 2.5f;

    public WeaponStats Clone() => (WeaponStats)MemberwiseClone();
}
