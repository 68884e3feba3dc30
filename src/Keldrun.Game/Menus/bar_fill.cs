using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>A weapon's upgrade level as a bar (a fifth a level), under the same key as its <see cref="inventory"/>.</summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class bar_fill : Component
#pragma warning restore CS8981
{
    public string inventory_name = "clipsize";
    public int weapon_number = 1;
    public int initial_value = 1;
    public int final_value = 3;
    public Image? bar_image;
    public string weapon_name = "";

    private string Key => "weapon_" + weapon_number.ToString(CultureInfo.InvariantCulture) + "_" + inventory_name;

    protected override void Awake()
    {
        if (!World.Prefs.HasKey(Key)) World.Prefs.SetInt(Key, initial_value);
    }

    protected override void OnEnable()
    {
        int level = World.Prefs.GetInt(Key, initial_value);
        if (bar_image != null) bar_image.FillAmount = WeaponShopTable.BarFill(level);
        // only the clip-size bar speaks for the clip size
        if (inventory_name == "clipsize") game_data.Instance(World).ist_clip_size = level;
    }
}
