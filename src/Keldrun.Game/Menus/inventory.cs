using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// One upgrade of one weapon ("clipsize", "damage" or "stability"): its level bar, the price
/// of the next level, and the button that buys it. Levels run from <see cref="initial_value"/>
/// to <see cref="final_value"/>, stored under "weapon_" + n + "_" + the name.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class inventory : Component
#pragma warning restore CS8981
{
    public const string Upgraded = "UPGRADED";

    public string inventory_name = "clipsize";
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    public GameObject? not_enough_coinobj;
    public Image? bar_image;
    /// <summary>Coins for each level; going from L to L + 1 costs entry L + 1.</summary>
    public int[] upgrade_prices = Array.Empty<int>();
    public string weapon_name = "";
    /// <summary>The level the next purchase gives.</summary>
    public int next_invent_no;

    private string Key => "weapon_" + weapon_number.ToString(CultureInfo.InvariantCulture) + "_" + inventory_name;

    protected override void Awake()
    {
        if (!World.Prefs.HasKey(Key)) World.Prefs.SetInt(Key, initial_value);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int level = World.Prefs.GetInt(Key, initial_value);
        if (bar_image != null) bar_image.FillAmount = WeaponShopTable.BarFill(level);
        var step = new WeaponShopTable { InitialLevel = initial_value, FinalLevel = final_value }.Next(level, upgrade_prices);
        if (!step.Maxed)
        {
            upgrade_btn?.SetActive(true);
            if (upgrade_price_text != null) upgrade_price_text.Value = step.Price.ToString(CultureInfo.InvariantCulture);
            next_invent_no = step.NextLevel;
            return;
        }
        upgrade_btn?.SetActive(false);
        next_invent_no = level;
        if (upgrade_price_text != null && upgrade_price_text.GameObject.GetComponent<Langauge_Changer_UI_Text>() == null)
        {
            // the word is a key of the language files: the translation component takes it as shown
            upgrade_price_text.Value = Upgraded;
            upgrade_price_text.GameObject.AddComponent<Langauge_Changer_UI_Text>().text = upgrade_price_text;
        }
    }

    /// <summary>Buys the next level at the price its label shows, or opens the not-enough-coins offer.</summary>
    public void upgrade_pressed()
    {
        if (!CoinPurse.TryParsePrice(upgrade_price_text?.Value, out int price) || next_invent_no <= World.Prefs.GetInt(Key, initial_value))
        {
            World.Log.Warning($"{Key}: no upgrade to buy (price label '{upgrade_price_text?.Value}')");
        }
        else if (CoinPurse.TrySpend(World.Prefs, price))
        {
            World.Prefs.SetInt(Key, next_invent_no);
            Refresh();
            show_values.RefreshAll(World);
            MainCameraMessage.Send(World, MessageNames.play_upgrade_sound);
        }
        else weapon_selection.OpenNotEnoughCoins(not_enough_coinobj, GameObject);
        MainCameraMessage.Click(World);
    }
}
