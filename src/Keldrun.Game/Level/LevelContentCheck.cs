using Keldrun.Engine.Core;

namespace Keldrun.Game.Level;

/// <summary>
/// Whether the level asked for can be played in every environment of the level scene:
/// the level table's waves fit the environments' points, every campaign point has another
/// within the level's distances, team deathmatch has its four points on each side. Any
/// environment may be drawn, so each one is checked. The first problem found is the answer,
/// worded for the player-facing error panel and the log alike.
/// </summary>
public static class LevelContentCheck
{
    public readonly record struct Environment(string Name, Env Points);

    /// <summary>Null when the level can start, else the reason.</summary>
    public static string? Check(LevelTables tables, string tableSource, int level, int mode, IReadOnlyList<Environment> environments)
    {
        if (environments.Count == 0) return "the level scene has no environments";
        if (mode == 0)
        {
            if (level < 1 || level > tables.LevelCount)
                return $"{tableSource}: level {level} is not in the level table (levels 1..{tables.LevelCount})";
            foreach (var env in environments)
            {
                var p = env.Points;
                string? reason = tables.ValidateAgainstEnvironment(level, p.SpawiningPoints.Count, p.SniperSpawningPoints.Count, p.ifScniperAllowed);
                if (reason != null) return $"{tableSource}: {reason} (environment '{env.Name}')";
                reason = Duplicates(p.SpawiningPoints, "campaign points") ?? Duplicates(p.SniperSpawningPoints, "sniper points");
                if (reason != null) return $"environment '{env.Name}': {reason}";
                reason = PointsInRange(p.SpawiningPoints, tables.MinDistEnemiesFromPlayer[level], tables.MaxDistEnemiesFromPlayer[level]);
                if (reason != null) return $"{tableSource}: level {level}: {reason} in environment '{env.Name}'";
            }
            return null;
        }

        foreach (var env in environments)
        {
            var p = env.Points;
            string? reason = null;
            if (p.SpawiningPointsPlayerTdm.Count < 4)
                reason = $"team deathmatch needs 4 player-side points, there are {p.SpawiningPointsPlayerTdm.Count}";
            else if (Distinct(p.SpawningPointsEnemyTdm) < 4)
                reason = $"team deathmatch needs 4 distinct enemy points, there are {Distinct(p.SpawningPointsEnemyTdm)}";
            else if (p.ifScniperAllowed && p.SpawningPointsSniperEnemyTdm.Count == 0)
                reason = "snipers are allowed but there is no team deathmatch sniper point";
            reason ??= Duplicates(p.SpawiningPointsPlayerTdm, "player-side points")
                       ?? Duplicates(p.SpawningPointsEnemyTdm, "enemy points")
                       ?? Duplicates(p.SpawningPointsSniperEnemyTdm, "sniper points");
            if (reason != null) return $"environment '{env.Name}': {reason}";
        }
        return null;
    }

    /// <summary>Every campaign point (a possible player spawn) must have a point within [min, max] of it.</summary>
    private static string? PointsInRange(List<GameObject> points, float min, float max)
    {
        var kept = new List<GameObject>();
        foreach (var center in points)
        {
            kept.Clear();
            EnemyWaveSystem.FilterByDistance(points, center.Transform.Position, min, max, kept);
            if (kept.Count == 0)
                return max != 0f
                    ? $"no campaign point lies {min:0.#}..{max:0.#} units from '{center.Name}'"
                    : $"no campaign point lies at least {min:0.#} units from '{center.Name}'";
        }
        return null;
    }

    private static int Distinct(List<GameObject> points)
    {
        var set = new HashSet<GameObject>(points);
        return set.Count;
    }

    private static string? Duplicates(List<GameObject> points, string what) =>
        Distinct(points) == points.Count ? null : $"a point appears twice among the {what}";
}
