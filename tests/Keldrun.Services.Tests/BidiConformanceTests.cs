/*
 * Holds the bidi code against the Unicode data files: one test resolves levels and visual order
 * for each test line it runs, the other compares the class table with the database code point by
 * code point. Both read their records through UnicodeData, and both demand a minimum count, so a
 * truncated file cannot pass by having little to check.
 */
using System.Globalization;
using Keldrun.Services.Rtl;
using Xunit.Abstractions;

namespace Keldrun.Services.Tests;

/// <summary>The bidi algorithm against the Unicode Consortium's BidiCharacterTest.txt.</summary>
public class BidiConformanceTests
{
    /// <summary>
    /// A line with any character of these classes is counted as skipped and not run, so the pass
    /// rate covers the remaining lines.
    /// </summary>
    private static readonly HashSet<BidiClass> Explicit = new()
    {
        BidiClass.LRE, BidiClass.RLE, BidiClass.LRO, BidiClass.RLO, BidiClass.PDF,
        BidiClass.LRI, BidiClass.RLI, BidiClass.FSI, BidiClass.PDI,
    };

    private readonly ITestOutputHelper _out;

    public BidiConformanceTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void EveryLineWithoutExplicitControls_GetsTheLevelsAndOrderOfTheTestFile()
    {
        int total = 0, skipped = 0, passed = 0;
        var failures = new List<string>();
        foreach (var (line, f) in UnicodeData.Records("BidiCharacterTest.txt"))
        {
            total++;
            var cps = UnicodeData.Hexes(f[0]);
            if (cps.Any(c => Explicit.Contains(UnicodeProperties.Bidi(c))))
            {
                skipped++;
                continue;
            }
            // Field 1 is the paragraph direction: 0 is left to right, 1 is right to left, and
            // anything else lets the algorithm find it from the text.
            var direction = f[1] switch
            {
                "0" => BidiParagraph.Direction.LeftToRight,
                "1" => BidiParagraph.Direction.RightToLeft,
                _ => BidiParagraph.Direction.Auto,
            };
            int expectedPara = int.Parse(f[2], CultureInfo.InvariantCulture);
            // An x marks a character that gets no level and is compared as -1, so "x 0 1" becomes
            // -1, 0, 1. ResolveLevels has to write the same -1.
            var expectedLevels = f[3].Split(' ').Select(s => s == "x" ? -1 : int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            // Empty entries are dropped, so a line with nothing to display gives an empty order
            // and not a parse error.
            var expectedOrder = f[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

            var levels = new int[cps.Length];
            int para = BidiParagraph.ResolveLevels(cps, direction, levels);
            var order = BidiParagraph.VisualOrder(levels, cps.Length);
            // The messages stop at ten to keep the output readable; further failures still show,
            // because passed is compared with the number of checked lines at the end.
            if (para == expectedPara && levels.SequenceEqual(expectedLevels) && order.SequenceEqual(expectedOrder)) passed++;
            else if (failures.Count < 10)
                failures.Add($"line {line}: {f[0]} dir {f[1]}: para {para}/{expectedPara} levels [{string.Join(' ', levels)}] expected [{f[3]}] order [{string.Join(' ', order)}] expected [{f[4]}]");
        }
        int checkedLines = total - skipped;
        _out.WriteLine($"BidiCharacterTest ({UnicodeTables.Version}): {passed}/{checkedLines} lines pass (100.000% required); " +
                       $"{skipped} of {total} lines hold explicit embedding, override or isolate controls and are not run");
        // Guards against a run that passes because nearly everything was skipped.
        Assert.True(checkedLines > 80000, checkedLines.ToString(CultureInfo.InvariantCulture));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(checkedLines, passed);
    }

    [Fact]
    public void TheBidiClassTable_MatchesTheDatabase()
    {
        // every explicitly listed code point of the derived bidi class file
        int checkedPoints = 0;
        foreach (var (_, f) in UnicodeData.Records("extracted/DerivedBidiClass.txt"))
        {
            // A record names one code point or a range with both ends included: 0600..0605 checks
            // six points.
            var range = f[0].Split("..");
            int first = UnicodeData.Hex(range[0]), last = range.Length > 1 ? UnicodeData.Hex(range[1]) : first;
            var expected = Enum.Parse<BidiClass>(f[1]);
            for (int c = first; c <= last; c++, checkedPoints++)
                Assert.True(UnicodeProperties.Bidi(c) == expected, $"U+{c:X4}: {UnicodeProperties.Bidi(c)}, database {expected}");
        }
        Assert.True(checkedPoints > 200000);
    }
}
