using Keldrun.Engine.Logging;
using Keldrun.Game.Promo;
using Keldrun.Services;
using Keldrun.Tools.PromoServer;

namespace Keldrun;

/// <summary>
/// The cross-promotion side of a launch: content/promo.json with the command line's addresses
/// over it, the HTTP client, and, for whatever address is still missing, the sample server
/// started in this process on a free loopback port, so a plain run downloads for real.
/// </summary>
internal sealed class PromoSetup : IDisposable
{
    public PromoConfig Config { get; }
    public HttpWebRequests Web { get; } = new();
    private readonly PromoServer? _sample;

    private PromoSetup(PromoConfig config, PromoServer? sample)
    {
        Config = config;
        _sample = sample;
    }

    public static PromoSetup Create(AppOptions options, Logger log)
    {
        var config = PromoConfig.Load(PromoConfig.DefaultPath, log);
        if (options.PromoServer != null) config = config.WithServerRoot(options.PromoServer);
        if (options.GeoServer != null) config = config with { GeoServer = options.GeoServer };
        bool missing = config.RegionalServer.Length == 0 || config.GlobalServer.Length == 0 || config.GeoServer.Length == 0;
        // offline, every request fails before it is sent: no server is needed
        if (!missing || options.Offline) return new PromoSetup(config, null);

        var content = Path.Combine(AppContext.BaseDirectory, "content", SampleContent.FolderName);
        try
        {
            var sample = PromoServer.Start(new PromoServerOptions { ContentRoot = content, Url = "http://127.0.0.1:0" });
            var root = sample.BaseAddress.ToString();
            log.Info($"Cross-promotion: sample server for {content} at {root}");
            if (config.RegionalServer.Length == 0) config = config with { RegionalServer = root + "regional/" };
            if (config.GlobalServer.Length == 0) config = config with { GlobalServer = root + "global/" };
            if (config.GeoServer.Length == 0) config = config with { GeoServer = root };
            return new PromoSetup(config, sample);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            log.Error($"Cross-promotion: the sample server could not start ({e.Message}); the downloads without an address will fail");
            return new PromoSetup(config, null);
        }
    }

    public void Dispose()
    {
        Web.Dispose();
        _sample?.Dispose();
    }
}
