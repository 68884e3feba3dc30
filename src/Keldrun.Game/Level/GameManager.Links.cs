using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Hooks;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Level;

// How the game manager reaches the kit player and answers the kit's questions about the level.
public partial class GameManager : IPlayerDeathHandler, IKitGameMode, IKillCounterHooks
{
    /// <summary>The kit player: its lives, its death-replay camera and that camera's start point.</summary>
    public FPSPlayer? MyPlayer;

    int IKitGameMode.ModeNum => Shared.ModeNum;

    public void SoldierKilledByPlayer() => Shared.SoldiersKilledByPlayerTDM++;

    private int Lives => MyPlayer != null ? MyPlayer.MyLifes : 0;

    private void LoseLife()
    {
        if (MyPlayer != null) MyPlayer.MyLifes -= 1;
    }

    private GameObject? DeathReplayCamera => MyPlayer?.MyDeathReplyCam;
    private GameObject? DeathCamStartPoint => MyPlayer?.StartingPointforDeathCam;

    private static GameObject? DeathCamTargetOf(GameObject enemy) => enemy.GetComponent<AI>()?.PlayerDeathCamTargetPoint?.GameObject;

    private void SetThirdPerson(bool on)
    {
        var control = MyPlayer?.CameraControl;
        if (control != null) control.thirdPersonActive = on;
    }
}
