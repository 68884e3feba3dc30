using Keldrun.Engine.Core;

namespace Keldrun.Kit.Player;

/// <summary>
/// The damage-direction indicator's entry on the player's object. The kit player passes every
/// hit that has an attacker here; the indicator listens to <see cref="Damaged"/>. It keeps a
/// health figure of its own that nothing else reads.
/// </summary>
public sealed class bl_DamageCallback : Component
{
    public float Health = 100f;

    /// <summary>Raised for every hit passed in, after <see cref="Health"/> has dropped.</summary>
    public event Action<bl_DamageInfo>? Damaged;

    public int HitCount { get; private set; }
    public bl_DamageInfo LastHit { get; private set; }

    public void OnDamage(bl_DamageInfo info)
    {
        Health = MathF.Max(0f, Health - info.Damage);
        HitCount++;
        LastHit = info;
        Damaged?.Invoke(info);
    }
}
