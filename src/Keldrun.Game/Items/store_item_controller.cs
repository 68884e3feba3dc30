using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.State;

namespace Keldrun.Game.Items;

/// <summary>
/// Uses the items the player owns inside a level (medical kits, air strikes) and keeps the
/// HUD's item counts current. One per level scene, tagged "store_item_controller".
/// </summary>
public sealed partial class store_item_controller : Component
{
    public const string ObjectTag = "store_item_controller";
    /// <summary>Health (percent of the maximum) from which a medical kit is refused.</summary>
    public const float MedicKitRefusedFrom = 75f;
    public const float MedicKitHealing = 50f;
    public const float MedicMessageSeconds = 2f;

    /// <summary>The player; it carries the kit player.</summary>
    public GameObject? player;
    public InGameGUI? gui_script;
    public int air_strike_count;
    public int medic_pack_count;
    public int shield_count;
    /// <summary>The air-strike jet.</summary>
    public Prefab? jet;
    public GameObject? HeliAirStrikeSpawnPos;
    public GameObject? HeliAirStrikeDestPos;
    /// <summary>Tells the player that health is still too high for a medical kit.</summary>
    public GameObject? MedicMessagePanel;

    protected override void Awake()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(PrefKeys.AirStrikeCount)) prefs.SetInt(PrefKeys.AirStrikeCount, 1);
        if (!prefs.HasKey(PrefKeys.MedicPackCount)) prefs.SetInt(PrefKeys.MedicPackCount, 1);
        if (!prefs.HasKey(PrefKeys.ShieldCount)) prefs.SetInt(PrefKeys.ShieldCount, 0);
    }

    protected override void Start() => calculate_variable_values();

    /// <summary>Heals the player by 50 when health is below 75 %, using one kit; otherwise shows why not.</summary>
    public void use_medic_kit()
    {
        var kit = KitPlayer;
        if (kit == null)
        {
            World.Log.Warning("No kit player to heal; the medical kit is kept");
            return;
        }
        float health = KitHealthPercent(kit);
        World.Log.Info($"Player health: {health}");
        if (health < MedicKitRefusedFrom)
        {
            HealKitPlayer(kit, MedicKitHealing);
            medic_pack_count = Math.Max(0, medic_pack_count - 1);
            World.Prefs.SetInt(PrefKeys.MedicPackCount, medic_pack_count);
            set_gui_values();
        }
        else
        {
            MedicMessagePanel?.SetActive(true);
            Invoke(nameof(OffOanel), MedicMessageSeconds);
        }
    }

    /// <summary>Sends the jet from the spawn point towards the destination and takes one air strike.</summary>
    public void bombard_enemies()
    {
        if (jet == null || HeliAirStrikeSpawnPos == null)
        {
            World.Log.Warning("The level has no air-strike jet or spawn point; no strike was flown");
            set_gui_values();
            return;
        }
        var spawn = HeliAirStrikeSpawnPos.Transform;
        var created = Instantiate(jet, spawn.Position, spawn.Rotation);
        SetJetDestination(created, HeliAirStrikeDestPos);
        consume_air_strike();
    }

    public void consume_air_strike()
    {
        if (air_strike_count > 0)
        {
            World.Notes.Note("air strike called");
            air_strike_count--;
            World.Prefs.SetInt(PrefKeys.AirStrikeCount, air_strike_count);
        }
        set_gui_values();
    }

    /// <summary>Re-reads the counts from the store and pushes them to the HUD.</summary>
    public void calculate_variable_values()
    {
        var prefs = World.Prefs;
        air_strike_count = prefs.GetInt(PrefKeys.AirStrikeCount, 0);
        medic_pack_count = prefs.GetInt(PrefKeys.MedicPackCount, 0);
        shield_count = prefs.GetInt(PrefKeys.ShieldCount, 0);
        set_gui_values();
    }

    public void set_gui_values() => gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count);

    public void OffOanel() => MedicMessagePanel?.SetActive(false);
}
