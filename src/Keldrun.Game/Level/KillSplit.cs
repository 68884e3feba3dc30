using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Level;

/// <summary>
/// The team deathmatch end figures: the kills of the player and of the three companions, and
/// the deaths of the player's side split four ways. The companions' kills are not counted in
/// play; they are the rest of the kill limit, shared out here.
/// </summary>
public readonly record struct KillSplit(int Player, int CompanionA, int CompanionB, int CompanionC,
    int DeathsE, int DeathsF, int DeathsG, int DeathsH)
{
    /// <summary>Kills in the order of the panel: the player, then the three companions.</summary>
    public int Kill(int i) => i switch { 0 => Player, 1 => CompanionA, 2 => CompanionB, 3 => CompanionC, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    /// <summary>Deaths on the player's side in the order of the panel.</summary>
    public int Death(int i) => i switch { 0 => DeathsE, 1 => DeathsF, 2 => DeathsG, 3 => DeathsH, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    public static KillSplit Of(GameSession.GameManagerState shared, GameRandom random) =>
        Of(shared.SoldiersKilledByPlayerTDM, shared.EnemiesTdm, shared.player_killed, random);

    public static KillSplit Of(int playerKills, int killLimit, int sideDeaths, GameRandom random)
    {
        // kills made after the limit (a last shot during the end) must not show as negative companion kills
        var (a, b, c) = CompanionKills(Math.Max(0, killLimit - playerKills), random);
        var (e, f, g, h) = SideDeaths(sideDeaths);
        return new KillSplit(playerKills, a, b, c, e, f, g, h);
    }

    /// <summary>The companions' share of the enemy deaths, three ways; drawn when there are more than five.</summary>
    public static (int a, int b, int c) CompanionKills(int companionKills, GameRandom random)
    {
        int d = companionKills;
        int a, b;
        if (d > 5)
        {
            a = random.Range(1, d - 3);
            b = random.Range(1, d - a - 3);
        }
        else
        {
            a = d / 2;
            b = (d - a) / 2;
        }
        return (a, b, d - a - b);
    }

    /// <summary>The player's side's deaths split four ways, the last taking the remainder.</summary>
    public static (int e, int f, int g, int h) SideDeaths(int k)
    {
        int e = k / 2;
        int f = (k - e) / 2;
        int g = (k - e - f) / 2;
        return (e, f, g, k - e - f - g);
    }
}
