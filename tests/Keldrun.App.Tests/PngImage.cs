/*
 * Turns a PNG file into one uint per pixel and measures such pictures for the drawing tests. Load
 * walks the file's chunks, joins and inflates the image data, then undoes each row's filter using
 * the row above. Capture has the host draw a frame to a file and passes it to Load, while the
 * comparison and colour counts work on Pixels alone.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Keldrun.App.Tests;

/// <summary>Reads the 8-bit, non-interlaced RGB/RGBA PNGs the game's screenshots are, into RGBA pixels.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row 0 at the top.</summary>
    public uint[] Pixels { get; }

    private PngImage(int w, int h, uint[] px)
    {
        Width = w;
        Height = h;
        Pixels = px;
    }

    /// <summary>Draws one frame of the host's window into NAME.png under the folder, and reads it back.</summary>
    public static PngImage Capture(Keldrun.Engine.Raylib.RaylibHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        // This runs a real frame, so each capture also moves the host on by one. The file must be
        // complete on return, as it is read straight away.
        host.RunFrame(path);
        return Load(path);
    }

    /// <summary>The largest difference in any colour channel, and how many pixels differ by more than <paramref name="threshold"/>.</summary>
    public static (int Largest, int Over) Compare(PngImage a, PngImage b, int threshold)
    {
        // Both pictures must have the same size, because one index serves both arrays.
        int largest = 0, over = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            uint p = a.Pixels[i], q = b.Pixels[i];
            // The worst of the four channels stands for the pixel, so it counts once at most; with
            // a threshold of 2, a difference of 2 passes and 3 counts.
            int d = 0;
            for (int shift = 0; shift < 32; shift += 8)
                d = Math.Max(d, Math.Abs((int)((p >> shift) & 0xff) - (int)((q >> shift) & 0xff)));
            largest = Math.Max(largest, d);
            if (d > threshold) over++;
        }
        return (largest, over);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // Image data may be split over several IDAT chunks that form a single zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each, hence 12; the checksum is not verified.
            pos += 12 + len;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var px = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(cur);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, already decoded, so bytes must be handled in
                // ascending order. The left neighbour is a whole pixel back, not one byte.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                byte alpha = bpp == 4 ? cur[o + 3] : (byte)255;
                // Red goes in the top byte: opaque 10, 20, 30 becomes 0x0A141EFF.
                px[y * width + x] = (uint)(cur[o] << 24 | cur[o + 1] << 16 | cur[o + 2] << 8 | alpha);
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, px);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public int DistinctColors() => Pixels.Distinct().Count();

    /// <summary>Share of the pixels that have the most common colour.</summary>
    public double LargestColorShare() =>
        Pixels.GroupBy(p => p).Max(g => g.Count()) / (double)Pixels.Length;
}
