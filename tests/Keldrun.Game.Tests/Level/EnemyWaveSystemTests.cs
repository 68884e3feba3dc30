/*
 * Checks how enemies are chosen, placed, replaced and counted, first on the static point helpers
 * alone and then through a whole level. The helper tests build bare objects in a World and call
 * the filter or the draw directly. The level tests let LevelFixture open a level, which already
 * places the first enemies with time stopped, then call start_the_game and drive the rest by
 * killing enemies and reading EnemySpawned. Campaign tests expect a new wave once the old one is
 * dead, while team deathmatch tests expect one replacement per kill until the kill limit.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Level;
using Keldrun.Game.Tests.State;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Level;

public class EnemyWaveSystemTests
{
    // ---- the distance filter --------------------------------------------------------------

    public static readonly TheoryData<float, float, int[]> FilterCases = new()
    {
        // points lie 5, 10, 15, 20 and 25 units from the centre
        { 10f, 20f, new[] { 1, 2, 3 } },     // both bounds inclusive
        { 10f, 0f, new[] { 1, 2, 3, 4 } },   // max 0: no upper bound
        { 0f, 0f, new[] { 0, 1, 2, 3, 4 } },
        { 12f, 14f, Array.Empty<int>() },
        { 25f, 25f, new[] { 4 } },
        { 0f, 5f, new[] { 0 } },
        { 26f, 0f, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void DistanceFilter_KeepsPointsWithinTheBounds_InListOrder(float min, float max, int[] expected)
    {
        var world = new World();
        // The centre is off the origin so that a filter measuring from the origin would fail. The
        // point at index 1 lies 10 units from the centre but about 14.3 from the origin.
        var center = new Vector3(3, 0, -4);
        var points = new List<GameObject>();
        // shuffled directions so list order, not geometry, decides the result order
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 0, 1)), -Vector3.UnitX, Vector3.UnitZ };
        for (int i = 0; i < 5; i++)
        {
            var p = world.CreateObject($"p{i}");
            // Index 0 lands at 5 units and index 4 at 25. The diagonal direction falls on index 2,
            // at 15 units, which no case uses as a bound, so rounding in the normalised vector
            // cannot flip an inclusive comparison.
            p.Transform.Position = center + dirs[i] * (5f * (i + 1));
            points.Add(p);
        }
        var kept = new List<GameObject>();
        EnemyWaveSystem.FilterByDistance(points, center, min, max, kept);
        Assert.Equal(expected, kept.Select(p => points.IndexOf(p)).ToArray());
    }

    // ---- the draw --------------------------------------------------------------------------

    [Theory]
    [InlineData(5, 3)]
    [InlineData(5, 5)]
    [InlineData(8, 1)]
    [InlineData(16, 6)]
    public void Draw_GivesTheWantedNumberOfDistinctPoints(int available, int wanted)
    {
        var world = new World();
        var from = Enumerable.Range(0, available).Select(i => world.CreateObject($"p{i}")).ToList();
        var result = new List<GameObject>();
        // Many seeds are tried because a draw that repeats points could pass by luck on one of
        // them. The same result list is passed in each round, so the count check also proves that
        // DrawPoints drops the points of the round before.
        for (int seed = 1; seed <= 200; seed++)
        {
            EnemyWaveSystem.DrawPoints(from, wanted, result, new GameRandom(seed));
            Assert.Equal(wanted, result.Count);
            Assert.Equal(wanted, result.Distinct().Count());
            Assert.All(result, p => Assert.Contains(p, from));
        }
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(1, 2)]
    [InlineData(3, 10)]
    public void Draw_WithTooFewPoints_GivesAllOfThemInListOrder(int available, int wanted)
    {
        var world = new World();
        var from = Enumerable.Range(0, available).Select(i => world.CreateObject($"p{i}")).ToList();
        var result = new List<GameObject>();
        EnemyWaveSystem.DrawPoints(from, wanted, result, new GameRandom(3));
        // Equality here compares element by element, so the points must come back in their input
        // order as well as in full. With 2 available and 4 wanted the result is simply both
        // points.
        Assert.Equal(from, result);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1)]
    public void Draw_WantingOneOrLess_StillGivesOnePoint(int wanted)
    {
        var world = new World();
        var from = Enumerable.Range(0, 4).Select(i => world.CreateObject($"p{i}")).ToList();
        var result = new List<GameObject>();
        var seen = new HashSet<GameObject>();
        // A hundred seeds over four points make it practically certain that a fair draw hits each
        // point at least once, which the final count relies on.
        for (int seed = 1; seed <= 100; seed++)
        {
            EnemyWaveSystem.DrawPoints(from, wanted, result, new GameRandom(seed));
            Assert.Single(result);
            seen.Add(result[0]);
        }
        Assert.Equal(4, seen.Count); // the one point is drawn, not always the first
    }

    // ---- campaign waves ---------------------------------------------------------------------

    [Fact]
    public void FirstWave_IsPlacedFrozen_AwayFromThePlayer_AndWaitsForTheStart()
    {
        // Building the fixture opens the level, so the first wave is already in place before
        // start_the_game runs. That call both sets time running and lets the enemies attack.
        var f = new LevelFixture();
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(2, f.Waves.EnemySpawned.Count);
        Assert.Equal(2, f.Waves.TotalEnemiesSpawned);
        Assert.Equal(1, f.Waves.WaveSpawned);
        var player = f.Player.Transform.Position;
        // The fixture's player is already standing on its spawn point here, and 10 is the minimum
        // distance expected of the default level.
        Assert.All(f.Waves.EnemySpawned, e => Assert.True(Vector3.Distance(e.Transform.Position, player) >= 10f));
        Assert.All(f.Waves.EnemySpawned, e => Assert.False(LevelFixture.Ai(e).IsAllowToAttack));

        f.Starter.start_the_game();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.All(f.Waves.EnemySpawned, e => Assert.True(LevelFixture.Ai(e).IsAllowToAttack));
    }

    [Fact]
    public void LaterWaves_AttackAtOnce_AroundThePlayersCurrentPosition_AndTheLastWaveWins()
    {
        var f = new LevelFixture();
        f.Starter.start_the_game();
        f.Host.Step();
        f.Player.Transform.Position = new Vector3(0, 0, 20); // walked to another point meanwhile
        // A copy is needed because EnemySpawned holds the second wave's enemies once the first
        // wave is dead, and the old ones are still compared further down.
        var first = f.Waves.EnemySpawned.ToList();
        LevelFixture.Kill(first[0]);
        // Despite its name, TotalEnemiesSpawned falls with each death: 2 at the opening, 1 after
        // this kill. The wave number stays at 1 while one enemy of the wave is alive.
        Assert.Equal(1, f.Waves.TotalEnemiesSpawned);
        Assert.Equal(1, f.Waves.WaveSpawned);
        LevelFixture.Kill(first[1]);

        // No frame is stepped between the kill and this check, so the next wave must be placed
        // within the handling of the last death.
        Assert.Equal(2, f.Waves.WaveSpawned);
        var second = f.Waves.EnemySpawned.ToList();
        Assert.Equal(2, second.Count);
        Assert.DoesNotContain(second, first.Contains);
        Assert.All(second, e => Assert.True(LevelFixture.Ai(e).IsAllowToAttack));
        // Distances are taken from where the player stands now. Points measured from the spawn
        // position could put an enemy closer than 10 units to the new place.
        Assert.All(second, e => Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(0, 0, 20)) >= 10f));
        Assert.Equal(2, f.Session.GameManager.soldier_killed);
        Assert.False(f.Gui.is_game_ended);

        // The default fixture level has two waves of two, so these kills leave no wave to place
        // and the level is won, with 4 kills in total.
        foreach (var e in second) LevelFixture.Kill(e);
        Assert.True(f.Gui.is_game_ended);
        Assert.True(f.Gui.game_status);
        Assert.Equal(4, f.Session.GameManager.soldier_killed);
    }

    [Fact]
    public void AWaveWantingMoreThanThePointsInRange_TakesEveryPointInRange()
    {
        // the corners of a square: from whichever the player takes, two lie within 15..22 (the third is 28 away)
        var o = new LevelFixture.Options
        {
            Campaign = new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(0, 0, 20), new Vector3(20, 0, 20) },
        };
        // The options come with a default level, so it has to be cleared first or the added one
        // would not be the level that opens.
        o.Levels.Clear();
        // The tuple reads minimum distance, maximum distance, then the waves as pairs of regular
        // enemies and snipers. Six regulars are wanted, but the filter leaves two points, so only
        // two are placed.
        o.Levels.Add((15f, 22f, new[] { (6, 0) }));
        var f = new LevelFixture(o);
        var placed = f.Waves.EnemySpawned.Select(e => e.Transform.Position).ToList();
        Assert.Equal(2, placed.Count);
        Assert.Equal(2, placed.Distinct().Count());
        // Both remaining corners are one side of the square, 20 units, from the player. The
        // comparison is rounded to three decimals.
        Assert.All(placed, p => Assert.Equal(20f, Vector3.Distance(p, f.Player.Transform.Position), 3));
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 2, 2)]
    [InlineData(false, 2, 0)]
    [InlineData(true, 0, 0)]
    public void Snipers_ArePlacedOnlyWhereAllowed_OnTheirOwnPoints_WithoutTheDistanceFilter(bool allowed, int wanted, int expected)
    {
        var o = new LevelFixture.Options { SnipersAllowed = allowed };
        o.Levels.Clear();
        // One regular enemy is kept in each case, so the wave is never empty and the sniper count
        // can be judged separately. A wanted sniper count of 0 gives none, unlike a regular count
        // of 0, which still gives one enemy.
        o.Levels.Add((10f, 0f, new[] { (1, wanted) }));
        var f = new LevelFixture(o);
        var snipers = f.Waves.EnemySpawned.Where(e => LevelFixture.Ai(e).IsSniper).ToList();
        var regular = f.Waves.EnemySpawned.Where(e => !LevelFixture.Ai(e).IsSniper).ToList();
        Assert.Equal(expected, snipers.Count);
        Assert.Single(regular);
        // the sniper points are 4 units from the origin, nearer than the level's minimum of 10
        var sniperPoints = f.Env.SniperSpawningPoints.Select(p => p.Transform.Position).ToList();
        // With no snipers this passes on an empty list, so the count check above is what covers
        // those cases.
        Assert.All(snipers, s => Assert.Contains(s.Transform.Position, sniperPoints));
        Assert.Equal(1 + expected, f.Waves.TotalEnemiesSpawned);
    }

    [Fact]
    public void AWaveOfZeroEnemies_StillPlacesOne()
    {
        var o = new LevelFixture.Options();
        o.Levels.Clear();
        o.Levels.Add((10f, 0f, new[] { (0, 0) }));
        var f = new LevelFixture(o);
        // The draw's lower limit of one reaches the waves this way: a pair of (0, 0) still yields
        // one regular enemy and no sniper, so there is somebody whose death can end the wave.
        Assert.Single(f.Waves.EnemySpawned);
    }

    [Fact]
    public void StopAndStartAllEnemies_SkipEnemiesThatAreGone()
    {
        var f = new LevelFixture();
        f.Starter.start_the_game();
        // Destroying the object bypasses the death handling, so the entry stays in EnemySpawned
        // and index 1 still names the survivor. The stop and start calls must step over the dead
        // entry at index 0.
        f.World.Destroy(f.Waves.EnemySpawned[0]);
        f.Host.Step();
        f.Waves.StopAllEnemies();
        Assert.False(LevelFixture.Ai(f.Waves.EnemySpawned[1]).IsAllowToAttack);
        f.Waves.StartAllEnemies();
        Assert.True(LevelFixture.Ai(f.Waves.EnemySpawned[1]).IsAllowToAttack);
        LevelFixture.Ai(f.Waves.EnemySpawned[1]).AmAttacking = true;
        Assert.Equal(new[] { f.Waves.EnemySpawned[1] }, f.Waves.GiveAttackingEnemies());
    }

    // ---- team deathmatch -------------------------------------------------------------------------

    private static LevelFixture Tdm(bool snipers = true, int limit = 40)
    {
        // Mode 1 selects team deathmatch. The four opening enemies are placed by the constructor,
        // and the kill limit is written afterwards, before any kill can be compared with it.
        var f = new LevelFixture(new LevelFixture.Options { Mode = 1, SnipersAllowed = snipers });
        f.Session.GameManager.EnemiesTdm = limit;
        return f;
    }

    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(false, 4, 0)]
    public void TeamDeathmatch_StartsWithFourEnemiesOnDistinctPoints(bool snipers, int regular, int sniper)
    {
        var f = Tdm(snipers);
        var enemies = f.Waves.EnemySpawned;
        Assert.Equal(4, enemies.Count);
        Assert.Equal(sniper, enemies.Count(e => LevelFixture.Ai(e).IsSniper));
        var regularPositions = enemies.Where(e => !LevelFixture.Ai(e).IsSniper).Select(e => e.Transform.Position).ToList();
        // Counting distinct positions against the number of regulars proves that no two share a
        // point: 3 regulars need 3 positions, and 4 need 4.
        Assert.Equal(regular, regularPositions.Distinct().Count());
        Assert.Equal(3, f.World.FindGameObjectsWithTag(SoldierTemplates.CompanionTag).Length);
        Assert.Equal(f.Env.SpawiningPointsPlayerTdm[0].Transform.Position, f.Player.Transform.Position);

        f.Starter.start_the_game();
        // the first half hunt the player
        Assert.Equal(new[] { true, true, false, false }, enemies.Select(e => LevelFixture.Ai(e).huntPlayer).ToArray());
        Assert.All(enemies, e => Assert.True(LevelFixture.Ai(e).IsAllowToAttack));
    }

    [Fact]
    public void TeamDeathmatch_FirstKill_PlaysBothVoiceLines_AndIsReplacedAtOnce()
    {
        var f = Tdm();
        f.Starter.start_the_game();
        // Sounds played by the start are dropped, so the history holds only what the kill causes.
        f.World.Audio.History.Clear();
        var regular = f.Waves.EnemySpawned.First(e => !LevelFixture.Ai(e).IsSniper);
        LevelFixture.Kill(regular);

        Assert.Equal(new[] { "dead", "first_point" }, f.World.Audio.History.Where(n => n is "dead" or "first_point").ToArray());
        // The dead enemy stays in the list in this mode and its replacement is added, which gives
        // 4 + 1 entries. Code that wants living enemies must therefore test IsDead, as the next
        // kill does.
        Assert.Equal(5, f.Waves.EnemySpawned.Count);
        Assert.Equal(1, f.Session.GameManager.soldier_killed);

        LevelFixture.Kill(f.Waves.EnemySpawned.First(e => e.GetComponent<CharacterDamage>() is { IsDead: false } && !LevelFixture.Ai(e).IsSniper));
        Assert.Equal(1, f.World.Audio.History.Count(n => n == "first_point"));
    }

    [Fact]
    public void TeamDeathmatch_ReplacedRegular_IsProtected_ReplacedSniper_IsNot()
    {
        var f = Tdm();
        f.Starter.start_the_game();
        var sniper = f.Waves.EnemySpawned.Single(e => LevelFixture.Ai(e).IsSniper);
        var regular = f.Waves.EnemySpawned.First(e => !LevelFixture.Ai(e).IsSniper);

        LevelFixture.Kill(regular);
        // Replacements are appended, so the last entry is the newest one. It has to be read before
        // the next kill adds another.
        var regularReplacement = f.Waves.EnemySpawned[^1];
        var d = regularReplacement.GetComponent<CharacterDamage>()!;
        Assert.False(LevelFixture.Ai(regularReplacement).IsSniper);
        Assert.False(d.CanGetDamage);
        Assert.True(d.CanBlink);
        Assert.Contains(regularReplacement.Transform.Position, f.Env.SpawningPointsEnemyTdm.Select(p => p.Transform.Position));

        LevelFixture.Kill(sniper);
        var sniperReplacement = f.Waves.EnemySpawned[^1];
        var sd = sniperReplacement.GetComponent<CharacterDamage>()!;
        Assert.True(LevelFixture.Ai(sniperReplacement).IsSniper);
        Assert.True(sd.CanGetDamage);
        Assert.False(sd.CanBlink);
        Assert.Contains(sniperReplacement.Transform.Position, f.Env.SpawningPointsSniperEnemyTdm.Select(p => p.Transform.Position));

        foreach (var r in new[] { regularReplacement, sniperReplacement })
        {
            Assert.True(LevelFixture.Ai(r).huntPlayer);
            Assert.True(LevelFixture.Ai(r).IsAllowToAttack);
        }
    }

    [Fact]
    public void TeamDeathmatch_ProtectionEndsAfter301Frames()
    {
        var f = Tdm();
        f.Starter.start_the_game();
        LevelFixture.Kill(f.Waves.EnemySpawned.First(e => !LevelFixture.Ai(e).IsSniper));
        var d = f.Waves.EnemySpawned[^1].GetComponent<CharacterDamage>()!;
        // After 300 steps the protection must still hold and after 302 it must be gone, so the two
        // checks bracket the moment it ends without fixing it to a single step.
        f.Host.Steps(300);
        Assert.False(d.CanGetDamage);
        f.Host.Steps(2);
        Assert.True(d.CanGetDamage);
        Assert.False(d.CanBlink);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(5)]
    public void TeamDeathmatch_TheKillThatReachesTheLimit_WinsWithoutAReplacement(int limit)
    {
        var f = Tdm(limit: limit);
        f.Starter.start_the_game();
        for (int kill = 1; kill < limit; kill++)
        {
            // The living list is fetched again on each pass because the enemy just killed is no
            // longer in it. With a limit of 5 this loop makes 4 kills, each answered by a
            // replacement, so four stay alive.
            LevelFixture.Kill(f.LivingEnemies()[0]);
            Assert.Equal(4, f.LivingEnemies().Count);
        }
        Assert.False(f.Gui.is_game_ended);
        // The count is taken just before the deciding kill. If it is unchanged afterwards, no
        // replacement was placed, and the living drop from 4 to 3.
        int placed = f.Waves.EnemySpawned.Count;
        LevelFixture.Kill(f.LivingEnemies()[0]);
        Assert.Equal(limit, f.Session.GameManager.soldier_killed);
        Assert.Equal(placed, f.Waves.EnemySpawned.Count);
        Assert.Equal(3, f.LivingEnemies().Count);
        Assert.True(f.Gui.is_game_ended);
        Assert.True(f.Gui.game_status);
    }
}
