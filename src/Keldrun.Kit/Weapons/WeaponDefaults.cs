/*
 * Holds the built-in numbers in code and builds them as fresh objects on each call, so a caller
 * may change what it gets without touching the next caller's copy. WeaponTable takes the whole set
 * when the file cannot be read, or one part of it when only that part is bad. It also starts each
 * of the first six slots from these numbers, so a field the file leaves out keeps the value given
 * here. MeleeStats carries the knife's numbers in its own field initialisers.
 */
using Keldrun.Kit.Art;

namespace Keldrun.Kit.Weapons;

/// <summary>
/// The weapon table the kit falls back on when content/weapons.json is missing or a part of
/// it is unusable. Keep it in step with the file: the file is what designers tune.
/// </summary>
public static class WeaponDefaults
{
    /// <summary>
    /// Each constant is the slot number and also the index of that weapon in Weapons(), because
    /// WeaponTable looks built-ins up as defaults[slot]. A new weapon therefore needs its entry at
    /// the same position as its number.
    /// </summary>
    public const int Pistol = 0, AssaultRifle = 1, Shotgun = 2, SniperRifle = 3, RocketLauncher = 4, Grenade = 5;

    /// <summary>
    /// Entries stand in slot order. Fields not set here keep the WeaponStats initialisers: the
    /// pistol fires 1 pellet, and the grenade has a RecoilRecovery of 10. WeaponTable writes Slot
    /// and Name into these objects when it uses them as a fallback, which is why they must not be
    /// cached or shared.
    /// </summary>
    public static WeaponStats[] Weapons() => new[]
    {
        new WeaponStats
        {
            Slot = Pistol, Name = "Pistol", Model = WeaponModelKind.Pistol, Kind = WeaponKind.Gun,
            FireInterval = 0.22f, Clip = 12, Reserve = 48, ReloadTime = 1.3f, Damage = 28f, Range = 250f,
            Spread = 1.1f, AimSpread = 0.35f, SpreadPerShot = 0.7f, MaxSpread = 4f, SpreadRecovery = 6f,
            Recoil = 1.8f, RecoilRecovery = 10f, ZoomFov = 48f, AdAmmo = 48, TracerEvery = 1,
        },
        new WeaponStats
        {
            Slot = AssaultRifle, Name = "Assault rifle", Model = WeaponModelKind.AssaultRifle, Kind = WeaponKind.Gun, Automatic = true,
            FireInterval = 0.1f, Clip = 30, Reserve = 120, ReloadTime = 2.0f, Damage = 22f, Range = 400f,
            Spread = 1.4f, AimSpread = 0.45f, SpreadPerShot = 0.35f, MaxSpread = 5f, SpreadRecovery = 5f,
            Recoil = 0.9f, RecoilRecovery = 7f, ZoomFov = 42f, AdAmmo = 120, TracerEvery = 2,
        },
        new WeaponStats
        {
            Slot = Shotgun, Name = "Shotgun", Model = WeaponModelKind.Shotgun, Kind = WeaponKind.Gun,
            FireInterval = 0.85f, Clip = 6, Reserve = 24, ReloadTime = 2.6f, Damage = 14f, Range = 60f, Pellets = 9,
            Spread = 4.5f, AimSpread = 3.2f, SpreadPerShot = 0f, MaxSpread = 4.5f, SpreadRecovery = 6f,
            Recoil = 4.5f, RecoilRecovery = 7f, ZoomFov = 52f, AdAmmo = 24, TracerEvery = 1,
        },
        new WeaponStats
        {
            Slot = SniperRifle, Name = "Sniper rifle", Model = WeaponModelKind.SniperRifle, Kind = WeaponKind.Gun,
            FireInterval = 1.25f, Clip = 5, Reserve = 20, ReloadTime = 2.8f, Damage = 110f, Range = 1200f,
            Spread = 2.5f, AimSpread = 0.02f, SpreadPerShot = 2f, MaxSpread = 5f, SpreadRecovery = 3f,
            Recoil = 4.5f, RecoilRecovery = 6f, ZoomFov = 14f, Scope = true, AdAmmo = 20, TracerEvery = 1,
        },
        new WeaponStats
        {
            Slot = RocketLauncher, Name = "Rocket launcher", Model = WeaponModelKind.RocketLauncher, Kind = WeaponKind.Rocket,
            FireInterval = 1.6f, Clip = 1, Reserve = 6, ReloadTime = 2.2f, Damage = 220f, Range = 1000f,
            Spread = 0f, AimSpread = 0f, SpreadPerShot = 0f, MaxSpread = 0f, Recoil = 5f, RecoilRecovery = 6f, ZoomFov = 45f, AdAmmo = 6,
            TracerEvery = 0, BlastRadius = 6f, BlastDamage = 220f,
        },
        new WeaponStats
        {
            Slot = Grenade, Name = "Grenade", Model = WeaponModelKind.Grenade, Kind = WeaponKind.Grenade,
            FireInterval = 1.0f, Clip = 1, Reserve = 4, ReloadTime = 0.7f, Damage = 200f, Range = 0f,
            Spread = 0f, AimSpread = 0f, SpreadPerShot = 0f, MaxSpread = 0f, Recoil = 0f, ZoomFov = 55f, AdAmmo = 4,
            TracerEvery = 0, BlastRadius = 7f, BlastDamage = 200f, ThrowSpeed = 16f, Fuse = 2.6f,
        },
    };

    /// <summary>"MyWeapon" (a weapon number; 0 when absent) to slot.</summary>
    public static int[] WeaponOrderNumber() => new[] { Pistol, Pistol, AssaultRifle, Shotgun, SniperRifle, RocketLauncher, Grenade };

    /// <summary>
    /// The index is the weapon number, one above the slot: entry 2 is the assault rifle in slot 1.
    /// Within an entry the level picks the value, so level 3 of that rifle gives 180 ammunition, 30
    /// damage and a clip of 40. Level 0 repeats the Reserve, Damage and Clip of Weapons(), so a
    /// change there belongs here too.
    /// </summary>
    public static WeaponInventoryProperties[] Inventory() => new[]
    {
        new WeaponInventoryProperties(Pistol, new[] { 48 }, new[] { 28 }, new[] { 12 }),
        new WeaponInventoryProperties(Pistol, new[] { 48, 48, 60, 72, 90, 108 }, new[] { 28, 28, 34, 40, 46, 52 }, new[] { 12, 12, 15, 18, 21, 24 }),
        new WeaponInventoryProperties(AssaultRifle, new[] { 120, 120, 150, 180, 210, 240 }, new[] { 22, 22, 26, 30, 34, 38 }, new[] { 30, 30, 35, 40, 45, 50 }),
        new WeaponInventoryProperties(Shotgun, new[] { 24, 24, 30, 36, 42, 48 }, new[] { 14, 14, 16, 18, 20, 23 }, new[] { 6, 6, 7, 8, 9, 10 }),
        new WeaponInventoryProperties(SniperRifle, new[] { 20, 20, 25, 30, 35, 40 }, new[] { 110, 110, 130, 150, 170, 200 }, new[] { 5, 5, 6, 7, 8, 10 }),
        new WeaponInventoryProperties(RocketLauncher, new[] { 6, 6, 8, 10, 12, 14 }, new[] { 220, 220, 250, 280, 310, 350 }, new[] { 1, 1, 1, 2, 2, 3 }),
        new WeaponInventoryProperties(Grenade, new[] { 4, 4, 5, 6, 7, 8 }, new[] { 200, 200, 225, 250, 275, 300 }, new[] { 1, 1, 1, 1, 1, 1 }),
    };

    /// <summary>
    /// Sets nothing itself; the numbers come from the MeleeStats initialisers.
    /// </summary>
    public static MeleeStats Melee() => new();
}

/// <summary>The off-hand knife.</summary>
public sealed class MeleeStats
{
    /// <summary>
    /// The initial value doubles as the built-in one, so changing it changes the knife wherever the
    /// file gives no usable damage.
    /// </summary>
    public float Damage = 55f;
    public float Range = 2.0f;
    /// <summary>Whole swing, during which the weapon cannot fire.</summary>
    public float Duration = 0.55f;
    /// <summary>When in the swing the blade connects.</summary>
    public float HitTime = 0.16f;

    /// <summary>
    /// A memberwise copy is complete while the fields are plain numbers; a list or other mutable
    /// object added here would be shared between the copies.
    /// </summary>
    public MeleeStats Clone() => (MeleeStats)MemberwiseClone();
}
