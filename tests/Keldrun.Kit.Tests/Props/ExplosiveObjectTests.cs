/*
 * Checks when an explosive barrel goes off, whom its blast reaches and what becomes of it
 * afterwards. Barrels come from the prop template and are spawned into a KitTestWorld, with Dummy
 * objects around them recording the hits they take. A barrel is set off either by damage that uses
 * up its hit points or by a direct call to Detonate, and a neighbour caught in the blast is armed
 * and follows after its ChainDelay. A blast reaches the dummies within the detonating call itself,
 * so their hits can be read without stepping the world, while chained barrels and removal need
 * steps.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Props;
using Keldrun.Kit.Tests.Characters;

namespace Keldrun.Kit.Tests.Props;

public class ExplosiveObjectTests
{
    private sealed class Dummy : Component, IDamageable
    {
        public readonly List<DamageInfo> Hits = new();
        public void ApplyDamage(in DamageInfo hit) => Hits.Add(hit);
    }

    /// <summary>
    /// The small sphere on the enemy layer is what the blast finds; the Dummy component beside it
    /// records the hit.
    /// </summary>
    private static Dummy AddDummy(KitTestWorld w, Vector3 at)
    {
        var go = w.World.CreateObject("dummy");
        go.Layer = Keldrun.Kit.KitLayers.Enemy;
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        return go.AddComponent<Dummy>();
    }

    private static ExplosiveObject Barrel(KitTestWorld w, Vector3 at) =>
        w.Spawn(PropTemplates.ExplosiveBarrel(), at).GetComponent<ExplosiveObject>()!;

    [Fact]
    public void It_detonates_once_when_its_hit_points_reach_zero()
    {
        var w = new KitTestWorld();
        var barrel = Barrel(w, Vector3.Zero);
        var near = AddDummy(w, new Vector3(2, 0.5f, 0));
        int explosions = 0;
        // Subscribed before the first hit, so that no explosion can be missed.
        barrel.Exploded += _ => explosions++;
        float hp = barrel.HitPoints;

        // Barrels take damage in full, unlike the player: hp - 1 leaves exactly 1 and the next hit
        // of 1 brings it to zero. The three hits of 5000 that follow must not raise the event or
        // hurt the dummy again.
        barrel.ApplyDamage(new DamageInfo(hp - 1f, DamageKind.Bullet, Vector3.Zero, Vector3.UnitX, null, true));
        Assert.False(barrel.Detonated);
        barrel.ApplyDamage(new DamageInfo(1f, DamageKind.Bullet, Vector3.Zero, Vector3.UnitX, null, true));
        Assert.True(barrel.Detonated);
        for (int i = 0; i < 3; i++)
            barrel.ApplyDamage(new DamageInfo(5000f, DamageKind.Bullet, Vector3.Zero, Vector3.UnitX, null, true));

        Assert.Equal(1, explosions);
        Assert.Single(near.Hits);
        // The player flag of the shots is carried over to the blast, while the kind changes from
        // bullet to explosion.
        Assert.True(near.Hits[0].ByPlayer);
        Assert.Equal(DamageKind.Explosion, near.Hits[0].Kind);
    }

    [Fact]
    public void The_blast_falls_off_with_distance_and_ends_at_its_radius()
    {
        var w = new KitTestWorld();
        var barrel = Barrel(w, Vector3.Zero);
        // The three dummies stand in different directions, so none is between another and the
        // barrel. The outer one's centre is 1 past the radius and its sphere reaches 0.3 back,
        // which keeps it 0.7 clear.
        var close = AddDummy(w, new Vector3(1.5f, 0.5f, 0));
        var mid = AddDummy(w, new Vector3(0, 0.5f, 4.5f));
        var outside = AddDummy(w, new Vector3(-barrel.BlastRadius - 1f, 0.5f, 0));

        barrel.Detonate(byPlayer: false);

        Assert.Single(close.Hits);
        Assert.Single(mid.Hits);
        Assert.Empty(outside.Hits);
        Assert.True(close.Hits[0].Amount > mid.Hits[0].Amount);
        Assert.True(close.Hits[0].Amount <= barrel.BlastDamage);
    }

    [Fact]
    public void Barrels_set_each_other_off_one_after_another()
    {
        var w = new KitTestWorld();
        var first = Barrel(w, Vector3.Zero);
        var second = Barrel(w, new Vector3(3, 0, 0));
        var far = Barrel(w, new Vector3(30, 0, 0));
        w.Steps(1);

        // 100 is more than the 40 hit points a barrel has. The neighbour 3 away is only armed by
        // the blast and goes off within the next 20 steps; the one 30 away must keep all 40.
        first.ApplyDamage(new DamageInfo(100f, DamageKind.Bullet, Vector3.Zero, Vector3.UnitX, null, true));
        Assert.True(first.Detonated);
        Assert.True(second.Armed);
        Assert.False(second.Detonated);

        w.Steps(20);
        Assert.True(second.Detonated);
        Assert.False(far.Detonated);
        Assert.Equal(40f, far.HitPoints);
    }

    [Fact]
    public void A_barrel_set_off_at_once_inside_a_blast_leaves_that_blast_whole()
    {
        // no fuse: the second barrel goes off while the first blast is still being dealt
        var w = new KitTestWorld();
        var first = Barrel(w, Vector3.Zero);
        var second = Barrel(w, new Vector3(2, 0, 0));
        second.ChainDelay = 0f;
        // This spot is about 1.41 from both barrels on the ground plane, so it should take one hit
        // from each. A single hit would mean the nested blast had cut the first one short or
        // swallowed it.
        var near = AddDummy(w, new Vector3(1, 0.5f, 1));
        w.Steps(1);

        first.Detonate(byPlayer: true);

        Assert.True(second.Detonated);
        Assert.Equal(2, near.Hits.Count);
    }

    [Fact]
    public void A_blast_without_a_radius_deals_nothing()
    {
        // The blast is centred on the dummy itself, so distance cannot explain the missing hit;
        // only the zero radius can.
        var w = new KitTestWorld();
        var inside = AddDummy(w, new Vector3(0, 0.5f, 0));
        w.Steps(1);

        Assert.Equal(0, Explosion.Detonate(w.World, new Vector3(0, 0.5f, 0), 0f, 100f, null, byPlayer: true));
        Assert.Empty(inside.Hits);
    }

    [Fact]
    public void The_explosion_shows_through_the_weapon_effects_when_the_level_has_them()
    {
        var w = new KitTestWorld();
        // The barrel is handed no reference to the effects; it is enough that they exist in the
        // level when it goes off.
        var fx = w.World.CreateObject("effects").AddComponent<WeaponEffects>();
        var barrel = Barrel(w, Vector3.Zero);
        barrel.Detonate(byPlayer: true);
        Assert.True(fx.ActiveFireballs > 0);
    }

    [Fact]
    public void The_spent_barrel_stops_shots_no_more_and_is_removed()
    {
        var w = new KitTestWorld();
        var barrel = Barrel(w, Vector3.Zero);
        barrel.Detonate(byPlayer: false);
        // The ray runs along X through the place where the barrel stood, before any step has
        // passed. Hitting something else is allowed; only a hit on the spent barrel fails. The
        // object itself may linger and is gone within 60 steps.
        Assert.False(w.World.Physics.Raycast(new Vector3(-3, 0.5f, 0), Vector3.UnitX, out var hit, 6f, Keldrun.Kit.KitLayers.ShotMask)
                     && hit.Collider.GameObject == barrel.GameObject);
        w.Steps(60);
        Assert.True(barrel.GameObject.IsDestroyed);
    }
}
