/*
 * Draws into an RGB byte array in memory and writes it out as a JPEG. The shapes work out which
 * pixels they cover and hand each one to Pixel, which does the clipping and the writing; text is
 * built from small rectangles. Colours overwrite what is there without blending, so callers draw
 * from back to front and save last. Coordinates start at the top left, with y growing downwards.
 */
using StbImageWriteSharp;

namespace Keldrun.Tools.PromoArt;

/// <summary>An RGB picture drawn with a few primitives and saved as a JPEG.</summary>
internal sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Three bytes a pixel, row after row without padding, the layout SaveJpeg declares to the
    /// encoder.
    /// </summary>
    private readonly byte[] _rgb;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
    }

    public void Pixel(int x, int y, (byte R, byte G, byte B) c)
    {
        // As uint a negative number becomes huge, so one comparison covers both sides. Points
        // outside are dropped, which lets shapes hang over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        _rgb[i] = c.R;
        _rgb[i + 1] = c.G;
        _rgb[i + 2] = c.B;
    }

    public void VerticalGradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Divides by Height - 1 so the last row is exactly the bottom colour; a single row
            // would divide zero by zero.
            float t = Height == 1 ? 0f : y / (float)(Height - 1);
            var c = Mix(top, bottom, t);
            for (int x = 0; x < Width; x++) Pixel(x, y, c);
        }
    }

    public void Rect(int x0, int y0, int w, int h, (byte R, byte G, byte B) c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Pixel(x, y, c);
    }

    public void Disc(int cx, int cy, int r, (byte R, byte G, byte B) c)
    {
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Pixel(x, y, c);
    }

    public void Ring(int cx, int cy, int r, int thickness, (byte R, byte G, byte B) c)
    {
        // Without the clamp, a thickness above r would give a negative number whose square cuts a
        // hole. Radius 40 and thickness 6 keep squared distances from 1156 to 1600.
        int inner = Math.Max(0, r - thickness);
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                int d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                if (d <= r * r && d >= inner * inner) Pixel(x, y, c);
            }
    }

    /// <summary>A filled triangle (the mountains and the fins of the planes).</summary>
    public void Triangle((int X, int Y) a, (int X, int Y) b, (int X, int Y) c, (byte R, byte G, byte B) colour)
    {
        int minX = Math.Min(a.X, Math.Min(b.X, c.X)), maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        int minY = Math.Min(a.Y, Math.Min(b.Y, c.Y)), maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                long w0 = Edge(b, c, x, y), w1 = Edge(c, a, x, y), w2 = Edge(a, b, x, y);
                // Accepting all signs alike, either way, makes the order of the corners
                // irrelevant; zero means on an edge, which is filled too.
                if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) Pixel(x, y, colour);
            }
    }

    /// <summary>Text centred on (cx, cy) in the block font, with a drop shadow.</summary>
    public void Text(string text, int cx, int cy, int scale, (byte R, byte G, byte B) c)
    {
        int w = BlockFont.Measure(text, scale);
        int h = BlockFont.Height * scale;
        int left = cx - w / 2, top = cy - h / 2;
        int shadow = Math.Max(1, scale / 3);
        // The shadow goes first so that the letters cover it.
        DrawText(text, left + shadow, top + shadow, scale, (10, 10, 16));
        DrawText(text, left, top, scale, c);
    }

    private void DrawText(string text, int left, int top, int scale, (byte R, byte G, byte B) c)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // The extra 1 is a blank column between letters.
            int ox = left + i * (BlockFont.Width + 1) * scale;
            for (int gy = 0; gy < BlockFont.Height; gy++)
                for (int gx = 0; gx < BlockFont.Width; gx++)
                    if (BlockFont.Lit(text[i], gx, gy)) Rect(ox + gx * scale, top + gy * scale, scale, scale, c);
        }
    }

    public void SaveJpeg(string path, int quality)
    {
        // The path needs a folder part, because CreateDirectory rejects an empty string.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WriteJpg(_rgb, Width, Height, ColorComponents.RedGreenBlue, stream, quality);
    }

    /// <summary>
    /// Expects t from 0 (all a) to 1 (all b). The casts cut off fractions: 10 to 20 at 0.35 gives
    /// 13.
    /// </summary>
    public static (byte R, byte G, byte B) Mix((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, float t) =>
        ((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    /// <summary>
    /// A cross product whose sign tells the side of the line p-q the point lies on; the casts make
    /// the products long.
    /// </summary>
    private static long Edge((int X, int Y) p, (int X, int Y) q, int x, int y) =>
        (long)(q.X - p.X) * (y - p.Y) - (long)(q.Y - p.Y) * (x - p.X);
}
