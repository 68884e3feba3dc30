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

    public static int Main(string[] args)
    {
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
        return Run(options);
    }

    public static int Run(AppOptions options)
    {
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
        log.WriteDebug = options.Development;

        // a level the tables do not hold is a bad option: refused before anything is opened
        if (options.Level is { } level && !LevelInTables(level, log, out var why)) return SetupFailed(why);

        PrefsStore prefs;
        try
        {
            prefs = PrefsStore.OpenSqlite(Path.Combine(dataDir, "prefs.db"), log);
        }
        catch (PrefsUnavailableException e)
        {
            log.Error(e.Message);
            return SetupFailed($"{e.Message}. Choose another data folder with --data-dir DIR.");
        }

        IAudioDevice? audio = null;
        World? world = null;
        PromoSetup? promo = null;
        Keldrun.Services.AnalyticsSink? analytics = null;
        try
        {
            promo = PromoSetup.Create(options, log);
            audio = options.Headless ? new NullAudioDevice() : RaylibHost.OpenAudio(log);
            var app = new Application
            {
                IsDevelopmentBuild = options.Development,
                InternetReachable = !options.Offline,
                LinkOpener = options.Headless ? new RecordingLinkOpener() : new DesktopLinkOpener(),
                Clipboard = options.Headless ? new MemoryClipboard() : new RaylibClipboard(),
                Log = log,
            };
            int seed = options.Seed ?? SeedFromClock(app);
            world = new World(new WorldOptions { Seed = seed, Log = log, Prefs = prefs, App = app, AudioDevice = audio });
            log.Info($"Keldrun starting: data folder {dataDir}, seed {seed}{(options.Headless ? ", headless" : "")}" +
                     $"{(options.Offline ? ", offline" : "")}{(options.Development ? ", development build" : "")}");

            var launch = new GameLaunchOptions(
                Autoplay: options.Autoplay,
                Mode: options.Mode,
                StartScene: options.Scene,
                Development: options.Development,
                Offline: options.Offline,
                AutoplayLevels: options.AutoplayLevels,
                Level: options.Level);
            analytics = new Keldrun.Services.AnalyticsSink(dataDir, app.Clock, log, options.AnalyticsUrl is { } url ? new Uri(url) : null);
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
                Web = promo.Web, Analytics = analytics, ShareSheet = new Keldrun.Services.ShareSheetDialog(world), RtlShaper = new Keldrun.Services.Rtl.RtlTextShaper(),
            };
            var first = GameSetup.Register(world, new GameContext(launch, platform) { Promo = promo.Config });
            if (options.Scene != null && !world.Scenes.IsRegistered(options.Scene))
                return SetupFailed($"there is no scene '{options.Scene}' (scenes: {string.Join(", ", world.Scenes.SceneNames)})");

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
            using GameHost host = options.Headless
                ? new HeadlessHost(world)
                : new RaylibHost(world, new RaylibHostOptions { VSync = !options.Uncapped, TargetFps = options.Uncapped ? 0 : 60 });
            using var frameLog = OpenFrameLog(options.FrameLog, log);
            host.FrameLog = frameLog;
            host.LoadFirstScene(first);
            int frames = host.Run(options.Frames ?? 0, options.Screenshot);
            log.Info($"Keldrun stopped after {frames} frames ({world.Time.FrameCount} steps)");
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
            promo?.Dispose();
            analytics?.Dispose();
            prefs.Dispose();
            (audio as IDisposable)?.Dispose();
        }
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
