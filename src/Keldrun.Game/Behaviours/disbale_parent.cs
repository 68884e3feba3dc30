using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>At start, leaves its parent and keeps its place in the world (as <see cref="remove_parent"/>).</summary>
public sealed class disbale_parent : Component
{
    protected override void Start() => Transform.SetParent(null, worldPositionStays: true);
}
