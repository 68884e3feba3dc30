/*
 * Checks that the language files, the UI font's atlas and the font file agree on which characters
 * exist. One test walks the characters the language files can show and wants each in both the
 * atlas's codepoints and the font's character map. The other wants the atlas's codepoints to have
 * glyphs in the font. TrueTypeCmap reads that map straight from the file's bytes, so the answer
 * does not depend on the code that rasterises the font.
 */
using System.Buffers.Binary;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Raylib;
using Keldrun.Game.Localization;
using Keldrun.Services.Rtl;

namespace Keldrun.App.Tests;

/// <summary>Every character the language files show is rasterised into the UI font, and the font file has a glyph for it.</summary>
public class FontCoverageTests
{
    /// <summary>Every character a language file can put on screen: its keys (the fallback), its texts as stored and, for the right-to-left language, as shaped.</summary>
    private static IEnumerable<(string File, int CodePoint)> ShownCharacters()
    {
        var shaper = new RtlTextShaper();
        var files = LanguageCatalog.DefaultFiles();
        for (int n = 0; n < files.Count; n++)
        {
            // A language without a file is passed over, but n keeps counting, because the position
            // in the list is what is compared with RightToLeft.
            if (files[n] == null) continue;
            var doc = LanguageDocument.Load(files[n]!, out var error);
            Assert.True(doc != null, error);
            var name = Path.GetFileName(files[n]!);
            foreach (var (key, text) in doc!.Texts)
            {
                var shown = new List<string> { key, text };
                // Shaping can produce characters the stored text does not hold, so both forms are
                // checked.
                if (n == LanguageCatalog.RightToLeft) shown.Add(shaper.Shape(text));
                // Runes join surrogate pairs, so a character above U+FFFF counts as one code point
                // and not as two halves.
                foreach (var s in shown)
                    foreach (var r in s.EnumerateRunes())
                        if (r.Value != '\n') yield return (name, r.Value);
            }
        }
    }

    [Fact]
    public void EveryCharacterOfEveryLanguageFile_IsInTheAtlas_AndInTheFont()
    {
        var atlas = FontAtlas.Codepoints().ToHashSet();
        var fontPath = FontAtlas.FindFontFile(Logger.ForApp(null, console: false));
        Assert.True(fontPath != null, "DejaVu Sans is not installed (scripts/setup.sh installs fonts-dejavu-core)");
        var cmap = TrueTypeCmap.Read(fontPath!);

        // The atlas is judged first, so a character missing from both is reported as not in the
        // atlas. Distinct leaves one line per file and character, however often it occurs.
        var missing = ShownCharacters()
            .Where(c => !atlas.Contains(c.CodePoint) || !cmap.Contains(c.CodePoint))
            .Select(c => $"{c.File}: U+{c.CodePoint:X4} {(atlas.Contains(c.CodePoint) ? "no glyph in " + Path.GetFileName(fontPath) : "not in the atlas")}")
            .Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void TheAtlasHoldsNoCharacterTheFontLacks()
    {
        var fontPath = FontAtlas.FindFontFile(Logger.ForApp(null, console: false))!;
        var cmap = TrueTypeCmap.Read(fontPath);
        var lacking = FontAtlas.Codepoints().Where(c => !cmap.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(lacking.Count == 0, string.Join(" ", lacking));
    }
}

/// <summary>The characters a TrueType font maps to glyphs (its cmap's Unicode BMP subtable, format 4).</summary>
internal static class TrueTypeCmap
{
    /// <summary>
    /// Goes from the table directory to the cmap table, then to its subtable and its segments.
    /// Characters above U+FFFF cannot appear in the result, and a font without a fitting subtable
    /// throws InvalidDataException.
    /// </summary>
    public static HashSet<int> Read(string path)
    {
        var font = File.ReadAllBytes(path);
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));

        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records follow a 12-byte header and take 16 bytes each, with the table's
            // offset 8 bytes in: record 2 starts at 44 and its offset is at 52.
            int rec = 12 + i * 16;
            if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p') cmap = (int)U32(rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException(path + " has no cmap table");

        int sub = -1;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            // Platform 3 with encoding 1 is the Windows Unicode BMP map. Its offset counts from
            // the start of the cmap table, not of the file.
            if (U16(rec) == 3 && U16(rec + 2) == 1) sub = cmap + (int)U32(rec + 4);
        }
        if (sub < 0 || U16(sub) != 4) throw new InvalidDataException(path + " has no Unicode BMP subtable of format 4");

        var result = new HashSet<int>();
        // The file stores twice the number of segments, hence the halving.
        int segments = U16(sub + 6) / 2;
        // Four parallel arrays of 16-bit values follow one another, with 2 padding bytes after the
        // first. With two segments they start at sub + 14, 20, 24 and 28.
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            short delta = (short)U16(deltas + s * 2);
            int offset = U16(offsets + s * 2);
            // 0xFFFF only closes the segment list and is not a character, so it is left out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Without an offset the glyph is the character plus the delta, wrapped to 16 bits:
                // character 65 with delta -29 gives glyph 36.
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own slot in the offsets array, not from the
                    // subtable's start. With offset 4, the second character of the segment is read
                    // 4 + 2 = 6 bytes after that slot.
                    int at = offsets + s * 2 + offset + (c - start) * 2;
                    glyph = U16(at);
                    // Glyph 0 means no glyph, so the delta must not be added to it: that would
                    // turn a gap into a real glyph number.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
        return result;
    }
}
