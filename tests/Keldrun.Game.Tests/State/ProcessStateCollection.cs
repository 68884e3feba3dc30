namespace Keldrun.Game.Tests.State;

/// <summary>
/// Tests that touch the game's process-wide values (the shared game state, the audio
/// settings, the singleton slots) run one at a time in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide game state";
}
