/*
 * Runs an in-process web server in which one handler answers every request. StartAsync builds the
 * app, starts it and then works out BaseAddress, so callers receive an instance that is already
 * listening. Handle records the path, applies a fault if one is set for it, and then tries the
 * analytics collector, the geo answer and the content folder in that order. The fault table and
 * the request log are shared between running requests and the code that controls the server, so
 * both are concurrent collections. Disposing stops the app before releasing it.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Keldrun.Tools.PromoServer;

/// <summary>
/// The cross-promotion server: the content folder as static files, the geo answer at "/json/"
/// and, when given a file, the analytics collector. Started by its program, by the game when it
/// runs without a server address, and by the tests.
/// </summary>
public sealed class PromoServer : IAsyncDisposable, IDisposable
{
    public const string GeoPath = "/json/";

    private readonly WebApplication _app;
    private readonly ContentFolder _content;
    private readonly AnalyticsCollector? _collector;
    private readonly PromoServerOptions _options;
    /// <summary>
    /// Keyed by the exact path, case included: a fault on "/a.txt" leaves "/A.txt" alone. Setting a
    /// second fault for a path replaces the first.
    /// </summary>
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>Where it listens, with a trailing "/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Every path asked for, in order of arrival.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public AnalyticsCollector? Collector => _collector;

    /// <summary>
    /// Builds the app without listening yet. ContentFolder throws for a folder that is missing or
    /// cannot be resolved, so a bad root fails here, before a port is taken.
    /// </summary>
    private PromoServer(PromoServerOptions options)
    {
        _options = options;
        _content = new ContentFolder(options.ContentRoot);
        if (options.AnalyticsFile != null) _collector = new AnalyticsCollector(options.AnalyticsFile);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _content.Root });
        builder.Logging.ClearProviders();
        // A given socket replaces the URL: it is already bound, so its handle is passed to Kestrel
        // below and Url is ignored.
        if (options.ListenSocket == null) builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.ListenSocket != null) k.ListenHandle((ulong)options.ListenSocket.Handle);
            k.AddServerHeader = false;
            // Applies to request bodies on every path; going over it makes the body read in
            // Collect throw, which becomes the 413 answer.
            k.Limits.MaxRequestBodySize = options.MaxBatchBytes;
        });
        _app = builder.Build();
        // Run adds a terminal handler: there is no routing table, so the order of the checks in
        // Handle decides who answers.
        _app.Run(Handle);
    }

    public static async Task<PromoServer> StartAsync(PromoServerOptions options)
    {
        var server = new PromoServer(options);
        await server._app.StartAsync().ConfigureAwait(false);
        // With a socket the address comes from the socket itself. An IPv6 end point prints with
        // its brackets, so the result is still a valid URI.
        if (options.ListenSocket?.LocalEndPoint is System.Net.IPEndPoint bound)
        {
            server.BaseAddress = new Uri($"http://{bound}/");
            return server;
        }
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>
    /// Blocks the calling thread until the server listens; a failed start throws its own exception
    /// here, not an AggregateException.
    /// </summary>
    public static PromoServer Start(PromoServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>From now on this path gets the bad answer instead of its content.</summary>
    public void SetFault(string path, Fault fault) => _faults[path] = fault;

    public void ClearFaults() => _faults.Clear();

    /// <summary>The geo answer's country, changeable while running.</summary>
    public void SetCountry(string name, string code)
    {
        // Writes into the options object the caller passed in, which the geo branch reads anew for
        // each answer, so no restart is needed.
        _options.Country = name;
        _options.CountryCode = code;
    }

    /// <summary>
    /// Counts exact, case-sensitive matches, including requests that got a fault, a 404 or a 405,
    /// since paths are logged before any of that is decided.
    /// </summary>
    public int CountRequests(string path) => _requests.Count(p => p == path);

    private async Task Handle(HttpContext http)
    {
        var path = http.Request.Path.HasValue ? http.Request.Path.Value! : "/";
        _requests.Enqueue(path);
        var response = http.Response;
        response.Headers["X-Content-Type-Options"] = "nosniff";

        // Faults come before every normal answer, so they also work on the geo and analytics
        // paths. Misbehave returns false after a delay, and the request then goes on below.
        if (_faults.TryGetValue(path, out var fault))
        {
            if (await Misbehave(http, fault).ConfigureAwait(false)) return;
        }

        // Must come before the GET and HEAD check, which would refuse the collector's POST.
        // Without a collector the path gets no special treatment: a POST ends in 405 and a GET is
        // looked up as a file.
        if (path == AnalyticsCollector.Path && _collector != null)
        {
            await Collect(http).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }
        // The trailing slash is part of the match; "/json" goes on to the content folder.
        if (path == GeoPath)
        {
            var body = JsonSerializer.Serialize(new GeoAnswer(_options.CountryCode, _options.Country, "success"));
            response.ContentType = "application/json";
            await response.WriteAsync(body, http.RequestAborted).ConfigureAwait(false);
            return;
        }

        var file = _content.Resolve(path);
        if (file == null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync("not found\n", http.RequestAborted).ConfigureAwait(false);
            return;
        }
        response.ContentType = ContentFolder.ContentType(file);
        response.ContentLength = new FileInfo(file).Length;
        // HEAD gets the type and length a GET would, but no body.
        if (HttpMethods.IsHead(http.Request.Method)) return;
        await response.SendFileAsync(file, http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Gives the bad answer; false when the request should then be served as usual.</summary>
    private static async Task<bool> Misbehave(HttpContext http, Fault fault)
    {
        var response = http.Response;
        var aborted = http.RequestAborted;
        try
        {
            switch (fault)
            {
                case Fault.Status s:
                    response.StatusCode = s.Code;
                    response.ContentType = "text/plain; charset=utf-8";
                    await response.WriteAsync($"status {s.Code}\n", aborted).ConfigureAwait(false);
                    return true;
                case Fault.Delay d:
                    await Task.Delay(d.Wait, aborted).ConfigureAwait(false);
                    return false;
                case Fault.Hang:
                    // An infinite delay ends only by cancellation, so a hanging request leaves
                    // through the catch below when the client disconnects.
                    await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                    return true;
                case Fault.Body b:
                    response.ContentType = b.ContentType;
                    response.ContentLength = b.Bytes.Length;
                    await response.Body.WriteAsync(b.Bytes, aborted).ConfigureAwait(false);
                    return true;
                case Fault.HugeBody h:
                    response.ContentType = "text/html; charset=utf-8";
                    var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                    // Sends one reused 64 KiB chunk repeatedly and cuts the last to fit: a length
                    // of 100000 goes out as 65536 and then 34464 bytes. No ContentLength is set,
                    // so the client cannot learn the size beforehand. A length of 0 sends no body.
                    for (long sent = 0; sent < h.Length; sent += chunk.Length)
                        await response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, h.Length - sent)), aborted).ConfigureAwait(false);
                    return true;
                case Fault.Redirect r:
                    response.StatusCode = StatusCodes.Status302Found;
                    response.Headers.Location = r.Location;
                    return true;
            }
        }
        catch (OperationCanceledException)
        {
            // the client gave up: nothing more to send
            return true;
        }
        return false;
    }

    private async Task Collect(HttpContext http)
    {
        var response = http.Response;
        if (!HttpMethods.IsPost(http.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "POST";
            return;
        }
        // The body is read whole first, because Take accepts or refuses a batch as a unit and
        // needs all its bytes.
        using var buffer = new MemoryStream();
        try
        {
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        // A missing header arrives as null, and Take then skips the batch id check and relies on
        // event ids alone. The collector is non-null here because Handle checks it before calling.
        var (status, reason) = _collector!.Take(http.Request.Headers[AnalyticsCollector.BatchIdHeader], buffer.ToArray());
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync(reason + "\n", http.RequestAborted).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// The lower-case names are the JSON keys, since the serializer writes property names as
    /// declared: {"countryCode":"DE","country":"Germany","status":"success"}. Renaming one changes
    /// what clients receive.
    /// </summary>
    private sealed record GeoAnswer(string countryCode, string country, string status);
}
