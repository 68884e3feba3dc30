using Keldrun.Game.Level;
using Keldrun.Game.State;

namespace Keldrun.Game.Tests.Level;

/// <summary>Which death is counted where and when the level is decided, on the shared state alone.</summary>
public class LevelRulesTests
{
    private static GameSession.GameManagerState Shared(int mode, int limit = 40, int kills = 0, int sideDeaths = 0) =>
        new() { ModeNum = mode, EnemiesTdm = limit, soldier_killed = kills, player_killed = sideDeaths };

    [Theory]
    // mode, kills before, enemies left in the wave, waves left -> verdict
    [InlineData(0, 0, 1, true, EnemyDeathVerdict.FightOn)]
    [InlineData(0, 3, 0, true, EnemyDeathVerdict.NextWave)]
    [InlineData(0, 6, 0, false, EnemyDeathVerdict.LevelWon)]
    [InlineData(0, 50, 2, false, EnemyDeathVerdict.FightOn)]  // the campaign knows no kill limit
    [InlineData(1, 0, 3, false, EnemyDeathVerdict.Replace)]
    [InlineData(1, 38, 0, true, EnemyDeathVerdict.Replace)]
    [InlineData(1, 39, 3, true, EnemyDeathVerdict.LevelWon)]  // the 40th kill
    public void AnEnemyDeath_IsCounted_AndDecidesByMode(int mode, int before, int left, bool wavesLeft, EnemyDeathVerdict verdict)
    {
        var shared = Shared(mode, kills: before);
        Assert.Equal(verdict, LevelRules.EnemyDied(shared, left, wavesLeft));
        Assert.Equal(before + 1, shared.soldier_killed);
    }

    [Theory]
    // mode, lives left after the death -> verdict
    [InlineData(0, 2, PlayerDeathVerdict.Replay)]
    [InlineData(0, 1, PlayerDeathVerdict.Replay)]
    [InlineData(0, 0, PlayerDeathVerdict.LevelLost)]
    [InlineData(0, -3, PlayerDeathVerdict.LevelLost)]
    [InlineData(1, 0, PlayerDeathVerdict.Replay)]   // lives never end a team deathmatch
    [InlineData(1, -5, PlayerDeathVerdict.Replay)]
    public void ThePlayersDeath_LosesTheCampaignOnlyWithNoLifeLeft(int mode, int livesLeft, PlayerDeathVerdict verdict)
    {
        var shared = Shared(mode);
        Assert.Equal(verdict, LevelRules.PlayerDied(shared, livesLeft));
        Assert.Equal(0, shared.player_killed); // counted when the respawn begins, not here
    }

    [Theory]
    // mode, side deaths before, limit -> verdict at the respawn
    [InlineData(0, 60, 40, SideDeathVerdict.FightOn)]
    [InlineData(1, 38, 40, SideDeathVerdict.FightOn)]
    [InlineData(1, 39, 40, SideDeathVerdict.LevelLost)]
    [InlineData(1, 2, 3, SideDeathVerdict.LevelLost)]
    public void ARespawn_CountsTheDeath_AndLosesATeamDeathmatchAtTheLimit(int mode, int before, int limit, SideDeathVerdict verdict)
    {
        var shared = Shared(mode, limit, sideDeaths: before);
        Assert.Equal(verdict, LevelRules.PlayerRespawning(shared));
        Assert.Equal(before + 1, shared.player_killed);
    }

    [Theory]
    [InlineData(0, 40, SideDeathVerdict.FightOn)]
    [InlineData(38, 40, SideDeathVerdict.FightOn)]
    [InlineData(39, 40, SideDeathVerdict.LevelLost)]
    public void ACompanionsDeath_CountsForThePlayersSide(int before, int limit, SideDeathVerdict verdict)
    {
        var shared = Shared(1, limit, sideDeaths: before);
        Assert.Equal(verdict, LevelRules.CompanionDied(shared));
        Assert.Equal(before + 1, shared.player_killed);
    }
}
