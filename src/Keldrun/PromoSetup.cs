using System.Net;
using System.Net.Sockets;
using Keldrun.Engine.Logging;
using Keldrun.Game.Promo;
using Keldrun.Services;
using Keldrun.Tools.PromoServer;

namespace Keldrun;

/// <summary>
/// The cross-promotion side of a launch: content/promo.json with the command line's addresses
/// over it, the HTTP client, and, for whatever address is still missing, the sample server in
/// this process on a free loopback port, so a plain run downloads for real.
/// </summary>
/// <remarks>
/// The sample server's socket is bound and listening at once, so its address is known and a
/// request sent early waits in the socket's backlog; the server itself (a web host, tens of
/// milliseconds to start) is started by <see cref="StartSampleServer"/> after the first frame is
/// on the screen, off the start-up's way.
/// </remarks>
internal sealed class PromoSetup : IDisposable
{
    public PromoConfig Config { get; }
    public HttpWebRequests Web { get; } = new();
    private readonly Socket? _socket;
    private readonly string _content;
    private readonly Logger _log;
    private Task<PromoServer?>? _sample;

    private PromoSetup(PromoConfig config, Socket? socket, string content, Logger log)
    {
        Config = config;
        _socket = socket;
        _content = content;
        _log = log;
    }

    public static PromoSetup Create(AppOptions options, Logger log)
    {
        var config = PromoConfig.Load(PromoConfig.DefaultPath, log);
        if (options.PromoServer != null) config = config.WithServerRoot(options.PromoServer);
        if (options.GeoServer != null) config = config with { GeoServer = options.GeoServer };
        bool missing = config.RegionalServer.Length == 0 || config.GlobalServer.Length == 0 || config.GeoServer.Length == 0;
        var content = Path.Combine(AppContext.BaseDirectory, "content", SampleContent.FolderName);
        // offline, every request fails before it is sent: no server is needed
        if (!missing || options.Offline) return new PromoSetup(config, null, content, log);

        Socket? socket = null;
        try
        {
            if (!Directory.Exists(content)) throw new DirectoryNotFoundException($"no folder '{content}'");
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            var root = $"http://{socket.LocalEndPoint}/";
            log.Info($"Cross-promotion: sample server for {content} at {root}");
            if (config.RegionalServer.Length == 0) config = config with { RegionalServer = root + "regional/" };
            if (config.GlobalServer.Length == 0) config = config with { GlobalServer = root + "global/" };
            if (config.GeoServer.Length == 0) config = config with { GeoServer = root };
            return new PromoSetup(config, socket, content, log);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or SocketException)
        {
            socket?.Dispose();
            log.Error($"Cross-promotion: the sample server could not start ({e.Message}); the downloads without an address will fail");
            return new PromoSetup(config, null, content, log);
        }
    }

    /// <summary>Starts the sample server on a worker thread, if there is one to start; later calls do nothing.</summary>
    public void StartSampleServer()
    {
        if (_socket == null || _sample != null) return;
        var socket = _socket;
        _sample = Task.Run(async () =>
        {
            try
            {
                return await PromoServer.StartAsync(new PromoServerOptions { ContentRoot = _content, ListenSocket = socket }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException or SocketException)
            {
                _log.Error($"Cross-promotion: the sample server could not start ({e.Message}); the downloads without an address will fail");
                // the requests waiting in the backlog are refused instead of waiting for their time-out
                socket.Dispose();
                return null;
            }
        });
    }

    public void Dispose()
    {
        Web.Dispose();
        // a server still starting is waited for, so it is stopped rather than left running
        _sample?.GetAwaiter().GetResult()?.Dispose();
        _socket?.Dispose();
    }
}
