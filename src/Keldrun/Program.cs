using System.Runtime.InteropServices;
using Keldrun.Engine.App;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Prefs;
using Keldrun.Engine.Raylib;
using Keldrun.Game;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitCrash = 1;
    /// <summary>Bad options or an unusable data folder: nothing was started.</summary>
    public const int ExitBadSetup = 2;
    /// <summary>A replay ended in another state than its recording.</summary>
    public const int ExitReplayDiffers = 3;

    public static int Main(string[] args)
    {
        var startup = StartupTimer.StartAtMain();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"keldrun: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return ExitBadSetup;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        return Run(options, startup);
    }

    public static int Run(AppOptions options, StartupTimer? startup = null)
    {
        Keldrun.Game.Replay.ReplayFile? replay = null;
        if (options.Replay != null)
        {
            if (!ReplayOrigin.TryLoad(options.Replay, out var loaded, out var refused)) return SetupFailed(refused);
            replay = loaded;
            options = options with
            {
                Seed = replay.Seed, Mode = replay.Mode, Level = replay.Level, Scene = replay.Scene, Development = replay.Development,
                Offline = true, Autoplay = false, AutoplayLevels = null,
            };
        }
        // downloads answer at times no step count repeats: a recorded game is an offline one
        if (options.Record != null) options = options with { Offline = true };
        if (!DataFolder.TryPrepare(options.DataDir, out var dataDir, out var reason))
            return SetupFailed($"the data folder '{dataDir}' cannot be written: {reason}. Choose another with --data-dir DIR.");

        Logger log;
        try
        {
            log = Logger.ForApp(Path.Combine(dataDir, "logs"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetupFailed($"the log folder under '{dataDir}' cannot be written: {e.Message}");
        }
        log.WriteDebug = options.Development || options.DebugLog;
        // before any thread of the app's own starts: setenv is not safe beside them
        if (!options.Headless) RasteriserThreads.Apply(log);
        // the UI font's glyphs are rasterised on a worker while the store opens and the window appears
        using var fontPreload = options.Headless ? null : UiFontPreload.Start(log);

        // a level the tables do not hold is a bad option: refused before anything is opened
        if (options.Level is { } level && !LevelInTables(level, log, out var why)) return SetupFailed(why);
        // an unknown scene too: the registry is the list every world registers
        if (options.Scene != null && !SceneRegistry.Scenes.Any(e => e.Name == options.Scene))
            return SetupFailed($"there is no scene '{options.Scene}' (scenes: {string.Join(", ", SceneRegistry.Scenes.Select(e => e.Name))})");

        startup?.Mark("options and log");
        var parts = new Parts();
        try
        {
            // the store, the sound device and the game are set up on a worker while this thread
            // opens the window, the longest single wait of a start
            var hostOptions = new RaylibHostOptions { VSync = !options.Uncapped, TargetFps = options.Uncapped ? 0 : 60, RenderScale = options.RenderScale, Font = fontPreload };
            var preparing = options.Headless
                ? Task.FromResult(Prepare(parts, options, replay, dataDir, log))
                : Task.Run(() => Prepare(parts, options, replay, dataDir, log));
            if (!options.Headless)
            {
                try
                {
                    RaylibHost.OpenWindow(hostOptions, log);
                    startup?.Mark("window (store and game setup beside it)");
                }
                finally
                {
                    // the worker's parts are not left half made whatever the window did (WaitAny does not throw)
                    Task.WaitAny(preparing);
                }
            }
            string? refused = preparing.GetAwaiter().GetResult();
            startup?.Mark(options.Headless ? "store and game setup" : "rest of the setup");
            if (refused != null)
            {
                RaylibHost.CloseWindow();
                return SetupFailed(refused);
            }
            var world = parts.World!;
            var app = world.App;

            // Ctrl+C and a polite kill let the loop finish its frame, so the preferences are flushed on the way out
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                app.Quit();
            };
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                app.Quit();
            });

            // one loop for both: a frame is a drawn frame in the window and one 1/60 s step headless
            using GameHost host = options.Headless ? new HeadlessHost(world) : new RaylibHost(world, hostOptions);
            startup?.Mark(options.Headless ? "host" : "font and renderers");
            using var frameLog = OpenFrameLog(options.FrameLog, log);
            host.FrameLog = frameLog;
            host.LoadFirstScene(parts.FirstScene!);
            startup?.Mark("first scene");
            host.FirstFramePresented = stamp =>
            {
                if (startup != null) ReportStartup(startup, stamp, world);
                // with the next step: only the downloads need it, and they wait in its socket's
                // backlog until it is up (a run of one frame never starts it)
                if (parts.Promo != null) world.Post(parts.Promo.StartSampleServer);
            };
            if (replay != null) host.StepLimit = replay.Steps;
            int frames = host.Run(options.Frames ?? 0, options.Screenshot);
            log.Info($"Keldrun stopped after {frames} frames ({world.Time.FrameCount} steps)");
            if (parts.Recorder != null) SaveRecording(options, world, parts.Seed, parts.StoreAtStart!, parts.Recorder, parts.StepClock!, log);
            if (replay != null) return CompareReplay(options.Replay!, replay, Keldrun.Game.Replay.EndState.Capture(world, parts.StoreAtStart!), log);
            return ExitOk;
        }
        catch (Exception e)
        {
            log.Error($"Keldrun stopped on an unexpected error: {e}");
            Console.Error.WriteLine($"keldrun: stopped on an unexpected error: {e.Message} (details in {Path.Combine(dataDir, "logs", "keldrun.log")})");
            return ExitCrash;
        }
        finally
        {
            parts.Promo?.Dispose();
            parts.Analytics?.Dispose();
            parts.Prefs?.Dispose();
            (parts.Audio as IDisposable)?.Dispose();
        }
    }

    /// <summary>What <see cref="Prepare"/> made, each kept as soon as it is made so the run's end disposes it whatever happened after.</summary>
    private sealed class Parts
    {
        public PrefsStore? Prefs;
        public PromoSetup? Promo;
        public IAudioDevice? Audio;
        public Keldrun.Services.AnalyticsSink? Analytics;
        public World? World;
        public string? FirstScene;
        public int Seed;
        public StepClock? StepClock;
        public IReadOnlyDictionary<string, string>? StoreAtStart;
        public Keldrun.Game.Replay.InputRecorder? Recorder;
    }

    /// <summary>
    /// Opens the store and the sound device and sets the game up, touching no window (it runs on
    /// a worker beside the window's opening). Returns why the start is refused, or null.
    /// </summary>
    private static string? Prepare(Parts parts, AppOptions options, Keldrun.Game.Replay.ReplayFile? replay, string dataDir, Logger log)
    {
        if (replay != null)
        {
            // the replay plays on the recording's store, in memory: the player's own is never touched
            parts.Prefs = PrefsStore.InMemory();
            if (!Keldrun.Game.Replay.EndState.TryRestore(parts.Prefs, replay.Store, out var unreadable))
                return $"'{options.Replay}': {unreadable}";
        }
        else
        {
            try
            {
                parts.Prefs = PrefsStore.OpenSqlite(Path.Combine(dataDir, "prefs.db"), log);
            }
            catch (PrefsUnavailableException e)
            {
                log.Error(e.Message);
                return $"{e.Message}. Choose another data folder with --data-dir DIR.";
            }
        }
        var prefs = parts.Prefs;

        parts.Promo = PromoSetup.Create(options, log);
        parts.Audio = options.Headless ? new NullAudioDevice() : RaylibHost.OpenAudio(log);
        var stepClock = replay != null ? new StepClock(new DateTime(replay.StartTicks, DateTimeKind.Utc))
            : options.Record != null ? new StepClock(new SystemClock().UtcNow) : null;
        parts.StepClock = stepClock;
        var app = new Application
        {
            Clock = stepClock ?? (IClock)new SystemClock(),
            IsDevelopmentBuild = options.Development,
            InternetReachable = !options.Offline,
            LinkOpener = options.Headless ? new RecordingLinkOpener() : new DesktopLinkOpener(),
            Clipboard = options.Headless ? new MemoryClipboard() : new RaylibClipboard(),
            Log = log,
        };
        int seed = options.Seed ?? SeedFromClock(app);
        parts.Seed = seed;
        var world = new World(new WorldOptions { Seed = seed, Log = log, Prefs = prefs, App = app, AudioDevice = parts.Audio, Drawn = !options.Headless });
        if (stepClock != null) stepClock.World = world;
        parts.StoreAtStart = Keldrun.Game.Replay.EndState.StoreSnapshot(prefs);
        var recorder = options.Record != null ? new Keldrun.Game.Replay.InputRecorder() : null;
        parts.Recorder = recorder;
        world.Input.Feed = recorder != null ? recorder : replay != null ? new Keldrun.Game.Replay.InputReplayer(replay.Events) : null;
        log.Info($"Keldrun starting: data folder {dataDir}, seed {seed}{(options.Headless ? ", headless" : "")}" +
                 $"{(options.Offline ? ", offline" : "")}{(options.Development ? ", development build" : "")}");

        var launch = new GameLaunchOptions(
            Autoplay: options.Autoplay,
            Mode: options.Mode,
            StartScene: options.Scene,
            Development: options.Development,
            Offline: options.Offline,
            AutoplayLevels: options.AutoplayLevels,
            Level: options.Level,
            AutoplayMenus: !options.AutoplayFightsOnly,
            // what the window shows must not stall the first time; a headless run has no frames to keep
            WarmUp: !options.Headless && !options.NoWarmUp);
        // a replay's events happened once already, when it was recorded
        parts.Analytics = replay != null ? null : new Keldrun.Services.AnalyticsSink(dataDir, app.Clock, log, options.AnalyticsUrl is { } url ? new Uri(url) : null);
        // the desktop's ad networks: simulated, with the behaviour of content/ads.json and the script asked for
        var adsScript = options.AdsScript != null ? Keldrun.Services.Ads.AdScript.ReadFile(options.AdsScript, log) : new Keldrun.Services.Ads.AdScript();
        // with no player at a headless run, every full-screen ad is watched to its end
        if (options.Headless) adsScript.DefaultShow = Keldrun.Services.Ads.ShowOutcome.Finish;
        var adNetwork = new Keldrun.Services.Ads.SimulatedAdNetwork(world,
            Keldrun.Services.Ads.AdSimulationConfig.Load(Keldrun.Services.Ads.AdSimulationConfig.DefaultPath, log), adsScript);
        var platform = new GamePlatform
        {
            AdMob = new Keldrun.Services.Ads.SimulatedAdMobKit(adNetwork),
            UnityAds = new Keldrun.Services.Ads.SimulatedUnityAdsKit(adNetwork),
            Web = parts.Promo.Web, Analytics = parts.Analytics, ShareSheet = new Keldrun.Services.ShareSheetDialog(world), RtlShaper = new Keldrun.Services.Rtl.RtlTextShaper(),
        };
        parts.FirstScene = GameSetup.Register(world, new GameContext(launch, platform) { Promo = parts.Promo.Config });
        // the first scene's labels look their texts up in the English file: read here, beside the window
        _ = Keldrun.Game.Localization.LanguageCatalog.ReferenceKeys;
        // whoever tunes the ad policy: F9 lists the ad requests in a development build
        if (options.Development) Keldrun.Services.Ads.AdsMonitor.Attach(world, adNetwork);
        parts.World = world;
        return null;
    }

    /// <summary>The start-up figure: one log line, and a note on the first frame's line of the frame log.</summary>
    private static void ReportStartup(StartupTimer startup, long firstFrameStamp, World world)
    {
        world.Log.Info(startup.Describe(firstFrameStamp));
        double total = startup.SinceProcessStartMs(firstFrameStamp);
        world.Notes.Note(double.IsNaN(total)
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame {startup.SinceMainMs(firstFrameStamp):0.0} ms after Main")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first frame {total:0.0} ms after process start"));
    }

    /// <summary>The frame log asked for; a path that cannot be written is said once and the run goes on without it.</summary>
    private static FrameLog? OpenFrameLog(string? path, Logger log)
    {
        if (path == null) return null;
        try
        {
            var frameLog = FrameLog.Create(path);
            log.Info($"Frame log: {frameLog.Path}");
            return frameLog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The frame log '{path}' cannot be written ({e.Message}); running without it");
            Console.Error.WriteLine($"keldrun: the frame log '{path}' cannot be written ({e.Message}); running without it");
            return null;
        }
    }

    private static void SaveRecording(AppOptions options, World world, int seed, IReadOnlyDictionary<string, string> storeAtStart,
        Keldrun.Game.Replay.InputRecorder recorder, StepClock clock, Logger log)
    {
        var file = new Keldrun.Game.Replay.ReplayFile
        {
            Build = ReplayOrigin.BuildId(), Content = ReplayOrigin.ContentHashes(), Seed = seed, StartTicks = clock.Start.Ticks,
            Mode = options.Mode ?? 0, Level = options.Level, Scene = options.Scene, Development = options.Development,
            Store = new SortedDictionary<string, string>(storeAtStart.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal),
            Steps = world.Time.FrameCount, EndState = Keldrun.Game.Replay.EndState.Capture(world, storeAtStart),
        };
        string path = options.Record!;
        try
        {
            string tmp = path + ".part";
            File.WriteAllText(tmp, file.Write(recorder.Events));
            File.Move(tmp, path, overwrite: true);
            log.Info($"Recorded {file.Steps} steps to {path}: end state {file.EndHash}");
            Console.WriteLine($"record: {file.Steps} steps to {path}, end state {file.EndHash}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The recording '{path}' cannot be written ({e.Message})");
            Console.Error.WriteLine($"keldrun: the recording '{path}' cannot be written ({e.Message})");
        }
    }

    private static int CompareReplay(string path, Keldrun.Game.Replay.ReplayFile replay, SortedDictionary<string, string> end, Logger log)
    {
        string hash = Keldrun.Game.Replay.ReplayFile.EndStateHash(end);
        if (hash == replay.EndHash)
        {
            log.Info($"Replay of {path}: end state {hash} matches the recording");
            Console.WriteLine($"replay: end state {hash} matches the recording ({replay.Steps} steps)");
            return ExitOk;
        }
        var differences = ReplayOrigin.Differences(replay.EndState, end).ToList();
        log.Error($"Replay of {path}: end state {hash} differs from the recorded {replay.EndHash}: {string.Join("; ", differences)}");
        Console.Error.WriteLine($"keldrun: the replay ended in another state than its recording (hash {hash}, recorded {replay.EndHash}): {string.Join("; ", differences.Take(8))}");
        return ExitReplayDiffers;
    }

    /// <summary>Whether the level tables hold <paramref name="level"/>; the reason, with the valid range, when not.</summary>
    private static bool LevelInTables(int level, Logger log, out string why)
    {
        var problems = new List<string>();
        var tables = Keldrun.Game.Level.LevelTables.Load(Keldrun.Game.Level.LevelTables.DefaultPath, log, problems);
        if (tables == null)
        {
            why = $"--level {level} cannot be checked: the level tables cannot be used ({string.Join("; ", problems.Take(3))})";
            return false;
        }
        why = level <= tables.LevelCount ? "" : $"--level {level} is outside the level tables: levels 1-{tables.LevelCount}";
        return why.Length == 0;
    }

    private static int SeedFromClock(Application app)
    {
        long t = app.UtcNow.Ticks;
        return (int)(t ^ (t >> 32)) & int.MaxValue;
    }

    private static int SetupFailed(string message)
    {
        Console.Error.WriteLine($"keldrun: {message}");
        return ExitBadSetup;
    }
}
