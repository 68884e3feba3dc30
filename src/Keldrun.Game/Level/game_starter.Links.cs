using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.State;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Navigation;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Level;

// How the level starter reaches the in-level interface and the kit's player and weapons.
public sealed partial class game_starter
{
    public InGameGUI? ingameguiScript;
    /// <summary>The kit's weapons of the player, in slot order.</summary>
    public List<WeaponBehavior> WeaponsAvailable = new();

    private void HideGamePlayCanvas() => ingameguiScript?.GamePlayCanvas?.SetActive(false);
    private void ShowGamePlayCanvas() => ingameguiScript?.GamePlayCanvas?.SetActive(true);
    private void EndGame(bool won) => ingameguiScript?.game_is_ended(won);
    private void UpdateDeathCounts() => ingameguiScript?.UpdateDeathCounts();

    private FPSPlayer? KitPlayer => FpsPlayer?.GetComponent<FPSPlayer>();

    /// <summary>
    /// Marks the weapon slots the player owns: the starting weapon, those bought or given, and
    /// in team deathmatch the loadouts' weapons (a loadout equips slot loadout + 1). Slot 0
    /// stays as its template has it.
    /// </summary>
    public void MakeGunsEquipped()
    {
        var weapons = FpsPlayer?.GetComponent<FPSPlayer>()?.Weapons;
        IReadOnlyList<int> order = weapons?.WeaponOrderNumber ?? WeaponDefaults.WeaponOrderNumber();
        var issued = new List<int>();
        if (World.Session.GameManager.ModeNum == 1)
        {
            int loadouts = LoadOutPanel?.GetComponent<LodoutHandler>()?.LoadOutButtons.Count ?? 0;
            for (int i = 0; i < loadouts; i++) issued.Add(i + 1);
        }
        var owned = WeaponOwnership.OwnedSlots(World.Prefs, WeaponsAvailable.Count, order, issued);
        for (int n = 1; n < WeaponsAvailable.Count; n++)
            if (WeaponsAvailable[n] != null) WeaponsAvailable[n].haveWeapon = owned[n];
    }

    /// <summary>Full hit points, the view and mouse look back, the weapon set started again.</summary>
    private void RestartKitPlayer()
    {
        var kit = KitPlayer;
        if (kit == null) return;
        kit.CallStart();
        if (kit.MouseLook != null) kit.MouseLook.Enabled = true;
        kit.Weapons?.CallStart();
    }

    private void SetCrosshairVisible(bool visible) => KitPlayer?.ShowCrosshair(visible);

    /// <summary>The enemies' walking grid, for the environment now switched on.</summary>
    private void BuildWalkersGrid() => NavGrid.BuildForEnvironment(World);

    /// <summary>A companion of team deathmatch: it pushes toward the enemy rather than waiting by the player.</summary>
    private void SpawnCompanion(Transform at)
    {
        var companion = Instantiate(PlayersTdm!, at.Position, at.Rotation);
        var ai = companion.GetComponent<AI>();
        if (ai != null) ai.HuntEnemies = true;
    }
}
