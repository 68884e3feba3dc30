namespace Keldrun.Kit.Hooks;

/// <summary>The level starter as the kit sees it, reached through <see cref="IWaveSystemHooks.StarterScript"/>.</summary>
public interface ILevelStarterHooks
{
    /// <summary>A companion died its ragdoll death.</summary>
    void CompanionDiedTdm();
}
