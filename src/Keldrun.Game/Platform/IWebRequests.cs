using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Platform;

/// <summary>
/// HTTP GET as the game reaches it: a request starts at once, runs off the main thread, and is
/// awaited by a timed routine that looks at <see cref="WebDownload.IsDone"/> once a frame. A
/// picture arrives decoded, so the main thread only wraps its pixels in a texture.
/// </summary>
public interface IWebRequests
{
    /// <summary>GET of a text body (UTF-8).</summary>
    WebDownload GetText(string url);

    /// <summary>GET of a picture (JPEG or PNG), decoded off the main thread.</summary>
    WebDownload GetPicture(string url);
}

/// <summary>
/// One GET. Written once by the thread that runs it (the result, then <see cref="IsDone"/>),
/// read by the main thread only after <see cref="IsDone"/> is true.
/// </summary>
public sealed class WebDownload
{
    private volatile bool _done;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>Why it failed (network error, error status, refused or broken body); null on success.</summary>
    public string? Error { get; private set; }
    public bool Succeeded => _done && Error == null;
    public string Text { get; private set; } = "";
    public DecodedPicture? Picture { get; private set; }

    public WebDownload(string url) => Url = url;

    public static WebDownload Failed(string url, string error)
    {
        var r = new WebDownload(url);
        r.Fail(error);
        return r;
    }

    public void CompleteText(string text)
    {
        Text = text;
        _done = true;
    }

    public void CompletePicture(DecodedPicture picture)
    {
        Picture = picture;
        _done = true;
    }

    public void Fail(string error)
    {
        Error = error;
        _done = true;
    }
}

/// <summary>A decoded picture: RGBA pixels, row 0 at the top.</summary>
public sealed class DecodedPicture
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    public DecodedPicture(int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>The texture for it; call on the main thread (the backend uploads it when first drawn).</summary>
    public Texture2D ToTexture(string name) => new(name, Width, Height, Pixels);
}
