using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// An Xvfb server on a free display number, for windows that must open on a machine with no
/// screen (the render benchmark, the window tests). Disposing stops the server.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    public int Number { get; }
    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name => ":" + Number;

    private VirtualDisplay(Process process, int number)
    {
        _process = process;
        Number = number;
    }

    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return File.Exists("/usr/bin/Xvfb") ? "/usr/bin/Xvfb" : null;
    }

    /// <summary>Starts Xvfb (1280x720x24 by default) on the first free display from <paramref name="firstNumber"/>; null when Xvfb is missing or will not start.</summary>
    public static VirtualDisplay? Start(int firstNumber = 77, int width = 1280, int height = 720, TextWriter? log = null)
    {
        var xvfb = FindXvfb();
        if (xvfb == null)
        {
            log?.WriteLine("Xvfb is not installed (apt-get install xvfb)");
            return null;
        }
        for (int n = firstNumber; n < firstNumber + 50; n++)
        {
            // a lock file or socket means another server holds the number
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000)
            {
                if (p.HasExited) break;
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, n);
                Thread.Sleep(25);
            }
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }
            p.Dispose();
        }
        log?.WriteLine("Xvfb did not start on any display from :" + firstNumber);
        return null;
    }

    /// <summary>
    /// Points this process's native DISPLAY at the server. The window library reads the C
    /// environment, which <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not change on Linux.
    /// </summary>
    public void UseForThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        _ = setenv("DISPLAY", Name, 1);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
