using Keldrun.Game.State;

namespace Keldrun.Game.Level;

/// <summary>What an enemy's death means for the level.</summary>
public enum EnemyDeathVerdict
{
    /// <summary>Campaign: others of the wave are still in play.</summary>
    FightOn,
    /// <summary>Campaign: the wave is down and another one is left.</summary>
    NextWave,
    /// <summary>Team deathmatch: below the kill limit, a replacement comes in.</summary>
    Replace,
    LevelWon,
}

/// <summary>What a death on the player's side means for the level.</summary>
public enum SideDeathVerdict
{
    FightOn,
    LevelLost,
}

/// <summary>What the kit player's death means for the level.</summary>
public enum PlayerDeathVerdict
{
    /// <summary>The death replay, then a respawn.</summary>
    Replay,
    LevelLost,
}

/// <summary>
/// The course of a level as rules: which death is counted where, and when the level is
/// decided (campaign lives, the last wave, the team deathmatch kill limit). They count on the
/// world's shared game state and answer with a verdict; the components act on it (sounds,
/// replacements, the replay, the end of the level).
/// </summary>
public static class LevelRules
{
    public const int CampaignMode = 0;
    public const int TeamDeathmatchMode = 1;

    public static bool IsTeamDeathmatch(GameSession.GameManagerState shared) => shared.ModeNum != CampaignMode;

    /// <summary>Counts an enemy death (any cause).</summary>
    /// <param name="enemiesLeft">Enemies of the current wave still alive (campaign).</param>
    /// <param name="wavesLeft">Whether the level has a wave not yet placed (campaign).</param>
    public static EnemyDeathVerdict EnemyDied(GameSession.GameManagerState shared, int enemiesLeft, bool wavesLeft)
    {
        shared.soldier_killed++;
        if (IsTeamDeathmatch(shared))
            return shared.soldier_killed >= shared.EnemiesTdm ? EnemyDeathVerdict.LevelWon : EnemyDeathVerdict.Replace;
        if (enemiesLeft > 0) return EnemyDeathVerdict.FightOn;
        return wavesLeft ? EnemyDeathVerdict.NextWave : EnemyDeathVerdict.LevelWon;
    }

    /// <summary>The kit player died with <paramref name="livesLeft"/> lives left (the life already taken).</summary>
    /// <remarks>Lives only decide the campaign; in team deathmatch every death is replayed until the side's limit.</remarks>
    public static PlayerDeathVerdict PlayerDied(GameSession.GameManagerState shared, int livesLeft) =>
        !IsTeamDeathmatch(shared) && livesLeft <= 0 ? PlayerDeathVerdict.LevelLost : PlayerDeathVerdict.Replay;

    /// <summary>Counts the player's death as the respawn begins; in team deathmatch the side's limit loses the level.</summary>
    public static SideDeathVerdict PlayerRespawning(GameSession.GameManagerState shared)
    {
        shared.player_killed++;
        return IsTeamDeathmatch(shared) && shared.player_killed >= shared.EnemiesTdm ? SideDeathVerdict.LevelLost : SideDeathVerdict.FightOn;
    }

    /// <summary>Counts a companion's death for the player's side; the side's limit loses the level.</summary>
    public static SideDeathVerdict CompanionDied(GameSession.GameManagerState shared)
    {
        shared.player_killed++;
        return shared.player_killed >= shared.EnemiesTdm ? SideDeathVerdict.LevelLost : SideDeathVerdict.FightOn;
    }
}
