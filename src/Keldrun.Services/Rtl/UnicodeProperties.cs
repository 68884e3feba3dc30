namespace Keldrun.Services.Rtl;

/// <summary>Bidi classes in the order the generated tables number them.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
    LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>Arabic joining types in the order the generated tables number them.</summary>
internal enum JoiningType : byte { U, R, L, D, C, T }

/// <summary>Look-ups into the generated Unicode tables.</summary>
internal static class UnicodeProperties
{
    private static readonly Dictionary<int, int> MirrorOf = Pairs(UnicodeTables.Mirrors, 2);
    private static readonly Dictionary<int, (int Pair, bool Opening)> BracketOf = BuildBrackets();
    private static readonly Dictionary<int, int[]> FormsOf = Rows(UnicodeTables.Forms, 5);
    private static readonly Dictionary<int, int[]> LamAlefOf = Rows(UnicodeTables.LamAlef, 3);

    public static BidiClass Bidi(int cp)
    {
        var runs = UnicodeTables.BidiRuns;
        // runs are (start, class) pairs: find the last start at or below cp
        int lo = 0, hi = runs.Length / 2 - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (runs[mid * 2] <= cp) lo = mid; else hi = mid - 1;
        }
        return (BidiClass)runs[lo * 2 + 1];
    }

    public static JoiningType Joining(int cp)
    {
        var runs = UnicodeTables.JoiningRuns;
        int lo = 0, hi = runs.Length / 3 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < runs[mid * 3]) hi = mid - 1;
            else if (cp > runs[mid * 3 + 1]) lo = mid + 1;
            else return (JoiningType)runs[mid * 3 + 2];
        }
        return JoiningType.U;
    }

    public static int Mirror(int cp) => MirrorOf.TryGetValue(cp, out var m) ? m : cp;

    /// <summary>The bracket's pair and whether it opens; false for a character that is no paired bracket.</summary>
    public static bool Bracket(int cp, out int pair, out bool opening)
    {
        if (BracketOf.TryGetValue(cp, out var b))
        {
            pair = b.Pair;
            opening = b.Opening;
            return true;
        }
        pair = 0;
        opening = false;
        return false;
    }

    /// <summary>Isolated, final, initial and medial forms of an Arabic letter (0 where there is none); null for other characters.</summary>
    public static int[]? Forms(int cp) => FormsOf.TryGetValue(cp, out var f) ? f : null;

    /// <summary>The isolated and final lam-alef ligature for an alef; null for other characters.</summary>
    public static int[]? LamAlef(int alef) => LamAlefOf.TryGetValue(alef, out var f) ? f : null;

    private static Dictionary<int, int> Pairs(int[] flat, int stride)
    {
        var d = new Dictionary<int, int>(flat.Length / stride);
        for (int i = 0; i < flat.Length; i += stride) d[flat[i]] = flat[i + 1];
        return d;
    }

    private static Dictionary<int, int[]> Rows(int[] flat, int stride)
    {
        var d = new Dictionary<int, int[]>(flat.Length / stride);
        for (int i = 0; i < flat.Length; i += stride) d[flat[i]] = flat[(i + 1)..(i + stride)];
        return d;
    }

    private static Dictionary<int, (int, bool)> BuildBrackets()
    {
        var d = new Dictionary<int, (int, bool)>();
        var flat = UnicodeTables.Brackets;
        for (int i = 0; i < flat.Length; i += 3) d[flat[i]] = (flat[i + 1], flat[i + 2] == 1);
        return d;
    }
}
