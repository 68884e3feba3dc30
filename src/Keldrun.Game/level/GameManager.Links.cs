using Keldrun.Engine.Core;
using Keldrun.Kit.Hooks;

namespace Keldrun.Game.Level;

// How the game manager reaches the kit player and answers the kit's questions about the level.
public partial class GameManager : IPlayerDeathHandler, IKitGameMode, IKillCounterHooks
{
    int IKitGameMode.ModeNum => ModeNum;

    public void SoldierKilledByPlayer() => SoldiersKilledByPlayerTDM++;

    private int _lives = 3;
    private int Lives => _lives;
    private void LoseLife() => _lives--;
    private GameObject? DeathReplayCamera => null;
    private GameObject? DeathCamStartPoint => null;
    private static GameObject? DeathCamTargetOf(GameObject enemy) => null;
    private void SetThirdPerson(bool on) { }
}
