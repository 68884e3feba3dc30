/*
 * Runs soldiers through a simulated world and checks how their AI chooses targets, moves, changes
 * state and fires. A test builds a KitTestWorld, adds a player or walls where it needs them,
 * spawns soldiers from SoldierTemplates and reads the AI and NPCAttack components off them. Time
 * passes only through w.Steps or w.Host.RunUntil, at 60 frames to the second, so code between two
 * such calls acts within one frame. Regular enemies come with IsAllowToAttack off, so a test that
 * wants them to fight must switch it on first. Yard supplies the larger walled level for
 * searching, hearing and squad movement.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;

namespace Keldrun.Kit.Tests.Characters;

public class AITests
{
    /// <summary>
    /// Both cases run the same 900 frames (15 s) with the player 12 m straight ahead, so the
    /// permission flag is the only difference between a silent rifle and more than 20 shots.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_fires_at_the_player_in_sight_only_while_allowed_to_attack(bool allowed)
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(0, 0, -12));
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero); // faces -Z, towards the player
        var ai = enemy.GetComponent<AI>()!;
        var rifle = enemy.GetComponent<NPCAttack>()!;
        Assert.False(ai.IsAllowToAttack); // templates come stopped
        ai.IsAllowToAttack = allowed;
        bool attacked = false;

        for (int frame = 0; frame < 900; frame++)
        {
            w.Steps(1);
            // The flag is gathered after each frame, because a single look at the end would miss
            // an attack that had already paused or finished.
            attacked |= ai.AmAttacking;
        }

        if (!allowed)
        {
            Assert.Equal(0, rifle.ShotsFired);
            Assert.Equal(0, player.HitsTaken);
            Assert.False(attacked);
        }
        else
        {
            Assert.True(rifle.ShotsFired > 20, $"{rifle.ShotsFired} shots");
            Assert.True(player.HitsTaken > 0);
            Assert.True(attacked);
        }
    }

    [Fact]
    public void Stopping_an_attacking_enemy_holds_its_fire_at_once()
    {
        var w = new KitTestWorld();
        w.AddPlayer(new Vector3(0, 0, -10));
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero);
        var ai = enemy.GetComponent<AI>()!;
        var rifle = enemy.GetComponent<NPCAttack>()!;
        ai.IsAllowToAttack = true;
        // Waiting for a first real shot matters: an enemy that had not yet opened fire would pass
        // the rest without proving that anything was stopped.
        Assert.True(w.Host.RunUntil(() => rifle.ShotsFired > 0, 600));

        ai.IsAllowToAttack = false;
        // The count is read in the same frame as the flag is cleared, so even one shot let off
        // during the following 10 seconds breaks the equality below.
        int shots = rifle.ShotsFired;
        w.Steps(600);
        Assert.Equal(shots, rifle.ShotsFired);
        Assert.False(ai.AmAttacking);
    }

    /// <summary>
    /// Accuracy is measured by calling FireShot directly, 600 times per distance, without stepping
    /// the world. Neither the AI's choice to fire nor its movement can therefore disturb the
    /// counts.
    /// </summary>
    [Fact]
    public void Shots_miss_more_the_farther_the_target()
    {
        const int Shots = 600;
        var w = new KitTestWorld(seed: 11);
        var near = w.AddPlayer(new Vector3(0, 0, -6));
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<NPCAttack>()!;
        var sniper = w.Spawn(SoldierTemplates.SniperEnemy(), new Vector3(1, 0, 0)).GetComponent<NPCAttack>()!;
        enemy.GetComponent<AI>()!.IsAllowToAttack = true;
        sniper.GetComponent<AI>()!.IsAllowToAttack = true;

        // Moves the one shared target straight ahead of the given rifle by copying the rifle's X.
        // The sniper stands at X = 1, so at 45 m its target goes to (1, 0, -45) and both rifles
        // shoot along -Z. The target stays where the last call left it, so each measurement has to
        // set its own distance.
        int Hits(NPCAttack rifle, float distance)
        {
            near.Transform.Position = new Vector3(rifle.Transform.Position.X, 0, -distance);
            int hits = 0;
            for (int i = 0; i < Shots; i++) if (rifle.FireShot(near)) hits++;
            return hits;
        }

        int close = Hits(enemy, 6f), mid = Hits(enemy, 20f), far = Hits(enemy, 45f);
        int sniperFar = Hits(sniper, 45f);
        Assert.True(close > mid && mid > far, $"hits at 6 m {close}, 20 m {mid}, 45 m {far}");
        // With 600 shots the limits are more than 300 hits at 6 m and fewer than 75 at 45 m. The
        // sniper must beat three times the rifleman's far count: if that is 20, it needs at least
        // 61.
        Assert.True(close > Shots / 2, $"{close} of {Shots} at 6 m");
        Assert.True(far < Shots / 8, $"{far} of {Shots} at 45 m");
        Assert.True(sniperFar > far * 3, $"sniper {sniperFar}, rifleman {far} at 45 m");
    }

    /// <summary>
    /// The cases lie on both sides of the 55 m sight limit: 100 m and 70 m are beyond it, 40 m is
    /// inside. The same limit has to govern both the AI's decision to fire and the reach of a shot
    /// forced through FireShot.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(70f, false)]
    [InlineData(40f, true)]
    public void A_sniper_hits_only_from_where_the_fog_lets_the_player_see_it(float distance, bool hits)
    {
        var w = new KitTestWorld();
        // fog from 30 m, complete at the camera's far plane (80 m): half-faded at 55 m
        w.World.Rendering.Settings = new Keldrun.Engine.Rendering.RenderSettings { FogStart = 30f, FogEnd = 95f };
        var cam = w.World.CreateObject("main camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Keldrun.Engine.Rendering.Camera>().Far = 80f;
        var player = w.AddPlayer(new Vector3(0, 0, -distance));
        var sniper = w.Spawn(SoldierTemplates.SniperEnemy(), Vector3.Zero);
        var ai = sniper.GetComponent<AI>()!;
        var rifle = sniper.GetComponent<NPCAttack>()!;
        ai.IsAllowToAttack = true;
        // Hunting is switched on to show that the sniper does not walk into range: at 100 m and 70
        // m it must still have fired nothing after 900 frames.
        ai.huntPlayer = true;

        w.Steps(900);
        // The limit is halfway between the fog's start and the nearer of fog end and far plane:
        // (30 + 80) / 2 = 55. Using FogEnd instead would give (30 + 95) / 2 = 62.5 and fail here.
        Assert.InRange(TargetRegistry.For(w.World).VisibleDistance, 54.9f, 55.1f);
        // Checked before the forced shots below, so that it speaks only of shots the AI decided on
        // itself.
        Assert.Equal(hits, rifle.ShotsFired > 0);
        // and a shot fired anyway falls short of a target the fog hides
        for (int i = 0; i < 200; i++) rifle.FireShot(player);
        Assert.Equal(hits, player.HitsTaken > 0);
    }

    /// <summary>
    /// The wall stands halfway to the player, 4 m wide and reaching from the ground to 3 m.
    /// FireShot is called directly, so it is the path of the shot that must be blocked, not merely
    /// the AI's wish to shoot.
    /// </summary>
    [Fact]
    public void A_wall_between_stops_the_shot()
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(0, 0, -8));
        w.AddBox("wall", new Vector3(0, 1.5f, -4), new Vector3(4, 3, 0.3f));
        var rifle = w.Spawn(SoldierTemplates.SniperEnemy(), Vector3.Zero).GetComponent<NPCAttack>()!;
        rifle.GetComponent<AI>()!.IsAllowToAttack = true;
        for (int i = 0; i < 100; i++) rifle.FireShot(player);
        Assert.Equal(0, player.HitsTaken);
    }

    /// <summary>
    /// The wall spans X from -8 to 8 across the straight line to the player, so a path that comes
    /// within 3 m of the player without passing through it must swing out beyond 8 m. Attacking is
    /// left forbidden, which shows that hunting does not need that permission and keeps the final
    /// state at Hunt.
    /// </summary>
    [Fact]
    public void A_hunting_enemy_reaches_the_player_around_a_wall()
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(0, 0, -20));
        w.AddBox("wall", new Vector3(0, 1.5f, -10), new Vector3(16, 3, 0.5f));
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero);
        var ai = enemy.GetComponent<AI>()!;
        ai.huntPlayer = true;
        float widest = 0f;

        // The condition doubles as a per-frame probe: it records the largest sideways distance
        // before testing arrival, since the end position alone would not show which way the enemy
        // came.
        bool reached = w.Host.RunUntil(() =>
        {
            var p = enemy.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(p.X));
            return MathF.Sqrt((p.X - 0) * (p.X - 0) + (p.Z + 20) * (p.Z + 20)) < 3f;
        }, 1500);

        Assert.True(reached, $"enemy at {enemy.Transform.Position} in state {ai.State} ({ai.LastTransition.Reason})");
        Assert.True(widest > 8f, "it should have gone round the end of the wall");
        Assert.Equal(AIState.Hunt, ai.State);
    }

    /// <summary>A walled yard 100 m across with a block in the middle, as a level has.</summary>
    private static KitTestWorld Yard(int seed = 7)
    {
        // The four walls are 1 m thick and centred 50 m out, leaving an inside from -49.5 to 49.5
        // on both axes. The block covers X -12 to 12 and Z -21 to -15, and at 4 m high it hides
        // whoever stands behind it.
        var w = new KitTestWorld(seed);
        w.AddBox("north", new Vector3(0, 1.5f, -50), new Vector3(100, 3, 1));
        w.AddBox("south", new Vector3(0, 1.5f, 50), new Vector3(100, 3, 1));
        w.AddBox("west", new Vector3(-50, 1.5f, 0), new Vector3(1, 3, 100));
        w.AddBox("east", new Vector3(50, 1.5f, 0), new Vector3(1, 3, 100));
        w.AddBox("block", new Vector3(0, 2f, -18), new Vector3(24, 4, 6));
        return w;
    }

    /// <summary>
    /// The straight line from the enemy at (0, 10) to the player at (6, -34) meets the block's near
    /// face at about X = 3.4, well inside its 12 m half-width. The enemy can therefore find the
    /// player only by leaving its patrol area.
    /// </summary>
    [Fact]
    public void An_enemy_that_sees_nobody_searches_the_level_and_finds_a_player_standing_still_but_not_before_the_attack_is_allowed()
    {
        var w = Yard();
        // the player stands still behind the block, out of sight of the enemy's patrol
        var player = w.AddPlayer(new Vector3(6, 0, -34));
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(0, 0, 10));
        var ai = enemy.GetComponent<AI>()!;
        var reasons = new List<string>();
        int seen = 0;
        // Notes the newest transition whenever the count has changed. It has to run after each
        // frame, and if several transitions fall in one frame only the last is kept.
        void Watch()
        {
            if (ai.TransitionCount != seen) { seen = ai.TransitionCount; reasons.Add($"{ai.LastTransition.To}: {ai.LastTransition.Reason}"); }
        }

        // the first wave's rule: nobody moves off before the start, however long it takes
        for (int f = 0; f < 60 * 40; f++) { w.Steps(1); Watch(); }
        Assert.All(reasons, r => Assert.True(r.StartsWith("Idle") || r.StartsWith("Patrol"), r));
        // The states alone would not reveal an enemy drifting away, so the distance from its spawn
        // point is checked too, with 1 m to spare beyond the patrol radius.
        Assert.InRange(Vector3.Distance(enemy.Transform.Position, new Vector3(0, 0, 10)), 0f, ai.PatrolRadius + 1f);

        ai.IsAllowToAttack = true;
        // Watch is called inside the condition because RunUntil steps the frames itself; without
        // it the transitions of the search would go unrecorded. The limit is 150 seconds.
        bool hit = w.Host.RunUntil(() => { Watch(); return player.HitsTaken > 0; }, 60 * 150);

        Assert.True(hit, $"never found the player; enemy at {enemy.Transform.Position}: {string.Join(" | ", reasons.TakeLast(8))}");
        // Compares the whole text, state name and reason together, so rewording that reason in the
        // AI breaks this line.
        Assert.Contains("Sweep: not seen the player for a while: searching the level", reasons);
        Assert.Contains(reasons, r => r.StartsWith("Attack"));
    }

    /// <summary>
    /// Earshot must end somewhere between 70 m and 95 m. No player is in the yard, so the reported
    /// gunshot is the only thing that can draw the enemy into Search. The shot is a bare point
    /// given to the registry; at 95 m it lies at Z = -65, beyond the north wall.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(70f, true)]
    [InlineData(95f, false)]
    public void An_enemy_goes_to_where_gunfire_within_earshot_came_from(float distance, bool heard)
    {
        var w = Yard();
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(-30, 0, 30), 180f); // faces +Z, away from the shot
        var ai = enemy.GetComponent<AI>()!;
        ai.IsAllowToAttack = true;
        w.Steps(60);
        var shot = new Vector3(-30, 1.2f, 30 - distance);
        TargetRegistry.For(w.World).ReportGunshot(shot);
        w.Steps(30);

        if (!heard)
        {
            Assert.NotEqual(AIState.Search, ai.State);
            return;
        }
        Assert.Equal(AIState.Search, ai.State);
        Assert.Equal("heard gunfire", ai.LastTransition.Reason);
        // Entering Search is not enough: the enemy must also arrive within 2.5 m of the point, and
        // has 30 seconds for it. In the 70 m case that is a walk to Z = -40.
        Assert.True(w.Host.RunUntil(() => MathX.Flat(enemy.Transform.Position - shot).Length() < 2.5f, 60 * 30),
            $"enemy at {enemy.Transform.Position}, state {ai.State}");
    }

    /// <summary>
    /// Three companions must advance on a distant enemy while staying tied to the player, who is
    /// never moved. The two gap measures pull against each other: closest guards against crowding,
    /// widest against moving as one clump.
    /// </summary>
    [Fact]
    public void Companions_told_to_hunt_spread_out_ahead_of_the_player_toward_the_enemy_without_standing_inside_each_other()
    {
        var w = Yard();
        var player = w.AddPlayer(new Vector3(-40, 0, 40));
        // an enemy across the yard, holding its fire
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(30, 0, -40));
        var spots = new[] { new Vector3(-38, 0, 36), new Vector3(-35, 0, 38), new Vector3(-35, 0, 38) }; // two on one spot
        var squad = spots.Select(p => w.Spawn(SoldierTemplates.Companion(), p)).ToList();
        foreach (var c in squad)
        {
            c.GetComponent<AI>()!.HuntEnemies = true;
            c.GetComponent<NPCAttack>()!.Enabled = false; // they close in without ending the test by a kill
        }
        float Gap(int i, int j) => MathX.Flat(squad[i].Transform.Position - squad[j].Transform.Position).Length();
        // An average over the squad, about 101.7 m here, so each companion must end nearer than
        // about 89.7 m to pass the 12 m check below.
        float start = squad.Average(c => Vector3.Distance(c.Transform.Position, enemy.Transform.Position));
        float closest = float.MaxValue, widest = 0f;

        for (int f = 0; f < 60 * 25; f++)
        {
            w.Steps(1);
            // Two companions start with a gap of zero, so counting the first 60 frames would pin
            // closest at 0 and fail the test.
            if (f < 60) continue; // a second to step apart
            for (int i = 0; i < 3; i++)
                for (int j = i + 1; j < 3; j++)
                {
                    closest = MathF.Min(closest, Gap(i, j));
                    // The spread counts only up to the eighth second, so the squad has to fan out
                    // early in the advance and not just on arrival.
                    if (f < 60 * 8) widest = MathF.Max(widest, Gap(i, j));
                }
        }

        foreach (var c in squad)
        {
            var ai = c.GetComponent<AI>()!;
            float now = Vector3.Distance(c.Transform.Position, enemy.Transform.Position);
            Assert.True(now < start - 12f, $"{c.Name} at {c.Transform.Position}, {now:0} m from the enemy (from {start:0}), {ai.State}: {ai.LastTransition.Reason}");
            // ahead of the player, not off on its own
            Assert.InRange(MathX.Flat(c.Transform.Position - player.Transform.Position).Length(), 10f, ai.LeadDistance + ai.AdvanceSpacing + 3f);
        }
        Assert.True(closest > 0.8f, $"two companions came within {closest:0.00} m");
        Assert.True(widest > 6f, $"the squad stayed within {widest:0.0} m of itself");
    }

    /// <summary>
    /// With identical positions the offset between the two is a zero vector, which gives no
    /// direction to part in. The separation has to cope with that and open more than 0.8 m within
    /// one second.
    /// </summary>
    [Fact]
    public void Two_soldiers_put_on_the_same_spot_step_apart()
    {
        var w = Yard();
        var a = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(20, 0, 20));
        var b = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(20, 0, 20));
        foreach (var s in new[] { a, b }) s.GetComponent<AI>()!.PatrolRadius = 2.1f; // stay about home
        w.Steps(60);
        Assert.True(MathX.Flat(a.Transform.Position - b.Transform.Position).Length() > 0.8f,
            $"{a.Transform.Position} and {b.Transform.Position}");
    }

    [Fact]
    public void A_companion_follows_the_player()
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(5, 0, -30));
        var companion = w.Spawn(SoldierTemplates.Companion(), Vector3.Zero);
        var ai = companion.GetComponent<AI>()!;
        // The companion starts about 30.4 m away and must come inside FollowStartDistance within
        // 15 seconds. The state is still Follow at that moment, so crossing the starting distance
        // does not by itself end the following.
        bool caughtUp = w.Host.RunUntil(
            () => Vector3.Distance(companion.Transform.Position, player.Transform.Position) < ai.FollowStartDistance, 900);
        Assert.True(caughtUp, $"companion at {companion.Transform.Position}");
        Assert.Equal(AIState.Follow, ai.State);
    }

    /// <summary>
    /// The companion is about 6.7 m away and the player about 15.3 m, so the companion wins while
    /// visible. The wall is centred on the midpoint of the line to the companion and spans X 0.8 to
    /// 2.2, while the line to the player runs through negative X and stays open.
    /// </summary>
    [Theory]
    [InlineData(false, "companion")]
    [InlineData(true, "player")]
    public void An_enemy_picks_the_nearest_visible_target_of_the_other_side(bool wallHidesCompanion, string expected)
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(-3, 0, -15));
        var companion = w.Spawn(SoldierTemplates.Companion(), new Vector3(3, 0, -6));
        // With its AI and rifle off the companion keeps its place and cannot shoot the enemy, so
        // distance and visibility alone decide the choice.
        companion.GetComponent<AI>()!.Enabled = false;
        companion.GetComponent<NPCAttack>()!.Enabled = false;
        if (wallHidesCompanion) w.AddBox("wall", new Vector3(1.5f, 1.5f, -3), new Vector3(1.4f, 3, 0.3f));
        w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(0, 0, 6)); // another enemy is no target
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero);
        var ai = enemy.GetComponent<AI>()!;
        ai.IsAllowToAttack = true;

        Assert.True(w.Host.RunUntil(() => ai.Target != null, 60));
        object want = expected == "player" ? player : companion.GetComponent<CharacterDamage>()!;
        Assert.Same(want, ai.Target);
    }

    [Fact]
    public void An_enemy_does_not_see_behind_itself_until_shot_at()
    {
        var w = new KitTestWorld();
        var player = w.AddPlayer(new Vector3(0, 0, 10)); // behind: the enemy faces -Z
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero);
        var ai = enemy.GetComponent<AI>()!;
        ai.IsAllowToAttack = true;
        w.Steps(60);
        Assert.False(ai.CanSeeTarget);

        // Five points wound the enemy without killing it, and the player's transform passed as the
        // source tells it who fired. It then has two seconds to reach Attack with the player as
        // its target.
        enemy.GetComponent<CharacterDamage>()!.ApplyDamage(
            new Keldrun.Kit.Damage.DamageInfo(5, Keldrun.Kit.Damage.DamageKind.Bullet, Vector3.Zero, -Vector3.UnitZ, player.Transform, true));
        Assert.True(w.Host.RunUntil(() => ai.State == AIState.Attack, 120), $"state {ai.State}");
        Assert.Same(player, ai.Target);
    }

    /// <summary>A sniper never goes hunting: told not to move on after firing it holds its point, and moving on it keeps to its roof.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_sniper_holds_its_point(int relocateAfterShots)
    {
        var w = new KitTestWorld();
        w.AddPlayer(new Vector3(0, 0, -60));
        w.AddBox("roof", new Vector3(0, 3f, 0), new Vector3(4, 6, 4)); // the sniper stands on it
        var sniper = w.Spawn(SoldierTemplates.SniperEnemy(), new Vector3(0, 6f, 0));
        var ai = sniper.GetComponent<AI>()!;
        var rifle = sniper.GetComponent<NPCAttack>()!;
        ai.IsAllowToAttack = true;
        ai.huntPlayer = true;
        ai.RelocateAfterShots = relocateAfterShots;
        // A sniper that never relocates may stray 0.2 m; one that relocates after two shots gets
        // 1.8 m, still inside the roof's 2 m half-width. The roof's top is at Y = 6, so the height
        // check in the loop catches a fall.
        float room = relocateAfterShots == 0 ? 0.2f : 1.8f;
        for (int i = 0; i < 600; i++)
        {
            w.Steps(1);
            Assert.InRange(sniper.Transform.Position.X, -room, room);
            Assert.InRange(sniper.Transform.Position.Z, -room, room);
            Assert.InRange(sniper.Transform.Position.Y, 5.9f, 6.1f);
        }
        // Holding still would prove little for a sniper that never fired, since relocating depends
        // on shots.
        Assert.True(rifle.ShotsFired > 0);
    }

    [Fact]
    public void A_frame_allows_only_a_few_state_changes()
    {
        var w = new KitTestWorld();
        var ai = w.Spawn(SoldierTemplates.RegularEnemy(), Vector3.Zero).GetComponent<AI>()!;
        w.Steps(1);
        int accepted = 0;
        // No step is taken inside the loop, so all ten requests fall in one frame and those over
        // MaxTransitionsPerFrame must be refused. Alternating two states makes each request differ
        // from the one before. The step afterwards has to renew the allowance.
        for (int i = 0; i < 10; i++)
            if (ai.Transition(i % 2 == 0 ? AIState.Idle : AIState.Patrol, "test")) accepted++;
        Assert.Equal(AI.MaxTransitionsPerFrame, accepted);
        w.Steps(1);
        Assert.True(ai.Transition(AIState.Idle, "next frame"));
        Assert.Equal("next frame", ai.LastTransition.Reason);
    }

    [Fact]
    public void The_death_camera_point_sits_near_the_enemy()
    {
        var w = new KitTestWorld();
        var enemy = w.Spawn(SoldierTemplates.RegularEnemy(), new Vector3(10, 0, 10));
        var point = enemy.GetComponent<AI>()!.PlayerDeathCamTargetPoint;
        Assert.NotNull(point);
        Assert.InRange(Vector3.Distance(point!.Position, enemy.Transform.Position), 1f, 6f);
    }
}
