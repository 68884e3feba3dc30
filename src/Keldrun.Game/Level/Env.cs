using Keldrun.Engine.Core;

namespace Keldrun.Game.Level;

/// <summary>The spawn points of one environment of the level scene, set up with the scene.</summary>
public sealed class Env
{
    /// <summary>Campaign points: the player's start and respawn points, and the candidate enemy points.</summary>
    public List<GameObject> SpawiningPoints = new();
    public List<GameObject> SniperSpawningPoints = new();
    /// <summary>Team deathmatch points of the player's side: 0 the player, 1..3 the companions.</summary>
    public List<GameObject> SpawiningPointsPlayerTdm = new();
    public List<GameObject> SpawningPointsEnemyTdm = new();
    public List<GameObject> SpawningPointsSniperEnemyTdm = new();
    public bool ifScniperAllowed = true;
}
