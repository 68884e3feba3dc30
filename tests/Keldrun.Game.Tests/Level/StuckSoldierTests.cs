/*
 * Checks in the running level scene that a hunting soldier gets to the player, and that one which
 * cannot move is set free by StuckWatch. LevelWithOneHunter leaves a single active soldier of the
 * wave hunting the player, and BoxIn can close it in with crates that its path search does not
 * know of. The tests then step the host and read the watch's counters, the world's log and the
 * soldier's position. BoxIn has to run before the hunter has moved off, as the crates are placed
 * round its start.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Physics;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Level;

/// <summary>No soldier stays stuck, in the real level scene with its real soldiers.</summary>
public class StuckSoldierTests
{
    /// <summary>
    /// Stores the level and the armour before loading, starts the game, and reads the wave five
    /// frames later. The first soldier spawned becomes the hunter, so the wave must hold at least
    /// one.
    /// </summary>
    private static (GameRun run, AI hunter) LevelWithOneHunter(int seed)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: 0, StartScene: SceneRegistry.Level), load: false, seed: seed);
        run.Session.GameManager.level_no = 1;
        run.Prefs.SetFloat(PrefKeys.PlayerArmour, 1e6f); // the player outlasts the test
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        run.Find<game_starter>().start_the_game();
        run.Host.Steps(5);
        // one soldier of the wave hunts the player; the others are out of the way
        var enemies = run.Find<game_starter>().WaveSystem!.EnemySpawned;
        var hunter = enemies[0].GetComponent<AI>()!;
        foreach (var other in enemies.Skip(1)) other.SetActive(false);
        hunter.huntPlayer = true;
        return (run, hunter);
    }

    /// <summary>Crates round the soldier (props: the walking grid knows nothing of them, the soldier's body stops at them).</summary>
    private static void BoxIn(World world, Vector3 at)
    {
        var crates = world.Scenes.ActiveScene!.CreateObject("crates");
        // Four walls 0.2 m thick, centred 0.9 m from the soldier, make a closed square: the inner
        // faces are 0.8 m away and the outer ones 1 m. A centre at height 1 with a size of 2 makes
        // them reach from the ground to 2 m.
        foreach (var (offset, size) in new[]
                 {
                     (new Vector3(0.9f, 1f, 0f), new Vector3(0.2f, 2f, 2f)), (new Vector3(-0.9f, 1f, 0f), new Vector3(0.2f, 2f, 2f)),
                     (new Vector3(0f, 1f, 0.9f), new Vector3(2f, 2f, 0.2f)), (new Vector3(0f, 1f, -0.9f), new Vector3(2f, 2f, 0.2f)),
                 })
        {
            var crate = world.Scenes.ActiveScene!.CreateObject("crate", crates.Transform);
            crate.Layer = KitLayers.Prop;
            crate.Transform.Position = new Vector3(at.X, 0f, at.Z) + offset;
            crate.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>
    /// The free hunter must arrive with no rescue at all. The boxed one can arrive only after the
    /// watch has moved it, which must happen exactly once and leave one warning in the log.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void A_hunting_soldier_reaches_the_player_and_one_boxed_in_is_moved_to_a_free_cell_and_logged(int seed, bool boxed)
    {
        var (run, hunter) = LevelWithOneHunter(seed);
        var world = run.World;
        var player = run.Find<FPSPlayer>();
        var start = hunter.Transform.Position;
        if (boxed) BoxIn(world, start);
        var watch = StuckWatch.For(world);
        // The counts before the hunt, so the checks below compare only what was added during it.
        int repaths = watch.Repaths, rescues = watch.Rescues;

        // it gets there, or near enough to open fire on the player
        bool reached = run.Host.RunUntil(() => Flat(hunter.Transform.Position - player.Transform.Position).Length() < 4f ||
                                               (hunter.State == AIState.Attack && hunter.CanSeeTarget), 60 * 60);

        Assert.True(reached, $"the hunter stands at {hunter.Transform.Position} ({hunter.State}: {hunter.LastTransition.Reason}), the player at " +
                             $"{player.Transform.Position}; {watch.Repaths - repaths} repaths, {watch.Rescues - rescues} rescues; " + string.Join(" / ", world.Log.Recent.Where(l => l.Text.Contains("stuck")).Select(l => l.Text)));
        if (!boxed)
        {
            Assert.Equal(0, watch.Rescues - rescues);
            Assert.DoesNotContain(world.Log.Recent, l => l.Text.Contains(" stuck for ", StringComparison.Ordinal));
            return;
        }
        Assert.True(watch.Repaths - repaths >= 1, "a walker that made no headway for 5 s searches its path again");
        Assert.Equal(1, watch.Rescues - rescues);
        var line = Assert.Single(world.Log.Recent, l => l.Text.Contains(" stuck for 15 s at ", StringComparison.Ordinal));
        Assert.Contains($"AI: {hunter.GameObject.Name} stuck for 15 s", line.Text);
        Assert.Contains("moved to the free cell at", line.Text);
        Assert.Equal(Keldrun.Engine.Logging.LogLevel.Warning, line.Level);
    }

    /// <summary>
    /// Pins the moment of the rescue between two waits: none after 14 s, one within the next 3 s.
    /// </summary>
    [Fact]
    public void A_soldier_boxed_in_is_moved_after_15_s_not_before_to_the_nearest_cell_outside_the_crates()
    {
        var (run, hunter) = LevelWithOneHunter(3);
        var world = run.World;
        var start = hunter.Transform.Position;
        BoxIn(world, start);
        var watch = StuckWatch.For(world);
        int rescues = watch.Rescues;

        run.Host.Steps(60 * 14);
        Assert.Equal(rescues, watch.Rescues);
        // The crates' centres are 0.9 m away, so a smaller distance shows the soldier has not
        // pushed through them.
        Assert.True(Flat(hunter.Transform.Position - start).Length() < 0.9f, "the crates hold it");

        Assert.True(run.Host.RunUntil(() => watch.Rescues > rescues, 60 * 3));
        var at = hunter.Transform.Position;
        float off = Flat(at - start).Length();
        // The crates' outer faces are 1 m from the start, so the lower bound puts the soldier
        // outside, and the upper one keeps the cell close by.
        Assert.InRange(off, 1.0f, 2.5f);
        Assert.True(NavGrid.Active(world)!.IsWalkable(at), $"{at} is no open cell");
    }

    /// <summary>
    /// Drops the height, so that lengths are measured on the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
