using Keldrun.Services.Rtl;

namespace Keldrun.Services.Tests;

/// <summary>Arabic joining and shaping against ArabicShaping.txt and UnicodeData.txt.</summary>
public class ArabicShapingTests
{
    [Fact]
    public void EveryJoiningTypeOfArabicShapingTxt_IsTheShapersJoiningType()
    {
        int count = 0;
        foreach (var (line, f) in UnicodeData.Records("ArabicShaping.txt"))
        {
            int cp = UnicodeData.Hex(f[0]);
            var expected = Enum.Parse<JoiningType>(f[2]);
            Assert.True(UnicodeProperties.Joining(cp) == expected, $"line {line}: U+{cp:X4} is {UnicodeProperties.Joining(cp)}, the file says {expected}");
            count++;
        }
        Assert.True(count > 500);
    }

    [Fact]
    public void MarksAndFormatCharactersNotListed_AreTransparent_AndOtherCharactersDoNotJoin()
    {
        var listed = UnicodeData.Records("ArabicShaping.txt").Select(r => UnicodeData.Hex(r.Fields[0])).ToHashSet();
        foreach (var (_, f) in UnicodeData.Records("UnicodeData.txt"))
        {
            int cp = UnicodeData.Hex(f[0]);
            if (listed.Contains(cp) || f[1].EndsWith("Last>", StringComparison.Ordinal)) continue;
            var expected = f[2] is "Mn" or "Me" or "Cf" ? JoiningType.T : JoiningType.U;
            Assert.True(UnicodeProperties.Joining(cp) == expected, $"U+{cp:X4} ({f[2]}) is {UnicodeProperties.Joining(cp)}");
        }
    }

    [Fact]
    public void EveryPresentationFormTheShaperUses_IsThatFormOfItsLetterInUnicodeData()
    {
        var decomposition = new Dictionary<int, string>();
        foreach (var (_, f) in UnicodeData.Records("UnicodeData.txt"))
            if (f[5].Length > 0) decomposition[UnicodeData.Hex(f[0])] = f[5];
        string[] tags = { "<isolated>", "<final>", "<initial>", "<medial>" };
        int letters = 0;
        for (int cp = 0x0620; cp <= 0x06FF; cp++)
        {
            var forms = UnicodeProperties.Forms(cp);
            if (forms == null) continue;
            letters++;
            for (int k = 0; k < 4; k++)
                if (forms[k] != 0) Assert.Equal($"{tags[k]} {cp:X4}", decomposition[forms[k]]);
        }
        // every letter of the basic Arabic alphabet has its forms
        for (int cp = 0x0621; cp <= 0x064A; cp++)
            if (cp is not (>= 0x063B and <= 0x0640)) Assert.NotNull(UnicodeProperties.Forms(cp));
        Assert.True(letters >= 40);
    }

    public static TheoryData<string, int[]> Words => new()
    {
        // salaam: seen initial, lam + alef as the final ligature, meem isolated (alef does not join forward)
        { "سلام", new[] { 0xFEB3, 0xFEFC, 0xFEE1 } },
        // kitab: kaf initial, teh medial, alef final, beh isolated
        { "كتاب", new[] { 0xFEDB, 0xFE98, 0xFE8E, 0xFE8F } },
        // la: lam-alef ligature, isolated
        { "لا", new[] { 0xFEFB } },
        // "now" al-aan: alef isolated (it joins nothing after it), lam + alef madda isolated, noon isolated
        { "الآن", new[] { 0xFE8D, 0xFEF5, 0xFEE5 } },
        // beh with a fatha between it and teh: the mark is transparent, the letters still join
        { "بَت", new[] { 0xFE91, 0x064E, 0xFE96 } },
        // teh marbuta closes a word: final
        { "مهمة", new[] { 0xFEE3, 0xFEEC, 0xFEE4, 0xFE94 } },
        // a Latin letter between Arabic ones breaks the joining
        { "بxب", new[] { 0xFE8F, 'x', 0xFE8F } },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Words_TakeTheirContextualForms(string word, int[] expected)
    {
        Assert.Equal(expected, ArabicShaper.Shape(ArabicShaper.CodePoints(word)));
    }
}
