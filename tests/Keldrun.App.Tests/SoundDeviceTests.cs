/*
 * Measures what the game plays by recording a private sound server and lining the samples up with
 * the game's console lines. Play prepares the preferences, starts display, server, recorder and
 * game in that order, and returns a Recording whose log times count from the first sample. Waves
 * picks the wave announcements out of that log, and the Recording methods answer whether sound was
 * audible around those times. The test without a device skips all this and reads the game's own
 * log file instead.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Raylib;
using Keldrun.Game.State;
using Xunit.Abstractions;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.App.Tests;

/// <summary>
/// The game's sound reaching a real sound server: each test starts its own PulseAudio with a
/// null sink (its own runtime folder and socket, so parallel runs never meet), plays the level
/// in a window on Xvfb with the autoplayer, records the sink's monitor with parecord and looks
/// at the energy of what was recorded: voice lines when waves start, music, and silence when
/// the player muted both.
/// </summary>
public sealed class SoundDeviceTests
{
    private const int Rate = 16000;
    /// <summary>
    /// 800 samples at this rate. The factor 20 in the Recording methods is the same
    /// frames-per-second figure, so the two must change together.
    /// </summary>
    private const int FrameSamples = Rate / 20; // 50 ms
    /// <summary>RMS of a 50 ms frame above this is sound; the null sink records exact zeros otherwise.</summary>
    private const double Audible = 0.003;

    private readonly ITestOutputHelper _out;

    public SoundDeviceTests(ITestOutputHelper output) => _out = output;

    private static void SkipWithoutTools()
    {
        Skip.If(VirtualDisplay.FindXvfb() == null, "Xvfb is not installed (scripts/setup.sh installs it)");
        foreach (var tool in new[] { "pulseaudio", "parecord", "pactl" })
            Skip.If(WindowRunTests.Which(tool) == null, $"{tool} is not installed (scripts/setup.sh installs pulseaudio and pulseaudio-utils)");
    }

    [SkippableFact]
    public void Voice_lines_are_heard_within_a_second_of_each_wave_starting()
    {
        SkipWithoutTools();
        // music off, so what is heard is the radio and the battle
        var run = Play(prefs => prefs.SetString(PrefKeys.Music, "yes"), stopAfter: log => Waves(log).Count >= 2, maxSeconds: 40);
        // Parsed again from the full log, which may hold waves announced after the stop condition
        // was met.
        var waves = Waves(run.Log);
        Assert.True(waves.Count >= 1, "no wave was announced\n" + run.Describe());
        foreach (var (wave, at) in waves)
        {
            // A wave in the last two seconds is passed over, since its sound may be missing from
            // the recording.
            if (at + 2.0 > run.Seconds) continue; // announced as the recording ended
            // Gives infinity when nothing more is heard, which fails the check below. The search
            // begins at the start of the frame holding the announcement, so the delay can come out
            // slightly negative: 3.27 s falls in frame 65, which starts at 3.25 s.
            double first = run.FirstAudibleAfter(at);
            _out.WriteLine($"wave {wave} announced at {at:0.00} s; first sound {first - at:0.00} s later");
            Assert.True(first - at <= 1.0, $"wave {wave} announced at {at:0.00} s: nothing heard within 1 s (first sound at {first:0.00} s)\n{run.Describe()}");
        }
        // the first wave's line is speech, not a click: sound for most of the second after it
        var (_, firstWave) = waves[0];
        // A span of 1.5 s is about 30 frames, so a share of 0.6 asks for some 18 audible ones. A
        // short click would fill one or two.
        double share = run.AudibleShare(firstWave, firstWave + 1.5);
        Assert.True(share >= 0.6, $"after the first wave only {share:P0} of 1.5 s was audible\n{run.Describe()}");
    }

    [SkippableFact]
    public void Music_is_heard_through_the_level_with_sound_effects_muted()
    {
        SkipWithoutTools();
        var run = Play(prefs => prefs.SetString(PrefKeys.Sound, "yes"), stopAfter: log => Waves(log).Count >= 1, maxSeconds: 30, linger: 6);
        // Take(1) with Single fails when no wave was announced and otherwise ignores later ones.
        var (_, at) = Assert.Single(Waves(run.Log).Take(1));
        // Half a second is cut at both ends, because the music may still be starting at the first
        // and the game is already stopped near the last.
        double share = run.AudibleShare(at + 0.5, run.Seconds - 0.5);
        _out.WriteLine($"music: {share:P0} of the level audible");
        // a loaded machine may drop a few buffers; the music is still there for most of the level
        Assert.True(share >= 0.8, $"the music was audible for only {share:P0} of the level\n{run.Describe()}");
    }

    [SkippableFact]
    public void Muted_sound_and_music_are_silence_even_in_battle()
    {
        SkipWithoutTools();
        var run = Play(prefs =>
        {
            prefs.SetString(PrefKeys.Sound, "yes");
            prefs.SetString(PrefKeys.Music, "yes");
        }, stopAfter: log => Waves(log).Count >= 1, maxSeconds: 30, linger: 8);
        // A wave in the log shows that the battle had begun, so there was something to mute.
        Assert.NotEmpty(Waves(run.Log));
        // Needed because AudibleShare also returns 0 for an empty range, so a recording without
        // samples would pass as silence.
        Assert.True(run.Seconds > 6, "the recording is too short to tell\n" + run.Describe());
        double share = run.AudibleShare(0, run.Seconds);
        Assert.True(share == 0, $"{share:P0} of a muted level was audible\n{run.Describe()}");
        // Shows that the silence came from the settings and not from a device that failed to open.
        Assert.Contains("Sound device ready", run.Log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_sound_device_the_level_runs_silent_with_one_log_line()
    {
        SkipWithoutTools();
        using var display = VirtualDisplay.Start(77, log: new StringWriter()) ?? throw new InvalidOperationException("Xvfb would not start");
        using var tmp = new TempDir();
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            // a server nobody runs, and no autospawn: libpulse fails, and there is no ALSA card
            ["PULSE_SERVER"] = "unix:" + tmp.Sub("nobody"),
            ["PULSE_RUNTIME_PATH"] = tmp.Sub("nobody-runtime"),
            ["ALSA_CONFIG_PATH"] = tmp.Sub("no-alsa.conf"),
        };
        // An empty configuration defines no ALSA device to fall back on.
        File.WriteAllText(tmp.Sub("no-alsa.conf"), "");
        var result = AppProcess.Run(["--data-dir", tmp.Sub("data"), "--scene", "1", "--autoplay", "--frames", "240"], TimeSpan.FromSeconds(60), env);
        var log = WindowRunTests.ReadShared(Path.Combine(tmp.Sub("data"), "logs", "keldrun.log"));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{log}\n{result.Stderr}");
        // "sound" is matched in any case but "AUDIO" only in capitals. Counting both kinds catches
        // extra device messages, whichever wording they use.
        var soundLines = log.Split('\n').Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("AUDIO", StringComparison.Ordinal)).ToList();
        Assert.True(soundLines.Count == 1, "expected one line about the sound device:\n" + string.Join("\n", soundLines));
        Assert.Contains("No sound device is ready; the game runs silent", soundLines[0], StringComparison.Ordinal);
        // The level must still have reached its first wave, so a missing device does not hold up
        // play.
        Assert.Contains("Wave 1 announced", log, StringComparison.Ordinal);
    }

    // ---- one recorded run --------------------------------------------------------------------------

    private static readonly Regex WaveLine = new(@"Wave (\d+) announced", RegexOptions.Compiled);

    /// <summary>
    /// Expects lines as Play writes them, seconds, a tab, then the text: "3.250", tab, "Wave 1
    /// announced" gives (1, 3.25). Lines without a tab or a readable time are dropped. Order
    /// follows the log, and both numbers are parsed culture-independently to match how the time was
    /// written.
    /// </summary>
    private static List<(int Wave, double At)> Waves(string timedLog)
    {
        var found = new List<(int, double)>();
        foreach (var line in timedLog.Split('\n'))
        {
            var m = WaveLine.Match(line);
            int tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (m.Success && tab > 0 && double.TryParse(line[..tab], System.Globalization.CultureInfo.InvariantCulture, out var at))
                found.Add((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), at));
        }
        return found;
    }

    private sealed class Recording
    {
        public required short[] Samples;
        /// <summary>Console lines of the game, each "seconds since the recording began" TAB the line.</summary>
        public required string Log;
        public required string ServerLog;

        public double Seconds => Samples.Length / (double)Rate;

        /// <summary>
        /// Root mean square of one frame, with 16-bit samples scaled to the range -1 to 1. The
        /// Audible limit of 0.003 thus corresponds to a steady level of about 98 out of 32768. The
        /// loop stops at the end of the samples while the divisor stays a full frame, so missing
        /// samples would count as silence.
        /// </summary>
        private double FrameRms(int frame)
        {
            double sum = 0;
            int start = frame * FrameSamples;
            for (int i = start; i < start + FrameSamples && i < Samples.Length; i++)
            {
                double x = Samples[i] / 32768.0;
                sum += x * x;
            }
            return Math.Sqrt(sum / FrameSamples);
        }

        /// <summary>
        /// Scans whole frames from the one containing the given time and returns the start of the
        /// first loud one, so results come in steps of 0.05 s. A negative time starts at frame 0.
        /// </summary>
        public double FirstAudibleAfter(double at)
        {
            for (int f = Math.Max(0, (int)(at * 20)); f < Samples.Length / FrameSamples; f++)
                if (FrameRms(f) > Audible) return f / 20.0;
            return double.PositiveInfinity;
        }

        public double AudibleShare(double from, double to)
        {
            // Times become frame numbers, clipped to the recording, with the end excluded: 1.0 to
            // 2.5 s covers frames 20 to 49, so 30 loud ones would give 1. An empty or reversed
            // range gives 0.
            int a = Math.Max(0, (int)(from * 20)), b = Math.Min(Samples.Length / FrameSamples, (int)(to * 20));
            if (b <= a) return 0;
            int n = 0;
            for (int f = a; f < b; f++) if (FrameRms(f) > Audible) n++;
            return n / (double)(b - a);
        }

        public string Describe()
        {
            var sb = new StringBuilder();
            sb.AppendLine($"recorded {Seconds:0.0} s; audible 50 ms frames per second:");
            // Multiplying the share by 20 turns it back into a count, so 20 marks a fully audible
            // second and 0 a silent one. An unfinished last second is left out.
            for (int s = 0; s < (int)Seconds; s++) sb.Append(Math.Round(AudibleShare(s, s + 1) * 20)).Append(' ');
            sb.AppendLine().AppendLine("--- game ---").AppendLine(Log).AppendLine("--- pulseaudio ---").AppendLine(ServerLog);
            return sb.ToString();
        }
    }

    /// <summary>
    /// Starts a sound server and the recorder, then the level with the autoplayer, and stops the
    /// game <paramref name="linger"/> seconds after <paramref name="stopAfter"/> holds for its console (or at the limit).
    /// </summary>
    private Recording Play(Action<PrefsStore> prefs, Func<string, bool> stopAfter, int maxSeconds, double linger = 3)
    {
        // The using declarations are disposed in reverse order: game, recorder, server, display,
        // and the folder last, when none of them needs its files any more.
        using var tmp = new TempDir();
        var data = tmp.Sub("data");
        Directory.CreateDirectory(data);
        // The store is flushed and closed before the game starts, so the game opens the same file
        // with the mute settings already in it.
        using (var store = PrefsStore.OpenSqlite(Path.Combine(data, "prefs.db"), new Logger()))
        {
            prefs(store);
            store.Flush();
        }

        using var display = VirtualDisplay.Start(77, log: new StringWriter()) ?? throw new InvalidOperationException("Xvfb would not start");
        using var server = PulseServer.Start(tmp.Sub("pulse"));
        var raw = tmp.Sub("monitor.raw");
        var clock = Stopwatch.StartNew();
        // Raw mono 16-bit output has no header and two bytes per sample, which the length
        // arithmetic below depends on. The low latency keeps the file growing in small steps, so
        // its length is a usable clock.
        using var recorder = StartProcess("parecord", server.Env, "--server=" + server.Address, "--device=" + PulseServer.Sink + ".monitor",
            "--raw", "--format=s16le", "--rate=" + Rate, "--channels=1", "--latency-msec=20", raw);
        Assert.True(WindowRunTests.WaitFor(() => File.Exists(raw) && new FileInfo(raw).Length > 0, TimeSpan.FromSeconds(10)),
            "parecord recorded nothing\n" + server.Log);
        // the recording's first sample is now, less what it has already written
        double recordStart = clock.Elapsed.TotalSeconds - new FileInfo(raw).Length / 2.0 / Rate;

        var env = new Dictionary<string, string>(server.Env) { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = server.Address };
        var console = new StringBuilder();
        // The frame limit is the time limit at 60 frames a second, so 40 s gives 2400 frames.
        using var game = AppProcess.Start(["--data-dir", data, "--scene", "1", "--autoplay", "--frames", (maxSeconds * 60).ToString(System.Globalization.CultureInfo.InvariantCulture)], env);
        void OnLine(string? line)
        {
            // A null line marks the end of a stream. Output and error lines can arrive on
            // different threads, so the lock keeps their entries whole.
            if (line == null) return;
            double at = clock.Elapsed.TotalSeconds - recordStart;
            lock (console) console.Append(at.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)).Append('\t').AppendLine(line);
        }
        game.OutputDataReceived += (_, e) => OnLine(e.Data);
        game.ErrorDataReceived += (_, e) => OnLine(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        game.StandardInput.Close();
        string Console() { lock (console) return console.ToString(); }

        try
        {
            // The extra 20 s leave room for startup, as the game's limit counts frames and not
            // time since launch.
            var limit = TimeSpan.FromSeconds(maxSeconds + 20);
            // The result is ignored: on a timeout the recording is still returned, and the test's
            // own checks fail with its description attached.
            WindowRunTests.WaitFor(() => game.HasExited || stopAfter(Console()), limit);
            if (!game.HasExited) Thread.Sleep(TimeSpan.FromSeconds(linger));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            // Waiting without a time limit also lets the redirected output drain, so the log holds
            // the last lines. The recorder is stopped after the game, so the recording runs to the
            // game's end.
            game.WaitForExit();
            recorder.Kill();
            recorder.WaitForExit();
        }
        var bytes = File.ReadAllBytes(raw);
        var samples = new short[bytes.Length / 2];
        // BlockCopy counts bytes, hence twice the sample count. The integer division above drops
        // an odd byte left by stopping the recorder in mid-write.
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        var recording = new Recording { Samples = samples, Log = Console(), ServerLog = server.Log };
        _out.WriteLine(recording.Describe());
        return recording;
    }

    private static Process StartProcess(string file, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        // The output is read and thrown away, since a redirected pipe that nobody reads can fill
        // up and stall the process.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A PulseAudio server of this test alone: a null sink, a socket in its own folder, no autospawn, stopped on dispose.</summary>
    private sealed class PulseServer : IDisposable
    {
        /// <summary>
        /// Used when the null sink is loaded and again, with ".monitor" added, as the device to
        /// record from.
        /// </summary>
        public const string Sink = "keldrun_test";

        private readonly Process _process;
        /// <summary>
        /// Written by the two output handlers and read by the test thread, so access goes through a
        /// lock on it.
        /// </summary>
        private readonly StringBuilder _log = new();

        public string Address { get; }
        public IReadOnlyDictionary<string, string> Env { get; }
        public string Log { get { lock (_log) return _log.ToString(); } }

        private PulseServer(Process process, string address, IReadOnlyDictionary<string, string> env)
        {
            _process = process;
            Address = address;
            Env = env;
        }

        public static PulseServer Start(string folder)
        {
            Directory.CreateDirectory(Path.Combine(folder, "runtime"));
            var socket = Path.Combine(folder, "native");
            // Home, runtime and state folders point into the test's folder, away from the user's
            // own PulseAudio files. The same set is passed on to the client programs through Env.
            var env = new Dictionary<string, string>
            {
                ["HOME"] = folder,
                ["XDG_RUNTIME_DIR"] = folder,
                ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "runtime"),
                ["PULSE_STATE_PATH"] = Path.Combine(folder, "state"),
            };
            var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -n skips the default startup script, so the two modules named here are the ones
            // requested, and the negative idle time keeps the server up without clients. Staying
            // in the foreground lets the process handle refer to the server itself, which Dispose
            // relies on.
            foreach (var a in new[]
                     {
                         "--system=false", "--exit-idle-time=-1", "-n", "--daemonize=no", "--use-pid-file=no", "--disable-shm=yes",
                         "--log-target=stderr", "--load=module-null-sink sink_name=" + Sink,
                         "--load=module-native-protocol-unix socket=" + socket + " auth-anonymous=1",
                     })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start pulseaudio");
            // Created before the handlers are attached, because they write to its log.
            var server = new PulseServer(p, "unix:" + socket, env);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (server._log) server._log.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (server._log) server._log.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The socket file can exist before the server replies, so pactl must get an answer
            // too. An early exit ends the wait at once, and the second HasExited test turns that
            // into a failure.
            if (!WindowRunTests.WaitFor(() => p.HasExited || (File.Exists(socket) && server.Answers()), TimeSpan.FromSeconds(15)) || p.HasExited)
            {
                string log = server.Log;
                server.Dispose();
                throw new InvalidOperationException("pulseaudio did not come up:\n" + log);
            }
            return server;
        }

        /// <summary>
        /// Runs pactl against this server's address and takes exit code 0 as an answer. Its output
        /// is read to the end first, so that a full pipe can't keep it from exiting.
        /// </summary>
        private bool Answers()
        {
            var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--server=" + Address);
            psi.ArgumentList.Add("info");
            foreach (var (k, v) in Env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Waits for the process to be gone, so that it no longer uses the folder its
                // caller deletes next.
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
