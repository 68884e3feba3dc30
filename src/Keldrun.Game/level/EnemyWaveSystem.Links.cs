/*
 * Links the wave system to the in-level interface: score refreshes and the air-strike flag go out
 * through InGameGuiScript, while the level starter is handed to the kit through IWaveSystemHooks.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Kit.Hooks;

namespace Keldrun.Game.Level;

// How the wave system reaches the in-level interface and the kit's characters and effects.
public sealed partial class EnemyWaveSystem : IWaveSystemHooks
{
    public InGameGUI? InGameGuiScript;

    ILevelStarterHooks? IWaveSystemHooks.StarterScript => StarterScript;

    private void UpdateDeathCounts() => InGameGuiScript?.UpdateDeathCounts();

    /// <summary>
    /// With no interface assigned the value is dropped, not kept for later.
    /// </summary>
    private void SetAirStrikePressed(bool value)
    {
        if (InGameGuiScript != null) InGameGuiScript.AirStrikePressed = value;
    }

    private static void SetAllowAttack(GameObject enemy, bool value) { }
    private static void SetHunt(GameObject enemy, bool value) { }
    private static bool IsAttacking(GameObject enemy) => false;
    private static void SetSpawnProtection(GameObject enemy) { }
    private void StartCameraShake() { }
    private void ShowExplosion(Vector3 position) { }
}
