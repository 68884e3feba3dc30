using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Level;

// How the jet finds the kit's characters it fires at.
public sealed partial class air_strike_movement
{
    private readonly List<GameObject> _targets = new();

    /// <summary>Every character with a working AI that is not a companion, in scene order.</summary>
    private void CollectEnemyTargets(List<GameObject> into)
    {
        foreach (var character in World.FindObjectsOfType<CharacterDamage>())
        {
            var ai = character.AI;
            if (ai == null || !ai.Enabled || character.IsCompanion) continue;
            into.Add(character.GameObject);
        }
    }
}
