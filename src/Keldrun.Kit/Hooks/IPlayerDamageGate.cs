namespace Keldrun.Kit.Hooks;

/// <summary>
/// The loadout panel's invulnerability switch. In team deathmatch the kit player ignores
/// every hit while <see cref="PlayerCanGetDamage"/> is false.
/// </summary>
public interface IPlayerDamageGate
{
    bool PlayerCanGetDamage { get; }
}
