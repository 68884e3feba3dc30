using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Kit.Boundary;

namespace Keldrun.Kit.Tests;

/// <summary>The game's side of the kit boundary as the kit tests need it: answers as set, and records what it is told.</summary>
internal sealed class RecordingGame : Component, IKitGame
{
    public int ModeNum { get; set; }
    public bool PlayerCanGetDamage { get; set; } = true;
    /// <summary>Whether the game takes a player's death over (lives, replay).</summary>
    public bool TakesPlayerDeath = true;

    public int PlayerDeaths;
    /// <summary>Each enemy death's sniper flag.</summary>
    public readonly List<bool> EnemyDeaths = new();
    public int CompanionDeaths;
    public int SoldiersKilledByPlayerTDM;
    public int HeadShots;
    public readonly List<KitShot> Shots = new();
    public int ScopePresses;
    public readonly List<int> MeleeStarts = new();
    public readonly List<Vector3> Explosions = new();

    public bool PlayerDied()
    {
        PlayerDeaths++;
        return TakesPlayerDeath;
    }

    public void CharacterDied(in KitCharacterDeath death)
    {
        if (death.IsCompanion) CompanionDeaths++;
        else EnemyDeaths.Add(death.IsSniper);
        if (death.ByPlayer) SoldiersKilledByPlayerTDM++;
    }

    public void HeadShot() => HeadShots++;
    public void ShotFired(in KitShot shot) => Shots.Add(shot);
    public void ScopePressed() => ScopePresses++;
    public void MeleeStarted(int weaponNumber) => MeleeStarts.Add(weaponNumber);
    public void ExplosionByAirStrike(Vector3 position) => Explosions.Add(position);
}
