namespace Keldrun.Kit.Characters;

/// <summary>What an NPC is doing; each has an enter and an update step in <see cref="AI"/>.</summary>
public enum AIState
{
    /// <summary>Standing (snipers hold their point here).</summary>
    Idle,
    /// <summary>Wandering near home.</summary>
    Patrol,
    /// <summary>A companion keeping near the player.</summary>
    Follow,
    /// <summary>Going to where the target was last seen.</summary>
    Chase,
    /// <summary>Firing at a visible target, strafing.</summary>
    Attack,
    /// <summary>Running to a spot the target can't see, then holding it.</summary>
    TakeCover,
    /// <summary>Seeking the player across the map.</summary>
    Hunt,
    /// <summary>Not seen the player for a while: going to where they were last seen or heard, then looking round there.</summary>
    Search,
    /// <summary>No lead left: walking from place to place across the level, looking.</summary>
    Sweep,
    /// <summary>A companion pushing toward the nearest enemy on its own line, spread from the others.</summary>
    Advance,
    /// <summary>A sniper that has fired from one spot moving to another on its roof, so the player can't just aim back at the flash.</summary>
    Relocate,
    /// <summary>Going round a player who stays behind cover, to a spot that sees where they hide.</summary>
    Flank,
    Dead,
}

/// <summary>One change of state, with why it happened.</summary>
public readonly record struct AITransition(AIState From, AIState To, string Reason, int Frame);
