using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Hud;

// How the death replay view reaches the kit player and the killer's AI.
public sealed partial class DeathReplayView
{
    public FPSPlayer? Player;

    private bool PlayerIsDead => Player != null && Player.IsDead;

    /// <summary>Where the player stands (its root), or null without a player.</summary>
    private Vector3? PlayerFeet => Player != null ? Player.Transform.Root.Position : null;

    private static bool IsSniper(GameObject killer) => killer.GetComponent<AI>() is { IsSniper: true };

    /// <summary>The killer's hit points as a share of 100, or null for something without them.</summary>
    private static int? KillerHealthPercent(GameObject killer)
    {
        var damage = killer.GetComponentInParent<CharacterDamage>();
        if (damage == null || !(damage.MaxHitPoints > 0f)) return null;
        return (int)MathF.Round(Math.Clamp(damage.HitPoints / damage.MaxHitPoints, 0f, 1f) * 100f);
    }
}
