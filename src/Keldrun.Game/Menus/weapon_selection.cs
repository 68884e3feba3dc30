using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Items;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// The weapon screen: one weapon display at a time (indexed by weapon number; slot 0 is no
/// weapon), browsing, buying the shown weapon, its upgrade panel, the weapon range, and play.
/// Purchases are stored at once; browsing stores nothing until a purchase or play.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class weapon_selection : Component
#pragma warning restore CS8981
{
    /// <summary>One display per weapon number; slot 0 is no weapon.</summary>
    public List<GameObject?> guns = new();
    public int total_weapons = 3;
    public int current_weapon;
    public GameObject? upgrade_panel;
    /// <summary>One upgrade display per weapon number, for <see cref="upgrade_weapon"/>.</summary>
    public List<GameObject?> upgrade_guns = new();
    /// <summary>The screen's own buttons, hidden while the upgrade panel is open.</summary>
    public GameObject? weapon_button;
    public GameObject? not_enough_coinobj;
    public GameObject? loading_panel;
    public GameObject? level_sel_panel;
    public GameObject? store_panel;
    public GameObject? ads_obj;

    protected override void Awake()
    {
        weapon_button?.SetActive(true);
        upgrade_panel?.SetActive(false);
    }

    protected override void OnEnable()
    {
        ads_obj = AdsCalls.FindAdsObject(World);
        show_values.RefreshAll(World);
        total_weapons = guns.Count - 1;
        activate_weapon();
        set_game_data_values();
    }

    /// <summary>Shows the selected weapon ("weapon_sel_1"); a stored number that is no weapon shows weapon 1.</summary>
    public void activate_weapon()
    {
        int s = game_data.Instance(World).ist_weapon_no;
        if (s == 0) s = 1;
        if (s < 1 || s >= guns.Count)
        {
            World.Log.Warning($"The selected weapon {s} is not on the weapon screen (1..{guns.Count - 1}); showing weapon 1");
            s = 1;
        }
        for (int i = 1; i < guns.Count; i++) guns[i]?.SetActive(i == s);
        current_weapon = s;
        World.Prefs.SetInt(PrefKeys.CurrentWeapon, s);
    }

    /// <summary>The shown weapon and its three upgrade levels into <see cref="game_data"/>.</summary>
    public void set_game_data_values()
    {
        var data = game_data.Instance(World);
        var prefs = World.Prefs;
        data.ist_weapon_no = current_weapon;
        data.ist_clip_size = prefs.GetInt(PrefKeys.WeaponClipSize(current_weapon), 0);
        data.ist_damage = prefs.GetInt(PrefKeys.WeaponDamage(current_weapon), 0);
        data.zoom = prefs.GetInt(PrefKeys.WeaponStability(current_weapon), 0);
    }

    public void next_weapon_btn_click()
    {
        if (total_weapons < 1) return;
        Show(current_weapon >= total_weapons ? 1 : current_weapon + 1);
        Click();
    }

    /// <summary>Shows weapon <paramref name="n"/> (weapon 1 when there is no such weapon).</summary>
    public void next_weapon_btn_click(int n)
    {
        for (int i = 0; i < guns.Count; i++) guns[i]?.SetActive(false);
        current_weapon = n >= 1 && n <= total_weapons ? n : 1;
        ShowCurrent();
        Click();
    }

    public void prev_weapon_btn_click()
    {
        if (total_weapons < 1) return;
        Show(current_weapon <= 1 ? total_weapons : current_weapon - 1);
        Click();
    }

    /// <summary>
    /// Buys the shown weapon at the price its label shows: with enough coins it is unlocked,
    /// selected and paid for; otherwise the not-enough-coins offer opens and nothing is stored.
    /// </summary>
    public void buy_weapon(Text? price_label)
    {
        if (!CoinPurse.TryParsePrice(price_label?.Value, out int price))
        {
            World.Log.Warning($"Weapon {current_weapon}: the price label '{price_label?.Value}' is not a whole number of coins; nothing is bought");
        }
        else if (CoinPurse.TrySpend(World.Prefs, price))
        {
            World.Prefs.SetInt(PrefKeys.WeaponsUnlocked(current_weapon), 1);
            World.Prefs.SetInt(PrefKeys.CurrentWeapon, current_weapon);
            game_data.Instance(World).ist_weapon_no = current_weapon;
            for (int i = 1; i < guns.Count; i++) guns[i]?.SetActive(false);
            activate_weapon();
            show_values.RefreshAll(World);
            MainCameraMessage.Send(World, MessageNames.play_buy_sound);
        }
        else OpenNotEnoughCoins(not_enough_coinobj, GameObject);
        Click();
    }

    public void upgrade_weapon(int n)
    {
        upgrade_panel?.SetActive(true);
        weapon_button?.SetActive(false);
        for (int i = 0; i < upgrade_guns.Count; i++) upgrade_guns[i]?.SetActive(i == n);
        Click();
    }

    public void back_of_upgrade()
    {
        Click();
        upgrade_panel?.SetActive(false);
        weapon_button?.SetActive(true);
        // the shown display reads its levels again, bought on the panel just closed
        if (current_weapon >= 1 && current_weapon < guns.Count && guns[current_weapon] is { } shown)
        {
            shown.SetActive(false);
            shown.SetActive(true);
        }
    }

    /// <summary>Plays the level with the shown weapon (the level holds it only if it is owned).</summary>
    public void next_pressed()
    {
        World.Prefs.SetInt(PrefKeys.MyWeapon, current_weapon);
        set_game_data_values();
        GameObject.SetActive(false);
        Show_Banner(BANNERTYPE.LevelLoadBanner);
        LoadingScreen.Start(loading_panel, SceneRegistry.Level);
        Click();
    }

    /// <summary>Tries weapon <paramref name="n"/> in the weapon range.</summary>
    public void Test_Weapon(int n)
    {
        World.Prefs.SetInt(PrefKeys.TestWeaponNo, n);
        GameObject.SetActive(false);
        LoadingScreen.Start(loading_panel, SceneRegistry.WeaponRange);
        MainCameraMessage.Send(World, MessageNames.Play);
    }

    public void back_pressed()
    {
        Show_Banner(BANNERTYPE.LevelSelectionBanner);
        level_sel_panel?.SetActive(true);
        Click();
        GameObject.SetActive(false);
    }

    /// <summary>Opens the item store; its back button returns here.</summary>
    public void open_store()
    {
        if (store_panel == null) return;
        var selection = store_panel.GetComponent<store_selection>();
        if (selection != null) selection.active_panel_no = store_selection.MedicKitTab;
        // a hidden object takes no messages: open it first
        store_panel.SetActive(true);
        store_panel.SendMessage(MessageNames.set_prev_panel, GameObject);
        GameObject.SetActive(false);
    }

    public void rate_us_pressed() => World.App.OpenURL(World.Session.links.rate_us_link);

    public void Show_Banner(BANNERTYPE kind) => AdsCalls.ShowBanner(ads_obj, kind);

    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);

    /// <summary>Shows the not-enough-coins offer, telling it where it was opened from.</summary>
    internal static void OpenNotEnoughCoins(GameObject? offer, GameObject from)
    {
        if (offer == null) return;
        offer.SetActive(true);
        offer.SendMessage(MessageNames.set_prev_panel, from);
    }

    private void Show(int n)
    {
        if (current_weapon >= 0 && current_weapon < guns.Count) guns[current_weapon]?.SetActive(false);
        current_weapon = n;
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        if (current_weapon >= 0 && current_weapon < guns.Count) guns[current_weapon]?.SetActive(true);
    }

    private void Click() => MainCameraMessage.Click(World);
}
