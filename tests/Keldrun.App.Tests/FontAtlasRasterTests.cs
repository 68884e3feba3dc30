/*
 * Compares the font atlas rasterised on a worker thread with what raylib's LoadFontEx makes of the
 * same file, size and codepoints. The first loop checks each glyph's metrics, rectangle and pixels
 * and gathers the differences into one message. The second cuts a sample of glyphs out of the
 * finished atlas, which shows that the rectangles point at the right pixels. The images live in
 * native memory, so what the test loads or cuts must be released by hand.
 */
using Keldrun.Engine.Logging;
using Keldrun.Engine.Raylib;
#pragma warning disable RS0030 // the atlas made on a worker is compared with raylib's own loader, called directly
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.App.Tests;

/// <summary>
/// The UI font rasterised on a worker thread (while the window opens) is the font raylib's
/// LoadFontEx makes: the same glyphs, metrics, places in the atlas and pixels, so text looks
/// the same. Neither needs a window: without one raylib makes no texture.
/// </summary>
public sealed unsafe class FontAtlasRasterTests
{
    [SkippableFact]
    public void TheAtlasMadeOnAWorker_HasLoadFontExsGlyphsPlacesAndPixels()
    {
        var log = Logger.ForApp(null, console: false);
        var path = FontAtlas.FindFontFile(log);
        Skip.If(path == null, "DejaVu Sans is not installed (scripts/setup.sh installs fonts-dejavu-core)");

        // Task.Run moves the work off the test's thread. The class is unsafe, where await is not
        // allowed, so the test blocks; GetResult rethrows the worker's own exception instead of an
        // AggregateException.
        using var raster = Task.Run(() => FontAtlas.Rasterise(log)).GetAwaiter().GetResult();
        Assert.NotNull(raster);
        Assert.Null(raster!.Failure);
        Assert.Equal(path, raster.Path);
        var codepoints = FontAtlas.Codepoints();
        var reference = RL.LoadFontEx(path!, FontAtlas.BaseSize, codepoints, codepoints.Length);
        try
        {
            // The counts come first because the reference's glyphs and rectangles are raw
            // pointers: indexing past their end would not throw but read foreign memory.
            Assert.Equal(reference.GlyphCount, raster.Count);
            Assert.Equal(codepoints.Length, raster.Count);
            var differences = new List<string>();
            // Stops once ten differences are found, to keep the message readable. One glyph can
            // add two, so a list of nine may still grow to eleven.
            for (int i = 0; i < raster.Count && differences.Count < 10; i++)
            {
                var a = raster.Glyphs[i];
                var b = reference.Glyphs[i];
                if (a.Value != b.Value || a.OffsetX != b.OffsetX || a.OffsetY != b.OffsetY || a.AdvanceX != b.AdvanceX)
                    differences.Add($"U+{b.Value:X4}: metrics {a.OffsetX},{a.OffsetY},{a.AdvanceX} against {b.OffsetX},{b.OffsetY},{b.AdvanceX}");
                var ra = raster.Recs[i];
                var rb = reference.Recs[i];
                if (ra.X != rb.X || ra.Y != rb.Y || ra.Width != rb.Width || ra.Height != rb.Height)
                    differences.Add($"U+{b.Value:X4}: at {ra.X},{ra.Y} {ra.Width}x{ra.Height} against {rb.X},{rb.Y} {rb.Width}x{rb.Height}");
                else if (!SamePixels(a.Image, b.Image))
                    differences.Add($"U+{b.Value:X4}: other pixels");
            }
            Assert.True(differences.Count == 0, string.Join("\n", differences));
            // the atlas a texture is made from holds every glyph where its rectangle says
            for (int i = 0; i < raster.Count; i += 37)
            {
                // Takes glyphs 0, 37, 74 and so on as a sample; each cut is a new native image,
                // released at the end of its pass.
                using var cut = new CutOf(raster.Atlas, raster.Recs[i]);
                Assert.True(SamePixels(cut.Image, reference.Glyphs[i].Image), $"U+{reference.Glyphs[i].Value:X4} is not in the atlas at its rectangle");
            }
        }
        finally
        {
            // The glyph images and their array go in one call, the rectangles in another, as they
            // are a separate allocation.
            RL.UnloadFontData(reference.Glyphs, reference.GlyphCount);
            RL.MemFree(reference.Recs);
        }
    }

    private static bool SamePixels(Image a, Image b)
    {
        // This check must stay first: the byte count is worked out from the first image alone, so
        // a smaller second one would be read past its end.
        if (a.Width != b.Width || a.Height != b.Height || a.Format != b.Format) return false;
        int bytes = RL.GetPixelDataSize(a.Width, a.Height, a.Format);
        return new ReadOnlySpan<byte>(a.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Data, bytes));
    }

    private readonly struct CutOf : IDisposable
    {
        public Image Image { get; }
        /// <summary>
        /// ImageFromImage copies the rectangle into a new image, which this struct owns and Dispose
        /// releases; the atlas stays untouched.
        /// </summary>
        public CutOf(Image atlas, Rectangle rec) => Image = RL.ImageFromImage(atlas, rec);
        public void Dispose() => RL.UnloadImage(Image);
    }
}
