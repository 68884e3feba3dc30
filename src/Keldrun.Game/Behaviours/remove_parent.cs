using Keldrun.Engine.Core;

namespace Keldrun.Game.Behaviours;

/// <summary>At start, leaves its parent and keeps its place in the world.</summary>
public sealed class remove_parent : Component
{
    protected override void Start() => Transform.SetParent(null, worldPositionStays: true);
}
