/*
 * Plays fights in the built level scene and checks how a soldier's AI chooses its ground: a sniper
 * changes its spot after firing, a companion leaves the player's line of aim, and a soldier that
 * loses the player behind cover chases, flanks or throws a grenade by skill tier. Each test gets
 * its run from Started, which leaves the wave's soldiers inactive, so only the soldier under test
 * acts against the player. Sees and CoverNear search the level for spots with the wanted sight
 * lines, so positions follow the scene's geometry. The host is then stepped until an AI state
 * shows or a frame limit, written as 60 times the seconds, runs out.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Player;
using Keldrun.Kit.Projectiles;

namespace Keldrun.Game.Tests.Level;

/// <summary>How the soldiers fight round the player, in the real level scene with its real soldiers and player.</summary>
public class SoldierTacticsTests
{
    /// <summary>Seeds that open level 1 in the yard, the desert and the city.</summary>
    public static readonly TheoryData<int> SeedPerEnvironment = new() { 1, 5, 7 };

    /// <summary>
    /// The level number and the armour are stored before the scene loads, and the wave is read only
    /// after the game has been started and five frames have passed. The spawned soldiers are
    /// switched off, not destroyed, so a test can still pick one from EnemySpawned and wake it.
    /// Mode 1 gives the companion test its companions.
    /// </summary>
    private static GameRun Started(int seed, int mode = 0, int level = 1)
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: seed);
        run.Session.GameManager.level_no = level;
        run.Prefs.SetFloat(PrefKeys.PlayerArmour, 1e6f); // the player outlasts the test
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        run.Find<game_starter>().start_the_game();
        run.Host.Steps(5);
        foreach (var enemy in run.Find<game_starter>().WaveSystem!.EnemySpawned) enemy.SetActive(false);
        return run;
    }

    /// <summary>
    /// Moves the player's root to the given feet and puts the first-person child back at its fixed
    /// local offset. Without the second step the child would keep any offset it had gained from the
    /// root, and the player would not stand where the test means.
    /// </summary>
    private static void PutPlayer(GameRun run, Vector3 feet)
    {
        var starter = run.Find<game_starter>();
        starter.Player!.Transform.Position = feet;
        starter.FpsPlayer!.Transform.LocalPosition = game_starter.FpsPlayerLocalPosition;
    }

    /// <summary>
    /// The sight line ends 1.5 m above the feet, so feet at height 0 are tested at 1.5. It is clear
    /// when the linecast hits nothing on the sight mask. Callers pass the looking soldier as the
    /// transform to ignore, because the line starts at its own eye.
    /// </summary>
    private static bool Sees(World world, Vector3 eye, Vector3 feet, Transform? ignore = null) =>
        !world.Physics.Linecast(eye, feet + new Vector3(0, 1.5f, 0), out _, KitLayers.SightMask, ignore);

    /// <summary>
    /// Leaves height out, so (0, 0, 0) and (3, 2, 4) are 5 m apart.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Spawns a sniper at the first roof post, gives it a visible player below, and follows it from
    /// its first shots through Relocate to a shot from the new spot.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeedPerEnvironment))]
    public void A_sniper_moves_along_its_roof_after_firing_and_fires_again_from_there(int seed)
    {
        var run = Started(seed);
        var world = run.World;
        var starter = run.Find<game_starter>();
        var post = starter.SniperSpawningPoints[0].Transform.Position;
        var sniper = world.Instantiate(starter.WaveSystem!.SniperEnemy!, post, Quaternion.Identity).GetComponent<AI>()!;
        var rifle = sniper.GetComponent<NPCAttack>()!;
        run.Host.Step();
        // the player in the open below, where the sniper sees it
        var nav = NavGrid.Active(world)!;
        // Tries rings of 14, 17 and so on up to 38 m round the post, with 24 directions 15 degrees
        // apart on each, at ground height. Both loops stop on the first walkable point the sniper
        // sees, so the spot lies on the nearest ring that offers one.
        Vector3? spot = null;
        for (float r = 14f; r <= 40f && spot == null; r += 3f)
            for (int k = 0; k < 24 && spot == null; k++)
            {
                var p = new Vector3(post.X + MathF.Cos(k * MathF.PI / 12f) * r, 0f, post.Z + MathF.Sin(k * MathF.PI / 12f) * r);
                if (nav.IsWalkable(p) && Sees(world, sniper.EyePoint, p, sniper.Transform)) spot = p;
            }
        Assert.NotNull(spot);
        PutPlayer(run, spot!.Value);
        sniper.IsAllowToAttack = true;
        sniper.huntPlayer = true;

        Assert.True(run.Host.RunUntil(() => sniper.State == AIState.Relocate, 60 * 30), $"{sniper.State} ({sniper.LastTransition.Reason}), {rifle.ShotsFired} shots");
        Assert.True(rifle.ShotsFired >= sniper.RelocateAfterShots);
        // Counted once the sniper has begun to relocate, so the later wait for a higher count
        // can't be met by the shots that set off the move.
        int shots = rifle.ShotsFired;
        Assert.True(run.Host.RunUntil(() => sniper.State != AIState.Relocate, 60 * 10));

        var now = sniper.Transform.Position;
        // The lower bound proves that it left its post, the upper one that it stayed near it. The
        // height check after it rules out a sniper that came down to reach its new spot.
        Assert.True(FlatDistance(now, post) is >= 1.1f and <= 9f, $"{FlatDistance(now, post)} m from its post to {now} ({sniper.LastTransition.Reason})");
        Assert.InRange(now.Y - post.Y, -0.3f, 0.3f); // still on the roof
        Assert.True(run.Host.RunUntil(() => rifle.ShotsFired > shots, 60 * 15), "it never fired from the new spot");
        Assert.InRange(sniper.Transform.Position.Y - post.Y, -0.3f, 0.3f);
    }

    /// <summary>
    /// Places one companion 5 m in front of the camera, either on the aim line or 3 m to its side.
    /// The first must clear the lane within 60 frames and keep clear; the second must not drift 0.3
    /// m.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_companion_in_the_players_line_of_fire_steps_out_of_it_and_one_beside_it_stays(bool inLane)
    {
        var run = Started(3, mode: 1);
        var world = run.World;
        var companions = world.FindObjectsOfType<CharacterDamage>().Where(d => d.IsCompanion).Select(d => d.GetComponent<AI>()!).ToList();
        Assert.NotEmpty(companions);
        foreach (var other in companions.Skip(1)) other.GameObject.SetActive(false);
        var companion = companions[0];
        // With enemy hunting off, a move can be put down to the line of fire and not to a fight.
        companion.HuntEnemies = false;
        var camera = world.Rendering.MainCamera!.Transform;
        // The camera's pitch is dropped before normalizing, so the 5 m are measured along the
        // ground. The side vector is this one turned a quarter: forward (0, 0, 1) gives side (-1,
        // 0, 0).
        var forward = Vector3.Normalize(new Vector3(camera.Forward.X, 0, camera.Forward.Z));
        var side = new Vector3(-forward.Z, 0, forward.X);
        var feet = new Vector3(camera.Position.X, 0, camera.Position.Z) + forward * 5f + (inLane ? Vector3.Zero : side * 3f);
        companion.Transform.Position = feet;
        run.Host.Step();

        // Reads the camera and the companion afresh on each call, as both may move between frames,
        // and measures at 1.2 m above the companion's feet.
        float Lane() => LaneDistance(world.Rendering.MainCamera!.Transform, companion.Transform.Position + new Vector3(0, 1.2f, 0));
        run.Host.Steps(60);
        if (!inLane)
        {
            Assert.True(FlatDistance(companion.Transform.Position, feet) < 0.3f, $"it moved to {companion.Transform.Position}");
            return;
        }
        Assert.True(Lane() >= companion.LineOfFireClearance - 0.05f, $"still {Lane()} m from the player's aim");
        // and it keeps out, whatever else it does
        int inLaneFrames = 0;
        // Allows fewer than 10 of these 180 frames under 0.8 m, so a brief crossing passes but
        // standing in the lane does not.
        for (int i = 0; i < 180; i++)
        {
            run.Host.Step();
            if (Lane() < 0.8f) inLaneFrames++;
        }
        Assert.True(inLaneFrames < 10, $"{inLaneFrames} frames in the line of fire");
    }

    /// <summary>
    /// Projects the point on the aim line and measures what is left over, without height. With the
    /// eye at the origin looking along (0, 0, 1), the point (2, 1, 5) has 5 along the line, leaves
    /// (2, 1, 0) and gives 2. The forward vector must have length 1. The projection is not clamped,
    /// so a point behind the camera is measured as well.
    /// </summary>
    private static float LaneDistance(Transform camera, Vector3 point)
    {
        var f = camera.Forward;
        var eye = camera.Position;
        float along = Vector3.Dot(point - eye, f);
        var off = point - (eye + f * along);
        return new Vector2(off.X, off.Z).Length();
    }

    /// <summary>A spot the soldier sees the player on, 10-20 m away, with one beside it (within 3 m) behind something solid.</summary>
    private static (Vector3 open, Vector3 hidden)? CoverNear(World world, AI soldier)
    {
        var nav = NavGrid.Active(world)!;
        var from = soldier.Transform.Position;
        // Both spots must lie in the soldier's own region of the grid, or it could see the player
        // yet have no way to walk there.
        int region = nav.RegionAt(from);
        // The search order is fixed and the first match is returned, so a second call gives the
        // same pair as long as the soldier and the scene have not changed.
        for (float r = 10f; r <= 20f; r += 2f)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.PI / 12f;
                var open = from + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                if (!nav.IsWalkable(open) || nav.RegionAt(open) != region || !Sees(world, soldier.EyePoint, open, soldier.Transform)) continue;
                for (int j = 0; j < 16; j++)
                {
                    // Looks round the open spot in 16 directions, 22.5 degrees apart, at 1.5, 2.25
                    // and 3 m.
                    float b = j * MathF.PI / 8f;
                    for (float d = 1.5f; d <= 3f; d += 0.75f)
                    {
                        var hidden = open + new Vector3(MathF.Cos(b) * d, 0, MathF.Sin(b) * d);
                        // The player must be able to step straight from one spot to the other. The
                        // hiding place is tested from the eye and from 0.5 m below it, so a
                        // slightly lower eye does not uncover it.
                        if (nav.IsWalkable(hidden) && nav.RegionAt(hidden) == region && nav.IsClearLine(open, hidden) &&
                            !Sees(world, soldier.EyePoint, hidden, soldier.Transform) && !Sees(world, soldier.EyePoint + new Vector3(0, -0.5f, 0), hidden, soldier.Transform))
                            return (open, hidden);
                    }
                }
            }
        return null;
    }

    /// <summary>
    /// The player fights a soldier in the open, then steps behind cover and stays there: a
    /// recruit runs at where it was seen at once; a veteran holds its aim on the spot for its
    /// tier's wait, then goes round, and sees the player from another side; an elite lobs a grenade in first.
    /// </summary>
    [Theory]
    [InlineData("recruit", 7)]
    [InlineData("veteran", 7)]
    [InlineData("elite", 5)]
    [InlineData("veteran", 1)]
    public void A_player_who_stays_behind_cover_is_rushed_by_a_recruit_and_flanked_by_the_higher_tiers(string tier, int seed)
    {
        var run = Started(seed);
        var world = run.World;
        var skill = SkillTiers.Default.Find(tier)!.Skill;
        // the first soldier of the wave with a fight in the open and cover beside it near
        var soldier = run.Find<game_starter>().WaveSystem!.EnemySpawned.First(e => CoverNear(world, e.GetComponent<AI>()!) != null);
        soldier.SetActive(true);
        skill.ApplyTo(soldier);
        var ai = soldier.GetComponent<AI>()!;
        // No frame has run since the soldier was picked, so it still stands where the search
        // succeeded and the result is not null.
        var (open, hidden) = CoverNear(world, ai)!.Value;
        PutPlayer(run, open);
        var player = run.Find<FPSPlayer>();
        // the player opens fire: the soldier hears it and comes to look
        TargetRegistry.For(world).ReportGunshot(open + new Vector3(0, 1.5f, 0));
        Assert.True(run.Host.RunUntil(() => ai.State == AIState.Attack && ai.CanSeeTarget, 60 * 20), $"{ai.State} ({ai.LastTransition.Reason})");
        // Where it stood and looked from while fighting, kept before the player hides, so the end
        // of the test can show that sight was regained from another place.
        var from = ai.Transform.Position;
        var fromEye = ai.EyePoint;

        PutPlayer(run, hidden);
        float hiddenAt = (float)world.Time.Time;
        var states = new List<(AIState state, float at)>();
        // Adds an entry only when the state changes, with the seconds since the player hid. The
        // first half second can't end the run, since the attack already under way might still
        // count as seeing the player. The result is not checked here, so that a timeout is
        // reported below together with the list of states.
        run.Host.RunUntil(() =>
        {
            if (states.Count == 0 || states[^1].state != ai.State) states.Add((ai.State, (float)world.Time.Time - hiddenAt));
            return ai.State == AIState.Attack && ai.CanSeeTarget && (float)world.Time.Time - hiddenAt > 0.5f;
        }, 60 * 40);
        string story = tier + ": " + string.Join(", ", states.Select(s => $"{s.state} at {s.at:0.0} s"));
        var firstMove = states.FirstOrDefault(s => s.state is AIState.Chase or AIState.Flank);

        // A tier with no flank delay must chase, and start within 3 s. The checks below are for
        // tiers that wait first.
        if (skill.FlankAfterSeconds <= 0f)
        {
            Assert.True(firstMove.state == AIState.Chase, story);
            Assert.True(firstMove.at < 3f, story);
            return;
        }
        Assert.True(firstMove.state == AIState.Flank, story);
        // The 0.2 s of slack allows for the time between the player hiding and the soldier
        // starting its wait.
        Assert.True(firstMove.at >= skill.FlankAfterSeconds - 0.2f, story);
        Assert.True(ai.State == AIState.Attack && ai.CanSeeTarget, $"it never found the player again: {story}");
        if (skill.GrenadeIntervalSeconds > 0f)
        {
            Assert.True(ai.GrenadesThrown >= 1, story);
            // Spent grenades may be inactive, so these are searched too, and only those that went
            // off are kept. The blast has to be near the open spot, where the player was last
            // seen, and not near the hiding place, which the soldier has not seen.
            var blasts = world.FindObjectsOfType<GrenadeProjectile>(includeInactive: true).Where(g => g.Detonations > 0).ToList();
            Assert.True(blasts.Exists(g => FlatDistance(g.Transform.Position, open) < 4f), $"blasts at {string.Join(", ", blasts.Select(g => g.Transform.Position))}, the player was last seen at {open}, hides at {hidden}, soldier at {ai.Transform.Position} from {from}");
        }
        else Assert.Equal(0, ai.GrenadesThrown);
        // it sees the hiding place from where it went, which it did not from where it fought
        Assert.False(Sees(world, fromEye, hidden, ai.Transform));
        Assert.True(FlatDistance(ai.Transform.Position, from) > 1.5f, story);
        Assert.False(player.IsDead);
    }
}
