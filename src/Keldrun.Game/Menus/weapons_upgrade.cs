/*
 * Enabling the screen reads the weapon number from the session and shows the matching display;
 * back_pressed sends its messages, hides the displays and hands over to weapons_selection_panel.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// A stand-alone upgrade screen: it shows the display of <c>GameManager.weapon_upgrade_no</c>
/// and returns to the weapon screen.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class weapons_upgrade : Component
#pragma warning restore CS8981
{
    public const string ForcedFailedTutTag = "forced_failed_tut";
    public const string CustomBannerTag = "custom_banner";

    public List<GameObject?> guns = new();
    public int current_weapon;
    public GameObject? weapons_selection_panel;

    protected override void OnEnable()
    {
        int shown = World.Session.GameManager.weapon_upgrade_no;
        // The list index is the weapon number itself: 2 shows guns[2] and hides the others, and a
        // number outside the list hides them all.
        for (int i = 0; i < guns.Count; i++) guns[i]?.SetActive(i == shown);
        current_weapon = shown;
        show_total_coins();
    }

    public void show_total_coins() => show_values.RefreshAll(World);

    public void back_pressed()
    {
        // A missing key reads as 0, so SwitchNext goes out only when 1 is stored and a tagged
        // object is found.
        if (World.Prefs.GetInt(PrefKeys.MyCustomLevelFailTutPurchase, 0) == 1)
            World.FindWithTag(ForcedFailedTutTag)?.SendMessage(MessageNames.SwitchNext);
        World.FindWithTag(CustomBannerTag)?.SendMessage(MessageNames.screen_change);
        for (int i = 1; i < guns.Count; i++) guns[i]?.SetActive(false);
        GameObject.SetActive(false);
        weapons_selection_panel?.SetActive(true);
        MainCameraMessage.Click(World);
    }
}
