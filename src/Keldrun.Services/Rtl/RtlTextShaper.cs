using Keldrun.Game.Platform;

namespace Keldrun.Services.Rtl;

/// <summary>
/// The game's right-to-left shaper: Arabic shaped to its presentation forms, then each line
/// laid out by the Unicode bidirectional algorithm in a right-to-left paragraph, so digits and
/// Latin words keep their own order inside it, and mirrored characters (brackets) flipped where
/// they stand in right-to-left runs. Pure managed code over tables made from the Unicode
/// Character Database: nothing native to install.
/// </summary>
public sealed class RtlTextShaper : IRtlShaper
{
    public string Shape(string logical)
    {
        if (string.IsNullOrEmpty(logical)) return logical ?? "";
        var lines = logical.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = ShapeLine(lines[i]);
        return string.Join('\n', lines);
    }

    private static string ShapeLine(string line)
    {
        var shaped = ArabicShaper.Shape(ArabicShaper.CodePoints(line));
        var levels = new int[shaped.Length];
        BidiParagraph.ResolveLevels(shaped, BidiParagraph.Direction.RightToLeft, levels);
        var order = BidiParagraph.VisualOrder(levels, shaped.Length);
        var visual = new List<int>(order.Count);
        foreach (var i in order)
        {
            int cp = shaped[i];
            visual.Add((levels[i] & 1) == 1 ? UnicodeProperties.Mirror(cp) : cp);
        }
        return ArabicShaper.FromCodePoints(visual);
    }
}
