/*
 * Turns level table JSON into checked LevelTableEntry records, and such records back into JSON
 * text. Read walks down from the document to each level and wave, handing the same Fail callback
 * to the helpers; a helper that finds a problem reports it there and returns null or false. Read
 * therefore goes on past a bad entry, gathers the problems of the whole table, and returns a list
 * only when none was added. Format is the way back and checks nothing, so the limits and the
 * numbering hold only for what has passed Read. The class keeps no state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Keldrun.Game.Level;

/// <summary>One wave as written in content/levels.json.</summary>
public sealed record LevelTableWave(int Enemies, int Snipers);

/// <summary>One level as written in content/levels.json.</summary>
/// <param name="Tier">The enemies' skill tier (content/skills.json) the level names; null plays the tier for its number.</param>
public sealed record LevelTableEntry(int Level, float MinDist, float MaxDist, IReadOnlyList<LevelTableWave> Waves, string? Tier = null);

/// <summary>
/// Reads and writes the level table file. Reading checks every entry and reports every
/// problem with the file name and the level (and wave) it is in; writing produces the one
/// canonical layout the generator commits, one level per line so diffs stay readable.
/// </summary>
public static class LevelTableDocument
{
    /// <summary>Campaign points an environment has: a wave cannot want more distinct points.</summary>
    public const int MaxRegularPerWave = 16;

    /// <summary>Sniper points an environment has.</summary>
    public const int MaxSnipersPerWave = 4;

    /// <summary>
    /// Format writes this text into the file, so changing it changes the output; Read only asks
    /// that a note, if present, is a string.
    /// </summary>
    public const string Note = "Levels 1..20 are made by hand; 21..540 come from the rule in content/levels.md (tools/levelgen rewrites them).";

    /// <summary>
    /// The three lists name what CheckFields lets through, compared case-sensitively. A new field
    /// must be added here as well as read below, or a file that uses it is refused.
    /// </summary>
    private static readonly string[] RootFields = { "levels", "note" };
    private static readonly string[] LevelFields = { "level", "minDist", "maxDist", "waves", "tier" };
    private static readonly string[] WaveFields = { "enemies", "snipers" };

    /// <summary>
    /// Parses <paramref name="json"/>. Returns the entries, or null when anything is wrong;
    /// each problem is added to <paramref name="errors"/> as "sourceName: where: what".
    /// <paramref name="requiredLevels"/> is the lowest acceptable level count (0 accepts any).
    /// </summary>
    /// <remarks>A level's optional "tier" that is not a name is added to <paramref name="warnings"/> and read as absent: it never refuses the table.</remarks>
    public static List<LevelTableEntry>? Read(string json, string sourceName, List<string> errors, int requiredLevels, List<string>? warnings = null)
    {
        // The caller's list may already hold problems, for instance from another source; only
        // those added from here on decide the result.
        int errorsBefore = errors.Count;
        void Fail(string text) => errors.Add(sourceName + ": " + text);
        void Warn(string text) => warnings?.Add(sourceName + ": " + text);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            // JsonException counts lines and bytes from 0, so 1 is added to each for the reader.
            Fail($"malformed JSON (line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1})");
            return null;
        }

        // The elements are views into the document and must not be used after it is disposed. The
        // entries hold only numbers and strings taken out of it, so they can outlive this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fail("the document must be an object with a \"levels\" array");
                return null;
            }
            // The result can be dropped here because a failure has also gone into errors, which is
            // what decides at the end.
            CheckFields(root, RootFields, "the document", Fail);
            if (root.TryGetProperty("note", out var note) && note.ValueKind != JsonValueKind.String)
                Fail("the document: note must be a string");
            if (!root.TryGetProperty("levels", out var levels))
            {
                Fail("the document has no \"levels\" array");
                return null;
            }
            if (levels.ValueKind != JsonValueKind.Array)
            {
                Fail("levels must be an array");
                return null;
            }

            // Both lists get one item per array element, null where it could not be read, so a
            // position in them still matches the entry's place in the file.
            var entries = new List<LevelTableEntry?>();
            var numbers = new List<int?>();
            int index = 0;
            foreach (var item in levels.EnumerateArray())
            {
                index++;
                var entry = ReadLevel(item, index, out int? number, Fail, Warn);
                entries.Add(entry);
                numbers.Add(number);
            }

            bool orderOk = CheckOrder(numbers, Fail);
            // The count means something only when the numbering is sound. With 18 entries in order
            // and 20 required, the message names levels 19..20 as missing.
            if (orderOk && entries.Count < requiredLevels)
                Fail($"{entries.Count} levels found, the level grid opens {requiredLevels}: levels {entries.Count + 1}..{requiredLevels} are missing");

            // A null entry has at least one reported problem behind it, so past this line no entry
            // is null.
            if (errors.Count > errorsBefore) return null;
            return entries.Select(e => e!).ToList();
        }
    }

    private static LevelTableEntry? ReadLevel(JsonElement item, int index, out int? number, Action<string> fail, Action<string> warn)
    {
        // The number is handed out apart from the entry, so a level with, say, a bad wave still
        // takes part in the order check.
        number = null;
        string where = $"entry {index}";
        if (item.ValueKind != JsonValueKind.Object)
        {
            fail(where + ": must be an object");
            return null;
        }

        bool ok = true;
        if (!item.TryGetProperty("level", out var levelElement))
        {
            fail(where + ": level is missing");
            ok = false;
        }
        else if (ReadInt(levelElement, where, "level", fail) is int n)
        {
            if (n < 1)
            {
                fail($"{where}: level must be at least 1 (found {n})");
                ok = false;
            }
            else
            {
                // From here on messages name the level instead of its place in the list; without a
                // usable number they keep "entry 3".
                number = n;
                where = $"level {n}";
            }
        }
        else ok = false;

        ok &= CheckFields(item, LevelFields, where, fail);

        float? min = ReadDistance(item, "minDist", where, fail);
        float? max = ReadDistance(item, "maxDist", where, fail);
        if (min is float mn && mn < 0)
        {
            fail($"{where}: minDist must be at least 0 (found {Num(mn)})");
            ok = false;
        }
        // A maxDist of 0 means no upper bound and passes with any minDist. With minDist 5, a
        // maxDist of 3 is refused and 5 is accepted.
        if (min is float lo && max is float hi && hi != 0 && hi < lo)
        {
            fail($"{where}: maxDist must be 0 (no upper bound) or at least minDist {Num(lo)} (found {Num(hi)})");
            ok = false;
        }
        // ReadDistance has already reported a missing or bad distance, so this only refuses the
        // entry.
        ok &= min.HasValue && max.HasValue;

        var waves = new List<LevelTableWave>();
        if (!item.TryGetProperty("waves", out var wavesElement))
        {
            fail(where + ": waves is missing");
            ok = false;
        }
        else if (wavesElement.ValueKind != JsonValueKind.Array)
        {
            fail(where + ": waves must be an array");
            ok = false;
        }
        else
        {
            int w = 0;
            foreach (var waveElement in wavesElement.EnumerateArray())
            {
                w++;
                var wave = ReadWave(waveElement, $"{where} wave {w}", fail);
                if (wave == null) ok = false;
                else waves.Add(wave);
            }
            if (w == 0)
            {
                fail(where + ": must have at least one wave");
                ok = false;
            }
        }

        string? tier = null;
        if (item.TryGetProperty("tier", out var tierElement))
        {
            // Only the form of the name is tested here, not whether such a tier exists. A bad one,
            // JSON null included, warns and leaves ok alone, so the level is kept with a null
            // tier.
            if (tierElement.ValueKind == JsonValueKind.String && IsTierName(tierElement.GetString()!)) tier = tierElement.GetString();
            else warn($"{where}: tier must be a tier's name (found {tierElement.GetRawText()}); the tier for its number is used");
        }

        // ok can only be true when both distances have a value, which is what makes the two forced
        // reads hold.
        return ok && number is int num ? new LevelTableEntry(num, min!.Value, max!.Value, waves, tier) : null;
    }

    private static bool IsTierName(string s) => s.Length is > 0 and <= 40 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static LevelTableWave? ReadWave(JsonElement item, string where, Action<string> fail)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            fail(where + ": must be an object");
            return null;
        }
        bool ok = CheckFields(item, WaveFields, where, fail);
        // Both counts are read before either is judged, so one pass reports faults in both. A wave
        // needs 1..16 enemies, so snipers alone do not make one; snipers may be 0 but must be
        // written.
        int? enemies = ReadCount(item, "enemies", 1, MaxRegularPerWave, where, fail);
        int? snipers = ReadCount(item, "snipers", 0, MaxSnipersPerWave, where, fail);
        return ok && enemies is int e && snipers is int s ? new LevelTableWave(e, s) : null;
    }

    private static int? ReadCount(JsonElement item, string field, int lowest, int highest, string where, Action<string> fail)
    {
        if (!item.TryGetProperty(field, out var element))
        {
            fail($"{where}: {field} is missing");
            return null;
        }
        // ReadInt has reported the reason already; a second message here would double it.
        if (ReadInt(element, where, field, fail) is not int value) return null;
        if (value < lowest)
        {
            fail($"{where}: {field} must be at least {lowest} (found {value})");
            return null;
        }
        if (value > highest)
        {
            fail($"{where}: {field} must be at most {highest}, the points an environment has (found {value})");
            return null;
        }
        return value;
    }

    private static int? ReadInt(JsonElement element, string where, string field, Action<string> fail)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number.
        if (element.ValueKind != JsonValueKind.Number)
        {
            fail($"{where}: {field} must be a number (found {element.GetRawText()})");
            return null;
        }
        // Fails for fractions such as 2.5 and for values beyond the int range such as 3000000000.
        if (!element.TryGetInt32(out int value))
        {
            fail($"{where}: {field} must be an integer (found {element.GetRawText()})");
            return null;
        }
        return value;
    }

    private static float? ReadDistance(JsonElement item, string field, string where, Action<string> fail)
    {
        if (!item.TryGetProperty(field, out var element))
        {
            fail($"{where}: {field} is missing");
            return null;
        }
        if (element.ValueKind != JsonValueKind.Number)
        {
            fail($"{where}: {field} must be a number (found {element.GetRawText()})");
            return null;
        }
        // A number too large for a float, such as 1e39, can be parsed as infinity instead of
        // failing, hence the extra test.
        if (!element.TryGetSingle(out float value) || !float.IsFinite(value))
        {
            fail($"{where}: {field} must be a finite number of metres (found {element.GetRawText()})");
            return null;
        }
        return value;
    }

    /// <summary>Unknown fields are errors: a misspelt "sniper" must not silently read as 0.</summary>
    private static bool CheckFields(JsonElement obj, string[] known, string where, Action<string> fail)
    {
        bool ok = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            // TryGetProperty would quietly pick one of two equal names, so a repeated field is
            // refused.
            if (!seen.Add(property.Name))
            {
                fail($"{where}: field \"{property.Name}\" is given twice");
                ok = false;
            }
            else if (Array.IndexOf(known, property.Name) < 0)
            {
                fail($"{where}: unknown field \"{property.Name}\" (known: {string.Join(", ", known)})");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Levels must be numbered 1..N in list order. Reports the first break only: after a
    /// gap or a swap every later entry would be off by one and the rest is noise.
    /// </summary>
    private static bool CheckOrder(List<int?> numbers, Action<string> fail)
    {
        // A number seen before is tested first, since it is also out of place: 1, 2, 2 is reported
        // as level 2 listed twice (entries 2 and 3), not as level 3 missing.
        var firstEntryOf = new Dictionary<int, int>();
        var present = new HashSet<int>();
        // Gathered up front to tell a swap from a gap: 1, 3, 2 is out of order because 2 comes
        // later, while in 1, 3, 4 level 2 is missing.
        foreach (var n in numbers) if (n is int v) present.Add(v);

        for (int i = 0; i < numbers.Count; i++)
        {
            // An unreadable number was reported by ReadLevel. It still takes up its position, so
            // 1, unreadable, 3 gives no further message.
            if (numbers[i] is not int n) continue;
            int expected = i + 1;
            if (firstEntryOf.TryGetValue(n, out int first))
            {
                fail($"level {n} is listed twice (entries {first} and {expected})");
                return false;
            }
            firstEntryOf[n] = expected;
            if (n == expected) continue;
            if (present.Contains(expected))
                fail($"levels out of order: level {n} is listed before level {expected} (entry {expected})");
            else
                fail($"level {expected} is missing (entry {expected} is level {n})");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot; a comma from the machine's culture
    /// would break the JSON.
    /// </summary>
    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The canonical file text: a note, then one level per line, "\n" line ends.</summary>
    public static string Format(IEnumerable<LevelTableEntry> entries)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"note\": ").Append(JsonSerializer.Serialize(Note)).Append(",\n  \"levels\": [\n");
        bool firstLine = true;
        foreach (var entry in entries)
        {
            // The comma goes before each entry but the first, so none trails the last, which the
            // parser would reject.
            if (!firstLine) sb.Append(",\n");
            firstLine = false;
            sb.Append("    ").Append(FormatEntry(entry));
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>One level as its line in the canonical file (without indent or comma).</summary>
    public static string FormatEntry(LevelTableEntry entry)
    {
        var sb = new StringBuilder();
        sb.Append("{\"level\": ").Append(entry.Level.ToString(CultureInfo.InvariantCulture))
          .Append(", \"minDist\": ").Append(Num(entry.MinDist))
          .Append(", \"maxDist\": ").Append(Num(entry.MaxDist))
          .Append(", \"waves\": [");
        for (int i = 0; i < entry.Waves.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var w = entry.Waves[i];
            sb.Append("{\"enemies\": ").Append(w.Enemies.ToString(CultureInfo.InvariantCulture))
              .Append(", \"snipers\": ").Append(w.Snipers.ToString(CultureInfo.InvariantCulture))
              .Append('}');
        }
        sb.Append(']');
        // A null tier is left out rather than written as null, which Read would warn about.
        if (entry.Tier != null) sb.Append(", \"tier\": ").Append(JsonSerializer.Serialize(entry.Tier));
        sb.Append('}');
        return sb.ToString();
    }
}
