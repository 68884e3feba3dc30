namespace Keldrun.Game.Promo;

/// <summary>The text formats of the cross-promotion server.</summary>
public static class PromoText
{
    private static readonly char[] CommaOrLineBreak = { ',', '\n', '\r' };
    private static readonly char[] CommaOnly = { ',' };
    private static readonly char[] GeoSeparators = { ',', ':', '"' };

    /// <summary>Entries separated by "," and/or line breaks; empty ones dropped.</summary>
    public static string[] SplitList(string body) => Split(body, CommaOrLineBreak);

    /// <summary>Entries separated by "," only (the top-new-games reader); empty ones dropped.</summary>
    public static string[] SplitAtCommas(string body) => Split(body, CommaOnly);

    /// <summary>The geo answer cut at ",", ":" and the double quote, empty pieces dropped.</summary>
    public static string[] SplitGeo(string body) => body.Split(GeoSeparators, StringSplitOptions.RemoveEmptyEntries);

    // the surrounding white space of an entry (a CR of a Windows-made file, the line break left by a
    // comma-only split) is never part of a link or an identifier
    private static string[] Split(string body, char[] separators) =>
        body.Split(separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The package identifier a store link carries after its "=": the second piece of the link
    /// split at every "=" with empty pieces dropped. Null for a link without one.
    /// </summary>
    public static string? PackageIdOf(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        var pieces = link.Split('=', StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length >= 2 ? pieces[1] : null;
    }

    /// <summary>
    /// Cuts a native game identifier at its dashes: part1 up to the second "-", part2 from there
    /// to the next dash after a dash inside it, or to the end. a-b-c gives (a-b, c), a-b-c-d-e
    /// gives (a-b, c-d); fewer than two dashes give the whole identifier and an empty part2.
    /// </summary>
    public static (string Part1, string Part2) CutNativeId(string id)
    {
        int first = id.IndexOf('-');
        int second = first < 0 ? -1 : id.IndexOf('-', first + 1);
        if (second < 0) return (id, "");
        string part1 = id[..second];
        string rest = id[(second + 1)..];
        int a = rest.IndexOf('-');
        int b = a < 0 ? -1 : rest.IndexOf('-', a + 1);
        return (part1, b < 0 ? rest : rest[..b]);
    }
}
