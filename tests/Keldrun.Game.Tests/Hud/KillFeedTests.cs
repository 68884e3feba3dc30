/*
 * Plays the real level scene, kills soldiers through their hit parts and checks what the kill
 * feed, the coin pop-ups and the end award then show. Playing starts a run and gets it past the
 * start button, Living picks targets, and Shoot sends a lethal hit through a named part found by
 * Part. A shot only applies damage, so the tests step the host once before they read the feed
 * through ShownLines. World state carries over between shots, which makes the order of kills part
 * of the expected text.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Level;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;

namespace Keldrun.Game.Tests.Hud;

/// <summary>The kill feed and the "+coins" pop-ups on the real level scene.</summary>
public class KillFeedTests
{
    private static GameRun Playing(int mode)
    {
        // With load: false the scene waits, so level_no can be set before LoadFirstScene runs.
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false);
        run.Session.GameManager.level_no = 1;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(5);
        run.Click(LevelSceneBuilder.StartButtonCentre);
        run.Host.Steps(10);
        return run;
    }

    /// <summary>
    /// Returns a snapshot list. Soldiers killed later stay in it, so call this again after a kill
    /// to get only living ones.
    /// </summary>
    private static List<GameObject> Living(GameRun run, bool companions = false) =>
        (companions
            ? run.World.FindGameObjectsWithTag(SoldierTemplates.CompanionTag).ToList()
            : run.Find<EnemyWaveSystem>().EnemySpawned)
        .Where(e => e.Exists() && e.GetComponent<CharacterDamage>() is { IsDead: false }).ToList();

    /// <summary>
    /// Searches inactive children too and matches on the object's name; First throws if the soldier
    /// has no such part.
    /// </summary>
    private static Transform Part(GameObject soldier, string name)
    {
        var parts = new List<LocationDamage>();
        soldier.GetComponentsInChildren(parts, includeInactive: true);
        return parts.First(p => p.GameObject.Name == name).Transform;
    }

    /// <summary>A bullet into <paramref name="part"/> that kills, from <paramref name="attacker"/> (the player when null).</summary>
    private static void Shoot(GameObject victim, string part, Transform? attacker = null)
    {
        // Forced on so that the hit counts even for a soldier that is not accepting damage at this
        // moment.
        victim.GetComponent<CharacterDamage>()!.CanGetDamage = true;
        var at = Part(victim, part);
        at.GameObject.GetComponent<LocationDamage>()!.ApplyDamage(
            new DamageInfo(100000f, DamageKind.Bullet, at.Position, Vector3.UnitX, attacker, attacker == null));
    }

    /// <summary>
    /// Lines also holds entries that are not on screen, so only the active ones are compared, in
    /// feed order with the newest first.
    /// </summary>
    private static List<string> ShownLines(KillFeed feed) =>
        feed.Lines.Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Value).ToList();

    [Fact]
    public void APlayersKill_IsALineOnTop_GoldForAHeadShot_AndThePopUpShowsTheCoinsTheAwardCounts()
    {
        var run = Playing(0);
        var feed = run.Find<KillFeed>();
        var gui = run.Find<InGameGUI>();
        var enemies = Living(run);

        Shoot(enemies[0], SoldierParts.Torso);
        run.Host.Step();
        Assert.Equal(new[] { "YOU  »  RIFLEMAN" }, ShownLines(feed));
        Assert.Equal(KillFeed.LineColor.R, feed.Lines[0].Color.R);
        int value = gui.SoldierValue();
        Assert.InRange(value, 20, 24);
        // Single fails on two visible pop-ups as well as on none, so one kill must give exactly
        // one.
        var popup = Assert.Single(feed.Popups, p => p.GameObject.ActiveInHierarchy);
        Assert.Equal("+" + value, popup.Value);
        // Taken before the second shot, as the starting height for the rise measured below.
        float startY = popup.Rect!.GetRect().Y;

        Shoot(enemies[1], SoldierParts.Head);
        run.Host.Step();
        Assert.Equal(new[] { "YOU  »  RIFLEMAN  ·  HEADSHOT!", "YOU  »  RIFLEMAN" }, ShownLines(feed));
        Assert.Equal(KillFeed.HeadShotColor.G, feed.Lines[0].Color.G);
        Assert.Equal(2, feed.Popups.Count(p => p.GameObject.ActiveInHierarchy));

        // the pop-up rises and is gone in a little over a second; the lines a few seconds later
        run.Host.Steps(30);
        // Y grows downwards, so rising means a smaller Y; more than 15 units are required.
        Assert.True(popup.Rect!.GetRect().Y < startY - 15f, "the +coins did not rise");
        run.Host.Steps(60);
        Assert.DoesNotContain(feed.Popups, p => p.GameObject.ActiveInHierarchy);
        Assert.Equal(2, ShownLines(feed).Count);
        run.Host.Steps(60 * 5);
        Assert.Empty(ShownLines(feed));

        // the award counts every soldier at the value the pop-ups showed
        var shared = run.Session.GameManager;
        // Read before the level is ended, so the expected sum uses the count the award starts
        // from.
        int kills = shared.soldier_killed;
        gui.game_is_ended(false);
        int bonus = 5 * 1 + 20; // level 1 is the newest open level
        // With a value of 22 and two kills this is 22 * 2 + 25 = 69.
        Assert.Equal(value * kills + bonus, gui.total_coins);
    }

    [Fact]
    public void TeamDeathmatch_ACompanionsLoss_IsARedLine_WithoutCoins_AndTheFeedKeepsTheNewestThree()
    {
        var run = Playing(1);
        var feed = run.Find<KillFeed>();
        // Snipers are passed over because the expected lines name a RIFLEMAN.
        var enemy = Living(run).First(e => !LevelFixture.Ai(e).IsSniper);
        var companion = Living(run, companions: true)[0];

        Shoot(companion, SoldierParts.Torso, attacker: enemy.Transform);
        run.Host.Step();
        Assert.Equal(new[] { "RIFLEMAN  »  POLICE" }, ShownLines(feed));
        Assert.Equal(KillFeed.LossColor.R, feed.Lines[0].Color.R);
        Assert.DoesNotContain(feed.Popups, p => p.GameObject.ActiveInHierarchy);

        // Asked for afresh, and snipers are dropped again, so the three victims are living
        // riflemen.
        var enemies = Living(run).Where(e => !LevelFixture.Ai(e).IsSniper).ToList();
        Shoot(enemies[0], SoldierParts.Torso, attacker: Living(run, companions: true)[0].Transform);
        Shoot(enemies[1], SoldierParts.Torso);
        Shoot(enemies[2], SoldierParts.Head);
        run.Host.Step();
        // Three kills land in one step after the earlier loss, making four reports. The newest
        // stands on top and the oldest, the companion's loss, has been pushed out.
        Assert.Equal(new[] { "YOU  »  RIFLEMAN  ·  HEADSHOT!", "YOU  »  RIFLEMAN", "POLICE  »  RIFLEMAN" }, ShownLines(feed));
        // Reported also counts the line that no longer shows.
        Assert.Equal(4, feed.Reported);
    }
}
