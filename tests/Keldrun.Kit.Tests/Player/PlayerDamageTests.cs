/*
 * Checks how the player loses, regains and runs out of hit points, on a headless PlayerWorld.
 * Preferences must be set through the `before` callback, because the world's constructor builds
 * the player and runs three steps before it returns. Objects the player has to deal with, such as
 * a registered RecordingGame or side markers, go in through `extra`, which runs right after the
 * player is built. A test then calls ApplyDamage, HealPlayer or CallStart directly and reads hit
 * points, flags and the game's counters. Damage to the player is halved, so the expected numbers
 * are half of what Hit is given.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Player;

namespace Keldrun.Kit.Tests.Player;

public sealed class PlayerDamageTests
{
    /// <summary>A game side registered with the player's scene, as a level builder does.</summary>
    private static Action<Scene> WithGame(Action<RecordingGame>? set = null) => scene =>
    {
        var game = scene.CreateObject("game").AddComponent<RecordingGame>();
        set?.Invoke(game);
        KitGame.Register(scene.World, game);
    };

    /// <summary>
    /// Leaving out the attacker makes a hit without a source: it still costs hit points but does
    /// not reach the damage indicator.
    /// </summary>
    private static DamageInfo Hit(float amount, Transform? attacker = null) =>
        new(amount, DamageKind.Bullet, Vector3.Zero, -Vector3.UnitZ, attacker, false);

    /// <summary>
    /// The amount left is armour minus half the damage: 250 - 100 / 2 = 200. The last row stops
    /// just short of death, as 199 costs 99.5 and leaves 0.5, which must still count as alive.
    /// </summary>
    [Theory]
    [InlineData(100f, 40f, 80f)]
    [InlineData(100f, 1f, 99.5f)]
    [InlineData(250f, 100f, 200f)]
    [InlineData(100f, 199f, 0.5f)]
    public void Every_hit_counts_half(float armour, float damage, float left)
    {
        var w = new PlayerWorld(before: world => world.Prefs.SetFloat("PlayerArmour", armour));
        Assert.Equal(armour, w.Player.maximumHitPoints);
        Assert.Equal(armour, w.Player.hitPoints);
        w.Player.ApplyDamage(Hit(damage));
        Assert.Equal(left, w.Player.hitPoints, 3);
        Assert.False(w.Player.IsDead);
    }

    /// <summary>
    /// The plain world stores nothing and so shows the fallbacks, 3 lives and 100 hit points. The
    /// stored values must replace both.
    /// </summary>
    [Fact]
    public void Lives_and_hit_points_come_from_the_store_with_their_fallbacks()
    {
        var plain = new PlayerWorld();
        Assert.Equal(3, plain.Player.MyLifes);
        Assert.Equal(100f, plain.Player.hitPoints);

        var stored = new PlayerWorld(before: world => { world.Prefs.SetInt("PlayerLives", 5); world.Prefs.SetFloat("PlayerArmour", 130f); });
        Assert.Equal(5, stored.Player.MyLifes);
        Assert.Equal(130f, stored.Player.maximumHitPoints);
    }

    [Fact]
    public void Death_plays_the_sound_stops_the_player_and_calls_the_handler_once()
    {
        RecordingGame? handler = null;
        var w = new PlayerWorld(extra: WithGame(g => handler = g));
        // The key stays down to the end of the test, so only death can be what stops the walking.
        // The speed check first proves that the player was really moving.
        w.World.Input.SetKey(Engine.Input.Key.W, true);
        w.Seconds(0.3f);
        Assert.True(w.Handles.Walker.Velocity.Length() > 1f);

        // Each hit costs 75: the first leaves 25, the second would take the player to -50, and the
        // result is held at 0.
        w.Player.ApplyDamage(Hit(150f));
        w.Player.ApplyDamage(Hit(150f));
        Assert.True(w.Player.IsDead);
        Assert.Equal(0f, w.Player.hitPoints);
        Assert.Equal(1, handler!.PlayerDeaths);
        Assert.Contains("PlayerDeath", w.World.Audio.History);

        // Measured from after the fatal hit, so the earlier walk does not count. Height is left
        // out of the distance, since only walking is in question.
        var before = w.Handles.Root.Transform.Position;
        w.Seconds(0.5f);
        var after = w.Handles.Root.Transform.Position;
        Assert.True(new Vector2(after.X - before.X, after.Z - before.Z).Length() < 0.05f, "a dead player does not walk");
        Assert.False(w.Handles.MouseLook.Enabled);
    }

    [Fact]
    public void Restart_brings_back_full_hit_points_and_puts_the_replay_camera_away()
    {
        var w = new PlayerWorld(extra: WithGame());
        w.Player.ApplyDamage(Hit(500f));
        // RecordingGame only counts the death and takes it over, so the replay camera and
        // third-person view are switched on by hand to give CallStart something to undo.
        w.Player.MyDeathReplyCam!.SetActive(true);
        w.Handles.CameraControl.thirdPersonActive = true;
        w.Steps(2);

        w.Player.CallStart();
        w.Steps(2);
        Assert.False(w.Player.IsDead);
        Assert.Equal(w.Player.maximumHitPoints, w.Player.hitPoints);
        Assert.False(w.Player.MyDeathReplyCam.ActiveSelf);
        Assert.True(w.Handles.MouseLook.Enabled);
        Assert.True(w.Handles.MainCamera.Enabled);
    }

    /// <summary>
    /// The sum is capped at the maximum: 30 + 200 = 230 ends at 140. Hit points are set directly,
    /// which skips the halving of damage.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 10f, 60f)]   // heals by the amount
    [InlineData(100f, 80f, 50f, 100f)]  // never above the maximum
    [InlineData(100f, 100f, 25f, 100f)]
    [InlineData(140f, 30f, 200f, 140f)]
    [InlineData(100f, 50f, -10f, 50f)]  // a negative heal does nothing
    public void Healing_stops_at_the_maximum(float max, float now, float heal, float expected)
    {
        var w = new PlayerWorld(before: world => world.Prefs.SetFloat("PlayerArmour", max));
        w.Player.hitPoints = now;
        w.Player.HealPlayer(heal);
        Assert.Equal(expected, w.Player.hitPoints, 3);
    }

    [Fact]
    public void The_dead_are_not_healed()
    {
        // The registered game answers true to PlayerDied, so the player stays dead while the heal
        // is tried.
        var w = new PlayerWorld(extra: WithGame());
        w.Player.ApplyDamage(Hit(1000f));
        w.Player.HealPlayer(50f);
        Assert.Equal(0f, w.Player.hitPoints);
    }

    /// <summary>
    /// A hit of 20 costs 10 where it counts, hence 90. Protection needs both mode 1 and
    /// PlayerCanGetDamage false; either one alone lets the hit through.
    /// </summary>
    [Theory]
    [InlineData(1, false, 100f)]  // team deathmatch, loadout panel open: no damage
    [InlineData(1, true, 90f)]
    [InlineData(0, false, 90f)]   // campaign ignores the loadout switch
    public void The_loadout_panel_protects_only_in_team_deathmatch(int mode, bool canGetDamage, float expected)
    {
        var w = new PlayerWorld(extra: WithGame(g =>
        {
            g.ModeNum = mode;
            g.PlayerCanGetDamage = canGetDamage;
        }));
        w.Player.ApplyDamage(Hit(20f));
        Assert.Equal(expected, w.Player.hitPoints, 3);
    }

    [Fact]
    public void Hits_from_the_police_side_are_ignored_and_enemy_hits_reach_the_indicator()
    {
        GameObject? friend = null, foe = null;
        var w = new PlayerWorld(extra: scene =>
        {
            friend = scene.CreateObject("companion");
            friend.AddComponent<SideMarker>().Side = Team.Police;
            foe = scene.CreateObject("enemy");
            foe.Transform.Position = new Vector3(10f, 0f, 0f);
            foe.AddComponent<SideMarker>().Side = Team.Enemy;
        });
        // The gun has no side of its own; the marker sits on its parent. The indicator must still
        // name the gun, the transform passed in the hit, as the sender.
        var gun = w.World.CreateObject("gun", foe!.Transform);
        w.Player.ApplyDamage(Hit(30f, friend!.Transform));
        Assert.Equal(100f, w.Player.hitPoints);
        Assert.Equal(0, w.Handles.Player.DamageCallback!.HitCount);

        // Half of 30 is 15, and the indicator is given the reduced figure together with the 85 hit
        // points left, not the raw amount.
        w.Player.ApplyDamage(Hit(30f, gun.Transform));
        Assert.Equal(85f, w.Player.hitPoints, 3);
        var cb = w.Handles.Player.DamageCallback!;
        Assert.Equal(1, cb.HitCount);
        Assert.Equal(15f, cb.LastHit.Damage, 3);
        Assert.Same(gun, cb.LastHit.Sender);
        Assert.Equal(85f, cb.Health, 3);

        // no attacker: it hurts, but the indicator has nothing to point at
        w.Player.ApplyDamage(Hit(10f));
        Assert.Equal(80f, w.Player.hitPoints, 3);
        Assert.Equal(1, cb.HitCount);
    }

    [Fact]
    public void With_no_death_handler_the_range_player_comes_back_by_itself()
    {
        // No game is registered here, so nobody takes the death over. PlayerWorld passes a delay
        // of -1 unless told otherwise, so the one-second restart has to be asked for; 1.2 seconds
        // steps past it.
        var w = new PlayerWorld(options: new PlayerOptions { RestartDelayWhenAlone = 1f });
        w.Player.ApplyDamage(Hit(1000f));
        Assert.True(w.Player.IsDead);
        w.Seconds(1.2f);
        Assert.False(w.Player.IsDead);
        Assert.Equal(100f, w.Player.hitPoints);
    }
}
