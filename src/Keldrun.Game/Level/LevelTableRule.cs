namespace Keldrun.Game.Level;

/// <summary>
/// The rule that writes levels 21..540 (levels 1..20 are made by hand). content/levels.md
/// states it in words; tools/levelgen applies it to content/levels.json. Change both together.
///
/// The levels run in tens: the first of each ten (21, 31, ...) is a breather, the last
/// (30, 40, ...) a milestone. Every 40 levels are one step harder: more waves, fewer light
/// waves, more double-sniper waves, enemies placed closer.
/// </summary>
public static class LevelTableRule
{
    public const int FirstGeneratedLevel = 21;
    public const int LastGeneratedLevel = LevelTables.RequiredLevelCount;

    /// <summary>Levels per difficulty step.</summary>
    public const int LevelsPerStep = 40;

    /// <summary>Wave count of an ordinary level at the hardest step; milestones add one more.</summary>
    public const int MaxWaves = 9;

    /// <summary>Per-wave caps that keep a wave placeable in every environment with room to spare.</summary>
    public const int MaxEnemiesPerWave = 6;
    public const int MaxSnipersPerWave = 2;

    public static LevelTableEntry Generate(int level)
    {
        if (level < FirstGeneratedLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"levels below {FirstGeneratedLevel} are made by hand");

        int step = (level - FirstGeneratedLevel) / LevelsPerStep;   // 0 for 21..60, 12 for 501..540
        int place = level % 10;
        bool breather = place == 1;
        bool milestone = place == 0;

        int waveCount = Math.Min(MaxWaves, 6 + (step + 1) / 2);
        if (milestone) waveCount++;
        if (breather) waveCount--;

        int lightEvery = 3 + step / 2;                    // a wave of one enemy fewer, rarer as steps rise
        int doubleSniperEvery = Math.Max(2, 5 - step / 3); // a wave with two snipers, commoner as steps rise

        // The light waves move around from level to level (a cyclic shift over all waves but
        // the last, which is always full) without changing how many there are, so levels of
        // the same kind within a step weigh the same.
        int shift = level % Math.Max(1, waveCount - 1);

        var waves = new List<LevelTableWave>(waveCount);
        for (int i = 0; i < waveCount; i++)
        {
            bool last = i == waveCount - 1;
            int enemies = MaxEnemiesPerWave;
            if (!last && (i - shift + waveCount - 1) % (waveCount - 1) % lightEvery == 1) enemies--;
            if (breather) enemies--;

            int snipers = 1;
            if (i % doubleSniperEvery == doubleSniperEvery - 1 || (milestone && last)) snipers = MaxSnipersPerWave;
            waves.Add(new LevelTableWave(enemies, snipers));
        }

        float minDist = Math.Max(8, 13 - step / 2);
        float maxDist = 0;
        if (breather) minDist += 4;
        else if (level % 2 == 0) maxDist = 50 - step;

        return new LevelTableEntry(level, minDist, maxDist, waves);
    }

    /// <summary>
    /// The whole table: the hand-made levels 1..20 taken from <paramref name="current"/>, then
    /// the rule's levels up to <see cref="LastGeneratedLevel"/>. Throws when a hand-made level is absent.
    /// </summary>
    public static List<LevelTableEntry> Regenerate(IReadOnlyList<LevelTableEntry> current)
    {
        var table = new List<LevelTableEntry>(LastGeneratedLevel);
        for (int level = 1; level < FirstGeneratedLevel; level++)
        {
            if (level > current.Count || current[level - 1].Level != level)
                throw new ArgumentException($"hand-made level {level} is missing", nameof(current));
            table.Add(current[level - 1]);
        }
        // a tier named by hand survives the rewrite: the rule makes the waves, not the skill
        for (int level = FirstGeneratedLevel; level <= LastGeneratedLevel; level++)
            table.Add(Generate(level) with { Tier = level <= current.Count && current[level - 1].Level == level ? current[level - 1].Tier : null });
        return table;
    }
}
