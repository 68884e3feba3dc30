using Keldrun.Services.Rtl;

namespace Keldrun.Services.Tests;

public class RtlTextShaperTests
{
    private static readonly RtlTextShaper Shaper = new();

    [Fact]
    public void PureArabic_IsShapedAndReversed()
    {
        var visual = Shaper.Shape("سلام");
        Assert.Equal(ArabicShaper.FromCodePoints(new[] { 0xFEE1, 0xFEFC, 0xFEB3 }), visual);
    }

    [Theory]
    // Latin words and numbers keep their left-to-right order inside the right-to-left line, the
    // words come right to left, and the full stop lands at the far left, where the line ends
    [InlineData("شارك Keldrun مع صديق واحصل على 100 عملة.")]
    [InlineData("هل تستمتع بلعب Keldrun؟")]
    [InlineData("أهداف على بعد 10 · 25 · 50 · 100 م")]
    public void MixedText_ReadsRightToLeftWithLatinAndNumbersIntact(string logical)
    {
        var visual = Shaper.Shape(logical);
        var expected = logical.Split(' ').Reverse().Select(w => w.Any(c => c >= 0x0600 && c <= 0x06FF) ? Shaper.Shape(w) : w);
        Assert.Equal(string.Join(' ', expected), visual);
    }

    [Fact]
    public void ANumberAfterArabic_StandsToItsLeft()
    {
        var visual = Shaper.Shape("المستوى 12");
        Assert.StartsWith("12 ", visual);
    }

    [Fact]
    public void BracketsInRightToLeftText_AreMirrored_SoTheyStillEnclose()
    {
        var visual = Shaper.Shape("ضاعف العملات (فيديو)");
        // the opening bracket of the logical text is the right one on screen
        Assert.StartsWith("(", visual);
        Assert.Contains(") ", visual);
    }

    [Fact]
    public void EachLineIsLaidOutOnItsOwn()
    {
        var visual = Shaper.Shape("سلام\nلا");
        var lines = visual.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal(Shaper.Shape("سلام"), lines[0]);
        Assert.Equal(Shaper.Shape("لا"), lines[1]);
    }
}
