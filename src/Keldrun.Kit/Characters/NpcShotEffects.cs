using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Effects;

namespace Keldrun.Kit.Characters;

/// <summary>The visible side of an NPC's shot, handed to the level's weapon effects when it has them.</summary>
internal static class NpcShotEffects
{
    public static void Shot(World world, Vector3 muzzle, Vector3 forward, Vector3 end)
    {
        var fx = WeaponEffects.Find(world);
        if (fx == null) return;
        fx.MuzzleFlash(muzzle, forward);
        fx.Tracer(muzzle, end);
    }

    public static void Impact(World world, Vector3 point, Vector3 normal) => WeaponEffects.Find(world)?.ImpactAt(point, normal);

    public static void Blood(World world, Vector3 point, Vector3 normal) => WeaponEffects.Find(world)?.BloodAt(point, normal);
}
