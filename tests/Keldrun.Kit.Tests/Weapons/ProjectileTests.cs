/*
 * Checks that grenades and rockets go off once, at the right moment, and are then put away. Tests
 * either fire a real weapon raised with Hold, or instantiate a projectile template and set it up
 * by hand. DamageCounter boxes near the expected blast count the hits, and each projectile's
 * Detonations counter tells a second explosion from a first. Projectiles fired by a weapon are
 * only deactivated afterwards, ready for reuse, whereas those a test instantiates itself are
 * destroyed.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Projectiles;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

public sealed class ProjectileTests
{
    [Fact]
    public void A_grenade_bounces_and_explodes_exactly_once_on_its_fuse()
    {
        DamageCounter? near = null;
        var w = new PlayerWorld(extra: scene =>
            near = DamageCounter.Box(scene, new Vector3(3f, 0.5f, -12f), new Vector3(1f, 1f, 1f), "crate"));
        var grenade = w.Hold(WeaponDefaults.Grenade);
        Assert.True(grenade.IsGernade);
        // Read before the throw, since bringing up the next grenade takes one from the reserve.
        int reserve = grenade.ammo;
        w.Handles.MouseLook.SetPitch(-20f);

        grenade.Fire();
        w.Seconds(0.3f);
        var thrown = w.World.FindObjectsOfType<GrenadeProjectile>();
        var g = Assert.Single(thrown);
        Assert.Equal(0, g.Detonations);

        // Added to the 0.3 seconds already passed, this ends half a second after the fuse has run
        // out.
        w.Seconds(grenade.Stats.Fuse + 0.2f);
        Assert.Equal(1, g.Detonations);
        Assert.True(g.Bounces > 0, "it landed and bounced before going off");
        // Inactive but not destroyed, which is why the counters of `g` can still be read after the
        // further wait.
        Assert.False(g.GameObject.ActiveSelf);
        Assert.Single(near!.Hits);
        Assert.Equal(DamageKind.Explosion, near.Hits[0].Kind);
        Assert.True(near.Hits[0].ByPlayer);

        w.Seconds(3f);
        Assert.Equal(1, g.Detonations);
        Assert.Single(near.Hits);
        // the next grenade came up from the reserve
        Assert.Equal(1, grenade.bulletsLeft);
        Assert.Equal(reserve - 1, grenade.ammo);
    }

    [Fact]
    public void A_grenade_set_off_twice_explodes_once()
    {
        var w = new PlayerWorld();
        var go = w.World.Instantiate(ProjectileTemplates.Grenade(), new Vector3(0, 0.2f, -5f), Quaternion.Identity);
        var g = go.GetComponent<GrenadeProjectile>()!;
        g.Throw(Vector3.Zero, 10f, 5f, 100f, null, true, null);
        // Both calls come before any step, so the second cannot be stopped by the object being
        // gone; the grenade itself has to remember that it went off.
        g.Explode();
        g.Explode();
        w.Steps(2);
        Assert.Equal(1, g.Detonations);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Stands in for the launcher: target and target_object are set before the first step, so the
    /// rocket knows where it is going when it starts to move. What it does on arrival depends on
    /// the tags of `hit`.
    /// </summary>
    private static (RocketMovementController rocket, ProjectileExplosive charge) Rocket(PlayerWorld w, Vector3 at, Vector3 target, GameObject? hit)
    {
        var go = w.World.Instantiate(ProjectileTemplates.Rocket(4f, 150f), at, Quaternion.Identity);
        var r = go.GetComponent<RocketMovementController>()!;
        r.target = target;
        r.target_object = hit;
        return (r, go.GetComponent<ProjectileExplosive>()!);
    }

    /// <summary>
    /// A target of exactly zero counts as no target, so the rocket is removed without a detonation
    /// even though the origin is a real place on the floor.
    /// </summary>
    [Fact]
    public void A_rocket_with_its_target_at_the_origin_is_removed_at_once()
    {
        var w = new PlayerWorld();
        var (rocket, charge) = Rocket(w, new Vector3(0, 2, 0), Vector3.Zero, null);
        w.Steps(2);
        Assert.True(rocket.GameObject.IsDestroyed);
        Assert.Equal(0, charge.Detonations);
    }

    /// <summary>
    /// The first two rows decide by the surface's own tag. In the third the surface is untagged and
    /// the tag of its root makes it a body.
    /// </summary>
    [Theory]
    [InlineData("Dirt", "Untagged")]
    [InlineData("Flesh", "Untagged")]
    [InlineData("Untagged", "enemy_soldier")]
    public void A_rocket_reaching_the_ground_or_a_body_explodes_once(string tag, string rootTag)
    {
        GameObject? surface = null;
        DamageCounter? bystander = null;
        var w = new PlayerWorld(extra: scene =>
        {
            var root = scene.CreateObject("surface_root");
            root.Tag = rootTag;
            // The surface has no collider, so it is arriving at the target point that sets the
            // rocket off, not a collision.
            surface = scene.CreateObject("surface", root.Transform);
            surface.Tag = tag;
            bystander = DamageCounter.Box(scene, new Vector3(1f, 0.5f, -20f), Vector3.One, "bystander");
        });
        var (rocket, charge) = Rocket(w, new Vector3(0, 2, -2), new Vector3(0f, 0.5f, -20f), surface);
        // The flight is about 18 long, so half a second covers both travel and blast.
        w.Seconds(0.5f);
        Assert.Equal(1, charge.Detonations);
        Assert.Single(bystander!.Hits);
        // The spent rocket hides its mesh and its first child but stays in the world for a while;
        // it is gone by 2.2 seconds after launch.
        Assert.False(rocket.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled);
        Assert.False(rocket.Transform.GetChild(0).GameObject.ActiveSelf);

        // later frames keep dealing the damage, without a second detonation
        w.Seconds(1f);
        Assert.Equal(1, charge.Detonations);
        Assert.Single(bystander.Hits);
        w.Seconds(0.7f);
        Assert.True(rocket.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_rocket_reaching_another_surface_does_not_explode_and_goes_after_two_seconds()
    {
        GameObject? wall = null;
        DamageCounter? bystander = null;
        var w = new PlayerWorld(extra: scene =>
        {
            wall = PlayerWorld.Wall(scene, new Vector3(0, 2, -12), new Vector3(4, 4, 0.5f), "steel");
            bystander = DamageCounter.Box(scene, new Vector3(1f, 2f, -11f), Vector3.One, "bystander");
        });
        // The target lies on the wall's front face: centre -12 plus half of 0.5 gives -11.75. The
        // wall and its root are untagged, so the rocket stops there. It must still be present at
        // 1.5 seconds and gone at 2.1, and the box beside it must stay unhurt.
        var (rocket, charge) = Rocket(w, new Vector3(0, 2, -2), new Vector3(0f, 2f, -11.75f), wall);
        w.Seconds(1.5f);
        Assert.Equal(rocket.target, rocket.Transform.Position);
        Assert.False(rocket.GameObject.IsDestroyed);
        w.Seconds(0.6f);
        Assert.True(rocket.GameObject.IsDestroyed);
        Assert.Equal(0, charge.Detonations);
        Assert.Empty(bystander!.Hits);
    }

    [Fact]
    public void The_rocket_launcher_sends_its_rocket_to_the_point_under_the_crosshair()
    {
        GameObject? ground = null;
        DamageCounter? target = null;
        var w = new PlayerWorld(extra: scene =>
        {
            // A thin patch whose top is 0.01 above the main floor, so a downward ray meets it
            // first. It runs from z = -24 to -16, the range checked for the target below.
            ground = PlayerWorld.Floor(scene, new Vector3(0f, 0.01f, -20f), new Vector3(8f, 0.02f, 8f), "Dirt");
            // The box begins at x = 0.1, just beside the line straight ahead, so it stands near
            // the impact without being what the crosshair meets.
            target = DamageCounter.Box(scene, new Vector3(0.5f, 0.6f, -17f), Vector3.One * 0.8f, "dummy");
        });
        var launcher = w.Hold(WeaponDefaults.RocketLauncher);
        w.Handles.MouseLook.SetPitch(-5.3f);
        w.Steps(1);
        launcher.Fire();
        // Found without a step in between, so the launcher has placed the rocket and given it its
        // target by the time Fire returns.
        var rocket = Assert.Single(w.World.FindObjectsOfType<RocketMovementController>());
        Assert.Same(ground, rocket.target_object);
        Assert.InRange(rocket.target.Z, -24f, -16f);
        w.Seconds(1f);
        Assert.Equal(1, rocket.Explosive!.Detonations);
        Assert.Single(target!.Hits);
        Assert.Equal(0, launcher.bulletsLeft);
        Assert.Contains("RocketLaunch", w.World.Audio.History);

        // fired at the sky, it is gone at once and the pooled rocket serves again
        w.Seconds(launcher.Stats.ReloadTime + 1.5f);
        Assert.Equal(1, launcher.bulletsLeft);
        w.Handles.MouseLook.SetPitch(60f);
        w.Steps(1);
        launcher.Fire();
        w.Steps(2);
        Assert.False(rocket.GameObject.ActiveSelf);
        // Inactive objects are counted too: a second rocket made for the second shot would show up
        // here.
        Assert.Single(w.World.FindObjectsOfType<RocketMovementController>(includeInactive: true));
    }
}
