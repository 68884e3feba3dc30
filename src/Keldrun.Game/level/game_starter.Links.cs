using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Kit.Hooks;

namespace Keldrun.Game.Level;

// How the level starter reaches the in-level interface and the kit's player and weapons.
public sealed partial class game_starter : ILevelStarterHooks
{
    public InGameGUI? ingameguiScript;

    private void HideGamePlayCanvas() => ingameguiScript?.GamePlayCanvas?.SetActive(false);
    private void ShowGamePlayCanvas() => ingameguiScript?.GamePlayCanvas?.SetActive(true);
    private void EndGame(bool won) => ingameguiScript?.game_is_ended(won);
    private void UpdateDeathCounts() => ingameguiScript?.UpdateDeathCounts();

    /// <summary>Marks the weapon slots the player owns (slot 0 stays as its template has it).</summary>
    public void MakeGunsEquipped() { }

    private void RestartKitPlayer() { }
    private void SetCrosshairVisible(bool visible) { }
}
