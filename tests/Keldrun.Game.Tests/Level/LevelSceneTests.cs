/*
 * Runs the level scene inside a GameRun host and checks what comes out of it: the objects waiting
 * behind the start panel, levels played to their end by the scripted player, and the error panel
 * shown when the level table cannot carry a level. A test sets the level number, and where needed
 * the prefs or the scene registration, before LoadFirstScene, because the scene is built from
 * them. The autoplay tests then step the host until the app is asked to quit and compare the
 * session, the prefs and the logged result line with each other. The broken content tests build
 * the scene from a damaged copy of the shipped table in the temp folder and delete it afterwards.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Autoplay;
using Keldrun.Game.Hud;
using Keldrun.Game.Items;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Game.Tests.State;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Level;

public class LevelSceneTests
{
    /// <summary>
    /// Builds a run that starts directly on the level scene. The load is held back so that level_no
    /// can be set first; set after LoadFirstScene, it would come too late for the scene that call
    /// builds.
    /// </summary>
    private static GameRun Level(int mode, bool autoplay, int level = 1)
    {
        var run = new GameRun(options: new GameLaunchOptions(Autoplay: autoplay, Mode: mode, StartScene: SceneRegistry.Level), load: false);
        run.Session.GameManager.level_no = level;
        run.Host.LoadFirstScene(run.FirstScene);
        return run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheLevelScene_HasEveryObjectWithItsTag_AndWaitsBehindTheStartPanel(int mode)
    {
        var run = Level(mode, autoplay: false);
        run.Host.Step();
        var w = run.World;
        // A missing tag and a missing component both end in null here, so either one fails the
        // assertion.
        Assert.NotNull(w.FindWithTag(EnemyWaveSystem.WaveSystemTag)?.GetComponent<EnemyWaveSystem>());
        // The player object is inactive until the start panel is left, so a search of active
        // objects only would not find the component.
        Assert.NotNull(w.FindWithTag(PlayerFactory.PlayerTag)?.GetComponentInChildren<FPSPlayer>(includeInactive: true));
        Assert.NotNull(w.FindWithTag(GameManager.InteractiveSoundTag));
        Assert.NotNull(w.FindWithTag(store_item_controller.ObjectTag)?.GetComponent<store_item_controller>());
        // the kit's HUD waits hidden with the rest of play behind the start panel; the interface took its radar on waking
        Assert.Equal(InGameGUI.HudCanvasTag, run.Object("HudCanvas").Tag);
        Assert.Same(run.Object("HudCanvas").GetComponent<Keldrun.Kit.Hud.RadarHandler>()!.Radar, run.Find<InGameGUI>().Radar);
        Assert.NotNull(w.FindWithTag(PlayerFactory.MainCameraTag));
        var control = run.Find<GameManager>().GameObject;
        Assert.NotNull(control.GetComponent<InGameGUI>());
        var starter = run.Find<game_starter>();
        Assert.Same(starter.WaveSystem, run.Find<EnemyWaveSystem>());

        // one environment on, the others off
        Assert.Single(starter.Environments, e => e.ActiveSelf);
        // Time stands still while the panel is up, yet the opening enemies counted below are
        // already in the world.
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(starter.start_panel!.ActiveInHierarchy);
        Assert.False(starter.FpsPlayer!.ActiveSelf);
        Assert.Equal(mode == 0 ? 2 : 4, starter.WaveSystem!.EnemySpawned.Count); // level 1 opens with a wave of two
        // In mode 1 three companions join the player, four against the four enemies counted above;
        // in the campaign the player fights alone.
        Assert.Equal(mode == 1 ? 3 : 0, w.FindGameObjectsWithTag(SoldierTemplates.CompanionTag).Length);
        // the item controller sends the jet from this environment's points
        var controller = run.Find<store_item_controller>();
        // One index picks the environment's spawn point and its destination point, so the two
        // arrays have to stay in the same order.
        int e = starter.SelectedEnvironment;
        Assert.Same(starter.AirStrikeSpawnPoints[e], controller.HeliAirStrikeSpawnPos);
        Assert.Same(starter.AirStrikeDestinationPoints[e], controller.HeliAirStrikeDestPos);
        Assert.NotNull(controller.jet);
    }

    [Fact]
    public void ScriptedPlayer_WinsCampaignLevel1_ThroughTheInput_AndTheStoreShowsTheReward()
    {
        var run = Level(0, autoplay: true);
        int coinsBefore = run.Prefs.GetInt(PrefKeys.TotalCoins, 0);
        // The fallback is 0, so the 1 expected further down can only come from a stored value.
        int unlockedBefore = run.Prefs.GetInt(PrefKeys.LevelsUnlocked, 0);
        // RunUntil gives false when the limit runs out first, which turns a stuck scripted player
        // into a failure instead of an endless test.
        Assert.True(run.Host.RunUntil(() => run.World.App.QuitRequested, 36000), "the scripted player never finished the level");
        var gui = run.Find<InGameGUI>();
        Assert.True(gui.is_game_ended);
        Assert.True(gui.game_status, "level 1 was lost");
        Assert.True(run.Find<AutoPlayer>().FramesFiring > 0);
        // Despite the TDM in its name, this count also rises in the campaign, which is the mode
        // played here.
        Assert.True(run.Session.GameManager.SoldiersKilledByPlayerTDM > 0);
        Assert.Equal(7, run.Session.GameManager.soldier_killed); // the three waves of level 1: 2 + 2 + 3
        Assert.True(run.Prefs.GetInt(PrefKeys.TotalCoins, 0) > coinsBefore);
        Assert.Equal(1, unlockedBefore); // a start on the level scene still has the first-run values
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.LevelsUnlocked, 0));

        var result = ReportedResult(run);
        // Deaths are compared with the session's count and not with 0, since the scripted player
        // may die on the way and still win.
        Assert.Equal((1, 0, true, 7, run.Session.GameManager.player_killed), (result.Level, result.Mode, result.Won, result.Enemies, result.Deaths));
        Assert.Equal(PlayerShots(run), result.Shots);
        // At least one shot must hit, and a shot counts as one hit at most, so hits cannot pass
        // shots.
        Assert.InRange(result.Hits, 1, result.Shots);
        Assert.InRange(result.Seconds, 5, 600);
    }

    [Theory]
    [InlineData(4003)] // its wave-2 sniper stands behind a parapet on the side the player comes from
    [InlineData(4001)]
    public void ScriptedPlayer_FindsASpotToSeeARaisedSniperFrom_AndEndsTheLevel(int seed)
    {
        // Built by hand because Level takes no seed, and the seed decides where the snipers of
        // this run stand.
        var run = new GameRun(options: new GameLaunchOptions(Autoplay: true, Mode: 0, StartScene: SceneRegistry.Level), load: false, seed: seed);
        run.Session.GameManager.level_no = 4;
        // the rifle and its first ammunition upgrade, which the first levels' coins buy, as a
        // player who reached level 4 has them (the sweep's earned loadout)
        run.World.Prefs.SetInt(PrefKeys.WeaponsUnlocked(2), 1);
        run.World.Prefs.SetInt(PrefKeys.MyWeapon, 2);
        run.World.Prefs.SetInt(PrefKeys.WeaponStability(2), 2);
        // Loaded only now, so that the level starts with the loadout stored above.
        run.Host.LoadFirstScene(run.FirstScene);

        // Arguments are evaluated from left to right, so the message is put together after the run
        // and shows the last four Autoplay lines of that run.
        Assert.True(run.Host.RunUntil(() => run.World.App.QuitRequested, 60 * 600), "level 4 never ended: a sniper was never seen; " +
            string.Join(" | ", run.World.Log.Recent.Where(l => l.Text.StartsWith("Autoplay", StringComparison.Ordinal)).TakeLast(4).Select(l => l.Text)));
        // Only the level number is checked: the test asks that the level ends, whether won or
        // lost.
        Assert.Equal(4, ReportedResult(run).Level);
    }

    [Fact]
    public void ScriptedPlayer_WithEveryGunDry_CallsAnAirStrike_AndTheLevelEnds()
    {
        var run = Level(0, autoplay: true);
        var gui = run.Find<InGameGUI>();
        var weapons = run.Find<Keldrun.Kit.Weapons.PlayerWeapons>();
        // into the fight, the early strike not yet due, then every round gone
        Assert.True(run.Host.RunUntil(() => gui.GamePlayCanvas is { ActiveInHierarchy: true } && weapons.CanUseWeapons, 3600));
        // Checked before the guns are emptied, so that the same property being true afterwards is
        // known to come from the emptying.
        Assert.False(weapons.OutOfRounds);
        int strikes = gui.total_air_strikes;
        Assert.True(strikes > 0);
        // Both counts go to 0, so that a reload has nothing left to draw on. A slot in weaponOrder
        // may be null.
        foreach (var w in weapons.weaponOrder)
            if (w != null) { w.bulletsLeft = 0; w.ammo = 0; }
        Assert.True(weapons.OutOfRounds);

        // A strike is noticed by the count falling, which is why the count had to be above 0
        // beforehand.
        Assert.True(run.Host.RunUntil(() => gui.total_air_strikes < strikes, 600), "no air strike was called with every gun dry");
        // The count could also fall for the early strike, so the log line is what proves the
        // reason.
        Assert.Contains(run.World.Log.Recent, l => l.Text.StartsWith("Autoplay: every weapon is dry, calling an air strike", StringComparison.Ordinal));
        // the strike's missiles end the wave in sight; the knife and later strikes do the rest
        Assert.True(run.Host.RunUntil(() => run.World.App.QuitRequested, 60 * 600), "the level never ended");
    }

    /// <summary>The machine-readable end line the scripted player wrote, read back.</summary>
    private static AutoplayResult ReportedResult(GameRun run)
    {
        // The log keeps only its latest lines, so this has to be called soon after the run, before
        // other output pushes the result line out.
        var lines = run.World.Log.Recent.Where(l => l.Text.StartsWith(AutoplayResult.Prefix, StringComparison.Ordinal)).ToList();
        // Exactly one line is allowed; a level reported twice fails here just as one not reported
        // does.
        var line = Assert.Single(lines);
        Assert.True(AutoplayResult.TryParse(line.Text, out var result), line.Text);
        return result;
    }

    private static int PlayerShots(GameRun run) =>
        run.Find<Keldrun.Kit.Weapons.PlayerWeapons>().weaponOrder.Sum(w => w.ShotsFired);

    [Fact]
    public void ScriptedPlayer_PlaysTeamDeathmatchToAnEnd()
    {
        var run = Level(1, autoplay: true);
        Assert.True(run.Host.RunUntil(() => run.World.App.QuitRequested, 36000), "the team deathmatch never ended");
        var gui = run.Find<InGameGUI>();
        Assert.True(gui.is_game_ended);
        // Either side reaching the limit ends the match, so one of the two counts must have got
        // there; which one is left open.
        Assert.True(run.Session.GameManager.soldier_killed >= run.Session.GameManager.EnemiesTdm || run.Session.GameManager.player_killed >= run.Session.GameManager.EnemiesTdm);
        Assert.True(run.Session.GameManager.SoldiersKilledByPlayerTDM > 0);

        var result = ReportedResult(run);
        var gm = run.Session.GameManager;
        // The outcome is checked against the interface's own status, so a lost match passes as
        // long as it is reported as lost.
        Assert.Equal((1, gui.game_status, gm.soldier_killed, gm.player_killed), (result.Mode, result.Won, result.Enemies, result.Deaths));
        Assert.Equal(PlayerShots(run), result.Shots);
        Assert.InRange(result.Hits, 1, result.Shots);
    }

    // ---- content that cannot carry the level ---------------------------------------------------------

    public static readonly TheoryData<string, int, string> BrokenContent = new()
    {
        { "malformed", 1, "malformed JSON" },
        { "min_distance", 1, "level 1: no campaign point lies at least 500 units" },
        { "too_many", 1, "level 1 wave 1" },
        { "shipped", 541, "level 541 is not in the level table" },
    };

    /// <summary>
    /// The four cases fail at different stages: "malformed" and "too_many" are refused by the
    /// loader, "min_distance" loads but finds no point in the environment, and "shipped" is an
    /// intact file asked for a level one past its 540.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContent_ShowsTheReason_AndAWayBack_InsteadOfALevel(string damage, int level, string reason)
    {
        // The case name and the process id keep test runs going on at the same time from writing
        // to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"keldrun_levels_{damage}_{Environment.ProcessId}.json");
        File.WriteAllText(path, Damaged(damage));
        try
        {
            var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), load: false);
            run.Session.GameManager.level_no = level;
            // Registering under the level scene's name makes the load below use this builder and
            // its damaged file.
            run.World.Scenes.Register(SceneRegistry.Level, s => LevelSceneBuilder.Build(s, run.Context, path));
            run.Host.LoadFirstScene(SceneRegistry.Level);
            run.Host.Steps(3);

            // Inactive objects are searched too, so a level that was built but hidden would also
            // fail.
            Assert.Null(run.World.FindObjectOfType<game_starter>(includeInactive: true));
            // A level waiting behind its start panel has a time scale of 0; the error panel must
            // leave the clock running.
            Assert.Equal(1f, run.World.Time.TimeScale);
            var text = run.Object("error_text").GetComponent<Text>()!;
            Assert.Contains(reason, text.Value);
            Assert.Contains(run.Errors, e => e.Contains(reason));

            // The button is pressed through a click at its centre on the screen, so it has to be
            // laid out and reachable, not merely present.
            var menu = run.Object("menu_button").GetComponent<UIRect>()!.GetRect().Center;
            run.Click(menu);
            Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 600));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void BrokenContent_AfterALongSession_StillShowsTheFilesReason()
    {
        // the log keeps only its most recent lines; a full one must not hide the reason from the panel
        var path = Path.Combine(Path.GetTempPath(), $"keldrun_levels_long_session_{Environment.ProcessId}.json");
        File.WriteAllText(path, Damaged("too_many"));
        try
        {
            var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), load: false);
            run.Session.GameManager.level_no = 1;
            // The bound is inclusive, so one line more than the limit is written and the log is
            // full before the scene loads.
            for (int i = 0; i <= run.World.Log.RecentLimit; i++) run.World.Log.Info("earlier line " + i);
            run.World.Scenes.Register(SceneRegistry.Level, s => LevelSceneBuilder.Build(s, run.Context, path));
            run.Host.LoadFirstScene(SceneRegistry.Level);
            run.Host.Steps(3);

            var text = run.Object("error_text").GetComponent<Text>()!;
            Assert.Contains("level 1 wave 1: enemies must be at most 16", text.Value);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Gives the shipped table with one kind of damage. A name that matches no case, such as
    /// "shipped", gets the same content back, only written out anew.
    /// </summary>
    private static string Damaged(string how)
    {
        var shipped = File.ReadAllText(LevelTables.DefaultPath);
        // Half of the text leaves brackets open, so it cannot be parsed and has to be returned
        // before the parse below.
        if (how == "malformed") return shipped[..(shipped.Length / 2)];
        var doc = JsonNode.Parse(shipped)!;
        var first = doc["levels"]![0]!;
        if (how == "min_distance")
        {
            first["minDist"] = 500;
            first["maxDist"] = 0; // no upper bound: the loader takes it, the environment cannot
        }
        // 20 is above the 16 enemies the loader allows in a wave.
        if (how == "too_many") first["waves"]![0]!["enemies"] = 20;
        return doc.ToJsonString();
    }
}
