using System.Numerics;

namespace Keldrun.Kit.Hooks;

/// <summary>
/// What the kit tells the level's wave system. The game's wave-system component implements
/// it on the object tagged "wavesystem"; characters look that object up when they are
/// enabled. With no such object the kit skips every call.
/// </summary>
public interface IWaveSystemHooks
{
    /// <summary>The level starter the wave system works with; companions report their deaths to it.</summary>
    ILevelStarterHooks? StarterScript { get; }

    /// <summary>A non-companion character died its ragdoll death.</summary>
    void EnemyDiedNew(bool isSniperEnemy);

    /// <summary>A character died by air strike at <paramref name="position"/>: the explosion, its sound, re-arming.</summary>
    void ExplosionEffect(Vector3 position);

    /// <summary>The player's sight zoomed in (the first time in a level matters to the game).</summary>
    void ScopePressed();
}
