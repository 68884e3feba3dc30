/*
 * Checks the feedback a fight gives: impacts, tracers and lights, camera shake, the damage arrow,
 * the radar and the compass. Tests of one component run in a bare HeadlessHost; those that need
 * the player, its camera or its HUD build a PlayerWorld and reach them through Handles. Enemies
 * and friends are made in the extra callback, which has run by the time the constructor returns,
 * so the tests can use the captured variables straight after it. The player starts facing -Z, and
 * a rotation of -90 degrees about +Y turns it to face +X.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Effects;
using Keldrun.Kit.Player;
using Keldrun.Kit.Tests.Player;

namespace Keldrun.Kit.Tests.Effects;

public sealed class EffectsTests
{
    [Fact]
    public void Effects_are_found_per_world_and_gone_when_switched_off()
    {
        // Two worlds side by side show that the lookup belongs to a world: effects added to one
        // must not turn up in the other.
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        Assert.Null(WeaponEffects.Find(a.World));
        var fx = a.World.CreateObject("fx").AddComponent<WeaponEffects>();
        Assert.Same(fx, WeaponEffects.Find(a.World));
        Assert.Null(WeaponEffects.Find(b.World));
        fx.Enabled = false;
        Assert.Null(WeaponEffects.Find(a.World));
    }

    [Fact]
    public void Steady_firing_reuses_the_pieces_and_makes_no_new_objects()
    {
        var host = new HeadlessHost();
        var fx = host.World.CreateObject("fx").AddComponent<WeaponEffects>();
        // A bare host may have no active scene; its objects are then counted in the persistent
        // one.
        var scene = host.World.Scenes.ActiveScene ?? host.World.PersistentScene;
        // Taken after the effects component exists, so any later growth comes from the effects
        // played in the loop.
        int objects = scene.ObjectCount;
        int renderersMax = 0;
        for (int i = 0; i < 600; i++)
        {
            fx.ImpactAt(new Vector3(i % 7, 0, -5), Vector3.UnitZ);
            fx.BloodAt(new Vector3(0, 1, -3), Vector3.UnitZ);
            fx.Tracer(Vector3.Zero, new Vector3(0, 0, -50));
            fx.MuzzleFlash(Vector3.Zero, -Vector3.UnitZ);
            // Played on every sixtieth frame, which makes 10 explosions among 600 frames of steady
            // fire.
            if (i % 60 == 0) fx.ExplosionEffect(new Vector3(0, 0, -10));
            host.Step();
            // The peak is kept, because a count taken only at the end could miss a burst of
            // renderers in between.
            renderersMax = Math.Max(renderersMax, host.World.Rendering.Renderers.Count);
        }
        Assert.Equal(objects, scene.ObjectCount);
        Assert.True(renderersMax < 300, $"{renderersMax} renderers at once");
        Assert.True(host.World.Rendering.Lights.Count <= 6);
        // Nothing new is played for 1800 frames, so every piece and line must have run out and
        // been given back.
        host.Steps(60 * 30);
        Assert.Equal(0, fx.ActivePieces);
        Assert.Empty(host.World.Rendering.Lines);
    }

    [Fact]
    public void A_camera_shake_switched_on_decays_and_switches_itself_off()
    {
        var host = new HeadlessHost();
        var camObject = host.World.CreateObject("cam");
        camObject.Tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        var shake = camObject.AddComponent<CameraShake>();
        host.Step();
        // Enabled is the trigger: the component rests switched off, and switching it on starts a
        // shake.
        Assert.False(shake.Enabled);

        shake.Enabled = true;
        float peak = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            // The largest offset of ten frames is used, since a single frame may happen to fall
            // near zero.
            peak = MathF.Max(peak, cam.ShakeOffset.Length());
        }
        Assert.True(peak > 0.02f);
        float early = shake.CurrentStrength;
        host.Steps(15);
        Assert.True(shake.CurrentStrength < early);
        host.Steps(60);
        Assert.False(shake.Enabled);
        // The offset must be exactly zero at the end, or the camera would stay displaced after the
        // shake.
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(30f, 0.4f)]
    [InlineData(100f, 0f)]
    public void An_explosion_shakes_the_main_camera_by_its_distance(float distance, float atLeast)
    {
        var w = new PlayerWorld();
        var fx = w.Handles.Effects!;
        // The blast is placed straight ahead and 1.6 below the eye, so the table's distance is
        // measured along the ground.
        fx.ExplosionEffect(w.Eye + new Vector3(0f, -1.6f, -distance));
        bool shaking = w.Handles.CameraShake.Enabled;
        Assert.Equal(atLeast > 0f, shaking);
        // The strength may fall to 70 percent of the table's value: 0.7 at distance 2 and 0.28 at
        // 30. At 100 there must be no shake, though the fireball, the light and the sound are
        // still expected.
        if (shaking) Assert.True(w.Handles.CameraShake.CurrentStrength >= atLeast * 0.7f);
        Assert.True(fx.ActiveFireballs == 1 && fx.ActiveLights >= 1);
        Assert.Contains("Explosion", w.World.Audio.History);
    }

    [Theory]
    [InlineData(0f, -10f, 0f)]    // ahead
    [InlineData(10f, 0f, 90f)]    // to the right
    [InlineData(0f, 10f, 180f)]   // behind
    [InlineData(-10f, 0f, 270f)]  // to the left
    public void The_damage_arrow_points_at_the_attacker(float x, float z, float angle)
    {
        GameObject? enemy = null;
        var w = new PlayerWorld(extra: scene =>
        {
            enemy = scene.CreateObject("enemy");
            enemy.Transform.Position = new Vector3(x, 0f, z);
            enemy.AddComponent<SideMarker>();
        });
        // Point and direction are both zero, so the arrow can take its bearing only from the
        // attacker's transform.
        w.Player.ApplyDamage(new DamageInfo(20f, DamageKind.Bullet, Vector3.Zero, Vector3.Zero, enemy!.Transform, false));
        w.Steps(1);
        var indicator = w.Handles.DamageIndicator!;
        Assert.Equal(1, indicator.ActiveArrows);
        Assert.Equal(angle, indicator.LastAngle, 1);

        // the arrow follows as the player turns
        w.Handles.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        w.Steps(1);
        // Turning right by 90 lowers each bearing by 90; adding 270 and taking the remainder does
        // the same without going negative: 0 becomes 270 and 90 becomes 0.
        Assert.Equal((angle + 270f) % 360f, indicator.LastAngle, 1);
        w.Seconds(2.5f);
        Assert.Equal(0, indicator.ActiveArrows);
    }

    [Fact]
    public void The_players_own_blast_flashes_without_an_arrow()
    {
        var w = new PlayerWorld();
        // The attacker is the player's own transform. The hit must still be counted and tint the
        // screen, but there is no one for an arrow to point at.
        w.Player.ApplyDamage(new DamageInfo(30f, DamageKind.Explosion, Vector3.Zero, Vector3.Zero, w.Player.Transform, true));
        w.Steps(1);
        Assert.Equal(1, w.Player.DamageCallback!.HitCount);
        Assert.Equal(0, w.Handles.DamageIndicator!.ActiveArrows);
        Assert.True(w.Handles.DamageIndicator.Vignette!.Enabled);
    }

    /// <summary>
    /// A bare target that enters its world's registry when enabled and leaves it when disabled.
    /// Side and Alive can change while it is registered, so a reader has to look at them afresh.
    /// Damageable is null, so it can be seen but must not be hit.
    /// </summary>
    private sealed class Target : Component, ITargetable
    {
        public Team Side;
        public bool Alive = true;
        public Team Team => Side;
        public bool IsAlive => Alive;
        public Vector3 AimPoint => Transform.Position;
        public Vector3 EyePoint => Transform.Position;
        public IDamageable Damageable => null!;
        protected override void OnEnable() => TargetRegistry.For(World).Add(this);
        protected override void OnDisable() => TargetRegistry.For(World).Remove(this);
    }

    [Fact]
    public void The_radar_shows_living_enemies_and_friends_turned_with_the_player()
    {
        Target? ahead = null, right = null, friend = null, dead = null;
        var w = new PlayerWorld(extra: scene =>
        {
            Target Make(string n, Vector3 p, Team side, bool alive)
            {
                var go = scene.CreateObject(n);
                go.Transform.Position = p;
                var t = go.AddComponent<Target>();
                t.Side = side;
                t.Alive = alive;
                return t;
            }
            ahead = Make("ahead", new Vector3(0, 0, -30), Team.Enemy, true);
            right = Make("right", new Vector3(30, 0, 0), Team.Enemy, true);
            friend = Make("friend", new Vector3(0, 0, 20), Team.Police, true);
            dead = Make("dead", new Vector3(-20, 0, 0), Team.Enemy, false);
        });
        var radar = w.Handles.RadarHandler!.Radar!.GetComponent<Kit.Hud.RadarDisplay>()!;
        // Four targets are registered but only three are shown, as the dead one gets no dot.
        Assert.Equal(3, radar.VisibleDots);
        Assert.Equal(1, radar.FriendlyDots);
        // Dots are numbered in the order the living targets were made: ahead, right, friend. A
        // negative Y lies ahead of the player, a positive X to its right.
        var a = radar.DotOffset(0);
        var b = radar.DotOffset(1);
        var f = radar.DotOffset(2);
        Assert.True(a.Y < -30f && MathF.Abs(a.X) < 1f, $"ahead at {a}");
        Assert.True(b.X > 30f && MathF.Abs(b.Y) < 1f, $"right at {b}");
        Assert.True(f.Y > 20f && MathF.Abs(f.X) < 1f, $"the friend behind at {f}");

        // turned to face +X, the enemy on the right is now ahead
        w.Handles.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        w.Steps(1);
        Assert.True(radar.DotOffset(1).Y < -30f);
        // The target stays registered, so its dot has to go because of the flag alone.
        ahead!.Alive = false;
        w.Steps(1);
        Assert.Equal(2, radar.VisibleDots);
    }

    [Fact]
    public void The_compass_reads_the_heading_clockwise_from_north()
    {
        var w = new PlayerWorld();
        var compass = w.Handles.HudNavigation!.GetComponentInChildren<Kit.Hud.CompassStrip>()!;
        Assert.Equal(0f, compass.Heading, 1);
        w.Handles.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        w.Steps(1);
        // North is -Z, so facing +X reads 90; a compass counting the other way would read 270.
        Assert.Equal(90f, compass.Heading, 1);
    }
}
