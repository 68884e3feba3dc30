using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Menus;

/// <summary>
/// A counter label: coins, stars, medical kits or air strikes, read from the store. Screens
/// that change one of them refresh every label present.
/// </summary>
public sealed class show_values : Component
{
    public const int Coins = 0, Stars = 1, MedicKits = 2, AirStrikes = 3;

    public int type;
    public Text? text;
    public int coins_count;
    public int medic;
    public int airstrike;
    public int total_str;

    protected override void Awake()
    {
        ReadCounts();
        show();
    }

    protected override void OnEnable() => show();

    protected override void Start() => show();

    /// <summary>Refreshes every counter label of the loaded scenes (after coins or items change).</summary>
    public static void RefreshAll(World world)
    {
        foreach (var label in world.FindObjectsOfType<show_values>()) label.show();
    }

    public void show()
    {
        ReadCounts();
        int value;
        switch (type)
        {
            case Coins: value = coins_count; break;
            case Stars: total_str = StarsTotal(World.Prefs); value = total_str; break;
            case MedicKits: value = medic; break;
            case AirStrikes: value = airstrike; break;
            default:
                World.Log.Warning("select your type");
                return;
        }
        if (text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Digits 1..30 of each stored star string (position 0 is not a level). Missing or short
    /// strings count what they have; a character that is not a digit counts 0.
    /// </summary>
    public static int StarsTotal(PrefStore prefs)
    {
        int total = 0;
        foreach (var key in new[] { PrefKeys.StarsValue1, PrefKeys.StarsValue2, PrefKeys.StarsValue3 })
        {
            var s = prefs.GetString(key, "");
            for (int i = 1; i <= 30 && i < s.Length; i++)
                if (s[i] >= '0' && s[i] <= '9') total += s[i] - '0';
        }
        return total;
    }

    private void ReadCounts()
    {
        var p = World.Prefs;
        coins_count = p.GetInt(PrefKeys.TotalCoins, 0);
        airstrike = p.GetInt(PrefKeys.AirStrikeCount, 0);
        medic = p.GetInt(PrefKeys.MedicPackCount, 0);
    }
}
