using System.Text;

namespace Keldrun.Services.Rtl;

/// <summary>
/// Contextual shaping of Arabic: each letter becomes its isolated, initial, medial or final
/// presentation form by how it joins its neighbours (their joining types; marks between them
/// are transparent), and lam followed by alef becomes one ligature. Works in logical order.
/// </summary>
internal static class ArabicShaper
{
    private const int Lam = 0x0644;
    private const int Isolated = 0, Final = 1, Initial = 2, Medial = 3;

    public static int[] Shape(ReadOnlySpan<int> cps)
    {
        int n = cps.Length;
        var types = new JoiningType[n];
        for (int i = 0; i < n; i++) types[i] = UnicodeProperties.Joining(cps[i]);

        var result = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            var type = types[i];
            if (type is not (JoiningType.D or JoiningType.R or JoiningType.L))
            {
                result.Add(cp);
                continue;
            }
            int prev = Neighbour(types, i, -1);
            int next = Neighbour(types, i, +1);
            bool joinsBefore = prev >= 0 && JoinsForward(types[prev]) && JoinsBackward(type);

            if (cp == Lam && next >= 0 && UnicodeProperties.LamAlef(cps[next]) is { } ligature)
            {
                result.Add(ligature[joinsBefore ? Final : Isolated]);
                // marks between the lam and the alef stay, after the ligature
                for (int k = i + 1; k < next; k++) result.Add(cps[k]);
                i = next;
                continue;
            }

            bool joinsAfter = next >= 0 && JoinsForward(type) && JoinsBackward(types[next]);
            int form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => Medial,
                (true, false) => Final,
                (false, true) => Initial,
                _ => Isolated,
            };
            var forms = UnicodeProperties.Forms(cp);
            int shaped = forms == null ? 0 : forms[form];
            // a form the font tables lack: the nearest one that exists
            if (shaped == 0 && forms != null)
                shaped = form switch
                {
                    Medial => forms[Final] != 0 ? forms[Final] : forms[Isolated],
                    Initial => forms[Isolated],
                    _ => forms[Isolated],
                };
            result.Add(shaped != 0 ? shaped : cp);
        }
        return result.ToArray();
    }

    /// <summary>The nearest character in <paramref name="step"/>'s direction that is not transparent, or -1.</summary>
    private static int Neighbour(JoiningType[] types, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < types.Length; k += step)
            if (types[k] != JoiningType.T) return k;
        return -1;
    }

    // a character that joins the one after it (its left side, in Arabic's writing direction)
    private static bool JoinsForward(JoiningType t) => t is JoiningType.D or JoiningType.L or JoiningType.C;
    // a character that joins the one before it
    private static bool JoinsBackward(JoiningType t) => t is JoiningType.D or JoiningType.R or JoiningType.C;

    public static int[] CodePoints(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var r in s.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    public static string FromCodePoints(IEnumerable<int> cps)
    {
        var sb = new StringBuilder();
        foreach (var cp in cps) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }
}
