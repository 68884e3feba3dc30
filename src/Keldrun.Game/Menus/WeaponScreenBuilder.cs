using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Kit.Art;
using Keldrun.Kit.Weapons;

namespace Keldrun.Game.Menus;

/// <summary>What the weapon screen builder made.</summary>
public sealed class WeaponScreenParts
{
    public required weapon_selection Screen { get; init; }
    /// <summary>The 3D models in front of the camera, by weapon number (slot 0 empty).</summary>
    public required IReadOnlyList<GameObject?> Models { get; init; }
}

/// <summary>
/// Builds the weapon screen under a canvas: one display per weapon number (its name, its model
/// turning in the window in the middle, its price and BUY while locked, UPGRADE once owned,
/// its three upgrade bars, TEST), browsing arrows, PLAY, BACK, the store, and the upgrade panel
/// with one row per upgrade and its price. Built hidden.
/// </summary>
public static class WeaponScreenBuilder
{
    public const string PanelName = "weapon_screen";
    /// <summary>The window the weapon's model shows through (canvas pixels, centre and size).</summary>
    public static readonly Vector2 WindowCentre = new(640, 330);
    public static readonly Vector2 WindowSize = new(560, 400);
    public static readonly Vector2 PlayCentre = new(1110, 650);
    public static readonly Vector2 BuyCentre = new(640, 580);
    public static readonly Vector2 TestCentre = new(170, 650);
    public static readonly Vector2 BackCentre = new(110, 56);
    public static readonly Vector2 StoreCentre = new(1150, 130);
    public static readonly Vector2 PrevCentre = new(300, 330);
    public static readonly Vector2 NextCentre = new(980, 330);
    public static readonly string[] UpgradeNames = { "clipsize", "damage", "stability" };
    public static readonly string[] UpgradeCaptions = { "CLIP SIZE", "DAMAGE", "STABILITY" };
    /// <summary>Metres in front of the camera the models turn at, and the size their longest side is given.</summary>
    public const float ModelDistance = 1.3f;
    public const float ModelSize = 0.62f;

    private static readonly Color32 Side = new(10, 16, 32, 235);
    private static readonly Color32 BarBack = new(10, 16, 32, 255);

    /// <summary>A weapon screen of its own under <paramref name="canvas"/>: title, BACK and PLAY included.</summary>
    /// <param name="camera">The camera the models are drawn by (the scene's main camera).</param>
    /// <param name="notEnoughCoins">Opened when a purchase lacks coins; may be null.</param>
    public static WeaponScreenParts Build(GameObject canvas, GameObject camera, WeaponShopTable shop, WeaponTable weapons,
        GameObject? notEnoughCoins, GameObject? loading, GameObject? levelSelection, GameObject? store)
    {
        var panel = UIBuild.Rect(canvas, PanelName).Stretch().GameObject;
        panel.SetActive(false);
        var parts = Fill(panel, null, camera, shop, weapons, notEnoughCoins, loading, levelSelection, store);
        var screen = parts.Screen;
        UiKit.LightBars(panel);
        UiKit.LabelAt(panel, "title", "CHOOSE YOUR WEAPON", new Vector2(640, 56), new Vector2(640, 60), 44f, UiKit.Gold);
        UiKit.ShapeAt(panel, "coins_back", new Vector2(1150, 56), new Vector2(210, 56), new Color32(30, 48, 88, 255), 28f);
        UiKit.ShapeAt(panel, "coin", new Vector2(1078, 56), new Vector2(38, 38), UiKit.Gold, 19f);
        var coins = UiKit.LabelAt(panel, "coins", "0", new Vector2(1168, 56), new Vector2(140, 44), 30f, align: TextAnchor.MiddleLeft);
        var counter = coins.GameObject.AddComponent<show_values>();
        counter.type = show_values.Coins;
        counter.text = coins;
        var buttons = screen.weapon_button!;
        var back = UiKit.ButtonAt(buttons, "back_button", "BACK", BackCentre, new Vector2(180, 70), screen.back_pressed, UiKit.Navy, 30f);
        var play = UiKit.ButtonAt(buttons, "play_button", "PLAY", PlayCentre, new Vector2(260, 96), screen.next_pressed, UiKit.Green, 44f);
        UiKit.WantsPointer(panel, back, play);
        return parts;
    }

    /// <summary>
    /// Fills a weapon screen panel the scene already has (with its own title, back and play):
    /// the weapon displays, the model window, browsing, the store button and the upgrade rows,
    /// these in <paramref name="upgradePanel"/> (one is made inside the screen when null).
    /// </summary>
    public static WeaponScreenParts Fill(GameObject panel, GameObject? upgradePanel, GameObject camera, WeaponShopTable shop,
        WeaponTable weapons, GameObject? notEnoughCoins, GameObject? loading, GameObject? levelSelection, GameObject? store)
    {
        // the model shows through the screen, so the panel itself is not filled
        if (panel.GetComponent<Image>() is { } fill) fill.Color = Color32.Clear;
        var own = panel.Transform.Children.ToArray();
        var screen = panel.GetComponent<weapon_selection>() ?? panel.AddComponent<weapon_selection>();
        screen.not_enough_coinobj = notEnoughCoins;
        screen.loading_panel = loading;
        screen.level_sel_panel = levelSelection;
        screen.store_panel = store;
        BuildFrame(panel);

        var buttons = UIBuild.Rect(panel, "weapon_buttons").Stretch().GameObject;
        screen.weapon_button = buttons;
        UiKit.ButtonAt(buttons, "prev_button", "<", PrevCentre, new Vector2(84, 120), screen.prev_weapon_btn_click, UiKit.PoliceBlue, 56f);
        UiKit.ButtonAt(buttons, "next_button", ">", NextCentre, new Vector2(84, 120), screen.next_weapon_btn_click, UiKit.PoliceBlue, 56f);
        UiKit.ButtonAt(buttons, "store_button", "STORE", StoreCentre, new Vector2(200, 66), screen.open_store, UiKit.PoliceBlue, 28f);

        var stage = camera.World.CreateObject("weapon_stage", camera.Transform);
        stage.Transform.LocalPosition = new Vector3(0f, ScreenOffsetY(WindowCentre.Y), -ModelDistance);
        // a lamp above and in front of the model, so dark gunmetal reads against the scene behind
        var lamp = camera.World.CreateObject("weapon_stage_light", stage.Transform);
        lamp.Transform.LocalPosition = new Vector3(0.35f, 0.45f, 0.7f);
        var light = lamp.AddComponent<PointLight>();
        light.Color = new Color32(255, 244, 226);
        light.Range = 3f;
        light.Intensity = 2.2f;
        var backing = BuildBacking(stage);
        var models = new List<GameObject?> { null };
        screen.guns.Add(null);
        screen.upgrade_guns.Add(null);
        int count = weapons.WeaponOrderNumber.Length;
        for (int n = 1; n < count; n++)
        {
            var stats = StatsOf(weapons, n);
            var model = BuildModel(stage, n, stats?.Model ?? WeaponModelKind.Pistol);
            models.Add(model);
            var display = BuildDisplay(panel, screen, n, stats?.Name ?? "", OfferOf(shop, n), shop, model);
            display.GetComponent<WeaponModelView>()!.backing = backing;
            screen.guns.Add(display);
        }
        // after the displays, so an upgrade panel inside the screen covers them
        var upgradeBox = BuildUpgradePanel(panel, upgradePanel, screen);
        for (int n = 1; n < count; n++)
            screen.upgrade_guns.Add(BuildUpgrades(upgradeBox, n, StatsOf(weapons, n)?.Name ?? "", OfferOf(shop, n), shop, notEnoughCoins));
        if (own.Length > 0)
        {
            // what the panel already had (its title, back and play) goes on top of the frame
            var header = UIBuild.Rect(panel, "panel_header").Stretch().GameObject;
            foreach (var child in own) child.SetParent(header.Transform);
            if (upgradePanel == null) screen.upgrade_panel!.Transform.SetParent(header.Transform);
        }
        return new WeaponScreenParts { Screen = screen, Models = models };
    }

    /// <summary>The shop's offer of weapon n; a weapon the shop does not list is not for sale (its price label reads no number).</summary>
    private static WeaponOffer OfferOf(WeaponShopTable shop, int n) =>
        shop.Find(n) ?? new WeaponOffer(n, NotForSale, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>());

    private const int NotForSale = -1;

    private static WeaponStats? StatsOf(WeaponTable table, int number)
    {
        int slot = table.WeaponOrderNumber[number];
        foreach (var w in table.Weapons) if (w.Slot == slot) return w;
        return null;
    }

    /// <summary>Dark sides round the model's window and a thin frame.</summary>
    private static void BuildFrame(GameObject panel)
    {
        float left = WindowCentre.X - WindowSize.X / 2, right = WindowCentre.X + WindowSize.X / 2;
        float top = WindowCentre.Y - WindowSize.Y / 2, bottom = WindowCentre.Y + WindowSize.Y / 2;
        UiKit.ShapeAt(panel, "side_left", new Vector2(left / 2, 360), new Vector2(left, 720), Side);
        UiKit.ShapeAt(panel, "side_right", new Vector2((right + 1280) / 2, 360), new Vector2(1280 - right, 720), Side);
        UiKit.ShapeAt(panel, "side_top", new Vector2(640, top / 2), new Vector2(right - left, top), Side);
        UiKit.ShapeAt(panel, "side_bottom", new Vector2(640, (bottom + 720) / 2), new Vector2(right - left, 720 - bottom), Side);
        var frame = UiKit.ShapeAt(panel, "model_window", WindowCentre, WindowSize, Color32.Clear);
        var image = frame.GetComponent<Image>()!;
        image.BorderColor = new Color32(240, 182, 40, 150);
        image.BorderWidth = 3f;
    }

    private static GameObject BuildDisplay(GameObject panel, weapon_selection screen, int n, string name, WeaponOffer offer,
        WeaponShopTable shop, GameObject model)
    {
        var display = UIBuild.Rect(panel, "weapon_" + N(n)).Stretch().GameObject;
        display.SetActive(false);
        UiKit.LabelAt(display, "weapon_name", name, new Vector2(640, 500), new Vector2(540, 50), 38f);

        var locked = UIBuild.Rect(display, "locked").Stretch().GameObject;
        UiKit.LabelAt(locked, "locked_caption", "LOCKED", new Vector2(640, 166), new Vector2(300, 40), 28f, UiKit.PoliceRed);
        GameObject? buyObject = null;
        Text? price = null;
        var buy = UiKit.ButtonAt(locked, "buy_button", "", BuyCentre, new Vector2(300, 84), () => screen.buy_weapon(price), UiKit.Green, 30f);
        buyObject = buy.GameObject;
        UiKit.LabelAt(buyObject, "buy_caption", "BUY", new Vector2(80, 42), new Vector2(130, 60), 32f);
        UiKit.ShapeAt(buyObject, "coin", new Vector2(170, 42), new Vector2(34, 34), UiKit.Gold, 17f);
        price = UiKit.LabelAt(buyObject, "price", offer.Price == NotForSale ? "-" : N(offer.Price), new Vector2(240, 42), new Vector2(110, 60), 30f, align: TextAnchor.MiddleLeft);

        var unlocked = UIBuild.Rect(display, "unlocked").Stretch().GameObject;
        UiKit.LabelAt(unlocked, "owned_caption", "OWNED", new Vector2(640, 166), new Vector2(300, 40), 28f, UiKit.Green);
        UiKit.ButtonAt(unlocked, "upgrade_button", "UPGRADE", BuyCentre, new Vector2(300, 84), () => screen.upgrade_weapon(n), UiKit.PoliceBlue, 32f);

        var lockState = display.AddComponent<guns>();
        lockState.this_weapon_no = n;
        lockState.locked_obj = locked;
        lockState.unlocked_obj = unlocked;

        UiKit.ButtonAt(display, "test_button", "TEST", TestCentre, new Vector2(200, 80), () => screen.Test_Weapon(n), UiKit.Navy, 32f);

        // the three upgrade levels, read-only here; they are bought on the upgrade panel
        for (int i = 0; i < UpgradeNames.Length; i++)
        {
            float y = 250 + i * 90;
            UiKit.LabelAt(display, "bar_caption_" + UpgradeNames[i], UpgradeCaptions[i], new Vector2(1135, y - 24), new Vector2(220, 32), 24f, UiKit.Muted);
            var bar = Bar(display, "bar_" + UpgradeNames[i], new Vector2(1135, y + 12), new Vector2(200, 20));
            var fill = display.AddComponent<bar_fill>();
            fill.inventory_name = UpgradeNames[i];
            fill.weapon_number = n;
            fill.initial_value = shop.InitialLevel;
            fill.final_value = shop.FinalLevel;
            fill.bar_image = bar;
            fill.weapon_name = name;
        }

        var view = display.AddComponent<WeaponModelView>();
        view.model = model;
        // each weapon's name, price and bars slide in when the screen opens on it and when it is browsed to
        Hud.SlideIn.Add(display);
        return display;
    }

    /// <summary>The upgrade panel's box the rows go in: in the given panel, or a panel of its own inside the screen.</summary>
    private static GameObject BuildUpgradePanel(GameObject screenPanel, GameObject? given, weapon_selection screen)
    {
        var upgrade = given;
        if (upgrade == null)
        {
            upgrade = UIBuild.Panel(screenPanel, "upgrade_panel", new Color32(4, 8, 18, 230));
            var back = UiKit.ButtonAt(upgrade, "back_button", "BACK", BackCentre, new Vector2(180, 70), screen.back_of_upgrade, UiKit.Navy, 30f);
            UiKit.WantsPointer(upgrade, back, back);
        }
        screen.upgrade_panel = upgrade;
        var box = UIBuild.Box(upgrade, "upgrade_box", new Vector2(0.5f, 0.5f), new Vector2(1000, 420), new Vector2(0, 20), UIBuild.PanelColor, 24f);
        Hud.SlideIn.Add(box);
        upgrade.SetActive(false);
        return box;
    }

    private static GameObject BuildUpgrades(GameObject box, int n, string name, WeaponOffer offer, WeaponShopTable shop, GameObject? notEnoughCoins)
    {
        var rows = UIBuild.Rect(box, "upgrades_" + N(n)).Stretch().GameObject;
        rows.SetActive(false);
        // in Arabic each row reads from the right: caption, bar, price, then its button on the left
        rows.AddComponent<Localization.RightToLeftRow>();
        UiKit.LabelAt(rows, "weapon_name", name, new Vector2(500, 60), new Vector2(600, 56), 40f, UiKit.Gold);
        for (int i = 0; i < UpgradeNames.Length; i++)
        {
            float y = 160 + i * 96;
            var attribute = (UpgradeAttribute)i;
            UiKit.LabelAt(rows, "caption_" + UpgradeNames[i], UpgradeCaptions[i], new Vector2(150, y), new Vector2(220, 40), 28f, align: TextAnchor.MiddleLeft);
            var bar = Bar(rows, "bar_" + UpgradeNames[i], new Vector2(420, y), new Vector2(260, 24));
            UiKit.ShapeAt(rows, "coin_" + UpgradeNames[i], new Vector2(600, y), new Vector2(32, 32), UiKit.Gold, 16f);
            var price = UiKit.LabelAt(rows, "price_" + UpgradeNames[i], "", new Vector2(690, y), new Vector2(140, 44), 28f, align: TextAnchor.MiddleLeft);
            var widget = rows.AddComponent<inventory>();
            var button = UiKit.ButtonAt(rows, "upgrade_button_" + UpgradeNames[i], "UPGRADE", new Vector2(870, y), new Vector2(200, 70),
                widget.upgrade_pressed, UiKit.Green, 28f);
            widget.inventory_name = UpgradeNames[i];
            widget.weapon_number = n;
            widget.initial_value = shop.InitialLevel;
            widget.final_value = shop.FinalLevel;
            widget.upgrade_prices = offer.Prices(attribute).ToArray();
            widget.upgrade_price_text = price;
            widget.upgrade_btn = button.GameObject;
            widget.bar_image = bar;
            widget.not_enough_coinobj = notEnoughCoins;
            widget.weapon_name = name;
        }
        return rows;
    }

    private static Image Bar(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var back = UiKit.ShapeAt(parent, name, centre, size, BarBack, size.Y / 2);
        var fill = UIBuild.Rect(back, "fill").Stretch(3f).GameObject;
        var image = fill.AddComponent<Image>();
        image.Color = UiKit.Gold;
        image.CornerRadius = size.Y / 2 - 3f;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A weapon's model, scaled so its longest side is <see cref="ModelSize"/>, centred on the turning pivot.</summary>
    private static GameObject BuildModel(GameObject stage, int n, WeaponModelKind kind)
    {
        var pivot = stage.World.CreateObject("weapon_model_" + N(n), stage.Transform);
        var mesh = WeaponModels.Build(kind);
        var extent = mesh.BoundsMax - mesh.BoundsMin;
        float longest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        float scale = longest > 0f ? ModelSize / longest : 1f;
        var body = stage.World.CreateObject("model", pivot.Transform);
        body.Transform.LocalScale = new Vector3(scale);
        body.Transform.LocalPosition = -(mesh.BoundsMin + mesh.BoundsMax) * 0.5f * scale;
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("weapon_screen_" + kind);
        // drawn after the menu's 3D backdrop and before the interface, like a held weapon
        renderer.Overlay = true;
        pivot.SetActive(false);
        return pivot;
    }

    /// <summary>
    /// A dark glass behind the models, filling the window: the menu's scene shows through it
    /// dimmed, so the weapon stands out from whatever the camera looks at.
    /// </summary>
    private static GameObject BuildBacking(GameObject stage)
    {
        const float behind = 0.6f;
        float halfHeight = (ModelDistance + behind) * MathF.Tan(30f * MathF.PI / 180f);
        float height = WindowSize.Y / 360f * halfHeight * 1.05f;
        float width = WindowSize.X / 360f * halfHeight * 1.05f;
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, new Vector3(width, height, 0.01f), Color32.White);
        var backing = stage.World.CreateObject("weapon_stage_backing", stage.Transform);
        backing.Transform.LocalPosition = new Vector3(0f, 0f, -behind);
        var renderer = backing.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("weapon_stage_backing");
        renderer.Material = new Material("weapon_stage_backing") { Tint = new Color32(8, 14, 30, 205), Unlit = true, Transparent = true };
        renderer.Overlay = true;
        // seen only with a weapon in the window
        backing.SetActive(false);
        return backing;
    }

    /// <summary>The height in front of the camera at which a point shows at canvas row <paramref name="canvasY"/> (overlay lens).</summary>
    private static float ScreenOffsetY(float canvasY)
    {
        float halfHeight = ModelDistance * MathF.Tan(30f * MathF.PI / 180f);
        return (360f - canvasY) / 360f * halfHeight;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
