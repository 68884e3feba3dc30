using Keldrun.Kit.Characters;

namespace Keldrun.Kit.Boundary;

/// <summary>
/// How well an enemy soldier fights: how quickly it opens fire on a target it has just found,
/// how far its shots scatter, how long its bursts run, how far it sees, and which of the
/// harder moves (flanking a player who hides, throwing explosives) it knows. One tier serves a
/// whole level; <see cref="ApplyTo"/> sets it on a soldier as it is placed.
/// </summary>
public sealed record SoldierSkill
{
    public string Name { get; init; } = "regular";
    /// <summary>Seconds from finding a target to the first shot: drawn between the two.</summary>
    public float ReactionMin { get; init; } = 0.25f;
    public float ReactionMax { get; init; } = 0.6f;
    /// <summary>Half-angle of a rifleman's scatter cone, degrees.</summary>
    public float AimErrorDegrees { get; init; } = 3.5f;
    /// <summary>Half-angle of a sniper's scatter cone, degrees.</summary>
    public float SniperAimErrorDegrees { get; init; } = 0.45f;
    /// <summary>Shots in a rifleman's burst: drawn between the two, both included.</summary>
    public int BurstMin { get; init; } = 3;
    public int BurstMax { get; init; } = 6;
    /// <summary>How far a rifleman sees, metres (the fog limit still caps it).</summary>
    public float SightDistance { get; init; } = 45f;
    /// <summary>Seconds a player may stay behind cover before the soldier goes round it; 0 never flanks.</summary>
    public float FlankAfterSeconds { get; init; }
    /// <summary>Seconds between a rifleman's grenades at a player it can reach; 0 throws none.</summary>
    public float GrenadeIntervalSeconds { get; init; }

    /// <summary>What soldiers fight like when no tier is given (the templates' own values).</summary>
    public static SoldierSkill Regular { get; } = new();

    /// <summary>Sets this tier on the soldier's AI and rifle; companions keep their own.</summary>
    public void ApplyTo(Engine.Core.GameObject soldier)
    {
        var ai = soldier.GetComponent<AI>();
        var attack = soldier.GetComponent<NPCAttack>();
        if (ai == null || ai.IsCompanion) return;
        ai.Skill = this;
        ai.SightRange = SightDistance;
        ai.FlankAfterSeconds = FlankAfterSeconds;
        ai.GrenadeIntervalSeconds = ai.IsSniper ? 0f : GrenadeIntervalSeconds;
        if (attack == null) return;
        attack.ReactionMin = ReactionMin;
        attack.ReactionMax = ReactionMax;
        if (ai.IsSniper)
        {
            attack.SpreadDegrees = SniperAimErrorDegrees;
            return;
        }
        attack.SpreadDegrees = AimErrorDegrees;
        attack.BurstMin = BurstMin;
        attack.BurstMax = BurstMax;
    }
}
