/*
 * Checks fired weapons inside a complete player scene: what a shot strikes, that it spares the
 * shooter, its pace, its reload, its pellets and its spread. The tests build a PlayerWorld, put
 * DamageCounter boxes into it through the extra callback, take a weapon with Hold, call Fire, and
 * then read the counters and the weapon's own fields. Boxes meant to be hit stand down the
 * negative Z axis at eye height, since the view is left level wherever a hit is expected. Between
 * shots, time moves on through Steps and Seconds.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Tests.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Kit.Tests.Weapons;

public sealed class ShotTests
{
    private const float Eye = 1.62f;

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a less
    /// accessible parameter type there.
    /// </summary>
    public enum Layout { Ahead, BehindWall, OffToTheSide, ThroughNonShotLayer, ChildCollider, BeyondRange }

    /// <summary>Builds the case; returns the counters that should and should not be hit.</summary>
    private static (DamageCounter? expected, DamageCounter? spared) Arrange(Scene scene, Layout layout)
    {
        // This box exists in all layouts; a case then leaves it as the target, hides it, or moves
        // it away and expects it to stay unhit.
        var far = DamageCounter.Box(scene, new Vector3(0f, Eye, -20f), new Vector3(1f, 1f, 1f), "far");
        switch (layout)
        {
            case Layout.Ahead:
                return (far, null);
            case Layout.BehindWall:
                // The wall stands at half the distance to the box, squarely across the line of
                // fire.
                PlayerWorld.Wall(scene, new Vector3(0f, Eye, -10f), new Vector3(4f, 4f, 0.5f));
                return (null, far);
            case Layout.OffToTheSide:
                // Three units sideways clears the line: a box one unit wide then spans x from 2.5
                // to 3.5.
                far.Transform.Position = new Vector3(3f, Eye, -20f);
                return (null, far);
            case Layout.ThroughNonShotLayer:
                // a trigger-like object on the projectile layer is not something bullets stop at
                var ghost = DamageCounter.Box(scene, new Vector3(0f, Eye, -8f), new Vector3(2f, 2f, 0.5f), "ghost", KitLayers.Projectile);
                return (far, ghost);
            case Layout.ChildCollider:
                // the collider is a child: the damage goes to the nearest damageable above it
                far.Transform.Position = new Vector3(0f, -50f, 0f);
                // The body's origin is on the ground and has no collider of its own; the part's
                // local offset lifts its collider to (0, 1.62, -15), on the line of fire.
                var body = scene.CreateObject("body");
                body.Transform.Position = new Vector3(0f, 0f, -15f);
                var counter = body.AddComponent<DamageCounter>();
                var part = scene.CreateObject("part", body.Transform);
                part.Layer = KitLayers.Enemy;
                part.Transform.LocalPosition = new Vector3(0f, Eye, 0f);
                part.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
                return (counter, far);
            case Layout.BeyondRange:
                far.Transform.Position = new Vector3(0f, Eye, -400f);
                return (null, far);
        }
        // Needed to compile, as the switch has no default. A new layout without a case would end
        // here and have only its clip checked.
        return (null, null);
    }

    [Theory]
    [InlineData(Layout.Ahead)]
    [InlineData(Layout.BehindWall)]
    [InlineData(Layout.OffToTheSide)]
    [InlineData(Layout.ThroughNonShotLayer)]
    [InlineData(Layout.ChildCollider)]
    [InlineData(Layout.BeyondRange)]
    public void A_pistol_shot_hits_what_is_under_the_crosshair(Layout layout)
    {
        // The nulls satisfy definite assignment: the compiler doesn't count an assignment made
        // inside the lambda. The values are usable below because the callback has run once the
        // constructor returns.
        DamageCounter? expected = null, spared = null;
        var w = new PlayerWorld(extra: scene => (expected, spared) = Arrange(scene, layout));
        var pistol = w.Hold(WeaponDefaults.Pistol);
        int clip = pistol.bulletsLeft;

        pistol.Fire();

        // A round is spent in all six layouts, whether or not the shot meets a target.
        Assert.Equal(clip - 1, pistol.bulletsLeft);
        if (expected != null)
        {
            var hit = Assert.Single(expected.Hits);
            Assert.True(hit.ByPlayer);
            Assert.Equal(DamageKind.Bullet, hit.Kind);
            // The full damage is expected at 15 and at 20 units alike, so distance must not reduce
            // it in this range.
            Assert.Equal(pistol.damage, hit.Amount);
            Assert.Same(w.Player.Transform, hit.Attacker);
        }
        if (spared != null) Assert.Empty(spared.Hits);
    }

    [Fact]
    public void The_player_never_shoots_himself()
    {
        var w = new PlayerWorld();
        w.Handles.MouseLook.SetPitch(-80f);
        var pistol = w.Hold(WeaponDefaults.Pistol);
        float hp = w.Player.hitPoints;
        pistol.Fire();
        Assert.Equal(hp, w.Player.hitPoints);
    }

    [Fact]
    public void Fire_respects_the_fire_rate_and_an_empty_clip_reloads_from_the_reserve()
    {
        DamageCounter? target = null;
        var w = new PlayerWorld(extra: scene => target = DamageCounter.Box(scene, new Vector3(0, Eye, -10), Vector3.One));
        var pistol = w.Hold(WeaponDefaults.Pistol);
        // asked every frame (as automatic fire does), it shoots at its own pace
        for (int i = 0; i < 30; i++)
        {
            pistol.Fire();
            w.Steps(1);
        }
        // Thirty steps at 60 a second make half a second, and the 1 counts the shot at time zero.
        // With an interval of 0.2, 0.5 / 0.2 = 2.5 floors to 2, giving 3 shots. The range below
        // allows one either way, since shots can only fall on whole steps.
        int expected = (int)MathF.Floor(30f / 60f / pistol.Stats.FireInterval) + 1;
        Assert.InRange(target!.Hits.Count, expected - 1, expected + 1);

        pistol.bulletsLeft = 0;
        int reserve = pistol.ammo;
        // Lets the fire interval of the last shot run out, so the next call is not turned away for
        // its timing.
        w.Seconds(0.5f);
        pistol.Fire();
        Assert.True(pistol.IsReloading);
        w.Seconds(pistol.Stats.ReloadTime + 0.1f);
        Assert.False(pistol.IsReloading);
        Assert.Equal(pistol.bulletsPerClip, pistol.bulletsLeft);
        // The clip was empty, so the reserve pays for a whole one; this needs a reserve of at
        // least one clip.
        Assert.Equal(reserve - pistol.bulletsPerClip, pistol.ammo);
    }

    [Fact]
    public void Shotgun_pellets_each_deal_their_damage_and_blood_shows_on_bodies()
    {
        DamageCounter? target = null;
        // The box is close and two units wide so that the whole pattern lands on it; one stray
        // pellet would break the exact count below.
        var w = new PlayerWorld(extra: scene =>
            target = DamageCounter.Box(scene, new Vector3(0, Eye, -6), new Vector3(2, 2, 1), "body", KitLayers.Enemy, "Flesh"));
        var shotgun = w.Hold(WeaponDefaults.Shotgun);
        shotgun.Fire();
        Assert.Equal(shotgun.Stats.Pellets, target!.Hits.Count);
        // Compared to three decimals because the total is a sum of floats.
        Assert.Equal(shotgun.Stats.Pellets * shotgun.damage, target.Total, 3);
        Assert.True(w.Handles.Effects!.ActiveBlood > 0);
    }

    [Fact]
    public void The_spread_widens_while_firing_and_narrows_with_stability()
    {
        var w = new PlayerWorld(tune: t =>
        {
            // Set here so the test doesn't depend on the table's own spread values.
            t.Weapons[WeaponDefaults.AssaultRifle].Spread = 1.4f;
            t.Weapons[WeaponDefaults.AssaultRifle].SpreadPerShot = 0.35f;
            t.Weapons[WeaponDefaults.AssaultRifle].MaxSpread = 5f;
        });
        var rifle = w.Hold(WeaponDefaults.AssaultRifle);
        float still = rifle.CurrentSpread;
        for (int i = 0; i < 10; i++)
        {
            rifle.Fire();
            w.Steps(6);
        }
        Assert.True(rifle.CurrentSpread > still);
        // An idle time long enough for the spread to settle back to its resting value.
        w.Seconds(2f);
        Assert.Equal(still, rifle.CurrentSpread, 3);
        // Setting the level is enough: the spread is read again at once, with no step or upgrade
        // call between.
        rifle.StabilityLevel = 3;
        Assert.True(rifle.CurrentSpread < still);
    }
}
