/*
 * Brings the real level scene to a chosen screen and asks LayoutCheck which interface elements lie
 * over each other. ShowScreen is the shared route: it loads the level, clicks start, lets play
 * run, and returns as soon as the wanted screen is up, so the order of its branches is the order
 * in which a run reaches them. Screens that need an event get it from damage, a click or a direct
 * InGameGUI call. A second test checks that LayoutCheck finds the known controls, because an empty
 * element list would also report no overlaps.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Art;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Hud;

/// <summary>
/// The real level scene on each screen a player meets, in both modes: nothing that is drawn or
/// takes touches lies over anything else, except what holds it.
/// </summary>
public class HudLayoutTests
{
    /// <summary>
    /// Each value is a stopping point in ShowScreen. A new one needs a branch there and a row in
    /// Screens, or it falls through to the end-of-level code.
    /// </summary>
    public enum Screen { Start, Play, Loadout, Kills, HeadShot, Replay, Pause, Won, Lost, TdmScore }

    /// <summary>
    /// Pairs of mode and screen. Loadout and TdmScore are listed for mode 1 alone.
    /// </summary>
    public static TheoryData<int, Screen> Screens() => new()
    {
        { 0, Screen.Start }, { 0, Screen.Play }, { 0, Screen.Kills }, { 0, Screen.HeadShot }, { 0, Screen.Replay }, { 0, Screen.Pause }, { 0, Screen.Won }, { 0, Screen.Lost },
        { 1, Screen.Start }, { 1, Screen.Loadout }, { 1, Screen.Play }, { 1, Screen.Kills }, { 1, Screen.HeadShot }, { 1, Screen.Replay }, { 1, Screen.Pause }, { 1, Screen.Won }, { 1, Screen.Lost },
        { 1, Screen.TdmScore },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTwoHudElementsOverlap(int mode, Screen screen)
    {
        var run = ShowScreen(mode, screen);
        var overlaps = LayoutCheck.Overlaps(run.World);
        // The message carries the whole list, so one failing run names each overlap on that
        // screen.
        Assert.True(overlaps.Count == 0, $"mode {mode}, {screen}:\n" + string.Join("\n", overlaps));
    }

    [Fact]
    public void TheCheck_SeesWhatItLooksFor()
    {
        // the play screen holds the HUD, the touch controls and the level's buttons
        var run = ShowScreen(0, Screen.Play);
        var names = LayoutCheck.Elements(run.World).Select(e => e.Object.Name).ToHashSet();
        foreach (var n in new[] { "pause_button", "air_strike_button", "medic_kit_button", "fire_button", "knife_button", "health", "ammo", "compass", "radar", "crosshair" })
            Assert.Contains(n, names);
    }

    internal static GameRun ShowScreen(int mode, Screen screen)
    {
        // Loading is held back so that the level number can be set before the scene is built.
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false);
        run.Session.GameManager.level_no = 1;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(5);
        if (screen == Screen.Start) return run;

        run.Click(LevelSceneBuilder.StartButtonCentre);
        run.Host.Steps(3);
        var gui = run.Find<InGameGUI>();
        // The loadout is caught three steps after the start click, before the long run below.
        if (screen == Screen.Loadout)
        {
            Assert.True(run.Find<LodoutHandler>().GameObject.ActiveInHierarchy);
            return run;
        }
        // Five seconds at sixty steps each. The later branches take soldiers from EnemySpawned, so
        // the wave has to have put some there by now.
        run.Host.Steps(60 * 5);
        if (screen == Screen.Play) return run;
        if (screen == Screen.Kills)
        {
            // the kill feed full and "+coins" rising
            var enemies = run.Find<EnemyWaveSystem>().EnemySpawned.Where(e => e.Exists() && e.GetComponent<CharacterDamage>() is { IsDead: false }).Take(3).ToList();
            foreach (var e in enemies)
            {
                // Damage is switched on for the soldier first, so that the hit on the next line is
                // not refused; 100000 points are meant to kill outright.
                e.GetComponent<CharacterDamage>()!.CanGetDamage = true;
                e.GetComponent<CharacterDamage>()!.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, e.Transform.Position, Vector3.UnitX, null, true));
            }
            run.Host.Steps(5);
            Assert.True(run.Find<KillFeed>().Lines[0].GameObject.ActiveInHierarchy);
            return run;
        }
        if (screen == Screen.HeadShot)
        {
            // the indicator, the kill feed's gold line, the "+coins" and the radio line's caption at once
            var enemy = run.Find<EnemyWaveSystem>().EnemySpawned.First(e => e.Exists() && e.GetComponent<CharacterDamage>() is { IsDead: false });
            enemy.GetComponent<CharacterDamage>()!.CanGetDamage = true;
            var parts = new List<LocationDamage>();
            enemy.GetComponentsInChildren(parts, includeInactive: true);
            // The hit goes through the head's own LocationDamage and not through the soldier's
            // CharacterDamage, which is what makes it a head shot and brings up the indicator.
            var head = parts.First(p => p.Part == SoldierPartKind.Head);
            head.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, head.Transform.Position, Vector3.UnitX, null, true));
            run.Host.Steps(20);
            Assert.True(run.Object("head_shot_indicator").ActiveInHierarchy);
            return run;
        }
        if (screen == Screen.Replay)
        {
            var kit = run.Find<FPSPlayer>();
            var enemy = run.Find<EnemyWaveSystem>().EnemySpawned.First(e => e.Exists());
            enemy.GetComponent<AI>()!.AmAttacking = true;
            // The hit names the enemy's transform as its source, which gives the death replay a
            // killer to show.
            kit.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, kit.Transform.Position, Vector3.UnitX, enemy.Transform, false));
            run.Host.Steps(30);
            Assert.True(run.Find<DeathReplayView>().Showing);
            return run;
        }
        if (screen == Screen.Pause)
        {
            run.Click(LevelHudBuilder.PauseButtonCentre);
            run.Host.Steps(3);
            Assert.Equal(InGameGUI.ModePaused, gui.Mode);
            return run;
        }

        // Won, Lost and TdmScore all arrive here, and Lost alone passes false, so the score screen
        // is reached by way of a win.
        gui.game_is_ended(screen != Screen.Lost);
        run.Host.Steps(60 * 4);
        Assert.Equal(InGameGUI.ModeEnded, gui.Mode);
        if (screen == Screen.TdmScore)
        {
            // The score comes after the end panel, so the mode is checked before this press moves
            // on.
            gui.ContinuePressed();
            run.Host.Steps(3);
        }
        return run;
    }
}
