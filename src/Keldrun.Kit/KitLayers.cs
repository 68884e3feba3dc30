using Keldrun.Engine.Physics;

namespace Keldrun.Kit;

/// <summary>
/// The physics layers the kit's objects are put on. Shots hit the world and bodies;
/// characters walk on the world only; a ragdoll's parts are their own layer so the
/// living don't trip over them.
/// </summary>
public static class KitLayers
{
    public const int World = 0;
    public const int Player = 8;
    public const int Enemy = 9;
    public const int Companion = 10;
    public const int Ragdoll = 11;
    public const int Projectile = 12;
    public const int Prop = 13;

    /// <summary>What bullets and sight rays stop at.</summary>
    public static readonly int ShotMask = Layers.Mask(World, Player, Enemy, Companion, Ragdoll, Prop);
    /// <summary>What blocks line of sight (bodies do not).</summary>
    public static readonly int SightMask = Layers.Mask(World, Prop);
    /// <summary>What a walking character collides with.</summary>
    public static readonly int WalkMask = Layers.Mask(World, Prop);
}
