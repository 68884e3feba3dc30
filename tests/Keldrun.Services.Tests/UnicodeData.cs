using System.Globalization;

namespace Keldrun.Services.Tests;

/// <summary>The Unicode Consortium's data files as Debian's unicode-data package installs them (scripts/setup.sh).</summary>
internal static class UnicodeData
{
    public const string Folder = "/usr/share/unicode";

    public static string PathOf(string name)
    {
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path))
            throw new FileNotFoundException($"{path} is missing: install Debian's unicode-data package (scripts/setup.sh does)", path);
        return path;
    }

    /// <summary>The data lines of a file: comments cut, blank lines skipped, fields split at ';' and trimmed.</summary>
    public static IEnumerable<(int Line, string[] Fields)> Records(string name)
    {
        int number = 0;
        foreach (var raw in File.ReadLines(PathOf(name)))
        {
            number++;
            int hash = raw.IndexOf('#');
            var body = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (body.Length == 0) continue;
            yield return (number, body.Split(';').Select(f => f.Trim()).ToArray());
        }
    }

    public static int Hex(string s) => int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public static int[] Hexes(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Hex).ToArray();
}
