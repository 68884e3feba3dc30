namespace Keldrun.Kit.Hooks;

/// <summary>
/// Told when the kit player's hit points are gone, after it has played its death sound and
/// stopped moving. The level's game manager implements it (lives, replay, respawn).
/// </summary>
public interface IPlayerDeathHandler
{
    void CallGameFail();
}
