using System.Diagnostics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit.Characters;

namespace Keldrun.Bench;

/// <summary>
/// The level scene "1" as it plays: team deathmatch with the player, three companions and
/// four enemies fighting in a chosen environment, every object of the scene live, stepped on
/// the headless host in a world nothing draws, as the app's headless runs make it. Also how
/// long the scene takes from the load request to its first frame.
/// </summary>
public static class LevelBench
{
    // long enough for the fight to be on, bodies to fall and replacements to come in
    private const int Warmup = 2400;
    private const int Samples = 1200;
    private const int OpenRuns = 9;

    public static void Run(BenchReport report)
    {
        // the scripted player plays through the touches, so the whole scene is busy
        Play(report, "level tdm", autoplay: true);
        // the player stands still; the squads fight it out: the game and the kit without the input path
        Play(report, "level tdm, player idle", autoplay: false);

        WholeMatch(report);

        var opens = new List<double>(OpenRuns);
        for (int i = 0; i < OpenRuns; i++) opens.Add(TimeOpen(seed: 100 + i));
        report.Add("level: load request to first frame (median)", BenchReport.Median(opens), "ms", "< 300 ms");
    }

    private static void Play(BenchReport report, string label, bool autoplay)
    {
        var host = OpenLevel(seed: 5, autoplay);
        if (!autoplay)
        {
            host.Step(); // the level starter's own start runs first
            host.World.FindObjectOfType<game_starter>()!.start_the_game();
        }
        host.Steps(Warmup);
        if (host.World.FindObjectOfType<game_starter>() is not { once_called: true })
            throw new InvalidOperationException("the level did not start");

        var times = new List<double>(Samples);
        var bytes = new List<double>(Samples);
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var shared = host.World.Session.GameManager;
        int killsBefore = shared.soldier_killed + shared.player_killed;
        for (int i = 0; i < Samples; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        int killsInRun = shared.soldier_killed + shared.player_killed - killsBefore;
        var world = host.World;

        report.Add($"{label}: step, whole scene (median)", BenchReport.Median(times), "ms", "< 1.5 ms");
        report.Add($"{label}: step, whole scene (95th percentile)", Percentile(times, 0.95), "ms", "");
        // what a sweep or a replay gets: simulated time over the time the steps took, all of them
        report.Add($"{label}: faster than real time (1/60 s over the mean step)", 1000.0 / 60.0 / times.Average(), "x", ">= 200");
        // a frame in which nobody dies or comes in: the fight itself
        report.Add($"{label}: managed bytes per steady frame (median)", BenchReport.Median(bytes), "B/frame", "0");
        report.Add($"{label}: frames that allocated", bytes.Count(x => x > 0), "of " + Samples, "");
        // deaths, bodies and replacements included
        report.Add($"{label}: managed bytes per frame, whole run (mean)", allocated / (double)Samples, "B/frame", "");
        report.Add($"{label}: deaths during the run", killsInRun, "count", "");
        report.Add($"{label}: gen0 collections over the run", collections, "count", "0");
        report.Add($"{label}: soldiers in play", world.FindObjectsOfType<CharacterDamage>().Count, "count", "");
        report.Add($"{label}: renderers", world.Rendering.Renderers.Count, "count", "");
        report.Add($"{label}: colliders", world.Physics.ColliderCount, "count", "");
    }

    /// <summary>
    /// A whole team deathmatch from the level's first step to its end, as a sweep's worker plays
    /// it: in a fresh process (cold) the code it runs is still being compiled and optimised
    /// while the match goes on, which the figures over a stretch after a warm-up leave out.
    /// </summary>
    private static void WholeMatch(BenchReport report)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 5, Drawn = false });
        // started on the level scene, as the sweep starts it: the scripted player quits when the level is over
        var options = new GameLaunchOptions(Autoplay: true, Mode: 1, StartScene: SceneRegistry.Level);
        GameSetup.Register(host.World, new GameContext(options, new Keldrun.Game.Platform.GamePlatform()));
        var sw = Stopwatch.StartNew();
        host.LoadFirstScene(SceneRegistry.Level);
        host.Steps(MatchSteps);
        sw.Stop();
        int steps = host.World.Time.FrameCount;
        if (!host.World.App.QuitRequested) throw new InvalidOperationException($"the match did not end in {MatchSteps} steps");
        report.Add("level tdm, whole match: faster than real time (building the scene included)", steps / 60.0 / sw.Elapsed.TotalSeconds, "x", ">= 200");
        report.Add("level tdm, whole match: steps to its end", steps, "count", "");
    }

    // 10 min of play: a match the scripted player wins takes about 4.5
    private const int MatchSteps = 36000;

    private static double Percentile(List<double> xs, double p)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(p * s.Count))];
    }

    /// <summary>A fresh world in team deathmatch with the level scene loaded (and the scripted player in it).</summary>
    private static HeadlessHost OpenLevel(int seed, bool autoplay)
    {
        // as the app's headless runs (sweeps, replays) make it: a world nothing draws
        var host = new HeadlessHost(new WorldOptions { Seed = seed, Drawn = false });
        // the bench measures play, not the end of it
        host.World.Session.GameManager.EnemiesTdm = int.MaxValue;
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(Autoplay: autoplay, Mode: 1), new Keldrun.Game.Platform.GamePlatform()));
        host.LoadFirstScene(SceneRegistry.Level);
        return host;
    }

    /// <summary>From asking for the level scene (in a world showing another) to the end of the level's first frame.</summary>
    private static double TimeOpen(int seed)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = seed, Drawn = false });
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(Mode: 1), new Keldrun.Game.Platform.GamePlatform()));
        host.LoadFirstScene(SceneRegistry.MainMenu);
        host.Steps(3);
        var sw = Stopwatch.StartNew();
        host.World.Scenes.LoadScene(SceneRegistry.Level);
        host.Step(); // the scene is built and activated at the end of this frame
        host.Step(); // its first frame: starts, the first updates
        sw.Stop();
        if (host.World.Scenes.ActiveScene?.Name != SceneRegistry.Level) throw new InvalidOperationException("the level scene did not open");
        return sw.Elapsed.TotalMilliseconds;
    }
}
