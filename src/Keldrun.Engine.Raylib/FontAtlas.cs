using System.Diagnostics;
using Keldrun.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The UI font: DejaVu Sans rasterised once at <see cref="BaseSize"/>, scaled with bilinear
/// filtering. Raylib's built-in font stands in when no TTF can be found.
/// </summary>
/// <remarks>
/// Only the characters the game's texts use are rasterised (every glyph costs startup time and
/// atlas space): Latin with Latin-1 for the western languages, the Russian alphabet, the
/// Arabic letters and punctuation as stored, and the Arabic presentation forms the right-to-left
/// shaper draws them with. A test checks every character of every language file, shaped as it is
/// drawn, against these ranges and the font file.
/// </remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 64;

    private static readonly (int First, int Last)[] Ranges =
    {
        (0x0020, 0x007E), // Basic Latin
        (0x00A0, 0x00FF), // Latin-1: accented letters, ¡ ¿ « » ·
        (0x0400, 0x045F), // Cyrillic: the Russian alphabet with ё
        (0x060C, 0x060C), // Arabic comma
        (0x061B, 0x061B), // Arabic semicolon
        (0x061F, 0x061F), // Arabic question mark
        (0x0621, 0x063A), // Arabic letters, as stored (shown so when no shaper is present)
        (0x0640, 0x064A),
        (0x2013, 0x2014), // en and em dash
        (0xFE70, 0xFE74), // Arabic Presentation Forms-B: the joined letters and lam-alef
        (0xFE76, 0xFEFC),
    };

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;
    private readonly bool _owned;

    public Font Font { get; }
    /// <summary>Where the glyphs came from: a TTF path, or "raylib default font".</summary>
    public string Source { get; }
    public bool IsFallback => !_owned;

    private FontAtlas(Font font, string source, bool owned)
    {
        Font = font;
        Source = source;
        _owned = owned;
        int fallbackIndex = -1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            _advance[g.Value] = adv;
            if (g.Value == '?') fallbackIndex = i;
        }
        _fallbackAdvance = fallbackIndex >= 0 ? _advance['?'] : font.BaseSize * 0.5f;
    }

    /// <summary>Horizontal advance of a codepoint at <paramref name="sizePx"/>; missing glyphs draw as '?', so they advance as it does.</summary>
    public float Advance(int codepoint, float sizePx) =>
        (_advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance) * sizePx / Font.BaseSize;

    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>Finds, rasterises and uploads the font on this thread (which must hold the window's GL context).</summary>
    public static FontAtlas Load(Logger log) => Upload(Rasterise(log), log);

    /// <summary>
    /// The CPU half of <see cref="Load"/>: finds the font and rasterises its glyphs into an atlas
    /// image, as raylib's LoadFontEx does, without touching GL, so it may run on any thread before
    /// or while the window opens. Null when no font file was found.
    /// </summary>
    internal static Raster? Rasterise(Logger log)
    {
        long start = Stopwatch.GetTimestamp();
        var path = FindFontFile(log);
        if (path == null) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Raster(path, null, null, default, 0, 0, $"cannot be read ({e.Message})");
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(file, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return new Raster(path, null, null, default, 0, 0, "has no glyphs raylib can read");
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // as LoadFontEx leaves them: each glyph's image is its cut of the atlas (grey with alpha)
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        return new Raster(path, glyphs, recs, atlas, codepoints.Length, Stopwatch.GetElapsedTime(start).TotalMilliseconds, null);
    }

    /// <summary>Makes the atlas texture from a raster (on the GL thread, after the window opened), or falls back to raylib's font.</summary>
    internal static FontAtlas Upload(Raster? raster, Logger log)
    {
        if (raster == null)
        {
            log.Warning("No DejaVu Sans font found (install fonts-dejavu-core); using raylib's default font (Latin only)");
            return new FontAtlas(RL.GetFontDefault(), "raylib default font", owned: false);
        }
        if (raster.Glyphs != null)
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = raster.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = raster.Glyphs,
                Recs = raster.Recs,
                Texture = RL.LoadTextureFromImage(raster.Atlas),
            };
            raster.ReleaseAtlas();
            if (RL.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                log.Info($"UI font: {raster.Path} ({font.GlyphCount} glyphs at {BaseSize} px, atlas {font.Texture.Width}x{font.Texture.Height}, rasterised in {raster.Milliseconds:0} ms)");
                return new FontAtlas(font, raster.Path, owned: true);
            }
            RL.UnloadFont(font);
        }
        log.Warning($"UI font '{raster.Path}' could not be loaded{(raster.Failure != null ? $" ({raster.Failure})" : "")}; using raylib's default font (Latin only)");
        return new FontAtlas(RL.GetFontDefault(), "raylib default font", owned: false);
    }

    /// <summary>Space around each glyph in the atlas, raylib's own for TTF fonts, so bilinear scaling never reads a neighbour.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// Glyphs and their atlas image in native memory, made by <see cref="Rasterise"/>. Uploading
    /// hands the glyphs and rectangles to the font (freed with it); one never uploaded is freed
    /// by <see cref="Dispose"/>.
    /// </summary>
    internal sealed class Raster : IDisposable
    {
        public string Path { get; }
        public GlyphInfo* Glyphs { get; private set; }
        public Rectangle* Recs { get; private set; }
        public Image Atlas { get; private set; }
        public int Count { get; }
        public double Milliseconds { get; }
        /// <summary>Why there are no glyphs, when there are none.</summary>
        public string? Failure { get; }

        public Raster(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, double milliseconds, string? failure)
        {
            Path = path;
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
            Count = count;
            Milliseconds = milliseconds;
            Failure = failure;
        }

        public void ReleaseAtlas()
        {
            if (Atlas.Data != null) RL.UnloadImage(Atlas);
            Atlas = default;
            // the font owns the glyphs and rectangles now
            Glyphs = null;
            Recs = null;
        }

        public void Dispose()
        {
            if (Atlas.Data != null) RL.UnloadImage(Atlas);
            Atlas = default;
            if (Glyphs != null) RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            Glyphs = null;
            Recs = null;
        }
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        foreach (var (first, last) in Ranges)
            for (int c = first; c <= last; c++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>fontconfig first (it knows where the distribution put the file), then the usual places.</summary>
    internal static string? FindFontFile(Logger log)
    {
        string? other = null;
        var matched = FcMatch("DejaVu Sans:style=Book", log);
        if (matched != null)
        {
            if (Path.GetFileName(matched).StartsWith("DejaVuSans", StringComparison.Ordinal)) return matched;
            other = matched; // a substitute without DejaVu's Cyrillic and Arabic, kept as a last resort
        }
        foreach (var p in KnownPaths)
            if (File.Exists(p)) return p;
        return other;
    }

    private static string? FcMatch(string pattern, Logger log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            log.Warning($"fc-match failed: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (_owned) RL.UnloadFont(Font);
    }
}
