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
            if (IsTaken(n)) continue;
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
                if (Accepts(n)) return new VirtualDisplay(p, n);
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

    /// <summary>True when a server listens on the display's socket (a stale socket file refuses the connection).</summary>
    private static bool Accepts(int n)
    {
        var path = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>A live server holds the number when its lock file names a running process; a dead one's files are stale and Xvfb replaces them.</summary>
    private static bool IsTaken(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            return int.TryParse(text, out int pid) && pid > 0 && Directory.Exists($"/proc/{pid}");
        }
        catch (FileNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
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

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // SIGTERM lets Xvfb remove its lock file and socket; SIGKILL would leave them behind
                _ = kill(_process.Id, 15);
                if (!_process.WaitForExit(3000))
                {
                    _process.Kill();
                    _process.WaitForExit(3000);
                }
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
