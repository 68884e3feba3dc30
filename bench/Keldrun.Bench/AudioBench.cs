using System.Diagnostics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Audio;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;

namespace Keldrun.Bench;

/// <summary>
/// The game's sound calls on the level scene as built: an interface cue, a direct voice line,
/// a line through the voice queue and the music switch, managed bytes per call once the clips
/// are loaded (caption included). Also how long loading every sound file of the game takes in a
/// fresh world (headers read and checked; the sound device decodes on its own thread of work).
/// </summary>
public static class AudioBench
{
    private const int Calls = 2000;
    private const int LoadRuns = 9;

    public static void Run(BenchReport report)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 7 });
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(Mode: 0), new Keldrun.Game.Platform.GamePlatform()));
        host.LoadFirstScene(SceneRegistry.Level);
        host.Step();
        host.World.FindObjectOfType<game_starter>()!.start_the_game();
        host.Steps(10);

        var fx = host.World.FindObjectOfType<play_fx>(includeInactive: true)!;
        var voice = host.World.FindObjectOfType<interactive_sound_player>()!;
        var music = host.World.FindObjectOfType<ingame_music>()!;
        var line = voice.you_not_forjob!;

        report.Add("audio: play a cue (\"Click\"), managed bytes per call", PerCall(host, () => fx.Click()), "B/call", "0");
        report.Add("audio: a direct voice line with its caption, managed bytes per call", PerCall(host, () => voice.play_mans_left(3)), "B/call", "0");
        report.Add("audio: queue a voice line, managed bytes per call", PerCall(host, () => voice.generic_player(line)), "B/call", "0");
        int track = 1;
        report.Add("audio: switch the music, managed bytes per call", PerCall(host, () => music.change_music(track = 3 - track)), "B/call", "0");

        var loads = new List<double>(LoadRuns);
        for (int i = 0; i < LoadRuns; i++) loads.Add(TimeLoadAll());
        report.Add("audio: load every sound file in a fresh world (median)", BenchReport.Median(loads), "ms", "");
        report.Add("audio: sound files", GameClips.AllNames().Count(), "count", "");
    }

    // calls interleaved with frames, as they come in play (the queue's wait runs out in the frames)
    private static double PerCall(HeadlessHost host, Action call)
    {
        // past the first growth of the engine's short list of played clips
        for (int i = 0; i < 400; i++) { call(); host.Step(); }
        long allocatedInFrames = 0;
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Calls; i++)
        {
            call();
            long f = GC.GetAllocatedBytesForCurrentThread();
            if (i % 10 == 0) host.Step();
            allocatedInFrames += GC.GetAllocatedBytesForCurrentThread() - f;
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before - allocatedInFrames;
        return total / (double)Calls;
    }

    private static double TimeLoadAll()
    {
        var world = new HeadlessHost(new WorldOptions { Seed = 1 }).World;
        var sw = Stopwatch.StartNew();
        var clips = GameClips.Of(world);
        foreach (var name in GameClips.AllNames())
            if (clips.Get(name) == null) throw new InvalidOperationException($"{name} did not load");
        return sw.Elapsed.TotalMilliseconds;
    }
}
