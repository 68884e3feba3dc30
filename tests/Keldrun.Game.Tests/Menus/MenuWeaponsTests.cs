/*
 * Clicks through the main menu scene and checks what each press leaves in the prefs, on the panels
 * and in the scene that loads next. Menu seeds the prefs and loads the scene, OpenWeaponScreen
 * goes on to the weapon screen, and Press clicks a button and steps the host so that the outcome
 * can be asserted. The prefs of a run are the state its steps share, so they have to be seeded
 * before the scene loads. The catalogue test at the end makes its own run because it needs its own
 * economy.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Items;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Menus;

/// <summary>The weapon screen, the store and the coin offer on the real main menu scene.</summary>
public class MenuWeaponsTests
{
    private static GameRun Menu(Action<PrefStore>? store = null)
    {
        // With load: false the constructor loads no scene, which leaves room to write prefs that
        // the menu will find when it starts.
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), load: false);
        run.Prefs.SetInt(PrefKeys.LanguageSelected, 1);
        // The caller's writes come after the language, so a test could override that too.
        store?.Invoke(run.Prefs);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// ClickAt is given a point and not the button, so a hidden button would only show up as a
    /// puzzling failure later; the assert names it at once.
    /// </summary>
    private static void Press(GameRun run, GameObject button)
    {
        Assert.True(button.ActiveInHierarchy, button.Name + " is not showing");
        run.World.UI.ClickAt(button.GetComponent<UIRect>()!.GetRect().Center);
        run.Host.Step();
    }

    private static GameObject Child(GameObject root, string name) => Keldrun.Game.Tests.Hud.HudFixture.Child(root, name);

    /// <summary>The level grid's button of level 1 pressed: the weapon screen opens.</summary>
    private static weapon_selection OpenWeaponScreen(GameRun run)
    {
        // The panels are switched directly instead of pressing play. The step gives the newly
        // active grid a frame before its level buttons are searched for, as that search does not
        // ask for inactive objects.
        var menu = run.Find<main_menu_1>();
        menu.main_menu_panel!.SetActive(false);
        menu.level_selection_panel!.SetActive(true);
        run.Host.Step();
        var level1 = run.World.FindObjectsOfType<LevelUnlockedHandler>().First(h => h.MyLevel == 1);
        Press(run, level1.GameObject);
        var screen = menu.Weapon_Selection!.GetComponent<weapon_selection>()!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        return screen;
    }

    [Fact]
    public void AWeaponBoughtOnTheMenusWeaponScreen_IsInHandInTheLevel()
    {
        // Taking the price from the shop table gives the player exactly enough, so the balance
        // must end at 0 whatever the table charges.
        var price = WeaponShopTable.Default.Find(2)!.Price;
        var run = Menu(p => p.SetInt(PrefKeys.TotalCoins, price));
        var screen = OpenWeaponScreen(run);
        Assert.Equal(1, screen.current_weapon);
        // the model turns in the window, over the menu's own 3D scene
        Assert.True(run.Object("weapon_model_1").ActiveInHierarchy);

        Press(run, Child(screen.GameObject, "next_button"));
        Assert.Equal(2, screen.current_weapon);
        Press(run, Child(screen.guns[2]!, "buy_button"));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.TotalCoins, -1));
        Assert.Equal("0", Child(run.Object("coin_header"), "coins").GetComponent<Text>()!.Value);

        Press(run, Child(screen.GameObject, "play_button"));
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.MyWeapon, -1));
        Assert.True(run.RunUntilScene(SceneRegistry.Level));
        run.Host.Step();
        // The menu's weapon 2 has to arrive as the kit's AssaultRifle: the two sides number
        // weapons separately, and this checks the mapping between them.
        var weapons = run.World.FindWithTag(PlayerFactory.PlayerTag)!.GetComponentInChildren<PlayerWeapons>(includeInactive: true)!;
        Assert.Equal(WeaponDefaults.AssaultRifle, weapons.currentWeapon);
        Assert.Equal(0, run.Session.GameManager.ModeNum);
    }

    [Fact]
    public void TheUpgradePanel_OpensOverTheWeaponScreen_AndItsBackGivesTheScreensButtonsBack()
    {
        var run = Menu(p => p.SetInt(PrefKeys.TotalCoins, 1000));
        var screen = OpenWeaponScreen(run);
        var menu = run.Find<main_menu_1>();
        Press(run, Child(screen.guns[1]!, "upgrade_button"));
        Assert.True(menu.Weapon_Upgrade_panel!.ActiveSelf);
        // The weapon screen itself stays active under the panel; only its group of buttons is
        // hidden, and Back has to restore it.
        Assert.False(screen.weapon_button!.ActiveSelf);
        Press(run, Child(screen.upgrade_guns[1]!, "upgrade_button_stability"));
        Assert.Equal(2, run.Prefs.GetInt(PrefKeys.WeaponStability(1), -1));
        Press(run, Child(menu.Weapon_Upgrade_panel!, "back_button"));
        Assert.False(menu.Weapon_Upgrade_panel!.ActiveSelf);
        Assert.True(screen.weapon_button!.ActiveInHierarchy);
        Assert.True(screen.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheMenusStore_OpenedFromTheWeaponScreen_ReturnsToIt_AndAPackTheCoinsDoNotCoverOpensTheOffer()
    {
        // Ten coins are too few for the first pack, so the press must leave the balance at 10 and
        // open the offer.
        var run = Menu(p => p.SetInt(PrefKeys.TotalCoins, 10));
        var screen = OpenWeaponScreen(run);
        var menu = run.Find<main_menu_1>();
        var store = menu.store_panel!.GetComponent<store_selection>()!;
        Press(run, Child(screen.GameObject, "store_button"));
        Assert.True(store.GameObject.ActiveSelf);
        Assert.False(store.is_game_play);
        Assert.False(screen.GameObject.ActiveSelf);

        Press(run, Child(Child(store.active_panel[0]!, "pack_0"), "buy_button"));
        Assert.Equal(10, run.Prefs.GetInt(PrefKeys.TotalCoins, -1));
        // Inactive objects are included, so Single checks that one offer exists, and ActiveSelf
        // then tells whether it is open.
        var offer = run.World.FindObjectsOfType<NotEnoughCoinsOffer>(includeInactive: true).Single();
        Assert.True(offer.GameObject.ActiveSelf);
        Press(run, Child(offer.GameObject, "close_button"));

        Press(run, Child(store.GameObject, "back_button"));
        Assert.False(store.GameObject.ActiveSelf);
        Assert.True(screen.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheTestButton_OpensTheWeaponRange_WithTheShownWeapon()
    {
        var run = Menu();
        var screen = OpenWeaponScreen(run);
        screen.next_weapon_btn_click(3);
        Press(run, Child(screen.guns[3]!, "test_button"));
        // Testing has its own key, apart from the MyWeapon key that play writes.
        Assert.Equal(3, run.Prefs.GetInt(PrefKeys.TestWeaponNo, -1));
        Assert.True(run.RunUntilScene(SceneRegistry.WeaponRange));
        run.Host.Step();
        var weapons = run.World.FindWithTag(PlayerFactory.PlayerTag)!.GetComponentInChildren<PlayerWeapons>(includeInactive: true)!;
        Assert.Equal(WeaponDefaults.Shotgun, weapons.currentWeapon);
    }
}

/// <summary>
/// Checks that the menu's store takes its packs from the economy handed to the run.
/// </summary>
public class MenuStoreCatalogTests
{
    [Fact]
    public void TheMenusStore_SellsThePacksOfTheEconomyFile_AsTheLevelsDoes()
    {
        // The numbers all differ, so a pack showing 2 items for 77 must come from the medic kit
        // list and not from the air strikes or the armour price.
        var economy = new Economy
        {
            Store = new ItemStoreCatalog
            {
                MedicKits = new[] { new ItemPack(2, 77) },
                AirStrikes = new[] { new ItemPack(4, 88) },
                ArmourPrice = 99,
            },
        };
        // The economy goes in through the constructor, before the scene that builds the store is
        // loaded.
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), load: false, economy: economy);
        run.Prefs.SetInt(PrefKeys.LanguageSelected, 1);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();
        var store = run.Find<main_menu_1>().store_panel!.GetComponent<store_selection>()!;
        var pack = Keldrun.Game.Tests.Hud.HudFixture.Child(Keldrun.Game.Tests.Hud.HudFixture.Child(store.active_panel[0]!, "pack_0"), "buy_button");
        Assert.Equal(77, pack.GetComponent<purchase_meta>()!.price);
        Assert.Equal(2, pack.GetComponent<purchase_meta>()!.number_of_items);
    }
}
