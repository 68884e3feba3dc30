/*
 * Assembles a small menu scene from the game's own panel builders and tests browsing, buying,
 * upgrading, the coin offer, the store, play and the weapon range on it. The nested Menu class
 * seeds the prefs, registers the scene and loads it, and its Build method wires the panels to each
 * other. A test then calls Open, since the constructor does not show the weapon screen, and goes
 * on with Press or with direct calls to the screen. Results are read back from the prefs, the
 * labels and which panels are active.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Items;
using Keldrun.Game.Menus;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Tests.Menus;

/// <summary>The weapon screen as its builder makes it, pressed the way a player presses it.</summary>
public class WeaponScreenTests
{
    private const string MenuScene = "weapon_screen_menu";

    /// <summary>A menu holding what the weapon screen reaches: the store, the coin offer, a level grid stand-in and the loading screen.</summary>
    private sealed class Menu
    {
        public GameRun Run { get; }
        public World World => Run.World;
        public weapon_selection Screen { get; private set; } = null!;
        public WeaponScreenParts Parts { get; private set; } = null!;
        public CoinOfferParts Offer { get; private set; } = null!;
        public store_selection Store { get; private set; } = null!;
        public GameObject LevelGrid { get; private set; } = null!;
        public RecordingRewardedVideo Video { get; private set; } = null!;

        /// <summary>
        /// The order matters: prefs first so the scene starts from them, then the ads object, then
        /// registering and loading. The properties marked null! are filled by Build, so they can be
        /// used once the constructor returns.
        /// </summary>
        public Menu(Action<Keldrun.Engine.Prefs.Prefs>? store = null)
        {
            Run = new GameRun(load: false);
            store?.Invoke(Run.Prefs);
            // The ads object goes in the persistent scene and carries the tag ads are looked up
            // by. Its video component records requests and finishes one only when a test tells it
            // to.
            var ads = Run.World.PersistentScene.CreateObject("ads_obj");
            ads.Tag = AdsCalls.AdsObjectTag;
            Video = ads.AddComponent<RecordingRewardedVideo>();
            Run.World.Scenes.Register(MenuScene, Build);
            Run.Host.LoadFirstScene(MenuScene);
            Run.Host.Step();
        }

        /// <summary>
        /// The store, the offer, the loading screen and the grid are built before the weapon screen
        /// because its builder takes them as arguments.
        /// </summary>
        private void Build(Scene scene)
        {
            var camera = UiKit.MainCamera(scene, new Vector3(0, 1, 10), Vector3.Zero);
            var canvas = UIBuild.Canvas(scene, "Canvas");
            LevelGrid = UIBuild.Panel(canvas, "level_selection_panel");
            Store = ItemStorePanelBuilder.Build(canvas);
            Offer = CoinOfferBuilder.Build(canvas);
            Store.not_enough_coinobj = Offer.NotEnough;
            var loading = LoadingScreenBuilder.Build(canvas);
            Store.loading_panel = loading;
            Parts = WeaponScreenBuilder.Build(canvas, camera, Economy.Default.WeaponShop, WeaponTable.Shipped(scene.World.Log),
                Offer.NotEnough, loading, LevelGrid, Store.GameObject);
            Screen = Parts.Screen;
            // The reward panel refers back to the weapon screen, which exists only once its
            // builder has run, so these links are set last.
            Offer.Reward.character_Selection = Screen.GameObject;
            Offer.Reward.level_selection_panel = LevelGrid;
            // The grid starts hidden so that a test can see the back button show it.
            LevelGrid.SetActive(false);
        }

        public void Open()
        {
            // Activating the screen directly stands in for pressing a level button; the step lets
            // it set itself up before anything is read.
            Screen.GameObject.SetActive(true);
            Run.Host.Step();
        }

        public void Press(GameObject button)
        {
            // Clicking at the button's place, instead of calling its handler, also tests the
            // layout and the wiring. The step afterwards lets the result settle before the
            // asserts.
            Assert.True(button.ActiveInHierarchy, button.Name + " is not showing");
            World.UI.ClickAt(button.GetComponent<UIRect>()!.GetRect().Center);
            Run.Host.Step();
        }

        /// <summary>
        /// Weapon numbers index the list directly and start at 1, so entry 0 is no weapon.
        /// </summary>
        public GameObject Display(int n) => Screen.guns[n]!;
        public static GameObject Child(GameObject root, string name) => Keldrun.Game.Tests.Hud.HudFixture.Child(root, name);
        public GameObject Button(string name) => Child(Screen.GameObject, name);
        public int Coins => Run.Prefs.GetInt(PrefKeys.TotalCoins, 0);
        /// <summary>
        /// Single throws when no display or more than one is active, so each read also proves that
        /// one weapon is shown. With 5 entries the range runs from 1 to 4 and leaves out entry 0.
        /// </summary>
        public int Shown => Enumerable.Range(1, Screen.guns.Count - 1).Single(n => Display(n).ActiveSelf);
        public string CoinLabel => Child(Screen.GameObject, "coins").GetComponent<Text>()!.Value;
    }

    [Fact]
    public void Browsing_WrapsBothWays_AndOnlyTheShownWeaponsModelTurnsInTheWindow()
    {
        var m = new Menu();
        m.Open();
        int last = m.Screen.total_weapons;
        // The order table also has an entry 0 that is no weapon, hence the length less one.
        Assert.Equal(WeaponTable.Shipped(m.World.Log).WeaponOrderNumber.Length - 1, last);
        Assert.Equal(1, m.Shown);

        // Going back from weapon 1 must land on the last one, and going forward from there must
        // land on 1 again.
        m.Press(m.Button("prev_button"));
        Assert.Equal(last, m.Shown);
        Assert.Equal(last, m.Screen.current_weapon);
        m.Press(m.Button("next_button"));
        Assert.Equal(1, m.Shown);
        m.Press(m.Button("next_button"));
        Assert.Equal(2, m.Shown);

        Assert.Equal(new[] { 2 }, Enumerable.Range(1, last).Where(n => m.Parts.Models[n]!.ActiveInHierarchy));
        var model = m.Parts.Models[2]!;
        // The rotation is copied before the 30 steps; any difference afterwards shows that the
        // model turns.
        var before = model.Transform.LocalRotation;
        for (int i = 0; i < 30; i++) m.Run.Host.Step();
        Assert.NotEqual(before, model.Transform.LocalRotation);
        Assert.True(model.GetComponentInChildren<Keldrun.Engine.Rendering.MeshRenderer>()!.Overlay);
        // the model sits in front of the camera, where the window shows it
        var camera = m.World.FindWithTag(MainCameraMessage.Tag)!.GetComponent<Keldrun.Engine.Rendering.Camera>()!;
        var screen = camera.WorldToScreenPoint(model.Transform.Position);
        // The pixel position is scaled to the 1280 wide canvas, where the middle is 640, so the
        // model may stand up to 100 units to either side. On a screen 1920 pixels wide, pixel 960
        // gives 960 / 1920 * 1280 = 640.
        Assert.InRange(screen.X / m.World.Screen.Width * 1280f, 540f, 740f);

        // leaving the screen takes the model with it
        m.Press(m.Button("back_button"));
        Assert.False(model.ActiveInHierarchy);
        Assert.True(m.LevelGrid.ActiveSelf);
    }

    /// <summary>
    /// A stored 0 means no choice yet and quietly shows weapon 1, and 3 is shown as it is. 77 and
    /// -4 match no weapon, so they also show weapon 1 but leave a message in the log.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(77, 1)]
    [InlineData(-4, 1)]
    public void TheSelectedWeapon_IsShownFirst_AndAStoredNumberThatIsNoWeaponShowsWeaponOne(int stored, int shown)
    {
        var m = new Menu(p => p.SetInt(PrefKeys.WeaponSel1, stored));
        m.Open();
        Assert.Equal(shown, m.Shown);
        // The number stored as current is the one shown, not the bad one that was read: 77 in
        // WeaponSel1 gives 1 here.
        Assert.Equal(shown, m.Run.Prefs.GetInt(PrefKeys.CurrentWeapon, -1));
        // The right side is true when the message is absent, which must hold for 0 and 3 and fail
        // for 77 and -4.
        Assert.Equal(stored is 0 or 3, !m.World.Log.Contains("is not on the weapon screen"));
    }

    [Fact]
    public void AFreshStore_HasOnlyTheStartingWeaponUnlocked()
    {
        var m = new Menu();
        m.Open();
        for (int n = 1; n <= m.Screen.total_weapons; n++)
        {
            m.Screen.next_weapon_btn_click(n);
            // Reading with a default of -1 means a locked weapon needs a stored 0; a missing key
            // would fail the test.
            Assert.Equal(n == 1 ? 1 : 0, m.Run.Prefs.GetInt(PrefKeys.WeaponsUnlocked(n), -1));
            Assert.Equal(n == 1, Menu.Child(m.Display(n), "unlocked").ActiveSelf);
            Assert.Equal(n != 1, Menu.Child(m.Display(n), "locked").ActiveSelf);
        }
    }

    /// <summary>
    /// Weapon 2 costs 150: with 150 coins nothing is left, with 151 one coin is left, and 149 is
    /// one short, so nothing is paid.
    /// </summary>
    [Theory]
    // coins, weapon, bought, coins after
    [InlineData(150, 2, true, 0)]
    [InlineData(151, 2, true, 1)]
    [InlineData(149, 2, false, 149)]
    [InlineData(0, 3, false, 0)]
    public void BuyingTheShownWeapon_PaysItsPrice_OrOpensTheCoinOffer(int coins, int weapon, bool bought, int after)
    {
        var m = new Menu(p => p.SetInt(PrefKeys.TotalCoins, coins));
        m.Open();
        m.Screen.next_weapon_btn_click(weapon);
        var display = m.Display(weapon);
        // The invariant culture keeps the expected text the same whatever the regional settings of
        // the machine.
        Assert.Equal(WeaponShopTable.Default.Find(weapon)!.Price.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Menu.Child(display, "price").GetComponent<Text>()!.Value);
        m.Press(Menu.Child(display, "buy_button"));

        Assert.Equal(after, m.Coins);
        Assert.Equal(bought ? 1 : 0, m.Run.Prefs.GetInt(PrefKeys.WeaponsUnlocked(weapon), -1));
        Assert.Equal(bought, Menu.Child(display, "unlocked").ActiveSelf);
        Assert.Equal(!bought, Menu.Child(display, "locked").ActiveSelf);
        // Buying also selects the weapon, while a refused purchase leaves weapon 1 selected even
        // though another is on display.
        Assert.Equal(bought ? weapon : 1, m.Run.Prefs.GetInt(PrefKeys.WeaponSel1, -1));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), m.CoinLabel);
        Assert.Equal(!bought, m.Offer.NotEnough.ActiveSelf);
        // The offer must remember the weapon screen as the panel it was opened from.
        if (!bought) Assert.Same(m.Screen.GameObject, m.Offer.NotEnough.GetComponent<NotEnoughCoinsOffer>()!.prev_panel);
    }

    [Fact]
    public void NotEnoughCoins_TheVideoGivesCoins_AndOkReturnsToTheWeaponScreen()
    {
        var m = new Menu(p => p.SetInt(PrefKeys.TotalCoins, 5));
        m.Open();
        m.Screen.next_weapon_btn_click(2);
        m.Press(Menu.Child(m.Display(2), "buy_button"));
        m.Press(Menu.Child(m.Offer.NotEnough, "watch_button"));
        Assert.False(m.Offer.NotEnough.ActiveSelf);
        // Pressing watch closes the offer and sends one request, whose kind says where it came
        // from.
        Assert.Equal("NotEnoughCoins", Assert.Single(m.Video.Requests).Kind);

        // The test plays the part of the ad service here: the coins are expected only after the
        // video is reported complete.
        m.Video.CompleteLast();
        m.Run.Host.Step();
        // The gift is read from the offer, so the test holds for any amount that still leaves
        // weapon 2 too dear.
        int gift = m.Offer.Video.how_much_coins_to_give;
        Assert.Equal(5 + gift, m.Coins);
        Assert.True(m.Offer.Reward.GameObject.ActiveSelf);
        Assert.False(m.Screen.GameObject.ActiveSelf);

        m.Press(Menu.Child(m.Offer.Reward.GameObject, "ok_button"));
        Assert.True(m.Screen.GameObject.ActiveSelf);
        Assert.Equal((5 + gift).ToString(System.Globalization.CultureInfo.InvariantCulture), m.CoinLabel);

        // the offer shows its video button again the next time
        m.Screen.next_weapon_btn_click(2);
        // This press opens the offer only while 5 coins plus the gift stay below the price of
        // weapon 2; a larger gift would buy the weapon instead.
        m.Press(Menu.Child(m.Display(2), "buy_button"));
        Assert.True(Menu.Child(m.Offer.NotEnough, "watch_button").ActiveInHierarchy);
    }

    [Fact]
    public void Upgrades_AreBoughtLevelByLevel_UntilTheLastShowsUpgradedAndAFullBar()
    {
        var shop = WeaponShopTable.Default;
        var prices = shop.Find(1)!.ClipSizePrices;
        int total = 0;
        // Prices are indexed by the level being bought, so the sum starts one above the initial
        // level. With an initial level of 1 and a final level of 3 it would be prices[2] +
        // prices[3].
        for (int l = shop.InitialLevel + 1; l <= shop.FinalLevel; l++) total += prices[l];
        var m = new Menu(p => p.SetInt(PrefKeys.TotalCoins, total));
        m.Open();
        m.Press(Menu.Child(m.Display(1), "upgrade_button"));
        Assert.True(m.Screen.upgrade_panel!.ActiveSelf);
        Assert.False(m.Screen.weapon_button!.ActiveSelf);
        var rows = m.Screen.upgrade_guns[1]!;
        Assert.True(rows.ActiveInHierarchy);
        var price = Menu.Child(rows, "price_clipsize").GetComponent<Text>()!;
        var button = Menu.Child(rows, "upgrade_button_clipsize");
        var bar = Menu.Child(Menu.Child(rows, "bar_clipsize"), "fill").GetComponent<Image>()!;

        // At each level the label shows the price of the next one, while the bar shows the level
        // already owned. The loop stops before the final level, which has no next price.
        for (int level = shop.InitialLevel; level < shop.FinalLevel; level++)
        {
            Assert.Equal(prices[level + 1].ToString(System.Globalization.CultureInfo.InvariantCulture), price.Value);
            Assert.Equal(WeaponShopTable.BarFill(level), bar.FillAmount, 4);
            m.Press(button);
            Assert.Equal(level + 1, m.Run.Prefs.GetInt(PrefKeys.WeaponClipSize(1), -1));
        }
        // The player started with exactly the sum of the prices, so 0 shows that each level was
        // charged once at its listed price.
        Assert.Equal(0, m.Coins);
        Assert.False(button.ActiveSelf);
        Assert.Equal(inventory.Upgraded, price.Value);
        Assert.Equal(1f, bar.FillAmount, 4);
        // the other upgrades were not touched
        Assert.Equal(shop.InitialLevel, m.Run.Prefs.GetInt(PrefKeys.WeaponDamage(1), -1));

        m.Press(Menu.Child(m.Screen.upgrade_panel!, "back_button"));
        Assert.False(m.Screen.upgrade_panel!.ActiveSelf);
        // The weapon's display has a bar of its own, apart from the one in the upgrade panel, and
        // it must show the new level after Back.
        var shownBar = Menu.Child(Menu.Child(m.Display(1), "bar_clipsize"), "fill").GetComponent<Image>()!;
        Assert.Equal(1f, shownBar.FillAmount, 4);
    }

    [Fact]
    public void AnUpgradeTheCoinsDoNotCover_StoresNothing_AndOpensTheCoinOffer()
    {
        // 59 coins do not cover the first damage upgrade, so both the coins and the level must
        // stay as they were.
        var m = new Menu(p => p.SetInt(PrefKeys.TotalCoins, 59));
        m.Open();
        m.Screen.upgrade_weapon(1);
        m.Press(Menu.Child(m.Screen.upgrade_guns[1]!, "upgrade_button_damage"));
        Assert.Equal(59, m.Coins);
        Assert.Equal(1, m.Run.Prefs.GetInt(PrefKeys.WeaponDamage(1), -1));
        Assert.True(m.Offer.NotEnough.ActiveSelf);
    }

    [Fact]
    public void Play_StoresTheShownWeaponAndItsLevels_AndLoadsTheLevel_WhichHoldsItWhenOwned()
    {
        // Weapon 3 is stored as owned with damage level 4 before the scene loads, so the level can
        // put it in the player's hands.
        var m = new Menu(p =>
        {
            p.SetInt(PrefKeys.WeaponsUnlocked(3), 1);
            p.SetInt(PrefKeys.WeaponDamage(3), 4);
        });
        m.Open();
        m.Screen.next_weapon_btn_click(3);
        m.Press(m.Button("play_button"));
        Assert.Equal(3, m.Run.Prefs.GetInt(PrefKeys.MyWeapon, -1));
        // The game_data object belongs to the world; play copies the weapon number and its upgrade
        // level there, besides storing the number in the prefs.
        var data = game_data.Instance(m.World);
        Assert.Equal(3, data.ist_weapon_no);
        Assert.Equal(4, data.ist_damage);
        Assert.True(m.Run.RunUntilScene(SceneRegistry.Level));
        m.Run.Host.Step();
        var weapons = m.World.FindWithTag(PlayerFactory.PlayerTag)!.GetComponentInChildren<PlayerWeapons>(includeInactive: true)!;
        Assert.Equal(WeaponDefaults.Shotgun, weapons.currentWeapon);
        Assert.Equal(20f, weapons.CurrentWeapon!.damage);
    }

    [Fact]
    public void Test_OpensTheWeaponRange_WithTheShownWeaponInHand_EvenBeforeItIsBought()
    {
        // Nothing is seeded, so weapon 4 is locked. The range must hand it out all the same, and
        // the last assert checks that trying it did not unlock it.
        var m = new Menu();
        m.Open();
        m.Screen.next_weapon_btn_click(4);
        m.Press(Menu.Child(m.Display(4), "test_button"));
        Assert.Equal(4, m.Run.Prefs.GetInt(PrefKeys.TestWeaponNo, -1));
        Assert.True(m.Run.RunUntilScene(SceneRegistry.WeaponRange));
        m.Run.Host.Step();
        var weapons = m.World.FindWithTag(PlayerFactory.PlayerTag)!.GetComponentInChildren<PlayerWeapons>(includeInactive: true)!;
        Assert.Equal(WeaponDefaults.SniperRifle, weapons.currentWeapon);
        Assert.Equal(0, m.Run.Prefs.GetInt(PrefKeys.WeaponsUnlocked(4), -1));
    }

    [Fact]
    public void TheStore_OpenedFromTheWeaponScreen_ReturnsToIt()
    {
        var m = new Menu(p => p.SetInt(PrefKeys.TotalCoins, 100));
        m.Open();
        // Opening the store hides the weapon screen, so Back has to close one and show the other
        // again.
        m.Press(m.Button("store_button"));
        Assert.True(m.Store.GameObject.ActiveSelf);
        Assert.False(m.Screen.GameObject.ActiveSelf);
        m.Press(Menu.Child(m.Store.GameObject, "back_button"));
        Assert.False(m.Store.GameObject.ActiveSelf);
        Assert.True(m.Screen.GameObject.ActiveSelf);
    }
}
