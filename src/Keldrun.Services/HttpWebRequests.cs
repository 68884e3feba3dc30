/*
 * Downloads text or pictures over HTTP without blocking the caller. GetText and GetPicture go
 * through Start, which hands back a WebDownload at once and leaves the work to Run on the thread
 * pool. Run has Fetch follow redirects and read the capped body, then decodes the bytes and
 * completes the request. Helpers report a refusal by throwing WebFailure, which Run turns into the
 * request's failure text. The requests share one HttpClient and the closing token, through which
 * Dispose cancels those still running.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using Keldrun.Engine.Rendering;
using Keldrun.Game.Platform;
using StbImageSharp;

namespace Keldrun.Services;

/// <summary>How far the HTTP client trusts a server.</summary>
public sealed record WebLimits
{
    /// <summary>Whole request, connection to last byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Runs inside the whole-request Timeout, so a value above that one has no effect.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Inclusive: a body of exactly 262144 bytes passes, one byte more fails.
    /// </summary>
    public int MaxTextBytes { get; init; } = 256 * 1024;
    public int MaxPictureBytes { get; init; } = 8 * 1024 * 1024;
    /// <summary>Largest width or height of a picture; a bigger one is refused before it is decoded.</summary>
    public int MaxPictureSide { get; init; } = 4096;
    /// <summary>Redirects followed, and only to the same scheme, host and port.</summary>
    public int MaxRedirects { get; init; } = 3;
}

/// <summary>
/// HTTP GET with HttpClient: requests run on the thread pool, bodies are capped, pictures are
/// decoded there too (after their size is checked), and a redirect is followed only within
/// the same server. Every outcome ends the request exactly once.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient _http;
    private readonly WebLimits _limits;
    private readonly CancellationTokenSource _closing = new();

    public HttpWebRequests(WebLimits? limits = null)
    {
        _limits = limits ?? new WebLimits();
        // Redirects are left to Fetch, which compares servers before following. Without
        // decompression the byte limits apply to the body just as it was sent.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = _limits.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // The client's own timeout is off because Run's token sets the limit. With
        // ResponseHeadersRead the client's timeout would stop counting once the headers arrived,
        // leaving a slow body unbounded.
        _http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Keldrun/1.0");
    }

    public WebDownload GetText(string url) => Start(url, picture: false);

    public WebDownload GetPicture(string url) => Start(url, picture: true);

    private WebDownload Start(string url, bool picture)
    {
        var request = new WebDownload(url);
        // A relative address or another scheme, such as file, comes back as a request that has
        // already failed; nothing is thrown and no task starts.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            request.Fail("not an http or https address");
            return request;
        }
        _ = Task.Run(() => Run(request, uri, picture));
        return request;
    }

    private async Task Run(WebDownload request, Uri uri, bool picture)
    {
        // One token covers both reasons to stop, the time limit and Dispose. The cancellation
        // handler below looks at _closing to tell which it was, and closing wins if both apply.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeout.CancelAfter(_limits.Timeout);
        try
        {
            var bytes = await Fetch(uri, picture ? _limits.MaxPictureBytes : _limits.MaxTextBytes, timeout.Token).ConfigureAwait(false);
            if (picture) request.CompletePicture(Decode(bytes));
            else request.CompleteText(DecodeText(bytes));
        }
        catch (WebFailure e)
        {
            request.Fail(e.Message);
        }
        catch (OperationCanceledException)
        {
            request.Fail(_closing.IsCancellationRequested ? "the client was closed" : $"no answer within {_limits.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            // The inner exception usually names the actual socket or TLS problem, so its message
            // is preferred.
            request.Fail("network error: " + (e.InnerException?.Message ?? e.Message));
        }
        catch (IOException e)
        {
            request.Fail("connection broken: " + e.Message);
        }
        catch (Exception e)
        {
            // whatever else goes wrong, the request must end or its routine would wait for ever
            request.Fail($"{e.GetType().Name}: {e.Message}");
        }
    }

    private async Task<byte[]> Fetch(Uri uri, int maxBytes, CancellationToken token)
    {
        // Each hop is compared with the first address, while a relative location is resolved
        // against the current one. Port fills in the scheme's default, so an https address with
        // and without :443 counts as the same server.
        var origin = uri;
        for (int hop = 0; ; hop++)
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                var location = response.Headers.Location;
                if (location == null) throw new WebFailure($"status {status} without a location");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != origin.Scheme || !string.Equals(next.Host, origin.Host, StringComparison.OrdinalIgnoreCase) || next.Port != origin.Port)
                    throw new WebFailure($"redirect to another server refused ({next.GetLeftPart(UriPartial.Authority)})");
                // With the limit at 3, hops 0, 1 and 2 may redirect and a redirect at hop 3 fails,
                // so at most four requests are sent.
                if (hop >= _limits.MaxRedirects) throw new WebFailure($"more than {_limits.MaxRedirects} redirects");
                uri = next;
                continue;
            }
            if (status is < 200 or >= 300) throw new WebFailure($"status {status}");
            // Refuses early when the server declares too large a body. The header may be missing,
            // so ReadCapped still counts what arrives.
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new WebFailure($"body of {declared} bytes is over the limit of {maxBytes}");
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReadCapped(body, maxBytes, token).ConfigureAwait(false);
        }
    }

    private static async Task<byte[]> ReadCapped(Stream body, int maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            // Checked before the chunk is written, so the buffer never holds more than maxBytes.
            if (buffer.Length + n > maxBytes) throw new WebFailure($"body is over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters, so damaged text fails the request.
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WebFailure("body is not UTF-8 text");
        }
    }

    private DecodedPicture Decode(byte[] bytes)
    {
        if (bytes.Length == 0) throw new WebFailure("empty body where a picture was expected");
        ImageInfo? info;
        // Reads only the picture's header. A small compressed body can unfold into a huge picture,
        // so the sides are checked before pixels are allocated: 4096 x 4096 at 4 bytes each is
        // already 64 MiB.
        using (var probe = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(probe);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new WebFailure("body is not a picture");
        if (i.Width > _limits.MaxPictureSide || i.Height > _limits.MaxPictureSide)
            throw new WebFailure($"picture of {i.Width}x{i.Height} px is over the limit of {_limits.MaxPictureSide} px a side");
        ImageResult image;
        // The decoder signals bad data with several exception types; these become a WebFailure so
        // that the caller gets a plain message without a type name.
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new WebFailure("picture cannot be decoded: " + e.Message);
        }
        // The cast below needs exactly four bytes a pixel, and the limits were checked against the
        // header's size, so both must match the decoded result. A 100 x 50 picture has to give
        // 20000 bytes, which become 5000 pixels.
        if (image.Width != i.Width || image.Height != i.Height || image.Data.Length != image.Width * image.Height * 4)
            throw new WebFailure("picture cannot be decoded");
        var pixels = MemoryMarshal.Cast<byte, Color32>(image.Data).ToArray();
        return new DecodedPicture(image.Width, image.Height, pixels);
    }

    public void Dispose()
    {
        // Cancelled before the client is disposed, so running requests end with the closing
        // message and not as a timeout.
        _closing.Cancel();
        _http.Dispose();
        _closing.Dispose();
    }

    /// <summary>
    /// Its message is passed unchanged to WebDownload.Fail, so it has to make sense to whoever
    /// reads the request's error.
    /// </summary>
    private sealed class WebFailure(string message) : Exception(message);
}
