using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Keldrun.Engine.Raylib;

namespace Keldrun.Bench;

/// <summary>
/// How long a player waits for the first picture: the built game started as its own process,
/// in a window, quitting after its first frame, several times after a warm-up (a warm disk
/// cache and a kept store). It reads the game's own figure (its log line "Startup: first frame
/// shown N ms after the process started") and times the whole run from here.
/// </summary>
public static partial class StartupBench
{
    private const int Runs = 7;

    [GeneratedRegex(@"Startup: first frame shown (?<ms>[0-9.]+) ms after the process started")]
    private static partial Regex FigureLine();

    public static void Run(BenchReport report)
    {
        var dll = AppDll();
        using var display = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? VirtualDisplay.Start(log: Console.Error) : null;
        string? displayName = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (dll == null || string.IsNullOrEmpty(displayName))
        {
            Console.Error.WriteLine(dll == null ? "startup bench: the game is not built (src/Keldrun/bin); reporting NaN" : "startup bench: no DISPLAY and no Xvfb; reporting NaN");
            report.Add("startup: first frame after the process started (median)", double.NaN, "ms", "< 300 ms");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "keldrun-startup-bench-" + Environment.ProcessId);
        try
        {
            var firstFrame = new List<double>();
            var whole = new List<double>();
            for (int i = 0; i <= Runs; i++)
            {
                var (figure, wall) = Launch(dll, data, displayName!);
                if (i == 0) continue; // the warm-up: disk cache, a fresh store
                if (figure is { } ms) firstFrame.Add(ms);
                whole.Add(wall);
            }
            report.Add($"startup: first frame after the process started ({Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(dll)))} build output, median of {Runs})",
                BenchReport.Median(firstFrame), "ms", "< 300 ms");
            report.Add("startup: whole run of one frame, window closed and store flushed (median)", BenchReport.Median(whole), "ms");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static (double? FigureMs, double WallMs) Launch(string dll, string data, string display)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--frames", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit after its first frame within 60 s");
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var m = FigureLine().Match(stdout.Result + stderr.Result);
        return (m.Success ? double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture) : null, wall);
    }

    /// <summary>The game as built beside this bench: src/Keldrun/bin/Release (or Debug), found above the bench's folder.</summary>
    private static string? AppDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Keldrun.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Keldrun", "bin", config, "net10.0", "Keldrun.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }
}
