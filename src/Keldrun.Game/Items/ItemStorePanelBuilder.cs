/*
 * Build assembles the store's object tree in code and wires its buttons to the store_selection
 * component on the panel. The tab loop has to run first, because it fills selection.active_panel,
 * which the pack rows, the armour card and the hint strips then index by tab number. Each buy
 * button carries a purchase_meta with its pack's size and price; a click hands the button's object
 * to store_selection, which reads that meta and takes the coins if the balance covers it. The coin
 * and item counters are show_values labels, which store_selection refreshes after a purchase.
 */
using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Items;

/// <summary>
/// Builds the item store panel under a canvas: a header with the coin balance, three tabs
/// (medical kits, air strikes, armour) of pack cards with their prices, and back and play.
/// The same panel serves the level and the menu; it is built hidden.
/// </summary>
public static class ItemStorePanelBuilder
{
    public const string PanelName = "store_panel";
    public static readonly Vector2 BoxSize = new(1120, 620);
    /// <summary>
    /// The order is a contract: position 0, 1 and 2 must match MedicKitTab, AirStrikeTab and
    /// ArmourTab in store_selection, and the hints and ownedTypes arrays in Build. With fewer than
    /// three titles, the fixed active_panel indexes in Build would throw.
    /// </summary>
    public static readonly string[] TabTitles = { "MEDICAL KITS", "AIR STRIKES", "ARMOUR" };

    private static readonly Color32 Dim = new(4, 8, 18, 200);
    private static readonly Color32 Card = new(26, 40, 74, 255);
    /// <summary>
    /// Shared by all three tab buttons and not changed on selection; only the gold highlight strip
    /// marks the open tab.
    /// </summary>
    private static readonly Color32 TabIdle = new(30, 48, 88, 255);

    /// <param name="onAddCoins">The "+" beside the balance (the not-enough-coins offer); no button when null.</param>
    public static store_selection Build(GameObject canvas, ItemStoreCatalog? catalog = null, Action? onAddCoins = null)
    {
        catalog ??= ItemStoreCatalog.Default;
        var panel = UIBuild.Panel(canvas, PanelName, Dim);
        // Sits on the panel itself, so showing the panel runs its OnEnable, which opens the tab in
        // active_panel_no. Its links to other panels, such as prev_panel, loading_panel and
        // not_enough_coinobj, are not set here and stay null until someone sets them on the
        // returned component.
        var selection = panel.AddComponent<store_selection>();
        var box = UIBuild.Box(panel, "store_box", new Vector2(0.5f, 0.5f), BoxSize, Vector2.Zero, UIBuild.PanelColor, 24f);
        var boxImage = box.GetComponent<Image>()!;
        boxImage.BorderColor = new Color32(255, 255, 255, 60);
        boxImage.BorderWidth = 2f;

        UiKit.LabelAt(box, "store_title", "ITEM STORE", new Vector2(220, 52), new Vector2(400, 60), 44f, UiKit.Gold);
        BuildBalance(box, onAddCoins);

        for (int tab = 0; tab < TabTitles.Length; tab++)
        {
            // A for loop has one variable for all its rounds, so a lambda capturing tab itself
            // would see 3 after the loop, and a click on any tab would hide every content.
            int index = tab;
            // Centres fall at x 200, 560 and 920; at 340 wide the tabs span 30 to 1090 of the
            // box's 1120, and the pack cards below use the same centres.
            var centre = new Vector2(200 + tab * 360, 128);
            var tabButton = UiKit.ButtonAt(box, "tab_" + tab, TabTitles[tab], centre, new Vector2(340, 70),
                () => selection.panel_active_click(index), TabIdle, 28f);
            var highlight = UiKit.ShapeAt(tabButton.GameObject, "tab_highlight", new Vector2(170, 64), new Vector2(300, 8), UiKit.Gold, 4f);
            selection.highlight_btn.Add(highlight);
            // Stretched over the box, so the cards and hints inside are placed in the box's own
            // coordinates. All three contents are left active here; store_selection narrows them
            // to one when the panel is shown.
            var content = UIBuild.Rect(box, "tab_content_" + tab).Stretch().GameObject;
            // in Arabic the smallest pack stands on the right, where the reading starts
            content.AddComponent<Localization.RightToLeftRow>();
            selection.active_panel.Add(content);
        }

        BuildPackRow(selection.active_panel[0]!, catalog.MedicKits, "MEDICAL KIT", UiKit.PoliceRed, selection.buy_medic_pack);
        BuildPackRow(selection.active_panel[1]!, catalog.AirStrikes, "AIR STRIKE", UiKit.PoliceBlue, selection.buy_air_strike_pack);
        BuildArmourCard(selection.active_panel[2]!, catalog.ArmourPrice, selection.buy_armour_pack);

        // Plain text, not built from the constants: the 50 and 75% must be kept in step by hand
        // with MedicKitHealing and MedicKitRefusedFrom in store_item_controller.
        string[] hints =
        {
            "A kit heals 50 when your health is under 75%.",
            "A jet fires one homing missile at every living enemy.",
            "Body armour for your next missions.",
        };
        // The -1 marks armour, which has no owned count, so the loop below leaves its caption and
        // counter out.
        int[] ownedTypes = { show_values.MedicKits, show_values.AirStrikes, -1 };
        for (int tab = 0; tab < hints.Length; tab++)
        {
            // each tab's own hint and count, shown with its packs; they read from the right in Arabic
            var strip = UIBuild.Rect(selection.active_panel[tab]!, "tab_info_" + tab).Stretch().GameObject;
            strip.AddComponent<Localization.RightToLeftRow>();
            UiKit.LabelAt(strip, "hint", hints[tab], new Vector2(470, 470), new Vector2(760, 40), 24f, UiKit.Muted, TextAnchor.MiddleLeft);
            if (ownedTypes[tab] >= 0)
            {
                var owned = UiKit.LabelAt(strip, "owned_caption", "OWNED", new Vector2(920, 470), new Vector2(140, 40), 24f, UiKit.Muted);
                // Right-aligned, the caption ends at x 990 (920 + 70), exactly where the counter's
                // rectangle begins (1030 - 40).
                owned.Alignment = TextAnchor.MiddleRight;
                var count = UiKit.LabelAt(strip, "owned_count", "0", new Vector2(1030, 470), new Vector2(80, 40), 30f);
                var label = count.GameObject.AddComponent<show_values>();
                label.type = ownedTypes[tab];
                label.text = count;
            }
        }

        var back = UiKit.ButtonAt(box, "back_button", "BACK", new Vector2(200, 536), new Vector2(260, 80), selection.back_pressed, UiKit.Navy, 32f);
        var play = UiKit.ButtonAt(box, "play_button", "PLAY", new Vector2(920, 536), new Vector2(300, 80), selection.play_btn_pressed, UiKit.Green, 34f);
        UiKit.WantsPointer(panel, back, play);
        // in Arabic the box reads from the right: title, first tab and BACK on the right, the balance and PLAY on the left
        box.AddComponent<Localization.RightToLeftRow>();
        // the box slides in each time the store opens, in the menu and (paused) in the level
        Hud.SlideIn.Add(box);
        // Hidden only once everything is attached. Whoever opens the store should set
        // active_panel_no before activating the panel, as the tabs are reset from it at that
        // moment.
        panel.SetActive(false);
        return selection;
    }

    private static void BuildBalance(GameObject box, Action? onAddCoins)
    {
        UiKit.ShapeAt(box, "coin_icon", new Vector2(820, 52), new Vector2(44, 44), UiKit.Gold, 22f);
        UiKit.LabelAt(box, "coin_mark", "$", new Vector2(820, 52), new Vector2(44, 44), 28f, UiKit.Navy);
        var coins = UiKit.LabelAt(box, "coins_count", "0", new Vector2(920, 52), new Vector2(150, 50), 36f, align: TextAnchor.MiddleLeft);
        var label = coins.GameObject.AddComponent<show_values>();
        label.type = show_values.Coins;
        label.text = coins;
        if (onAddCoins != null)
            UiKit.ButtonAt(box, "add_coins_button", "+", new Vector2(1060, 52), new Vector2(64, 64), onAddCoins, UiKit.Green, 40f);
    }

    private static void BuildPackRow(GameObject content, IReadOnlyList<ItemPack> packs, string itemName, Color32 accent,
        Action<GameObject> buy)
    {
        // Only three cards fit: a fourth would be centred at x 1280, beyond the 1120 wide box.
        // Further packs in the catalog are dropped silently, and an empty list gives an empty tab.
        for (int i = 0; i < packs.Count && i < 3; i++)
        {
            var pack = packs[i];
            var card = UiKit.ShapeAt(content, "pack_" + i, new Vector2(200 + i * 360, 300), new Vector2(320, 260), Card, 20f);
            UiKit.ShapeAt(card, "pack_icon", new Vector2(160, 70), new Vector2(84, 84), accent, 18f);
            UiKit.LabelAt(card, "pack_count", "x" + pack.Items.ToString(CultureInfo.InvariantCulture), new Vector2(160, 70),
                new Vector2(84, 84), 34f);
            UiKit.LabelAt(card, "pack_name", pack.Items == 1 ? itemName : itemName + "S", new Vector2(160, 140), new Vector2(300, 36), 24f);
            BuyButton(card, pack.Items, pack.Price, buy);
        }
    }

    private static void BuildArmourCard(GameObject content, int price, Action<GameObject> buy)
    {
        var card = UiKit.ShapeAt(content, "armour_card", new Vector2(560, 300), new Vector2(360, 260), Card, 20f);
        UiKit.ShapeAt(card, "armour_icon", new Vector2(180, 70), new Vector2(80, 92), UiKit.Muted, 26f);
        UiKit.LabelAt(card, "armour_name", "BODY ARMOUR", new Vector2(180, 140), new Vector2(320, 36), 24f);
        // The 1 only fills the meta: buy_armour_pack looks at the price and not at
        // number_of_items.
        BuyButton(card, 1, price, buy);
    }

    private static void BuyButton(GameObject card, int items, int price, Action<GameObject> buy)
    {
        // The click handler needs the button's object, which exists only after ButtonAt returns.
        // The lambda captures the variable, not its value, so by the time of a click it holds the
        // object assigned below.
        GameObject? self = null;
        var button = UiKit.ButtonAt(card, "buy_button", "", new Vector2(card.GetComponent<UIRect>()!.SizeDelta.X / 2, 208),
            new Vector2(220, 66), () => buy(self!), UiKit.Green, 30f);
        self = button.GameObject;
        UiKit.ShapeAt(self, "coin_icon", new Vector2(52, 33), new Vector2(34, 34), UiKit.Gold, 17f);
        var priceLabel = UiKit.LabelAt(self, "price", "", new Vector2(128, 33), new Vector2(140, 56), 30f);
        // Must be on the same object that is passed to buy, since the purchase methods look for it
        // there and refuse the sale without it. Its Start writes the price into the label, which
        // is why that is created empty.
        var meta = self.AddComponent<purchase_meta>();
        meta.number_of_items = items;
        meta.price = price;
        meta.text_label = priceLabel;
    }
}
