using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Ads;
using Keldrun.Game.Hud;
using Keldrun.Kit.Boundary;

namespace Keldrun.Game.Level;

/// <summary>
/// The level's side of the kit boundary (<see cref="IKitGame"/>): answers the kit's questions
/// from the session and the loadout panel, and hands what the kit tells to the components the
/// level is built from. The level builder puts it on the level-control object and sets its
/// references; it registers itself for the world when the level comes alive (not while the
/// level is still being built behind the loading screen, when the scene before it still plays)
/// and goes with the level.
/// </summary>
public sealed class LevelKitLink : Component, IKitGame
{
    public GameManager? GameManagerScript;
    public EnemyWaveSystem? WaveSystem;
    public InGameGUI? InGameGuiScript;
    /// <summary>The team deathmatch loadout panel, whose grace time keeps the player from harm.</summary>
    public LodoutHandler? LoadOutHandler;
    public AmmoRefillOffer? AmmoOffer;
    /// <summary>Shows every death in the kill feed and the coins an enemy adds.</summary>
    public KillFeed? KillFeed;

    protected override void Awake() => KitGame.Register(World, this);

    protected override void OnDestroy() => KitGame.Unregister(World, this);

    public int ModeNum => World.Session.GameManager.ModeNum;

    public bool PlayerCanGetDamage => LoadOutHandler == null || LoadOutHandler.PlayerCanGetDamage;

    public string WeaponLabel(string displayName) => Localization.LocalizedLabels.WeaponLabel(World, displayName);

    /// <summary>Lives, the death replay and the respawn are the game manager's (<c>CallGameFail</c>).</summary>
    public bool PlayerDied()
    {
        if (GameManagerScript == null) return false;
        GameManagerScript.CallGameFail();
        return true;
    }

    /// <summary>
    /// A companion's death goes to the level starter (<c>CompanionDiedTdm</c>), an enemy's to the
    /// wave system (<c>EnemyDiedNew</c>); a kill by the player's own damage also counts in
    /// <c>SoldiersKilledByPlayerTDM</c>.
    /// </summary>
    public void CharacterDied(in KitCharacterDeath death)
    {
        if (WaveSystem != null)
        {
            if (death.IsCompanion) WaveSystem.StarterScript?.CompanionDiedTdm();
            else WaveSystem.EnemyDiedNew(death.IsSniper);
        }
        if (death.ByPlayer && GameManagerScript != null) World.Session.GameManager.SoldiersKilledByPlayerTDM++;
        KillFeed?.Report(death);
        if (death.ByPlayer && !death.IsCompanion) LoadOutHandler?.SoldierDownByPlayer();
    }

    public void HeadShot() => InGameGuiScript?.PlayHeadShot();

    public void ScopePressed() => WaveSystem?.ScopePressed();

    public void MeleeStarted(int weaponNumber) => AmmoOffer?.MeleeStarted(weaponNumber);

    public void ExplosionByAirStrike(Vector3 position) => WaveSystem?.ExplosionEffect(position);
}
