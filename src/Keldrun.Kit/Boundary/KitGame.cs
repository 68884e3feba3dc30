using System.Numerics;
using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;

// The whole boundary between the first-person kit and the game that plays it, in one file
// (in the spirit of a game module's exported-functions header): what the kit asks of the game
// and what it tells the game. The kit reaches the game through nothing else: no tags, no
// scene searches, no game types. The game implements IKitGame once per scene that plays the
// kit: the scene's builder makes that object, which is registered with KitGame.Register when
// the scene comes alive, and it forwards to the game's own components. The game's files other
// than the scene builders and the *.Links.cs parts use only the names in this namespace.
//
// With nothing registered (a bare kit world, a tool) the kit plays by itself: campaign rules,
// every hit counts, and nobody is told anything.
//
// Calls are plain interface calls with small readonly structs passed by reference: nothing is
// allocated per shot, hit or death.

namespace Keldrun.Kit.Boundary;

/// <summary>The game modes the kit's damage rules tell apart (the game's <c>GameManager.ModeNum</c>).</summary>
public static class KitGameModes
{
    public const int Campaign = 0;
    public const int TeamDeathmatch = 1;
}

/// <summary>
/// The game as the kit sees it. Every member has a default (campaign, no gate, nobody told), so
/// a game side implements only what its scene uses.
/// </summary>
public interface IKitGame
{
    // --- what the kit asks of the game --------------------------------------------------------

    /// <summary>Campaign or team deathmatch (<see cref="KitGameModes"/>). The kit's damage rules read it at every hit.</summary>
    int ModeNum => KitGameModes.Campaign;

    /// <summary>
    /// The loadout panel's invulnerability switch: in team deathmatch the kit player ignores
    /// every hit while this is false.
    /// </summary>
    bool PlayerCanGetDamage => true;

    /// <summary>
    /// What the HUD writes for the held weapon whose own name is <paramref name="displayName"/>
    /// (the game shows it in the player's language). Asked once per weapon change.
    /// </summary>
    string WeaponLabel(string displayName) => displayName.ToUpperInvariant();

    // --- what the kit tells the game ----------------------------------------------------------

    /// <summary>
    /// The kit player's hit points are gone; it has played its death sound and stopped moving.
    /// True when the game takes it from here (lives, death replay, respawn); false and the
    /// player restarts by itself after its own delay, if it has one.
    /// </summary>
    bool PlayerDied() => false;

    /// <summary>
    /// An enemy or companion died its ragdoll death (once per character; a character without
    /// ragdoll parts dies the plain way and is not reported).
    /// </summary>
    void CharacterDied(in KitCharacterDeath death) { }

    /// <summary>
    /// A lethal head shot by the player (not a blast) on a body part that had not registered one
    /// yet. Told before the kit plays the part's head-shot sound.
    /// </summary>
    void HeadShot() { }

    /// <summary>The player's weapon fired (a trigger pull: one per shotgun blast, one per grenade thrown).</summary>
    void ShotFired(in KitShot shot) { }

    /// <summary>The player's sight zoomed in for the first time in this scene.</summary>
    void ScopePressed() { }

    /// <summary>
    /// An off-hand knife swing begins, from the weapon numbered <paramref name="weaponNumber"/>
    /// (its slot in the weapon set's order). Told at every swing; the game decides whether to
    /// offer anything (the ammunition refill video).
    /// </summary>
    void MeleeStarted(int weaponNumber) { }

    /// <summary>A character died by air strike at <paramref name="position"/>: the game shows the explosion.</summary>
    void ExplosionByAirStrike(Vector3 position) { }
}

/// <summary>Who dealt a killing blow, as far as the kit knows it.</summary>
public enum KitKiller
{
    /// <summary>Nobody in particular (a blast without an owner, the world).</summary>
    None,
    Player,
    /// <summary>A team deathmatch companion of the player.</summary>
    Companion,
    /// <summary>An enemy soldier (in team deathmatch, killing a companion).</summary>
    Enemy,
    /// <summary>The player's air strike.</summary>
    AirStrike,
}

/// <summary>One character's ragdoll death.</summary>
public readonly struct KitCharacterDeath
{
    /// <summary>On the player's side (a team deathmatch companion); otherwise an enemy.</summary>
    public readonly bool IsCompanion;
    /// <summary>The enemy's AI was a sniper.</summary>
    public readonly bool IsSniper;
    /// <summary>The killing damage came from the player.</summary>
    public readonly bool ByPlayer;
    /// <summary>Where the character fell.</summary>
    public readonly Vector3 Position;

    /// <summary>Who killed: the player, a companion, an enemy, the air strike or nobody known.</summary>
    public readonly KitKiller Killer;
    /// <summary>The killer was an enemy sniper.</summary>
    public readonly bool KillerIsSniper;
    /// <summary>The killing hit struck the head (not a blast).</summary>
    public readonly bool HeadShot;

    public KitCharacterDeath(bool isCompanion, bool isSniper, bool byPlayer, Vector3 position,
        KitKiller killer = KitKiller.None, bool killerIsSniper = false, bool headShot = false)
    {
        IsCompanion = isCompanion;
        IsSniper = isSniper;
        ByPlayer = byPlayer;
        Position = position;
        Killer = byPlayer ? KitKiller.Player : killer;
        KillerIsSniper = killerIsSniper;
        HeadShot = headShot;
    }
}

/// <summary>One trigger pull of the player's weapon.</summary>
public readonly struct KitShot
{
    /// <summary>The weapon's slot in the weapon set's order, and its name.</summary>
    public readonly int WeaponNumber;
    public readonly string WeaponName;
    /// <summary>Where the shot left and where it was aimed.</summary>
    public readonly Vector3 Origin, Direction;
    /// <summary>Rounds left in the clip after the shot.</summary>
    public readonly int RoundsLeft;
    /// <summary>Something damageable was hit, and whether that killed it.</summary>
    public readonly bool Hit, Killed;

    public KitShot(int weaponNumber, string weaponName, Vector3 origin, Vector3 direction, int roundsLeft, bool hit, bool killed)
    {
        WeaponNumber = weaponNumber;
        WeaponName = weaponName;
        Origin = origin;
        Direction = direction;
        RoundsLeft = roundsLeft;
        Hit = hit;
        Killed = killed;
    }
}

/// <summary>Where the kit finds the game of a world: one registered object per world.</summary>
public static class KitGame
{
    private sealed class Slot
    {
        public IKitGame? Game;
    }

    private static readonly ConditionalWeakTable<World, Slot> ByWorld = new();

    /// <summary>
    /// Makes <paramref name="game"/> the world's game side, replacing the one before (the object
    /// a scene builder made, when its scene comes alive). A component registered here stops
    /// answering once it is destroyed with its scene.
    /// </summary>
    public static void Register(World world, IKitGame game) => ByWorld.GetOrCreateValue(world).Game = game;

    /// <summary>Forgets <paramref name="game"/> if it is the world's game side.</summary>
    public static void Unregister(World world, IKitGame game)
    {
        if (ByWorld.TryGetValue(world, out var slot) && ReferenceEquals(slot.Game, game)) slot.Game = null;
    }

    /// <summary>The world's game side, or null when none is registered or it went with its scene.</summary>
    public static IKitGame? Of(World world)
    {
        if (!ByWorld.TryGetValue(world, out var slot) || slot.Game == null) return null;
        if (slot.Game is Component c && !c.Exists())
        {
            slot.Game = null;
            return null;
        }
        return slot.Game;
    }

    /// <summary>The world's game mode as the kit's rules read it (campaign with no game side).</summary>
    public static int ModeOf(World world) => Of(world)?.ModeNum ?? KitGameModes.Campaign;
}
