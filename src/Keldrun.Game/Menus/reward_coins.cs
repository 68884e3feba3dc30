using Keldrun.Engine.Core;
using Keldrun.Game.Ads;

namespace Keldrun.Game.Menus;

/// <summary>
/// The menu's reward panel, shown when a rewarded video has given coins: it covers the panel
/// that was showing and, on OK, returns to it with every counter label showing the new balance.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class reward_coins : Component
#pragma warning restore CS8981
{
    public GameObject? main_menu_panel;
    public GameObject? setting_menu_panel;
    public GameObject? level_selection_panel;
    public GameObject? character_Selection;
    public GameObject? prev_panel;
    public GameObject? ads_obj;

    protected override void OnEnable()
    {
        ads_obj = AdsCalls.FindAdsObject(World);
        foreach (var panel in new[] { main_menu_panel, setting_menu_panel, level_selection_panel, character_Selection })
        {
            if (panel == null || !panel.ActiveSelf) continue;
            prev_panel = panel;
            panel.SetActive(false);
        }
    }

    public void set_prev_panel(GameObject? panel) => prev_panel = panel;

    public void ok_pressed()
    {
        GameObject.SetActive(false);
        prev_panel?.SetActive(true);
        if (main_menu_panel != null && main_menu_panel.ActiveSelf) AdsCalls.HideBanner(ads_obj);
        else if (level_selection_panel != null && level_selection_panel.ActiveSelf) AdsCalls.ShowBanner(ads_obj, BANNERTYPE.LevelSelectionBanner);
        else AdsCalls.ShowBanner(ads_obj, BANNERTYPE.SimpleBanner);
        show_values.RefreshAll(World);
        MainCameraMessage.Click(World);
    }
}
