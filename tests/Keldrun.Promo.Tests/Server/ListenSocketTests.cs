using System.Net;
using System.Net.Sockets;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Server;

/// <summary>
/// A server given a socket that is already listening: its address is known before it starts,
/// a request sent meanwhile waits and is answered once it is up, and the socket stays the
/// caller's, so the server never closes it.
/// </summary>
public sealed class ListenSocketTests
{
    private static Socket Listening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        return socket;
    }

    [Fact]
    public async Task A_request_sent_before_the_server_starts_is_answered_once_it_is_up()
    {
        using var socket = Listening();
        var root = new Uri($"http://{socket.LocalEndPoint}/");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var early = http.GetAsync(new Uri(root, "regional/inst/inst_links.html"));
        await Task.Delay(300);
        Assert.False(early.IsCompleted, "the request was answered with no server behind the socket");

        await using var server = await PromoServer.StartAsync(new PromoServerOptions { ContentRoot = Sample.Root, ListenSocket = socket });
        Assert.Equal(root, server.BaseAddress);
        using var response = await early;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Sample.Root, "regional/inst/inst_links.html")), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Stopping_the_server_leaves_the_socket_open_for_its_owner_to_close()
    {
        using var socket = Listening();
        string fd = $"/proc/self/fd/{socket.Handle}";
        string before = new FileInfo(fd).LinkTarget!;
        await (await PromoServer.StartAsync(new PromoServerOptions { ContentRoot = Sample.Root, ListenSocket = socket })).DisposeAsync();

        // the descriptor still names the same socket: closing it later cannot close a file that took its number
        Assert.Equal(before, new FileInfo(fd).LinkTarget);
    }
}
