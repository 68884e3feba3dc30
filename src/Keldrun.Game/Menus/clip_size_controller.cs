using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// A weapon's clip-size level as pips (pip i shows from level i; slot 0 is never touched), with
/// the next level's price beside its upgrade button while there is one.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class clip_size_controller : Component
#pragma warning restore CS8981
{
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Text? upgrade_price_text;
    public GameObject? upgrade_btn;
    public List<GameObject?> blips = new();
    public int[] upgrade_prices = Array.Empty<int>();
    public string weapon_name = "";

    private string Key => PrefKeys.WeaponClipSize(weapon_number);

    protected override void Awake()
    {
        if (!World.Prefs.HasKey(Key)) World.Prefs.SetInt(Key, initial_value);
    }

    protected override void OnEnable()
    {
        int level = World.Prefs.GetInt(Key, initial_value);
        for (int i = 1; i < blips.Count; i++) blips[i]?.SetActive(i <= level);
        var step = new WeaponShopTable { InitialLevel = initial_value, FinalLevel = final_value }.Next(level, upgrade_prices);
        upgrade_btn?.SetActive(!step.Maxed);
        if (upgrade_price_text != null) upgrade_price_text.Value = step.Maxed ? "" : step.Price.ToString(CultureInfo.InvariantCulture);
    }
}
