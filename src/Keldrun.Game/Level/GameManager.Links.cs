using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Level;

// How the game manager reaches the kit player.
public partial class GameManager
{
    /// <summary>The kit player: its lives, its death-replay camera and that camera's start point.</summary>
    public FPSPlayer? MyPlayer;


    private int Lives => MyPlayer != null ? MyPlayer.MyLifes : 0;

    private void LoseLife()
    {
        if (MyPlayer != null) MyPlayer.MyLifes -= 1;
    }

    private GameObject? DeathReplayCamera => MyPlayer?.MyDeathReplyCam;
    private GameObject? DeathCamStartPoint => MyPlayer?.StartingPointforDeathCam;

    private static GameObject? DeathCamTargetOf(GameObject enemy) => enemy.GetComponent<AI>()?.PlayerDeathCamTargetPoint?.GameObject;

    /// <summary>The attacker whose hit killed the kit player, when it is one of <paramref name="enemies"/>.</summary>
    private GameObject? KillerAmong(List<GameObject> enemies)
    {
        var killer = MyPlayer?.Killer;
        if (killer == null) return null;
        foreach (var e in enemies)
            for (var t = killer; t != null; t = t.Parent)
                if (t.GameObject == e) return e;
        return null;
    }

    /// <summary>
    /// The replay's end point, pulled in toward the enemy's head where a wall or a crate stands
    /// between them, so the camera never ends inside or behind cover.
    /// </summary>
    private Vector3 ClearOfWalls(GameObject enemy, Vector3 wanted)
    {
        var head = enemy.Transform.Position + new Vector3(0f, 2f, 0f);
        var dir = wanted - head;
        float len = dir.Length();
        if (len < 1e-3f) return wanted;
        dir /= len;
        if (!World.Physics.Raycast(head, dir, out var hit, len, KitLayers.SightMask, false, enemy.Transform.Root)) return wanted;
        return head + dir * MathF.Max(0.8f, hit.Distance - 0.3f);
    }

    private void SetThirdPerson(bool on)
    {
        var control = MyPlayer?.CameraControl;
        if (control != null) control.thirdPersonActive = on;
    }
}
