using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Level;

// How the missile reaches the kit's characters.
public sealed partial class MissileMovement
{
    /// <summary>The kit's death by air strike, for the character on <paramref name="target"/> (nothing for anything else).</summary>
    private static void KillByAirStrike(GameObject target) => target.GetComponent<CharacterDamage>()?.KillByAirStrike();
}
