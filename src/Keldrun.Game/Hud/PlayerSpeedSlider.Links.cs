using Keldrun.Kit.Player;

namespace Keldrun.Game.Hud;

// How the speed slider reaches the kit's walker.
public sealed partial class PlayerSpeedSlider
{
    /// <summary>The player's walker; may stay empty, and the slider then only stores the value.</summary>
    public FPSRigidBodyWalker? PlayerWalker;

    private void AdjustWalker() => PlayerWalker?.AdjustSpeed();
}
