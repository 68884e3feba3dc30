namespace Keldrun.Engine.Rendering;

/// <summary>RGBA pixels, row 0 at the top. Uploaded by the backend when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public int Version { get; private set; }

    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>Wraps pixels made elsewhere (a picture decoded off the main thread) without copying them.</summary>
    public Texture2D(string name, int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Call after changing <see cref="Pixels"/> so the backend uploads them again.</summary>
    public void Apply() => Version++;
}

/// <summary>A texture shown by a UI image.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D Texture { get; }
    public Sprite(string name, Texture2D texture) { Name = name; Texture = texture; }
}
