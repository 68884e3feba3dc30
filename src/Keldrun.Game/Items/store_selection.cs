using Keldrun.Engine.Core;
using Keldrun.Game.Ads;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.State;

namespace Keldrun.Game.Items;

/// <summary>
/// The item store panel: tabs of medical-kit packs, air-strike packs and armour. The same
/// panel serves the menu and the level; inside a level it stops game time while it is open.
/// </summary>
public sealed class store_selection : Component
{
    public const int MedicKitTab = 0;
    public const int AirStrikeTab = 1;
    public const int ArmourTab = 2;

    /// <summary>The tab shown when the panel opens; set by whoever opens the store.</summary>
    public int active_panel_no;
    public List<GameObject?> highlight_btn = new();
    public List<GameObject?> active_panel = new();
    public List<GameObject?> highlight_panel = new();
    /// <summary>Where the store returns to; set by the named message "set_prev_panel".</summary>
    public GameObject? prev_panel;
    public GameObject? prev_panel_for_header;
    public GameObject? MainMenuPanel;
    public GameObject? LevelSelectionPanel;
    public GameObject? WeaponSelectionPanel;
    public GameObject? loading_panel;
    /// <summary>The store is inside a level (the player exists).</summary>
    public bool is_game_play;
    public int total_coins;
    public int total_medi_pack;
    public int total_air_strike_pack;
    public GameObject? ads_obj;
    /// <summary>The not-enough-coins offer, opened when a pack costs more than the balance; none when null.</summary>
    public GameObject? not_enough_coinobj;

    protected override void Start()
    {
        ads_obj = AdsCalls.FindAdsObject(World);
        ResetTabs();
        is_game_play = World.FindWithTag("Player") != null;
        get_count_of_items();
        if (is_game_play) World.Time.TimeScale = 0f;
    }

    protected override void OnEnable()
    {
        ResetTabs();
        if (is_game_play) World.Time.TimeScale = 0f;
        get_count_of_items();
    }

    protected override void OnDisable() => World.Time.TimeScale = 1f;

    public void set_prev_panel(GameObject? panel) => prev_panel = panel;

    public void prev_panel_rec(GameObject? panel) => prev_panel_for_header = panel;

    public void panel_active_click(int no)
    {
        ShowOnly(highlight_btn, no);
        ShowOnly(active_panel, no);
        Click();
    }

    public void button_active_click(int no)
    {
        ShowOnly(highlight_panel, no);
        Click();
    }

    public void buy_medic_pack(GameObject button) => BuyPack(button, PrefKeys.MedicPackCount, total_medi_pack);

    public void buy_air_strike_pack(GameObject button) => BuyPack(button, PrefKeys.AirStrikeCount, total_air_strike_pack);

    /// <summary>Armour is paid from the balance cached at the last refresh.</summary>
    public void buy_armour_pack(GameObject button)
    {
        var meta = button.GetComponent<purchase_meta>();
        if (meta != null && meta.price >= 0 && total_coins >= meta.price)
        {
            var prefs = World.Prefs;
            prefs.SetInt(PrefKeys.TotalCoins, total_coins - meta.price);
            prefs.SetInt(PrefKeys.ArmourSelected, 0);
            prefs.SetInt(PrefKeys.ArmourEquipped, 1);
            get_count_of_items();
        }
        else Refused();
        MainCameraMessage.Send(World, MessageNames.play_buy_sound);
    }

    private void BuyPack(GameObject button, string countKey, int cachedCount)
    {
        var meta = button.GetComponent<purchase_meta>();
        var prefs = World.Prefs;
        total_coins = prefs.GetInt(PrefKeys.TotalCoins, 0);
        if (meta != null && meta.number_of_items >= 0 && CoinPurse.TrySpend(prefs, meta.price))
        {
            // a count near the top of an int stops there instead of wrapping to a debt
            prefs.SetInt(countKey, (int)Math.Min((long)Math.Max(0, cachedCount) + meta.number_of_items, int.MaxValue));
            get_count_of_items();
        }
        else Refused();
        MainCameraMessage.Send(World, MessageNames.play_buy_sound);
    }

    public void play_btn_pressed()
    {
        if (is_game_play)
        {
            var manager = World.FindObjectOfType<GameManager>();
            if (manager != null && manager.is_game_ended())
            {
                GameObject.SetActive(false);
                loading_panel?.SetActive(true);
                loading_panel?.SendMessage(MessageNames.start_loading_loaded);
            }
            else
            {
                prev_panel?.SetActive(true);
                GameObject.SetActive(false);
            }
        }
        else
        {
            loading_panel?.SetActive(true);
            loading_panel?.SendMessage(MessageNames.start_loading, "1");
            GameObject.SetActive(false);
        }
        Click();
    }

    public void back_pressed()
    {
        if (is_game_play)
        {
            GameObject.SetActive(false);
            Hide_Banner();
            // the fail panel hid itself to open the store; leaving the store must bring it back
            prev_panel?.SetActive(true);
        }
        else
        {
            if (prev_panel == MainMenuPanel) Hide_Banner();
            else if (prev_panel == LevelSelectionPanel) Show_Banner(BANNERTYPE.LevelSelectionBanner);
            else Show_Banner(BANNERTYPE.SimpleBanner);
            prev_panel?.SetActive(true);
            GameObject.SetActive(false);
        }
        Click();
    }

    public void Show_Banner(BANNERTYPE kind) => AdsCalls.ShowBanner(ads_obj, kind);

    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);

    /// <summary>Re-reads coins and item counts, refreshes every counter label and, in a level, the HUD's counts.</summary>
    public void get_count_of_items()
    {
        var prefs = World.Prefs;
        total_coins = prefs.GetInt(PrefKeys.TotalCoins, 0);
        total_medi_pack = prefs.GetInt(PrefKeys.MedicPackCount, 0);
        total_air_strike_pack = prefs.GetInt(PrefKeys.AirStrikeCount, 0);
        foreach (var label in World.FindObjectsOfType<show_values>()) label.show();
        if (is_game_play)
            World.FindWithTag(store_item_controller.ObjectTag)?.GetComponent<store_item_controller>()?.calculate_variable_values();
    }

    /// <summary>The coins do not cover the pack: the not-enough-coins offer, which returns here.</summary>
    private void Refused()
    {
        if (not_enough_coinobj == null) return;
        not_enough_coinobj.SetActive(true);
        not_enough_coinobj.SendMessage(MessageNames.set_prev_panel, GameObject);
    }

    private void ResetTabs()
    {
        ShowOnly(highlight_btn, active_panel_no);
        ShowOnly(active_panel, active_panel_no);
        ShowOnly(highlight_panel, active_panel_no);
    }

    private static void ShowOnly(List<GameObject?> list, int index)
    {
        for (int i = 0; i < list.Count; i++) list[i]?.SetActive(false);
        if (index >= 0 && index < list.Count) list[index]?.SetActive(true);
    }

    private void Click() => MainCameraMessage.Click(World);
}
