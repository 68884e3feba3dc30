namespace Keldrun.Services.Rtl;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for one paragraph of implicit text: the
/// paragraph level (P2-P3), weak types (W1-W7), paired brackets (N0), neutrals (N1-N2),
/// implicit levels (I1-I2), the line-end reset (L1) and reordering (L2).
/// </summary>
/// <remarks>
/// Explicit embeddings, overrides and isolates (LRE, RLE, LRO, RLO, PDF, LRI, RLI, FSI, PDI) are
/// not interpreted: the game's texts never contain them, so they are treated as neutrals. Boundary
/// neutrals are removed as X9 says and take the level of the character before them.
/// </remarks>
internal static class BidiParagraph
{
    /// <summary>Paragraph direction as asked: from the first strong character, or forced.</summary>
    public enum Direction { Auto, LeftToRight, RightToLeft }

    /// <summary>
    /// Resolves the embedding level of every code point of <paramref name="cps"/> (one paragraph,
    /// one line). Levels of X9-removed characters are -1. Returns the paragraph level.
    /// </summary>
    public static int ResolveLevels(ReadOnlySpan<int> cps, Direction direction, int[] levels)
    {
        int n = cps.Length;
        var original = new BidiClass[n];
        for (int i = 0; i < n; i++) original[i] = UnicodeProperties.Bidi(cps[i]);

        int para = direction switch
        {
            Direction.LeftToRight => 0,
            Direction.RightToLeft => 1,
            _ => FirstStrongLevel(original),
        };

        // X9: boundary neutrals (and the explicit codes we do not interpret) drop out
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            if (IsRemovedByX9(original[i])) levels[i] = -1;
            else idx.Add(i);
        }
        int m = idx.Count;
        var t = new BidiClass[m];
        for (int k = 0; k < m; k++)
        {
            var c = original[idx[k]];
            t[k] = c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : c;
        }
        var sos = (para & 1) == 0 ? BidiClass.L : BidiClass.R;
        var eos = sos;

        // W1: a mark takes the type of what it follows
        for (int k = 0; k < m; k++)
            if (t[k] == BidiClass.NSM) t[k] = k == 0 ? sos : t[k - 1];
        // W2: European digits after Arabic letters are Arabic digits
        var lastStrong = sos;
        for (int k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[k];
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        // W3
        for (int k = 0; k < m; k++)
            if (t[k] == BidiClass.AL) t[k] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them
        for (int k = 1; k < m - 1; k++)
        {
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == BidiClass.AN && t[k + 1] == BidiClass.AN) t[k] = BidiClass.AN;
        }
        // W5: terminators next to European digits are digits
        for (int k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            int end = k;
            while (end < m && t[end] == BidiClass.ET) end++;
            bool touches = (k > 0 && t[k - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN);
            if (touches)
                for (int j = k; j < end; j++) t[j] = BidiClass.EN;
            k = end - 1;
        }
        // W6
        for (int k = 0; k < m; k++)
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;
        // W7: European digits after left-to-right text are left to right
        lastStrong = sos;
        for (int k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R) lastStrong = t[k];
            else if (t[k] == BidiClass.EN && lastStrong == BidiClass.L) t[k] = BidiClass.L;
        }

        var e = (para & 1) == 0 ? BidiClass.L : BidiClass.R;
        ResolveBrackets(cps, idx, original, t, e, sos);

        // N1-N2: neutrals between two strong types of one direction take it, the rest the embedding direction
        for (int k = 0; k < m; k++)
        {
            if (!IsNeutral(t[k])) continue;
            int end = k;
            while (end < m && IsNeutral(t[end])) end++;
            var before = k == 0 ? sos : StrongForNeutrals(t[k - 1]);
            var after = end == m ? eos : StrongForNeutrals(t[end]);
            var dir = before == after ? before : e;
            for (int j = k; j < end; j++) t[j] = dir;
            k = end - 1;
        }

        // I1-I2
        for (int k = 0; k < m; k++)
        {
            int level = para;
            if ((level & 1) == 0)
            {
                if (t[k] == BidiClass.R) level += 1;
                else if (t[k] is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            levels[idx[k]] = level;
        }

        // L1: separators, and white space before them or at the end of the line, go back to the paragraph level
        bool trailing = true;
        for (int i = n - 1; i >= 0; i--)
        {
            var c = original[i];
            if (c is BidiClass.S or BidiClass.B)
            {
                levels[i] = para;
                trailing = true;
            }
            else if (IsWhitespaceForL1(c))
            {
                if (trailing && levels[i] >= 0) levels[i] = para;
            }
            else if (!IsRemovedByX9(c)) trailing = false;
        }
        return para;
    }

    /// <summary>L2: the visual order, as indices into the line, of every character that has a level.</summary>
    public static List<int> VisualOrder(int[] levels, int count)
    {
        var order = new List<int>(count);
        for (int i = 0; i < count; i++)
            if (levels[i] >= 0) order.Add(i);
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (var i in order)
        {
            highest = Math.Max(highest, levels[i]);
            if ((levels[i] & 1) == 1) lowestOdd = Math.Min(lowestOdd, levels[i]);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int k = 0; k < order.Count; k++)
            {
                if (levels[order[k]] < level) continue;
                int end = k;
                while (end < order.Count && levels[order[end]] >= level) end++;
                order.Reverse(k, end - k);
                k = end;
            }
        }
        return order;
    }

    private static int FirstStrongLevel(BidiClass[] classes)
    {
        foreach (var c in classes)
        {
            if (c == BidiClass.L) return 0;
            if (c is BidiClass.R or BidiClass.AL) return 1;
        }
        return 0;
    }

    private static bool IsRemovedByX9(BidiClass c) =>
        c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static bool IsWhitespaceForL1(BidiClass c) =>
        c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    private static BidiClass StrongForNeutrals(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    // N0: a bracket pair takes the embedding direction when it holds text of that direction, else
    // the direction of the text inside when the text before the pair agrees with it
    private static void ResolveBrackets(ReadOnlySpan<int> cps, List<int> idx, BidiClass[] original, BidiClass[] t, BidiClass e, BidiClass sos)
    {
        int m = t.Length;
        var pairs = new List<(int Open, int Close)>();
        var stack = new List<(int Pair, int Position)>();
        for (int k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ON) continue;
            int cp = Canonical(cps[idx[k]]);
            if (!UnicodeProperties.Bracket(cp, out int pair, out bool opening)) continue;
            if (opening)
            {
                if (stack.Count == 63) break; // BD16: too deep, stop looking for pairs
                stack.Add((Canonical(pair), k));
                continue;
            }
            for (int s = stack.Count - 1; s >= 0; s--)
            {
                if (stack[s].Pair != cp) continue;
                pairs.Add((stack[s].Position, k));
                stack.RemoveRange(s, stack.Count - s);
                break;
            }
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        var opposite = e == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool sawE = false, sawOpposite = false;
            for (int k = open + 1; k < close; k++)
            {
                var s = StrongForBrackets(t[k]);
                if (s == e) { sawE = true; break; }
                if (s == opposite) sawOpposite = true;
            }
            BidiClass? dir = null;
            if (sawE) dir = e;
            else if (sawOpposite)
            {
                var before = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    var s = StrongForBrackets(t[k]);
                    if (s is BidiClass.L or BidiClass.R) { before = s.Value; break; }
                }
                dir = before == opposite ? opposite : e;
            }
            if (dir is not { } d) continue;
            t[open] = t[close] = d;
            // marks that followed a bracket follow its new direction
            for (int k = open + 1; k < m && original[idx[k]] == BidiClass.NSM; k++) t[k] = d;
            for (int k = close + 1; k < m && original[idx[k]] == BidiClass.NSM; k++) t[k] = d;
        }
    }

    private static BidiClass? StrongForBrackets(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => null,
    };

    // the two angle-bracket pairs that are canonically equivalent match each other
    private static int Canonical(int cp) => cp switch
    {
        0x2329 => 0x3008,
        0x232A => 0x3009,
        _ => cp,
    };
}
