using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Kit.Boundary;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Effects;

namespace Keldrun.Game.Level;

// How the wave system reaches the in-level interface and the kit's characters and effects.
public sealed partial class EnemyWaveSystem
{
    public InGameGUI? InGameGuiScript;
    /// <summary>The kit's weapon effects, which draw the explosion; found in the scene when not set.</summary>
    public WeaponEffects? WeaponEffectScript;

    /// <summary>How the level's enemies fight (the level's skill tier); the templates' own values when unset.</summary>
    public SoldierSkill? EnemySkill;

    /// <summary>Creates an enemy from <paramref name="template"/> at <paramref name="position"/>, facing no particular way, at the level's tier.</summary>
    private GameObject Place(Prefab template, Vector3 position)
    {
        var enemy = Instantiate(template, position, Quaternion.Identity);
        EnemySkill?.ApplyTo(enemy);
        return enemy;
    }

    private void UpdateDeathCounts() => InGameGuiScript?.UpdateDeathCounts();

    private void SetAirStrikePressed(bool value)
    {
        if (InGameGuiScript != null) InGameGuiScript.AirStrikePressed = value;
    }

    private static void SetAllowAttack(GameObject enemy, bool value)
    {
        var ai = enemy.GetComponent<AI>();
        if (ai != null) ai.IsAllowToAttack = value;
    }

    private static void SetHunt(GameObject enemy, bool value)
    {
        var ai = enemy.GetComponent<AI>();
        if (ai != null) ai.huntPlayer = value;
    }

    private static bool IsAttacking(GameObject enemy) => enemy.GetComponent<AI>() is { AmAttacking: true };

    /// <summary>A fresh team deathmatch enemy blinks and takes no damage for its first 301 frames.</summary>
    private static void SetSpawnProtection(GameObject enemy)
    {
        var damage = enemy.GetComponent<CharacterDamage>();
        if (damage == null) return;
        damage.CanGetDamage = false;
        damage.CanBlink = true;
    }

    private void StartCameraShake() => CameraShake.OfMainCamera(World)?.Shake(1f);

    private void ShowExplosion(Vector3 position)
    {
        var fx = WeaponEffectScript.Exists() ? WeaponEffectScript : WeaponEffects.Find(World);
        fx?.ExplosionEffect(position);
    }
}
