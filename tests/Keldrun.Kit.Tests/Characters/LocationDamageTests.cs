/*
 * Sends single hits and a blast into a spawned soldier and checks what reaches its shared hit
 * points and the game side. A test builds a KitTestWorld, spawns a soldier from a template, picks
 * a body part with Part and calls ApplyDamage on it; hit points are then read from the
 * CharacterDamage on the root. Tests that count head shots call AddGame before the hit, because
 * the count is kept on that recording object. Two tests treat the body as a whole: one inspects
 * the tags, layers and boxes of its parts, the other lets one explosion reach many of them.
 */
using System.Numerics;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;

namespace Keldrun.Kit.Tests.Characters;

public class LocationDamageTests
{
    /// <summary>
    /// First throws when no ragdoll part has the name, so a renamed or missing part fails here and
    /// not in a later assertion.
    /// </summary>
    private static LocationDamage Part(CharacterDamage soldier, string name) =>
        soldier.RagdollParts.First(p => p.GameObject.Name == name).GameObject.GetComponent<LocationDamage>()!;

    /// <summary>
    /// The first row meets every condition; each other row changes exactly one of them, so a
    /// failing row names the condition that broke.
    /// </summary>
    [Theory]
    //          by player, has sound, registered, lethal, explosion, expected head shots
    [InlineData(true, true, false, true, false, 1)]
    [InlineData(false, true, false, true, false, 0)]
    [InlineData(true, false, false, true, false, 0)]
    [InlineData(true, true, true, true, false, 0)]
    [InlineData(true, true, false, false, false, 0)]
    [InlineData(true, true, false, true, true, 0)]
    public void A_head_shot_is_told_to_the_game_only_when_all_five_conditions_hold(
        bool byPlayer, bool hasSound, bool registered, bool lethal, bool explosion, int expected)
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(0, 0, 10));
        var gui = w.AddGame();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        var head = Part(soldier, SoldierParts.Head);
        // Both changes must come before the hit, since ApplyDamage reads the part's state as it
        // lands.
        if (!hasSound) head.HeadShotSound = null;
        if (registered) head.MarkHeadShotRegistered();

        float amount = lethal ? 40f : 10f; // ×4 on the head: 160 or 40 against 100 hit points
        var kind = explosion ? DamageKind.Explosion : DamageKind.Bullet;
        // The explosion is sent as 40 × 4 = 160, more than the 100 hit points by itself, so that
        // row is lethal without help from the head's factor and differs from the first only in its
        // kind.
        head.ApplyDamage(new DamageInfo(amount * (explosion ? 4f : 1f), kind, head.Transform.Position, Vector3.UnitZ, player.Transform, byPlayer));

        Assert.Equal(lethal, soldier.HitPoints <= 0f);
        Assert.Equal(expected, gui.HeadShots);
        // A refused head shot must leave the flag unset; it may be set only by a counted shot or
        // by the setup above.
        Assert.Equal(expected == 1 || registered, head.HeadShotRegistered);
    }

    [Fact]
    public void A_head_registers_one_head_shot_at_most()
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(0, 0, 10));
        var gui = w.AddGame();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        var head = Part(soldier, SoldierParts.Head);
        // Each hit is worth 50 × 4 = 200, so the first one kills and the other two strike the head
        // of a dead soldier.
        for (int i = 0; i < 3; i++)
            head.ApplyDamage(new DamageInfo(50, DamageKind.Bullet, head.Transform.Position, Vector3.UnitZ, null, true));
        Assert.Equal(1, gui.HeadShots);
    }

    [Fact]
    public void A_head_shot_with_no_game_side_still_registers_and_plays_its_sound()
    {
        // AddGame is left out on purpose: the kill, the flag and the sound must not depend on a
        // registered game.
        var w = new KitTestWorld();
        w.AddPlayer(new Vector3(0, 0, 10));
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        var head = Part(soldier, SoldierParts.Head);
        head.ApplyDamage(new DamageInfo(50, DamageKind.Bullet, head.Transform.Position, Vector3.UnitZ, null, true));
        Assert.True(soldier.IsDead);
        Assert.True(head.HeadShotRegistered);
        Assert.Contains(head.HeadShotSound!.Name, w.World.Audio.History);
    }

    /// <summary>
    /// Ten points from 100 show the factor of each part: the head loses 40 (×4), the torso 10 (×1),
    /// an arm or leg 6 (×0.6).
    /// </summary>
    [Theory]
    [InlineData(SoldierParts.Head, 60f)]
    [InlineData(SoldierParts.Torso, 90f)]
    [InlineData(SoldierParts.UpperArmLeft, 94f)]
    [InlineData(SoldierParts.LowerLegRight, 94f)]
    public void Damage_is_scaled_by_where_it_lands(string part, float expectedHitPoints)
    {
        var w = new KitTestWorld();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        Part(soldier, part).ApplyDamage(new DamageInfo(10, DamageKind.Bullet, Vector3.Zero, Vector3.UnitZ, null, false));
        Assert.Equal(expectedHitPoints, soldier.HitPoints, 3);
    }

    [Fact]
    public void Every_body_part_has_a_flesh_hit_box_on_its_sides_layer()
    {
        var w = new KitTestWorld();
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero);
        var companion = w.Spawn(SoldierTemplates.Companion(), new Vector3(5, 0, 0));
        Assert.Equal(SoldierTemplates.EnemyTag, enemy.Tag);
        foreach (var (root, layer) in new[] { (enemy, KitLayers.Enemy), (companion, KitLayers.Companion) })
        {
            var parts = root.GetComponent<CharacterDamage>()!.RagdollParts;
            // The count also guards the next check, because Assert.All passes on an empty list.
            Assert.Equal(10, parts.Count);
            Assert.All(parts, p =>
            {
                Assert.Equal(SoldierTemplates.FleshTag, p.GameObject.Tag);
                Assert.Equal(layer, p.GameObject.Layer);
                Assert.NotNull(p.GameObject.GetComponent<Keldrun.Engine.Physics.BoxCollider>());
            });
        }
    }

    [Fact]
    public void A_blast_reaching_every_body_part_hurts_the_soldier_once()
    {
        var w = new KitTestWorld();
        var soldier = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<CharacterDamage>()!;
        // With 1000 hit points the soldier outlives the blast, so damage added once per part would
        // show in full: eight shares of 40 would already take 320.
        soldier.HitPoints = soldier.MaxHitPoints = 1000f;
        w.Steps(1);
        int reached = Explosion.Detonate(w.World, new Vector3(0, 1, 2), 6f, 100f, null, byPlayer: true);
        Assert.True(reached >= 8, $"blast reached {reached} parts");
        float taken = 1000f - soldier.HitPoints;
        Assert.InRange(taken, 40f, 100f); // one share of the fall-off, not one per part
    }
}
