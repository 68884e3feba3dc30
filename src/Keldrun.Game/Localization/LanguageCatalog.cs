namespace Keldrun.Game.Localization;

/// <summary>
/// The language files shipped with the game, by language number (the value stored as
/// "language_selected"). Number 0, what an absent choice reads as, has no file: its texts
/// fall back. Number 5 is the right-to-left language.
/// </summary>
public static class LanguageCatalog
{
    public const int English = 1;
    public const int Spanish = 2;
    public const int French = 3;
    public const int German = 4;
    public const int Arabic = 5;
    public const int Russian = 6;

    /// <summary>The right-to-left language, whose texts go through the shaper.</summary>
    public const int RightToLeft = Arabic;

    /// <summary>The file names under content/languages, at the position of their language number.</summary>
    public static readonly IReadOnlyList<string?> FileNames = new string?[]
    {
        null,
        "english.xml",
        "spanish.xml",
        "french.xml",
        "german.xml",
        "arabic.xml",
        "russian.xml",
    };

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "languages");

    /// <summary>The paths of the shipped files, by language number (null where a number has none).</summary>
    public static List<string?> DefaultFiles(string? folder = null)
    {
        folder ??= DefaultFolder;
        var list = new List<string?>(FileNames.Count);
        foreach (var name in FileNames) list.Add(name == null ? null : Path.Combine(folder, name));
        return list;
    }

    private static IReadOnlySet<string>? sReferenceKeys;

    /// <summary>
    /// The keys of the English file: the designer-entered texts that have translations. Scene
    /// builders put the translation component on every label whose text is one of them.
    /// Empty when the file cannot be read (the labels then keep their own text).
    /// </summary>
    public static IReadOnlySet<string> ReferenceKeys
    {
        get
        {
            var keys = sReferenceKeys;
            if (keys != null) return keys;
            var path = DefaultFiles()[English]!;
            var doc = LanguageDocument.Load(path, out _);
            keys = doc == null ? new HashSet<string>() : new HashSet<string>(doc.Texts.Keys, StringComparer.Ordinal);
            sReferenceKeys = keys;
            return keys;
        }
    }
}
