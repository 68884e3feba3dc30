/*
 * Lets a test run against either server through one type: Start picks the server by kind, and the
 * wrapper then owns it and stops it on Dispose.
 */
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Support;

/// <summary>Either of the two servers that can carry the promotion content, started on a folder.</summary>
public sealed class StaticServer : IDisposable
{
    public const string Promo = "promo";
    public const string Nginx = "nginx";

    private readonly IDisposable _server;
    public Uri BaseAddress { get; }
    /// <summary>
    /// Null when the server behind this is nginx.
    /// </summary>
    public PromoServer? AsPromo => _server as PromoServer;

    private StaticServer(IDisposable server, Uri baseAddress)
    {
        _server = server;
        BaseAddress = baseAddress;
    }

    /// <summary>
    /// Any kind other than Nginx starts the promo server, so a misspelt kind does not fail here.
    /// </summary>
    public static StaticServer Start(string kind, string root, string country = "Germany", string code = "DE")
    {
        if (kind == Nginx)
        {
            var n = new NginxServer(root, country, code);
            return new StaticServer(n, n.BaseAddress);
        }
        var p = PromoServer.Start(new PromoServerOptions { ContentRoot = root, Country = country, CountryCode = code });
        return new StaticServer(p, p.BaseAddress);
    }

    public void Dispose() => _server.Dispose();
}
