/*
 * Plays one soldier's whole reaction to being shot, from the hit through hiding and peeking to
 * rejoining the fight. Level starts a real level with a player who can take heavy fire, and
 * OpenSpotFacing finds a place where that player and the soldier can see each other. The test puts
 * the player there, applies one hit, then steps the host until the soldier's state and cover phase
 * show each stage. Phase 1 is treated as hiding behind cover and phase 2 as peeking out.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Level;

/// <summary>Soldiers under fire, in the real level scene's environments with the real soldiers and player.</summary>
public class SoldierCoverTests
{
    /// <summary>Seeds that open level 1 in the yard, the desert and the city.</summary>
    public static readonly TheoryData<int> SeedPerEnvironment = new() { 1, 5, 7 };

    /// <summary>
    /// Level number and armour are set before the scene loads; start_the_game comes a frame later,
    /// once the scene's objects exist, and a few more frames let play begin.
    /// </summary>
    private static GameRun Level(int seed, int mode = 0)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: seed);
        run.Session.GameManager.level_no = 1;
        run.Prefs.SetFloat(PrefKeys.PlayerArmour, 1e6f); // the player outlasts the test
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        run.Find<game_starter>().start_the_game();
        run.Host.Steps(5);
        return run;
    }

    /// <summary>A walkable spot 12-20 m from the soldier with nothing between their eyes.</summary>
    private static Vector3 OpenSpotFacing(World world, AI soldier)
    {
        // Tries rings of 12, 14, 16, 18 and 20 m, each at 24 angles 15 degrees apart, and returns
        // the first spot that fits. At k = 6 the angle is 90 degrees, so the spot lies straight
        // along +Z.
        var nav = NavGrid.Active(world)!;
        var from = soldier.Transform.Position;
        int region = nav.RegionAt(from);
        for (float r = 12f; r <= 20f; r += 2f)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.PI / 12f;
                var p = from + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                // A spot in another region of the grid is refused even if walkable.
                if (!nav.IsWalkable(p) || nav.RegionAt(p) != region) continue;
                // The soldier's own colliders are ignored, as the line starts inside its body.
                if (!world.Physics.Linecast(soldier.EyePoint, p + new Vector3(0, 1.6f, 0), out _, KitLayers.SightMask, soldier.Transform)) return p;
            }
        throw new InvalidOperationException($"no open spot round {from}");
    }

    private static bool Blocked(World world, Vector3 eye, Vector3 other) =>
        world.Physics.Linecast(eye, other, out _, KitLayers.SightMask);

    [Theory]
    [MemberData(nameof(SeedPerEnvironment))]
    public void A_soldier_hit_from_one_side_hides_behind_a_collider_that_blocks_the_shooter_peeks_out_to_fire_and_comes_out(int seed)
    {
        var run = Level(seed);
        var world = run.World;
        var enemies = run.Find<game_starter>().WaveSystem!.EnemySpawned;
        // Leaves a single enemy active, so no other soldier can disturb the scene.
        foreach (var other in enemies.Skip(1)) other.SetActive(false);
        var soldier = enemies[0].GetComponent<AI>()!;
        var rifle = enemies[0].GetComponent<NPCAttack>()!;
        var player = run.Find<FPSPlayer>();
        var spot = OpenSpotFacing(world, soldier);
        var starter = run.Find<game_starter>();
        starter.Player!.Transform.Position = spot;
        // Restores the body's offset from its parent; otherwise movement since the start would
        // leave the shooter's eyes away from the chosen spot.
        starter.FpsPlayer!.Transform.LocalPosition = game_starter.FpsPlayerLocalPosition;
        run.Host.Steps(2);

        // The hit names the player's transform, the shooter the soldier must hide from.
        soldier.Damage!.ApplyDamage(new DamageInfo(5f, DamageKind.Bullet, soldier.EyePoint, Vector3.UnitX, player.Transform, true));
        Assert.True(run.Host.RunUntil(() => soldier.State == AIState.TakeCover && soldier.CoverPhase == 1, 60 * 8),
            $"{soldier.State} ({soldier.LastTransition.Reason}) at {soldier.Transform.Position}, the shooter at {player.Transform.Position}");

        // behind cover: on the walking grid, and something solid between its eyes and the shooter's
        var at = soldier.Transform.Position;
        Assert.True(NavGrid.Active(world)!.IsWalkable(at), $"{at} is not on the walking grid");
        Assert.True(Blocked(world, soldier.EyePoint, player.EyePoint), $"the shooter at {player.EyePoint} still sees the soldier at {at}");

        // then it steps out and fires, more than once, and in the end comes out to fight
        int shotsBefore = rifle.ShotsFired, peekShots = 0, peeks = 0;
        bool wasPeeking = false;
        bool cameOut = run.Host.RunUntil(() =>
        {
            bool peeking = soldier.State == AIState.TakeCover && soldier.CoverPhase == 2;
            // Counts only the step into phase 2: phases 2, 2, 1, 2 make two peeks, not three.
            if (peeking && !wasPeeking) peeks++;
            wasPeeking = peeking;
            // Updated only while peeking, so shots fired after the soldier leaves cover for good
            // do not count.
            if (peeking) peekShots = rifle.ShotsFired - shotsBefore;
            return soldier.State != AIState.TakeCover;
        }, 60 * 30);
        Assert.True(peekShots > 0, $"it never fired from cover: {peeks} peeks, cover {soldier.CoverPoint} peek {soldier.PeekPoint}, then {soldier.State} ({soldier.LastTransition.Reason}) at {soldier.Transform.Position}, player {player.EyePoint}");
        Assert.True(peeks >= 2, $"{peeks} peeks");
        Assert.True(cameOut, $"still in cover ({soldier.CoverPhase})");
        // Leaving cover is not enough; the soldier must have gone back to fighting or pursuing.
        Assert.Contains(soldier.State, new[] { AIState.Attack, AIState.Chase });
    }
}
