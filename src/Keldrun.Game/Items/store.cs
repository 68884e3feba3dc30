using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Items;

/// <summary>
/// The older store screen on the level-control object. Its screen is never opened (nothing sets
/// <see cref="is_store_selected"/>); what it still does is seed the item keys a fresh store
/// lacks and, in a level, ask the in-level interface to refresh its item counts at start.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class store : Component
#pragma warning restore CS8981
{
    public bool is_game_play;
    public bool is_store_selected;
    public int armour_selected;
    public int total_coins;
    public int medic_pack_count;
    public int air_strike_count;

    protected override void Awake()
    {
        var prefs = World.Prefs;
        SeedInt(prefs, PrefKeys.TotalCoins, 0);
        SeedInt(prefs, PrefKeys.AirStrikeCount, 4);
        SeedInt(prefs, PrefKeys.MedicPackCount, 2);
        SeedInt(prefs, PrefKeys.ArmourSelected, -1);
        SeedInt(prefs, PrefKeys.ArmourEquipped, 0);
        SeedInt(prefs, PrefKeys.RateUsPressed, 0);
    }

    protected override void Start()
    {
        is_game_play = World.FindWithTag("Player") != null;
        armour_selected = World.Prefs.GetInt(PrefKeys.ArmourSelected, 0);
        RefreshCounts();
        if (is_game_play) SendMessage(MessageNames.refresh_values);
    }

    /// <summary>The screen's play button: time runs again and the level restarts.</summary>
    public void play_pressed()
    {
        World.Time.TimeScale = 1f;
        SendMessage(MessageNames.start_play);
    }

    private void RefreshCounts()
    {
        var prefs = World.Prefs;
        total_coins = prefs.GetInt(PrefKeys.TotalCoins, 0);
        medic_pack_count = prefs.GetInt(PrefKeys.MedicPackCount, 0);
        air_strike_count = prefs.GetInt(PrefKeys.AirStrikeCount, 0);
    }

    private static void SeedInt(Keldrun.Engine.Prefs.Prefs prefs, string key, int value)
    {
        if (!prefs.HasKey(key)) prefs.SetInt(key, value);
    }
}
