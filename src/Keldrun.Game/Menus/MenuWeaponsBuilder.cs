using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Items;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Menus;

/// <summary>What the main menu's weapon and coin parts are, once plugged in.</summary>
public sealed class MenuWeaponParts
{
    public required WeaponScreenParts Weapons { get; init; }
    public required CoinOfferParts Offer { get; init; }
}

/// <summary>
/// Plugs the weapon screen, its upgrade rows and the not-enough-coins offer into the main
/// menu's panels: the weapon screen fills the menu's weapon panel, every purchase the coins do
/// not cover (weapons, upgrades, store packs) opens the offer, and its reward returns to the
/// panel that was showing.
/// </summary>
public static class MenuWeaponsBuilder
{
    public static MenuWeaponParts Plug(main_menu_1 menu, GameObject canvas, GameObject camera, Economy economy, GameObject loading)
    {
        var offer = CoinOfferBuilder.Build(canvas);
        offer.Reward.main_menu_panel = menu.main_menu_panel;
        offer.Reward.setting_menu_panel = menu.setting_menu_panel;
        offer.Reward.level_selection_panel = menu.level_selection_panel;
        offer.Reward.character_Selection = menu.Weapon_Selection;
        var store = menu.store_panel?.GetComponent<store_selection>();
        if (store != null) store.not_enough_coinobj = offer.NotEnough;

        var weapons = WeaponScreenBuilder.Fill(menu.Weapon_Selection!, menu.Weapon_Upgrade_panel, camera, economy.WeaponShop,
            WeaponTable.Shipped(canvas.World.Log), offer.NotEnough, loading, menu.level_selection_panel, menu.store_panel);
        // the upgrade panel covers the weapon screen: its back gives the screen's buttons back
        if (menu.Weapon_Upgrade_panel != null && Find(menu.Weapon_Upgrade_panel, "back_button")?.GetComponent<Button>() is { } back)
        {
            back.OnClick.RemoveAllListeners();
            back.OnClick.AddListener(weapons.Screen.back_of_upgrade);
        }
        return new MenuWeaponParts { Weapons = weapons, Offer = offer };
    }

    private static GameObject? Find(GameObject root, string name)
    {
        foreach (var child in root.Transform.Children)
            if (child.GameObject.Name == name) return child.GameObject;
        return null;
    }
}
