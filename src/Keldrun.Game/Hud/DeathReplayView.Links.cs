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
}
