namespace Keldrun.Kit.Hooks;

/// <summary>
/// The game mode, as the kit's damage rules need it. The game implements it on a component
/// of the level (the kit finds it with <c>World.FindObjectOfType</c>) or hands it to the
/// component directly. Absent, the kit plays by campaign rules.
/// </summary>
public interface IKitGameMode
{
    /// <summary>0 campaign, 1 team deathmatch.</summary>
    int ModeNum { get; }
}

public static class KitGameModes
{
    public const int Campaign = 0;
    public const int TeamDeathmatch = 1;
}
