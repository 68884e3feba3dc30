namespace Keldrun.Game.Level;

/// <summary>
/// The rule that writes levels 21..540 (levels 1..20 are made by hand). content/levels.md
/// states it in words; tools/levelgen applies it to content/levels.json. Change both together.
///
/// The levels run in tens: the first of each ten (21, 31, ...) is a breather, the last
/// (30, 40, ...) a milestone. The enemies to bring down rise steadily up to level
/// <see cref="RampEnd"/> and then hold, because a level must stay within what one life's
/// ammunition brings down (<see cref="KillBudget"/>); past the ramp the enemies' skill tiers
/// (content/skills.json) make the levels harder, not more enemies.
/// </summary>
public static class LevelTableRule
{
    public const int FirstGeneratedLevel = 21;
    public const int LastGeneratedLevel = LevelTables.RequiredLevelCount;

    /// <summary>Levels between two levels of the same kind and the same weight, before the ramp ends.</summary>
    public const int LevelsPerStep = 40;

    /// <summary>The last level of the ramp: the enemies of an ordinary level stop rising here.</summary>
    public const int RampEnd = 100;

    /// <summary>Enemies (regular and snipers) of an ordinary level: <see cref="FirstKills"/> plus the ramp's rise toward <see cref="RampKills"/>.</summary>
    public const int FirstKills = 4, RampKills = 44;

    /// <summary>
    /// The most enemies any level sends: a fully upgraded rifle and pistol carry about 420 rounds
    /// a life and the scripted player spends about 8.5 a kill, so about 50 kills; a few in hand.
    /// </summary>
    public const int KillBudget = 48;

    /// <summary>Enemies a milestone sends over an ordinary level of its place.</summary>
    public const int MilestoneExtra = 2;

    /// <summary>Wave count of an ordinary level at the end of the ramp; milestones add one more.</summary>
    public const int MaxWaves = 9;

    /// <summary>Per-wave caps that keep a wave placeable in every environment with room to spare.</summary>
    public const int MaxEnemiesPerWave = 6;
    public const int MaxSnipersPerWave = 2;

    public static LevelTableEntry Generate(int level)
    {
        if (level < FirstGeneratedLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"levels below {FirstGeneratedLevel} are made by hand");

        int ramp = Math.Min(level, RampEnd);
        int place = level % 10;
        bool breather = place == 1;
        bool milestone = place == 0;

        // both rise fastest early and flatten toward the ramp's end; the waves set the time a
        // level takes (each new wave is met some way off), the kills what it costs in rounds
        double rise = Math.Sqrt(ramp / (double)RampEnd);
        int kills = FirstKills + (int)Math.Floor((RampKills - FirstKills) * rise);
        int waveCount = 3 + (int)Math.Floor((MaxWaves - 3) * rise + 0.5);
        if (breather)
        {
            kills = kills * 3 / 4;
            waveCount--;
        }
        if (milestone)
        {
            kills += MilestoneExtra;
            waveCount++;
        }
        kills = Math.Min(kills, KillBudget);

        // a sniper in every second wave, two in a milestone's last; the rest are riflemen,
        // the later waves taking the odd ones over
        var snipers = new int[waveCount];
        for (int i = 1; i < waveCount; i += 2) snipers[i] = 1;
        if (milestone) snipers[^1] = MaxSnipersPerWave;
        int regulars = kills - snipers.Sum();
        var waves = new List<LevelTableWave>(waveCount);
        for (int i = 0; i < waveCount; i++)
        {
            int enemies = regulars / waveCount + (i >= waveCount - regulars % waveCount ? 1 : 0);
            waves.Add(new LevelTableWave(Math.Min(enemies, MaxEnemiesPerWave), snipers[i]));
        }

        // closer as the ramp rises (18 m to 15 m); past it the skill tiers make the levels
        // harder, and closer still would be too much: with the last tiers' aim two runs in
        // three already die twice
        float minDist = 18 - 3 * (ramp - 20) / (RampEnd - 20);
        float maxDist = 0;
        if (breather) minDist += 4;
        else if (level % 2 == 0) maxDist = 50 - (level - FirstGeneratedLevel) / 52;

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
