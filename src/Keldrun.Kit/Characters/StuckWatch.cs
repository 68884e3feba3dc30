using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;

namespace Keldrun.Kit.Characters;

/// <summary>
/// What the world's soldiers did about getting stuck: paths searched again after a walker made
/// no headway for <see cref="RepathAfterSeconds"/>, and walkers moved to a free cell after
/// <see cref="RescueAfterSeconds"/>. Counted over the world's life; a level reads the
/// difference from its start. A rescue is a fault of the environment to fix, not play.
/// </summary>
public sealed class StuckWatch
{
    private static readonly ConditionalWeakTable<World, StuckWatch> ByWorld = new();

    public const float RepathAfterSeconds = 5f;
    public const float RescueAfterSeconds = 15f;

    public int Repaths { get; private set; }
    public int Rescues { get; private set; }

    public static StuckWatch For(World world) => ByWorld.GetValue(world, static _ => new StuckWatch());

    internal void NoteRepath() => Repaths++;
    internal void NoteRescue() => Rescues++;
}
