using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Keldrun.Promo.Tests.Support;

/// <summary>
/// Debian's nginx on a free loopback port, serving a content folder with the config kept in
/// tools/nginx. Its pid file, logs and temp folders live in a temp folder; it runs in the
/// foreground as this test's child and is stopped (and waited for) on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly TempFolder _temp = new();
    private readonly Process _process;

    public Uri BaseAddress { get; }

    public NginxServer(string root, string country = "Germany", string countryCode = "DE")
    {
        if (!File.Exists(Binary)) throw new InvalidOperationException($"{Binary} is missing; scripts/setup.sh installs it");
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", "promo.conf"));
        Exception? last = null;
        // the free port is found by binding and releasing it, so another process may take it first: try again
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = FreePort();
            var conf = template.Replace("@TEMP@", _temp.Path).Replace("@ROOT@", Path.GetFullPath(root))
                .Replace("@PORT@", port.ToString()).Replace("@COUNTRY@", country).Replace("@COUNTRY_CODE@", countryCode);
            var confPath = _temp.Write("promo.conf", conf);
            var psi = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-p", _temp.Path, "-e", Path.Combine(_temp.Path, "error.log"), "-c", confPath }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            if (WaitForPort(port, process, TimeSpan.FromSeconds(10)))
            {
                _process = process;
                BaseAddress = new Uri($"http://127.0.0.1:{port}/");
                return;
            }
            last = new InvalidOperationException("nginx did not start: " + ErrorLog());
            Stop(process);
        }
        throw last!;
    }

    public string ErrorLog()
    {
        var path = Path.Combine(_temp.Path, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "(no error log)";
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static bool WaitForPort(int port, Process process, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            if (process.HasExited) return false;
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            // SIGTERM: fast shutdown of the master and its worker
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    public void Dispose()
    {
        Stop(_process);
        _temp.Dispose();
    }
}
