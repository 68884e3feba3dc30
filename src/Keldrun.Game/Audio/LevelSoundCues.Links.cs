using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Audio;

// What the sound cues read off the kit's characters and player.
public sealed partial class LevelSoundCues
{
    public FPSPlayer? Player;

    private static bool AnyEnemyAttacking(List<GameObject> enemies)
    {
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].Exists() && enemies[i].GetComponent<AI>() is { AmAttacking: true }) return true;
        return false;
    }

    /// <summary>The player's share of hit points and whether it is down; false while there is no player in play.</summary>
    private bool PlayerHealth(out float share, out bool down)
    {
        share = 1f;
        down = false;
        if (Player == null || !Player.GameObject.ActiveInHierarchy) return false;
        share = Player.maximumHitPoints > 0f ? Player.hitPoints / Player.maximumHitPoints : 1f;
        down = Player.hitPoints <= 0f;
        return true;
    }
}
