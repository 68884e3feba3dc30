namespace Keldrun.Kit.Hooks;

/// <summary>
/// Counts kills made by the player's own damage. The game implements it on a level component
/// (found with <c>World.FindObjectOfType</c>) and raises its <c>SoldiersKilledByPlayerTDM</c>.
/// </summary>
public interface IKillCounterHooks
{
    void SoldierKilledByPlayer();
}
