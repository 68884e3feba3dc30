/*
 * Checks what damage does to a character: which hits count, how death runs with and without a
 * ragdoll, and what the game side is told. Tests spawn a soldier or build a bare object in a
 * KitTestWorld, damage it through ApplyDamage or KillByAirStrike, then read the CharacterDamage
 * state. AddGame registers a recording game side whose lists and counters show the reports that
 * arrived; without it KitGame.Of gives null and the character must manage alone. The last test
 * covers the aim and eye points.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Boundary;

namespace Keldrun.Kit.Tests.Characters;

public class CharacterDamageTests
{
    /// <summary>
    /// Builds a hit with no source transform, so the byPlayer flag is the only thing that ties the
    /// damage to the player.
    /// </summary>
    private static DamageInfo Shot(float amount, bool byPlayer, DamageKind kind = DamageKind.Bullet) =>
        new(amount, kind, Vector3.Zero, -Vector3.UnitZ, null, byPlayer);

    /// <summary>
    /// Enemy, Sniper and TeamDeathmatchEnemy report to the enemy list and Companion to its own
    /// counter. The stored enemy value is a bool that is true for a sniper alone.
    /// </summary>
    [Theory]
    [InlineData(SoldierRole.Enemy, 1, false, 0)]
    [InlineData(SoldierRole.Sniper, 1, true, 0)]
    [InlineData(SoldierRole.TeamDeathmatchEnemy, 1, false, 0)]
    [InlineData(SoldierRole.Companion, 0, false, 1)]
    public void Ragdoll_death_is_told_to_the_game_exactly_once(SoldierRole role, int enemyReports, bool sniper, int companionReports)
    {
        var w = new KitTestWorld();
        var waves = w.AddGame();
        var prefab = role switch
        {
            SoldierRole.Sniper => SoldierTemplates.SniperEnemy(),
            SoldierRole.TeamDeathmatchEnemy => SoldierTemplates.TeamDeathmatchEnemy(),
            SoldierRole.Companion => SoldierTemplates.Companion(),
            _ => SoldierTemplates.RegularEnemy(),
        };
        var soldier = w.Spawn(prefab, new Vector3(0, 0, -10)).GetComponent<CharacterDamage>()!;
        w.Steps(2);
        // Set by hand so that the check at the end proves death cleared it; otherwise the flag
        // might simply never have been on.
        soldier.GetComponent<AI>()!.AmAttacking = true;

        soldier.ApplyDamage(Shot(500, byPlayer: false));
        // killed again every way: the body lies already, nothing more is reported
        soldier.ApplyDamage(Shot(500, byPlayer: false));
        // Goes straight to the ragdoll step, past ApplyDamage, so the guard against a second
        // report has to hold there as well.
        soldier.RagdollDie(Shot(500, false), null, 5f);
        w.Steps(5);

        Assert.True(soldier.IsRagdollActive);
        Assert.Equal(enemyReports, waves.EnemyDeaths.Count);
        if (enemyReports > 0) Assert.Equal(sniper, waves.EnemyDeaths[0]);
        Assert.Equal(companionReports, waves.CompanionDeaths);
        var ai = soldier.GetComponent<AI>()!;
        Assert.False(ai.AmAttacking);
        Assert.False(ai.Enabled); // the air strike picks its targets by this
    }

    /// <summary>
    /// The object is put together by hand with only AI and CharacterDamage, so it has no ragdoll
    /// parts. Its death raises Died once and the object is gone after one step, with no body left
    /// lying and no report to the game side.
    /// </summary>
    [Fact]
    public void A_character_without_ragdoll_dies_the_plain_way_and_reports_nothing()
    {
        var w = new KitTestWorld();
        var waves = w.AddGame();
        var go = w.World.CreateObject("plain");
        go.AddComponent<AI>();
        var plain = go.AddComponent<CharacterDamage>();
        w.Steps(1);
        int died = 0;
        plain.Died += _ => died++;

        plain.ApplyDamage(Shot(150, byPlayer: true));
        w.Steps(1);

        Assert.True(plain.IsDead);
        Assert.False(plain.IsRagdollActive);
        Assert.Empty(waves.EnemyDeaths);
        Assert.Equal(0, waves.CompanionDeaths);
        Assert.Equal(1, died);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void The_fallen_body_lies_on_the_ragdoll_layer_and_is_removed_after_a_while()
    {
        var w = new KitTestWorld();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(3, 0, 0)).GetComponent<CharacterDamage>()!;
        // Two seconds are 120 frames. After the first 60 steps the body must have settled and
        // still exist; the next 90 bring the total to 150, past the lifetime.
        soldier.BodyLifetime = 2f;
        w.Steps(1);
        float headBefore = soldier.Head!.Position.Y;

        soldier.ApplyDamage(new DamageInfo(200, DamageKind.Bullet, Vector3.Zero, Vector3.UnitX, null, true));
        w.Steps(60);

        Assert.All(soldier.RagdollParts, p => Assert.Equal(KitLayers.Ragdoll, p.GameObject.Layer));
        Assert.True(soldier.GetComponent<RagdollFall>()!.Settled);
        Assert.True(soldier.Head.Position.Y < 0.6f, $"head still at {soldier.Head.Position.Y} (was {headBefore})");
        Assert.False(soldier.GameObject.IsDestroyed);
        w.Steps(90);
        Assert.True(soldier.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Damage is tried after each of the first 300 frames and must leave the 100 hit points whole.
    /// Frame 301 ends the blinking, makes the soldier vulnerable, resets the counter and restores
    /// the material, so the next 30 points leave 70.
    /// </summary>
    [Fact]
    public void Spawn_protection_blinks_for_301_frames_and_ignores_damage_in_team_deathmatch()
    {
        var w = new KitTestWorld();
        w.AddGame(KitGameModes.TeamDeathmatch);
        var soldier = w.Spawn(SoldierTemplates.TeamDeathmatchEnemy(), new Vector3(0, 0, -5)).GetComponent<CharacterDamage>()!;
        soldier.CanGetDamage = false;
        soldier.CanBlink = true;
        var renderer = soldier.Head!.GameObject.GetComponent<MeshRenderer>()!;
        // Collects the materials shown over the whole time, because the renderer switches between
        // two and a single look would find just one of them.
        var seen = new HashSet<Material?>();

        for (int frame = 1; frame <= 300; frame++)
        {
            w.Steps(1);
            seen.Add(renderer.Material);
            soldier.ApplyDamage(Shot(30, byPlayer: true));
        }
        Assert.True(soldier.CanBlink);
        Assert.False(soldier.CanGetDamage);
        Assert.Equal(100f, soldier.HitPoints);
        Assert.Contains(SoldierTemplates.BlinkMaterial, seen);
        Assert.Contains(SoldierTemplates.TeamDeathmatchMaterial, seen);

        w.Steps(1);
        Assert.False(soldier.CanBlink);
        Assert.True(soldier.CanGetDamage);
        Assert.Equal(0, soldier.BlinkCount);
        Assert.Same(SoldierTemplates.TeamDeathmatchMaterial, renderer.Material);
        soldier.ApplyDamage(Shot(30, byPlayer: true));
        Assert.Equal(70f, soldier.HitPoints);
    }

    /// <summary>
    /// The flag shields only where the mode is TeamDeathmatch and the flag is false; the other
    /// cases lose 25 of 100 points. A mode of -1 skips AddGame, so a missing game side must not be
    /// taken for a shield.
    /// </summary>
    [Theory]
    [InlineData(KitGameModes.TeamDeathmatch, false, 100f)]
    [InlineData(KitGameModes.TeamDeathmatch, true, 75f)]
    [InlineData(KitGameModes.Campaign, false, 75f)]
    [InlineData(-1, false, 75f)] // no game side registered: campaign rules
    public void CanGetDamage_only_shields_in_team_deathmatch(int mode, bool canGetDamage, float expected)
    {
        var w = new KitTestWorld();
        if (mode >= 0) w.AddGame(mode);
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        soldier.CanGetDamage = canGetDamage;
        soldier.ApplyDamage(Shot(25, byPlayer: true));
        Assert.Equal(expected, soldier.HitPoints);
    }

    /// <summary>
    /// Only the pairing of companion and player's shot is ignored. Changing either half lets the 20
    /// points through, from 100 to 80.
    /// </summary>
    [Theory]
    [InlineData(true, true, 100f)]   // the player's shot at a companion
    [InlineData(true, false, 80f)]   // an enemy's shot at a companion
    [InlineData(false, true, 80f)]   // the player's shot at an enemy
    public void The_players_damage_to_a_companion_is_ignored(bool companion, bool byPlayer, float expected)
    {
        var w = new KitTestWorld();
        var prefab = companion ? SoldierTemplates.Companion() : SoldierTemplates.RegularEnemy();
        var soldier = w.Spawn(prefab, Vector3.Zero).GetComponent<CharacterDamage>()!;
        soldier.ApplyDamage(Shot(20, byPlayer));
        Assert.Equal(expected, soldier.HitPoints);
    }

    /// <summary>
    /// The first 60 points leave 40, the second shot kills and the third meets a body. The expected
    /// count of 1 therefore shows that kills are counted, not hits. It rises in a Campaign game
    /// too.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_kill_by_the_players_damage_is_counted(bool byPlayer, int counted)
    {
        var w = new KitTestWorld();
        var counter = w.AddGame(KitGameModes.Campaign);
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        soldier.ApplyDamage(Shot(60, byPlayer));
        soldier.ApplyDamage(Shot(60, byPlayer));
        soldier.ApplyDamage(Shot(60, byPlayer)); // a shot into the body adds nothing
        Assert.Equal(counted, counter.SoldiersKilledByPlayerTDM);
    }

    /// <summary>
    /// The report and the explosion follow different rules: the death is told once, while each
    /// strike adds an explosion, even on a body. Code that returns early for the dead must not skip
    /// the explosion.
    /// </summary>
    [Fact]
    public void Death_by_air_strike_reports_once_and_shows_the_explosion_every_time()
    {
        var w = new KitTestWorld();
        var waves = w.AddGame();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(4, 0, -6)).GetComponent<CharacterDamage>()!;
        var voice = soldier.Voice!;
        w.Steps(2);
        voice.Clip = Keldrun.Kit.Audio.SoundBank.PlayerHurt;
        voice.Loop = true; // a looping call-out: playing until something stops it
        soldier.DeathSound = null; // the death cry would play on the same voice
        voice.Play();
        Assert.True(voice.IsPlaying);

        // No step follows before the checks, so the ragdoll, the silenced voice, the report and
        // the explosion must all be done when the call returns.
        soldier.KillByAirStrike();
        Assert.True(soldier.IsRagdollActive);
        Assert.False(voice.IsPlaying);
        Assert.Single(waves.EnemyDeaths);
        Assert.Single(waves.Explosions);
        // X and Z are compared to three decimals with the place where the soldier was spawned; the
        // height is left unchecked.
        Assert.Equal(4f, waves.Explosions[0].X, 3);
        Assert.Equal(-6f, waves.Explosions[0].Z, 3);

        // a second missile reaches the body: no second report, the explosion again
        soldier.KillByAirStrike();
        Assert.Single(waves.EnemyDeaths);
        Assert.Equal(2, waves.Explosions.Count);
    }

    /// <summary>
    /// The counterpart without a ragdoll: the character dies and the explosion is shown, but no
    /// enemy death arrives. The report thus belongs to the ragdoll path and the explosion does not.
    /// </summary>
    [Fact]
    public void Air_strike_on_a_character_without_ragdoll_reports_no_death_but_explodes()
    {
        var w = new KitTestWorld();
        var waves = w.AddGame();
        var go = w.World.CreateObject("plain");
        var plain = go.AddComponent<CharacterDamage>();
        plain.KillByAirStrike();
        Assert.True(plain.IsDead);
        Assert.Empty(waves.EnemyDeaths);
        Assert.Single(waves.Explosions);
    }

    [Fact]
    public void Without_a_game_side_a_death_goes_on_quietly()
    {
        var w = new KitTestWorld();
        var soldier = w.Spawn(SoldierTemplates.Companion(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        w.Steps(1);
        // With no game side there is nobody to report to or to show the explosion, and the ragdoll
        // must start all the same.
        soldier.KillByAirStrike();
        w.Steps(30);
        Assert.True(soldier.IsRagdollActive);
        Assert.Null(KitGame.Of(w.World));
    }

    /// <summary>
    /// Two soldiers are needed because a character reports its death only once: a dies while the
    /// second game side is registered, b after that side is destroyed.
    /// </summary>
    [Fact]
    public void The_game_side_is_the_one_registered_last_and_goes_with_its_object()
    {
        var w = new KitTestWorld();
        var first = w.AddGame();
        var second = w.AddGame();
        var a = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(-3, 0, -10)).GetComponent<CharacterDamage>()!;
        var b = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(3, 0, -10)).GetComponent<CharacterDamage>()!;
        w.Steps(2);
        a.ApplyDamage(Shot(500, byPlayer: true));
        Assert.Empty(first.EnemyDeaths);
        Assert.Single(second.EnemyDeaths);

        // a game side that went with its scene answers nothing more, and is not called
        w.World.Destroy(second.GameObject);
        w.Steps(1);
        // The first game side still exists here, yet the answer is null: losing the latest
        // registration does not bring back an earlier one.
        Assert.Null(KitGame.Of(w.World));
        b.ApplyDamage(Shot(500, byPlayer: true));
        Assert.Single(second.EnemyDeaths);
        Assert.True(b.IsRagdollActive);
    }

    /// <summary>The aim and eye points follow the body through whatever moves it: a walk, a turn, a pose of the limbs, a fall.</summary>
    [Fact]
    public void Aim_and_eye_points_are_where_the_torso_and_head_are_now()
    {
        var w = new KitTestWorld();
        w.AddGame();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(0, 0, -10)).GetComponent<CharacterDamage>()!;
        w.Steps(2);
        // Compares exactly, without tolerance, so the points must come from the same transform and
        // the same local offsets: 0.32 up the torso and 0.14 up the head. Changing an offset in
        // CharacterDamage means changing it here.
        void Check(string after)
        {
            Assert.True(soldier.AimPoint == soldier.Torso!.TransformPoint(new Vector3(0, 0.32f, 0)), "aim point stale after " + after);
            Assert.True(soldier.EyePoint == soldier.Head!.TransformPoint(new Vector3(0, 0.14f, 0)), "eye point stale after " + after);
        }
        // This first reading matters: if the points are kept between reads, the old value now
        // exists and the changes below must replace it. No step runs until the end, so a refresh
        // done once per frame would come too late.
        Check("the start");
        var before = soldier.AimPoint;
        soldier.Transform.Position += new Vector3(3f, 0f, -2f);
        Check("a move of the body");
        // Makes sure the point really moved, so that the check above did not merely compare two
        // unchanged values.
        Assert.NotEqual(before, soldier.AimPoint);
        soldier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        Check("a turn");
        // a bone between the root and the torso bent, then the torso itself, without reading in between
        var between = soldier.Torso!.Parent!;
        between.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        soldier.Transform.Position += new Vector3(0f, 0f, 1f);
        Check("a bent limb and a move");
        // Turns the torso itself and not a parent. The aim point sits off the torso's origin, so
        // it swings although the torso's own position stays put.
        soldier.Torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Check("a pose of the torso");
        w.Steps(30);
        Check("walking for half a second");
    }
}
