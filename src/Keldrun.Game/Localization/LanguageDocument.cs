using System.Globalization;
using System.Xml;

namespace Keldrun.Game.Localization;

/// <summary>
/// One language file: a root "Language" element with "ID" (the language number) and "LANG"
/// (its name), and child elements of any name, each with a "key" attribute (the label's
/// designer-entered text) and the translation as its content.
/// </summary>
public sealed class LanguageDocument
{
    public int Id { get; }
    public string Name { get; }
    /// <summary>Key → translation, in stored (logical) order.</summary>
    public IReadOnlyDictionary<string, string> Texts { get; }

    private LanguageDocument(int id, string name, Dictionary<string, string> texts)
    {
        Id = id;
        Name = name;
        Texts = texts;
    }

    /// <summary>
    /// Reads a file. Null with <paramref name="error"/> set when the file is missing, is not
    /// XML, has no "Language" root or a bad "ID", or holds a key twice: such a file gives no
    /// translations at all. Child elements without a key are skipped and reported in
    /// <paramref name="warnings"/>.
    /// </summary>
    public static LanguageDocument? Load(string path, out string? error, List<string>? warnings = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : "the file cannot be read: " + e.Message;
            return null;
        }
        return Parse(text, out error, warnings);
    }

    public static LanguageDocument? Parse(string xml, out string? error, List<string>? warnings = null)
    {
        var settings = new XmlReaderSettings
        {
            // a language file has no business declaring entities; refusing DTDs also refuses entity bombs
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            var root = doc.DocumentElement;
            if (root == null || root.Name != "Language")
            {
                error = "the root element is " + (root == null ? "missing" : "\"" + root.Name + "\"") + ", not \"Language\"";
                return null;
            }
            var idText = root.GetAttribute("ID");
            if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                error = "the \"ID\" attribute is " + (idText.Length == 0 ? "missing" : "\"" + idText + "\"") + ", not a language number";
                return null;
            }
            string name = root.GetAttribute("LANG");
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            int index = 0;
            foreach (XmlNode node in root.ChildNodes)
            {
                if (node is not XmlElement element) continue;
                index++;
                if (!element.HasAttribute("key"))
                {
                    warnings?.Add($"element {index} (<{element.Name}>) has no \"key\" attribute and is skipped");
                    continue;
                }
                string key = element.GetAttribute("key");
                if (!texts.TryAdd(key, element.InnerText))
                {
                    error = $"the key \"{key}\" appears twice";
                    return null;
                }
            }
            error = null;
            return new LanguageDocument(id, name, texts);
        }
        catch (XmlException e)
        {
            error = "it is not well-formed XML: " + e.Message;
            return null;
        }
    }
}
