/*
 * Checks an air strike end to end in a headless level: the jet's salvo, the missiles' hits, the
 * camera's long view and the lock on the strike button. Every test builds a fresh level, mostly
 * through Playing, launches a jet with Call and then steps the host by hand, so nothing moves
 * between assertions. Results are read back from the level's shared state: the button flag, the
 * kill count, the audio history and the camera's far distance.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game.Level;
using Keldrun.Game.Tests.State;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Level;

public class AirStrikeTests
{
    private static readonly Prefab Missile = AirStrikeTemplates.Missile();
    /// <summary>
    /// Must stay below Missile: static fields initialise in textual order, so the other way round
    /// Jet would be built with a null missile.
    /// </summary>
    private static readonly Prefab Jet = AirStrikeTemplates.Jet(Missile);

    /// <summary>A team deathmatch level in play: four enemies, three companions.</summary>
    private static LevelFixture Playing()
    {
        var f = new LevelFixture(new LevelFixture.Options { Mode = 1 });
        f.Starter.start_the_game();
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Stands in for the button press: it sets the lock itself and instantiates the jet directly.
    /// By default the jet has 400 units to fly, from x = -200 to x = 200. The destination is
    /// assigned before the host next steps, so the jet has it on its first frame.
    /// </summary>
    private static (GameObject jet, air_strike_movement move) Call(LevelFixture f, Vector3? from = null, bool withDestination = true)
    {
        f.Gui.AirStrikePressed = true;
        var dest = f.World.CreateObject("dest");
        dest.Transform.Position = new Vector3(200, 50, 0);
        var jet = f.World.Instantiate(Jet, from ?? new Vector3(-200, 50, 0), Quaternion.Identity);
        var move = jet.GetComponent<air_strike_movement>()!;
        if (withDestination) move.MyDestPos = dest;
        return (jet, move);
    }

    private static List<MissileMovement> Missiles(LevelFixture f) => f.World.FindObjectsOfType<MissileMovement>();

    [Fact]
    public void Salvo_FiresOneMissileAtEachLivingEnemy_NoneAtCompanionsOrBodies()
    {
        var f = Playing();
        // Copied, because the kill below brings in a replacement while this list is being used.
        var enemies = f.Waves.EnemySpawned.ToList();
        LevelFixture.Kill(enemies[0]); // a body, and a replacement in its place
        var living = f.LivingEnemies();
        Assert.Equal(4, living.Count);

        Call(f);
        // A few steps let the jet fire while its missiles are still in flight, so they can be
        // counted.
        f.Host.Steps(3);
        var missiles = Missiles(f);
        Assert.Equal(4, missiles.Count);
        // Four missiles whose targets form the same set as the four living enemies means one each,
        // with no target doubled.
        Assert.True(new HashSet<GameObject>(living).SetEquals(missiles.Select(m => m.MyDestObj!)));
        Assert.DoesNotContain(missiles, m => m.MyDestObj!.CompareTag(SoldierTemplates.CompanionTag));
    }

    [Fact]
    public void Missiles_KillTheirTargets_AndTheButtonUnlocks4_5sAfterTheFirstExplosion()
    {
        var f = Playing();
        // Taken before the strike, so soldiers who replace the dead don't count towards "all
        // targets dead".
        var targets = f.LivingEnemies();
        var (jet, _) = Call(f);
        Assert.Equal(80f, f.Camera.Far);
        // Instantiating the jet leaves the view at 80; the first step raises it to 12000.
        f.Host.Step();
        Assert.True(f.Gui.AirStrikePressed);
        Assert.Equal(12000f, f.Camera.Far);

        // until the first hit, nothing re-arms the button
        Assert.True(f.Host.RunUntil(() => targets.Any(t => t.GetComponent<CharacterDamage>()!.IsDead), 60 * 10));
        double firstHit = f.World.Time.Time;
        Assert.True(f.Shake.IsShaking);
        Assert.Contains("explosion", f.World.Audio.History);
        Assert.True(f.Host.RunUntil(() => targets.All(t => t.GetComponent<CharacterDamage>()!.IsDead), 60 * 10));
        Assert.True(f.Gui.AirStrikePressed);
        Assert.Empty(Missiles(f));

        Assert.True(f.Host.RunUntil(() => !f.Gui.AirStrikePressed, 60 * 6));
        // The unlock is timed from the first hit, not the last; the 0.02 s margin absorbs
        // whole-step rounding.
        Assert.InRange(f.World.Time.Time - firstHit, 4.5 - 0.02, 4.5 + 0.02);
        Assert.True(f.Session.GameManager.soldier_killed >= 4);

        // the jet goes 10 s after take-off and puts the short view back
        Assert.True(f.Host.RunUntil(() => jet.IsDestroyed, 60 * 11));
        Assert.Equal(80f, f.Camera.Far);
    }

    /// <summary>The frame log names the frame a missile strikes, so a slow one can be matched with it.</summary>
    [Fact]
    public void AMissileStrike_IsNotedOnTheFrameItKills()
    {
        var f = Playing();
        var targets = f.LivingEnemies();
        var path = Path.Combine(Path.GetTempPath(), $"keldrun-airstrike-{Guid.NewGuid():N}.log");
        try
        {
            bool hit;
            // The log is detached and disposed before the file is read, so its last line is
            // complete and the file is free to delete.
            using (var log = FrameLog.Create(path))
            {
                f.Host.FrameLog = log;
                Call(f);
                hit = f.Host.RunUntil(() => targets.Any(t => t.GetComponent<CharacterDamage>()!.IsDead), 60 * 10);
                f.Host.FrameLog = null;
            }
            Assert.True(hit);
            var lines = File.ReadAllLines(path);
            // The run stops on the step in which a target dies, so that frame is the last line
            // written.
            Assert.EndsWith("air strike blast", lines[^1]);
            Assert.DoesNotContain(lines[..^1], l => l.Contains("air strike blast", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TwoJets_KeepTheLongViewUntilTheLastOneLeaves()
    {
        var f = Playing();
        var (first, _) = Call(f);
        f.Host.Steps(60);
        var (second, _) = Call(f);
        Assert.True(f.Host.RunUntil(() => first.IsDestroyed, 60 * 11));
        Assert.Equal(12000f, f.Camera.Far);
        // The second jet took off 60 steps after the first, so it outlives it by about a second
        // and a limit of 60 * 2 is enough.
        Assert.True(f.Host.RunUntil(() => second.IsDestroyed, 60 * 2));
        Assert.Equal(80f, f.Camera.Far);
    }

    [Fact]
    public void AMissileWhoseBodyWasRemoved_StaysWhereItIs()
    {
        var f = Playing();
        Call(f);
        f.Host.Steps(3);
        var missile = Missiles(f)[0];
        var target = missile.MyDestObj!;
        f.World.Destroy(target);
        // This step lets the removal take effect before the resting position is sampled.
        f.Host.Step();
        var at = missile.Transform.Position;
        f.Host.Steps(30);
        Assert.False(missile.IsDestroyed);
        Assert.Equal(at, missile.Transform.Position);
    }

    [Fact]
    public void AMissileReachingABodyKilledMeanwhile_ExplodesAgain_ButReportsNoSecondDeath()
    {
        var o = new LevelFixture.Options();
        o.Levels.Clear();
        // One soldier per wave: the salvo is a single missile, and killing its target brings in
        // wave two.
        o.Levels.Add((10f, 0f, new[] { (1, 0), (1, 0) }));
        var f = new LevelFixture(o);
        f.Starter.start_the_game();
        f.Host.Step();
        Call(f);
        f.Host.Steps(3);
        var missile = Assert.Single(Missiles(f));
        var body = missile.MyDestObj!;
        LevelFixture.Kill(body); // the player was quicker; the next wave comes in and is not targeted
        Assert.Equal(1, f.Session.GameManager.soldier_killed);
        Assert.Equal(2, f.Waves.WaveSpawned);

        Assert.True(f.Host.RunUntil(() => missile.IsDestroyed, 60 * 10));
        // The direct kill makes no explosion sound, so the one counted is the missile's.
        Assert.Equal(1, f.World.Audio.History.Count(n => n == "explosion"));
        Assert.Equal(1, f.Session.GameManager.soldier_killed);
        Assert.True(f.Host.RunUntil(() => !f.Gui.AirStrikePressed, 60 * 5));
        Assert.False(f.LivingEnemies()[0].GetComponent<CharacterDamage>()!.IsDead);
    }

    [Fact]
    public void WithoutADestination_TheJetNeverMoves_FiresNothing_AndGoesAfter8s()
    {
        var f = Playing();
        var (jet, move) = Call(f, withDestination: false);
        var at = jet.Transform.Position;
        f.Host.Steps(60);
        Assert.Equal(at, jet.Transform.Position);
        Assert.Empty(Missiles(f));
        Assert.True(f.Host.RunUntil(() => jet.IsDestroyed, 60 * 9));
        // World time also includes the steps spent starting the level, hence the wider range
        // around 8.
        Assert.InRange(f.World.Time.Time, 7.9, 8.2);
        Assert.True(f.Gui.AirStrikePressed); // locked for the rest of the level
        Assert.False(move.can_move);
    }

    [Fact]
    public void APausedGame_HoldsTheJetAndTheMissilesStill()
    {
        var f = Playing();
        var (jet, _) = Call(f);
        f.Host.Steps(3);
        f.World.Time.TimeScale = 0f;
        var jetAt = jet.Transform.Position;
        // ToList fixes the positions now; a lazy query would read them after the steps and compare
        // them with themselves.
        var missileAt = Missiles(f).Select(m => m.Transform.Position).ToList();
        f.Host.Steps(60);
        Assert.Equal(jetAt, jet.Transform.Position);
        Assert.Equal(missileAt, Missiles(f).Select(m => m.Transform.Position).ToList());
    }
}
