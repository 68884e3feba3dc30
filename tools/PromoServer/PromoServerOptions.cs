namespace Keldrun.Tools.PromoServer;

/// <summary>How one server is set up.</summary>
public sealed class PromoServerOptions
{
    /// <summary>The folder served: "regional/" and "global/" layouts below it.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Where to listen; port 0 takes a free one (read it back from <see cref="PromoServer.BaseAddress"/>).</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>
    /// A socket already bound and listening to serve on instead of <see cref="Url"/>. Its address
    /// is known before the server starts and connections wait in its backlog meanwhile, so the
    /// server can start in the background. The caller keeps it and closes it after the server.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>The geo answer's country.</summary>
    public string Country { get; set; } = "Germany";
    public string CountryCode { get; set; } = "DE";

    /// <summary>The collector's JSON-lines file; null keeps the collector off.</summary>
    public string? AnalyticsFile { get; init; }

    /// <summary>Largest analytics batch accepted, in bytes.</summary>
    public int MaxBatchBytes { get; init; } = 1 << 20;
}
