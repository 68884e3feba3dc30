using System.Net.Sockets;
using System.Text;

namespace Keldrun.Promo.Tests.Support;

/// <summary>
/// Sends a request line exactly as written: HttpClient would tidy "/../" away before it left
/// the machine, and a server must be tested against what an attacker actually sends.
/// </summary>
public static class RawHttp
{
    public static async Task<int> StatusOf(Uri server, string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        var request = $"GET {rawPath} HTTP/1.1\r\nHost: {server.Host}:{server.Port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)) ?? "";
        var parts = statusLine.Split(' ');
        return parts.Length > 1 && int.TryParse(parts[1], out var code) ? code : -1;
    }
}
