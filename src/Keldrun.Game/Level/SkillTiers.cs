/*
 * Turns a JSON document into an ordered table of enemy skill tiers and picks the tier a level is
 * played at. Load reads the text and hands it to Parse, which checks the document's shape, builds
 * the tiers one by one through ReadTier, then settles the first start level and the team
 * deathmatch tier. Trouble with the document as a whole yields the shared Default table; trouble
 * inside one tier costs only that tier or that field. ForLevel then answers from the finished
 * table, which is not changed after construction. The lookups rest on two rules Parse keeps: the
 * list is not empty, and start levels rise strictly from 1.
 */
using System.Globalization;
using System.Text.Json;
using Keldrun.Engine.Logging;
using Keldrun.Kit.Boundary;

namespace Keldrun.Game.Level;

/// <summary>One tier of the table, with the first level it is the default for.</summary>
public sealed record SkillTier(int FromLevel, SoldierSkill Skill)
{
    public string Name => Skill.Name;
}

/// <summary>
/// How well the enemies fight, from content/skills.json: named tiers, each the default from a
/// level number on, and the tier of team deathmatch. A level of content/levels.json may name
/// its own tier. Every value is checked; a wrong one is logged with the file, the tier and the
/// field, and the shipped value stands in, so a typo never stops a level.
/// </summary>
public sealed class SkillTiers
{
    /// <summary>
    /// Load names this in Parse's messages whatever path it was given; only a failed read reports
    /// the real path.
    /// </summary>
    public const string Source = "content/skills.json";

    /// <summary>
    /// In ascending FromLevel order with the first at 1; ForLevelNumber gives wrong answers if that
    /// order is broken.
    /// </summary>
    public IReadOnlyList<SkillTier> Tiers { get; }
    /// <summary>The tier team deathmatch enemies fight at.</summary>
    public SkillTier TeamDeathmatch { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "skills.json");

    /// <summary>The shipped table: what the game plays with when the file cannot be used.</summary>
    public static SkillTiers Default { get; } = new(new[]
    {
        new SkillTier(1, new SoldierSkill
        {
            Name = "recruit", ReactionMin = 0.45f, ReactionMax = 0.9f, AimErrorDegrees = 4.2f, SniperAimErrorDegrees = 0.6f,
            BurstMin = 2, BurstMax = 4, SightDistance = 38f,
        }),
        new SkillTier(11, SoldierSkill.Regular),
        new SkillTier(41, new SoldierSkill
        {
            Name = "veteran", ReactionMin = 0.2f, ReactionMax = 0.45f, AimErrorDegrees = 3.0f, SniperAimErrorDegrees = 0.4f,
            BurstMin = 3, BurstMax = 6, SightDistance = 55f, FlankAfterSeconds = 8f,
        }),
        new SkillTier(121, new SoldierSkill
        {
            Name = "elite", ReactionMin = 0.15f, ReactionMax = 0.35f, AimErrorDegrees = 2.5f, SniperAimErrorDegrees = 0.35f,
            BurstMin = 4, BurstMax = 7, SightDistance = 65f, FlankAfterSeconds = 6f, GrenadeIntervalSeconds = 16f,
        }),
        new SkillTier(301, new SoldierSkill
        {
            Name = "commando", ReactionMin = 0.1f, ReactionMax = 0.25f, AimErrorDegrees = 2.0f, SniperAimErrorDegrees = 0.3f,
            BurstMin = 4, BurstMax = 8, SightDistance = 75f, FlankAfterSeconds = 4f, GrenadeIntervalSeconds = 11f,
        }),
    }, "regular");

    /// <summary>
    /// Takes the team deathmatch tier by name and needs at least one tier, because the first stands
    /// in for a name not found.
    /// </summary>
    private SkillTiers(IReadOnlyList<SkillTier> tiers, string teamDeathmatch)
    {
        // Must be set before the next line, since Find walks Tiers.
        Tiers = tiers;
        TeamDeathmatch = Find(teamDeathmatch) ?? tiers[0];
    }

    /// <summary>
    /// Exact, case-sensitive match; null when no tier has the name, which callers turn into a
    /// fallback of their own.
    /// </summary>
    public SkillTier? Find(string name)
    {
        foreach (var t in Tiers)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>The default of a campaign level: the last tier whose first level it has reached.</summary>
    public SkillTier ForLevelNumber(int level)
    {
        var pick = Tiers[0];
        // There is no early exit: start levels ascend, so the last match is the highest one
        // reached. With the shipped table, level 45 passes 1, 11 and 41 but not 121, and gets
        // "veteran". A level below 1 keeps the first tier.
        foreach (var t in Tiers)
            if (t.FromLevel <= level) pick = t;
        return pick;
    }

    /// <summary>
    /// The tier a level plays at: team deathmatch has its own; a campaign level the one it names
    /// (<paramref name="requested"/>, from the level table), else the default for its number.
    /// A name the table does not know is logged and the default stands in.
    /// </summary>
    public SkillTier ForLevel(int level, int mode, string? requested, Logger log)
    {
        // Any mode but 0 ends here, so the level number and the requested name count only in the
        // campaign.
        if (mode != 0) return TeamDeathmatch;
        var byNumber = ForLevelNumber(level);
        // Null means the level names no tier, which is normal and not logged.
        if (requested == null) return byNumber;
        var named = Find(requested);
        if (named != null) return named;
        log.Error($"{LevelTableSource}: level {level}: unknown tier \"{requested}\" (known: {string.Join(", ", Tiers.Select(t => t.Name))}); " +
                  $"using \"{byNumber.Name}\", the tier for its number");
        return byNumber;
    }

    private const string LevelTableSource = "content/levels.json";

    /// <summary>Reads the file; the shipped table for whatever cannot be read, with the reason logged.</summary>
    public static SkillTiers Load(string path, Logger log)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the failures listed in the filter end in the shipped table; any other exception
            // goes on to the caller.
            log.Error($"{path}: cannot read the skill tiers ({ex.GetType().Name}: {ex.Message}); using the shipped tiers");
            return Default;
        }
        return Parse(json, Source, log);
    }

    /// <summary>
    /// Returns a usable table for any JSON text, malformed or not, so callers need no null check.
    /// </summary>
    public static SkillTiers Parse(string json, string sourceName, Logger log)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero and may be null, hence the added one: a fault on the
            // file's third line arrives as 2 and is logged as 3.
            log.Error($"{sourceName}: malformed JSON (line {(ex.LineNumber ?? 0) + 1}); using the shipped tiers");
            return Default;
        }
        // The elements read below are views into doc and die with it; the tiers keep only strings
        // and numbers copied out of them.
        using (doc)
        {
            var root = doc.RootElement;
            // The order of the tests matters: TryGetProperty throws on anything but an object, and
            // GetArrayLength on anything but an array.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tiers", out var list) ||
                list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            {
                log.Error($"{sourceName}: the document must be an object with a non-empty \"tiers\" list; using the shipped tiers");
                return Default;
            }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("note" or "tiers" or "teamDeathmatch"))
                    log.Warning($"{sourceName}: {p.Name}: unknown field, ignored");

            var tiers = new List<SkillTier>();
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // Counts entries that are left out too, so the number in a message matches the
                // position in the file.
                index++;
                // Gets the tiers kept so far, so an entry that was left out neither reserves its
                // name nor raises the next start level.
                var tier = ReadTier(item, index, tiers, sourceName, log);
                if (tier != null) tiers.Add(tier);
            }
            if (tiers.Count == 0)
            {
                log.Error($"{sourceName}: no usable tier; using the shipped tiers");
                return Default;
            }
            // Without a tier at 1 the lowest levels would have no default. Lowering the first
            // start keeps the order. For example, a leading "veteran" without fromLevel takes 41
            // from the shipped table in ReadTier and is set to 1 here.
            if (tiers[0].FromLevel != 1)
            {
                log.Error($"{sourceName}: tier {tiers[0].Name}: the first tier must start at level 1 (found {tiers[0].FromLevel}); it starts at 1");
                tiers[0] = tiers[0] with { FromLevel = 1 };
            }

            // Stays in force when the field is absent, which is not logged, or wrong, which is.
            string tdm = Default.TeamDeathmatch.Name;
            if (root.TryGetProperty("teamDeathmatch", out var t))
            {
                // The kind is tested first because GetString throws on a number or an object.
                if (t.ValueKind == JsonValueKind.String && tiers.Exists(x => x.Name == t.GetString())) tdm = t.GetString()!;
                else log.Error($"{sourceName}: teamDeathmatch must name one of the tiers (found {t.GetRawText()}); using \"{Fallback(tdm, tiers)}\"");
            }
            return new SkillTiers(tiers, Fallback(tdm, tiers));
        }
    }

    /// <summary>
    /// Keeps the name if the file has such a tier, else gives the first tier's, so the
    /// constructor's lookup succeeds even when the file drops the shipped name.
    /// </summary>
    private static string Fallback(string name, List<SkillTier> tiers) => tiers.Exists(x => x.Name == name) ? name : tiers[0].Name;

    /// <summary>
    /// Serves only the unknown-field warning. A field newly read in ReadTier must be added here
    /// too, or files that use it are warned about.
    /// </summary>
    private static readonly string[] Fields =
    {
        "name", "fromLevel", "reactionMin", "reactionMax", "aimError", "sniperAimError", "burstMin", "burstMax", "sight", "flankAfter", "grenadeInterval",
    };

    /// <summary>
    /// Null leaves the tier out, which happens only for a non-object, an unusable name or a
    /// repeated one; bad values elsewhere are replaced.
    /// </summary>
    private static SkillTier? ReadTier(JsonElement item, int index, List<SkillTier> earlier, string source, Logger log)
    {
        // Float and Int capture this variable, so once it is reassigned below their messages carry
        // the tier's name instead of its number.
        string where = $"tier {index}";
        if (item.ValueKind != JsonValueKind.Object)
        {
            log.Error($"{source}: {where}: must be an object; left out");
            return null;
        }
        if (!item.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String ||
            string.IsNullOrWhiteSpace(nameElement.GetString()))
        {
            log.Error($"{source}: {where}: name must be a text; left out");
            return null;
        }
        string name = nameElement.GetString()!;
        where = $"tier {name}";
        if (earlier.Exists(t => t.Name == name))
        {
            log.Error($"{source}: {where}: the name is given twice; the second is left out");
            return null;
        }
        foreach (var p in item.EnumerateObject())
            if (Array.IndexOf(Fields, p.Name) < 0) log.Warning($"{source}: {where}: {p.Name}: unknown field, ignored");

        // a wrong value takes the shipped tier's value (the same name, else the regular tier)
        var shipped = Default.Find(name) ?? new SkillTier(0, SoldierSkill.Regular with { Name = name });
        var s = shipped.Skill;
        // One above the previous kept tier, which makes the start levels strictly ascending.
        int lowestFrom = earlier.Count == 0 ? 1 : earlier[^1].FromLevel + 1;
        // The fallback respects the order as well: after a tier at 41, "elite" falls back to 121,
        // while a name the shipped table lacks has start 0 and gets 42.
        int from = Int(item, "fromLevel", 1, 100_000, Math.Max(shipped.FromLevel, lowestFrom));
        // Catches a number that is in Int's range but out of order: 30 after a tier at 41 becomes
        // 42.
        if (from < lowestFrom)
        {
            log.Error($"{source}: {where}: fromLevel must be above the tier before it ({lowestFrom - 1}) (found {from}); using {lowestFrom}");
            from = lowestFrom;
        }
        float reactionMin = Float(item, "reactionMin", 0f, 5f, s.ReactionMin);
        // The minimum just read is the lower bound, and the fallback is raised to it, so the pair
        // cannot cross. A "recruit" with reactionMin 1.2 and no reactionMax gets 1.2, not the
        // shipped 0.9.
        float reactionMax = Float(item, "reactionMax", reactionMin, 5f, MathF.Max(reactionMin, s.ReactionMax));
        float aim = Float(item, "aimError", 0f, 30f, s.AimErrorDegrees);
        float sniperAim = Float(item, "sniperAimError", 0f, 30f, s.SniperAimErrorDegrees);
        int burstMin = Int(item, "burstMin", 1, 30, s.BurstMin);
        // Same pairing as the reaction times: a "veteran" with burstMin 8 and burstMax 6 fails the
        // range 8 to 30 and gets 8.
        int burstMax = Int(item, "burstMax", burstMin, 30, Math.Max(burstMin, s.BurstMax));
        float sight = Float(item, "sight", 5f, 500f, s.SightDistance);
        float flank = Float(item, "flankAfter", 0f, 600f, s.FlankAfterSeconds);
        // Must be present even for a tier whose shipped entry sets no interval; leaving it out
        // logs an error and takes the value that entry's skill holds.
        float grenades = Float(item, "grenadeInterval", 0f, 600f, s.GrenadeIntervalSeconds);
        return new SkillTier(from, new SoldierSkill
        {
            Name = name, ReactionMin = reactionMin, ReactionMax = reactionMax, AimErrorDegrees = aim, SniperAimErrorDegrees = sniperAim,
            BurstMin = burstMin, BurstMax = burstMax, SightDistance = sight, FlankAfterSeconds = flank, GrenadeIntervalSeconds = grenades,
        });

        float Float(JsonElement e, string field, float lo, float hi, float fallback)
        {
            if (!e.TryGetProperty(field, out var v))
            {
                log.Error($"{source}: {where}: {field} is missing; using {Num(fallback)}");
                return fallback;
            }
            // Bounds are inclusive. The kind comes first because TryGetSingle throws on a
            // non-number, and a number too large for a float, such as 1e40, is refused too.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x) || x < lo || x > hi)
            {
                log.Error($"{source}: {where}: {field} must be a number from {Num(lo)} to {Num(hi)} (found {v.GetRawText()}); using {Num(fallback)}");
                return fallback;
            }
            return x;
        }

        // Works as Float does; a fraction such as 2.5 fails TryGetInt32 and takes the fallback
        // rather than being rounded. The fallback itself is not checked, so callers must pass one
        // that fits.
        int Int(JsonElement e, string field, int lo, int hi, int fallback)
        {
            if (!e.TryGetProperty(field, out var v))
            {
                log.Error($"{source}: {where}: {field} is missing; using {fallback}");
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int x) || x < lo || x > hi)
            {
                log.Error($"{source}: {where}: {field} must be a whole number from {lo} to {hi} (found {v.GetRawText()}); using {fallback}");
                return fallback;
            }
            return x;
        }
    }

    /// <summary>
    /// Writes a decimal point under any system language, so the values in messages look as they
    /// must in the JSON.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
