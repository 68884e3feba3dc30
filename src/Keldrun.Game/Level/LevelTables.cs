using Keldrun.Engine.Logging;

namespace Keldrun.Game.Level;

/// <summary>
/// The campaign level tables in the shape the wave system indexes them: by level number,
/// with entry 0 a placeholder that is never read. Built only from content that passed
/// validation, so the wave system can index without checks of its own.
/// </summary>
public sealed class LevelTables
{
    /// <summary>Levels the level grid can open (540 per mission); the table must reach at least this far.</summary>
    public const int RequiredLevelCount = 540;

    /// <summary>Errors logged per load before the rest is summarised, so a broken file cannot flood the log.</summary>
    private const int MaxLoggedErrors = 20;

    public List<LEVELS> MyLevels { get; }
    public List<float> MinDistEnemiesFromPlayer { get; }
    public List<float> MaxDistEnemiesFromPlayer { get; }
    /// <summary>The skill tier each level names (null: the tier for its number), indexed like the other lists.</summary>
    public List<string?> SkillTier { get; }

    /// <summary>Highest level number in the table.</summary>
    public int LevelCount => MyLevels.Count - 1;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "levels.json");

    private LevelTables(List<LEVELS> levels, List<float> minDist, List<float> maxDist, List<string?> tiers)
    {
        SkillTier = tiers;
        MyLevels = levels;
        MinDistEnemiesFromPlayer = minDist;
        MaxDistEnemiesFromPlayer = maxDist;
    }

    /// <summary>Reads and validates the file; null (with the reasons logged) when it cannot be used.</summary>
    public static LevelTables? Load(string path, Logger log) => Load(path, log, new List<string>());

    /// <summary>
    /// As <see cref="Load(string, Logger)"/>, and the reasons (all of them, not only the logged
    /// ones) are added to <paramref name="problems"/>, for a caller that shows them.
    /// </summary>
    public static LevelTables? Load(string path, Logger log, List<string> problems)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string reason = $"{path}: cannot read the level table ({ex.GetType().Name}: {ex.Message})";
            log.Error(reason);
            problems.Add(reason);
            return null;
        }
        return Parse(json, path, log, problems);
    }

    /// <summary>Validates <paramref name="json"/>; null (with the reasons logged) when it cannot be used.</summary>
    public static LevelTables? Parse(string json, string sourceName, Logger log) => Parse(json, sourceName, log, new List<string>());

    private static LevelTables? Parse(string json, string sourceName, Logger log, List<string> errors)
    {
        int before = errors.Count;
        var warnings = new List<string>();
        var entries = LevelTableDocument.Read(json, sourceName, errors, RequiredLevelCount, warnings);
        foreach (var line in warnings.Take(MaxLoggedErrors)) log.Warning(line);
        if (entries == null)
        {
            int found = errors.Count - before;
            foreach (var line in errors.Skip(before).Take(MaxLoggedErrors)) log.Error(line);
            if (found > MaxLoggedErrors)
                log.Error($"{sourceName}: {found - MaxLoggedErrors} more problems not shown");
            if (found == 0)
            {
                string reason = $"{sourceName}: the level table cannot be used";
                log.Error(reason);
                errors.Add(reason);
            }
            return null;
        }
        log.Info($"{sourceName}: {entries.Count} levels loaded");
        return FromEntries(entries);
    }

    /// <summary>
    /// Builds the tables from entries numbered 1..N in order, without the content checks of
    /// <see cref="Parse"/> (no minimum count): for tools and for tests that need a small table.
    /// </summary>
    public static LevelTables FromEntries(IReadOnlyList<LevelTableEntry> entries)
    {
        var levels = new List<LEVELS>(entries.Count + 1) { new LEVELS() };
        var minDist = new List<float>(entries.Count + 1) { 0f };
        var maxDist = new List<float>(entries.Count + 1) { 0f };
        var tiers = new List<string?>(entries.Count + 1) { null };
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Level != i + 1)
                throw new ArgumentException($"entry {i + 1} is level {entry.Level}; levels must be 1..N in order", nameof(entries));
            levels.Add(new LEVELS(entry.Waves.Select(w => new Waves(w.Enemies, w.Snipers))));
            minDist.Add(entry.MinDist);
            maxDist.Add(entry.MaxDist);
            tiers.Add(entry.Tier);
        }
        return new LevelTables(levels, minDist, maxDist, tiers);
    }

    /// <summary>
    /// Whether <paramref name="level"/> can be played in an environment with the given points:
    /// null when it can, else the reason. Checks counts only; whether a point lies within the
    /// level's distances depends on where the player stands and is the caller's check.
    /// </summary>
    public string? ValidateAgainstEnvironment(int level, int campaignPoints, int sniperPoints, bool snipersAllowed)
    {
        if (level < 1 || level > LevelCount)
            return $"level {level} is not in the level table (levels 1..{LevelCount})";
        if (campaignPoints < 1)
            return $"level {level}: the environment has no campaign spawn points";

        var waves = MyLevels[level].NumOfWaves;
        for (int i = 0; i < waves.Count; i++)
        {
            var wave = waves[i];
            if (wave.NumOfEnemiesInWave > campaignPoints)
                return $"level {level} wave {i + 1}: wants {wave.NumOfEnemiesInWave} enemies on distinct points, the environment has {campaignPoints} campaign points";
            if (snipersAllowed && wave.NumOfSniperEnemies > sniperPoints)
                return $"level {level} wave {i + 1}: wants {wave.NumOfSniperEnemies} snipers on distinct points, the environment has {sniperPoints} sniper points";
        }
        return null;
    }
}
