using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Items;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

/// <summary>
/// The level's own interface: pause, resume, restart, home and next, the team counters, the
/// head-shot indicator, the automatic-fire toggle, the item buttons and the rating prompt.
/// It sits on the level-control object next to GameManager, which ends the level through
/// <see cref="game_is_ended"/>; the end-of-level routine is in InGameGUI.EndOfLevel.cs.
/// It has no per-frame work: buttons, named messages and two delayed calls drive it.
/// </summary>
public partial class InGameGUI : Component
{
    public const string HudCanvasTag = "HudCanvas";
    public const string MainMenuScene = "main_menu";
    public const float HeadShotSeconds = 3f;
    public const float GameEndModeDelay = 1f;

    public const int ModePlaying = 0, ModePaused = 1, ModeEnded = 2;

    // --- scene references -------------------------------------------------------------------

    /// <summary>The HUD canvas that the level starter shows when play starts.</summary>
    public GameObject? GamePlayCanvas;
    public GameObject? GamePLayUiCanvas;
    /// <summary>The HUD panel the item store returns to when an item button opened it.</summary>
    public GameObject? ingame_penel;
    public GameObject? pause_panel;
    public GameObject? level_success_panel;
    public GameObject? level_fail_panel;
    public GameObject? scrath_panel;
    /// <summary>The item store; it carries <see cref="store_selection"/>.</summary>
    public GameObject? store_panel;
    /// <summary>The loading screen; it answers "start_loading" and "start_loading_loaded".</summary>
    public GameObject? loading_obj;
    public GameObject? want_to_rate;
    public GameObject? rate_us_panel;
    public GameObject? share_us_panel;
    public GameObject? share_added_coins;
    public GameObject? doubled_panel;
    public GameObject? reward_panel;
    public GameObject? not_enough_panel;

    /// <summary>The manual fire button; hidden while automatic fire is on.</summary>
    public GameObject? FireButton;
    public Image? AutoShootImage;
    public Sprite? OnAutoShootSprite;
    public Sprite? OffAutoShootSprite;
    /// <summary>The crosshair on the kit player; its <see cref="MakeCrossHairRed.IsAutoShootAllowed"/> switches automatic fire.</summary>
    public MakeCrossHairRed? AutoSHootScript;
    public Image? HeadShotImage;

    /// <summary>Enemy deaths (the player's side's score).</summary>
    public Text? PlayerDeathsCount;
    /// <summary>Deaths on the player's side (the enemies' score).</summary>
    public Text? EnemyDeathCount;
    public Text? air_strike_count;
    public Text? medi_kit_count;
    public Text? enemies_killed_count;
    public Text? game_end_enimies_killed_count;

    /// <summary>One weapon button per team deathmatch loadout; only the chosen one shows.</summary>
    public List<GameObject?> WeaponButtons = new();

    public EnemyWaveSystem? WaveSystem;
    /// <summary>The level's voice lines, told of head shots; may be absent.</summary>
    public Audio.LevelSoundCues? SoundCues;
    public game_starter? StarterScript;

    /// <summary>Missiles left in the level, carried over through "saved_missiles".</summary>
    public int rocket_remaining;

    // --- found at wake and start ------------------------------------------------------------------

    public GameObject? Radar;
    public store_item_controller? store_controller;
    public store? store_script;
    public GameManager? manager_script;
    public GameObject? ads_obj;

    // --- working state ------------------------------------------------------------------------

    /// <summary>0 playing, 1 paused, 2 ended.</summary>
    public int Mode;
    /// <summary>The level number, copied at start; raised by the next-level button.</summary>
    public int level_no;
    public int player_health;
    public int shield_value;
    public int total_air_strikes;
    public int total_medic_packs;
    public int total_shields;
    /// <summary>An air strike is under way; the wave system clears it after the strike.</summary>
    public bool AirStrikePressed;
    /// <summary>The automatic-fire indicator: true shows <see cref="OnAutoShootSprite"/>.</summary>
    public bool Active;

    // --- wake and start -------------------------------------------------------------------------

    protected override void Awake()
    {
        UpdateDeathCounts();
        GetAutoShootFromPref();
        Mode = ModePlaying;
        player_health = 100;
        World.Screen.NeverSleep = true;
        World.Screen.Orientation = "LandscapeLeft";
        var held = HeldRadar();
        if (held != null) Radar = held;
        Radar?.SetActive(true);
    }

    protected override void Start()
    {
        store_script = GetComponent<store>();
        level_no = World.Session.GameManager.level_no;
        var controller = World.FindWithTag(store_item_controller.ObjectTag);
        if (controller != null) store_controller = controller.GetComponent<store_item_controller>();
        manager_script = GetComponent<GameManager>();
        ads_obj = AdsCalls.FindAdsObject(World);
        if (!World.Prefs.HasKey(PrefKeys.VideoWatched)) World.Prefs.SetInt(PrefKeys.VideoWatched, 0);
        health_changes(0);
        World.Screen.Orientation = "LandscapeLeft";
        UpdateDeathCounts();
    }

    // --- automatic fire ---------------------------------------------------------------------------

    /// <summary>Brings the crosshair, the indicator and the fire button in step with "AutoShoot".</summary>
    public void GetAutoShootFromPref()
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(PrefKeys.AutoShoot) && prefs.GetInt(PrefKeys.AutoShoot) != 0)
        {
            SetAutoShootAllowed(true);
            Active = true;
            SetAutoShootPicture(true);
            FireButton?.SetActive(false);
        }
        else
        {
            SetAutoShootAllowed(false);
            if (!prefs.HasKey(PrefKeys.AutoShoot)) prefs.SetInt(PrefKeys.AutoShoot, 0);
            Active = false;
            SetAutoShootPicture(false);
            FireButton?.SetActive(true);
        }
    }

    public void AutoShootButtonPressed()
    {
        bool wasOn = Active;
        SetAutoShootAllowed(!wasOn);
        World.Prefs.SetInt(PrefKeys.AutoShoot, wasOn ? 0 : 1);
        Active = !wasOn;
        SetAutoShootPicture(Active);
        FireButton?.SetActive(wasOn);
        Click();
    }

    /// <summary>
    /// Pause and the level's end stop automatic fire without touching the stored setting or
    /// the fire button; resume restores all three from the setting.
    /// </summary>
    private void SuspendAutoShoot()
    {
        SetAutoShootAllowed(false);
        Active = false;
        SetAutoShootPicture(false);
    }

    private void SetAutoShootAllowed(bool on)
    {
        if (AutoSHootScript != null) AutoSHootScript.IsAutoShootAllowed = on;
    }

    private void SetAutoShootPicture(bool on)
    {
        if (AutoShootImage != null) AutoShootImage.Sprite = on ? OnAutoShootSprite : OffAutoShootSprite;
    }

    // --- pause and resume ------------------------------------------------------------------------------

    public void paused_btn_pressed()
    {
        SuspendAutoShoot();
        Show_Banner(BANNERTYPE.PauseBanner);
        show_ad_without_date_checker(INTERSTITIALTYPE.PauseInterstitial);
        GamePlayCanvas?.SetActive(false);
        GamePLayUiCanvas?.SetActive(false);
        WaveSystem?.StopAllEnemies();
        pause_panel?.SetActive(true);
        World.Time.TimeScale = 0f;
        Mode = ModePaused;
        Click();
    }

    public void resume_pressed()
    {
        Hide_Banner();
        World.Time.TimeScale = 1f;
        Mode = ModePlaying;
        pause_panel?.SetActive(false);
        WaveSystem?.StartAllEnemies();
        GamePlayCanvas?.SetActive(true);
        GamePLayUiCanvas?.SetActive(true);
        GetAutoShootFromPref();
        Click();
    }

    // --- leaving the level ------------------------------------------------------------------------------

    public void restart_btn_pressed()
    {
        World.Time.TimeScale = 1f;
        LoadingScreen.Restart(loading_obj);
        Click();
        World.Prefs.SetInt(PrefKeys.PlayingFirstTime, 0);
    }

    public void home_btn_pressed()
    {
        World.Time.TimeScale = 1f;
        LoadingScreen.Start(loading_obj, MainMenuScene);
        Click();
        World.Prefs.SetInt(PrefKeys.PlayingFirstTime, 0);
    }

    public void next_button_pressed()
    {
        World.Time.TimeScale = 1f;
        level_no++;
        World.Session.GameManager.level_no = level_no;
        World.Session.GameManager1.make_weapon_selection = true;
        LoadingScreen.Start(loading_obj, MainMenuScene);
        Click();
    }

    /// <summary>Named message "start_play" from the immediate-mode store: reload the level at once.</summary>
    public void start_play()
    {
        World.Time.TimeScale = 1f;
        var active = World.Scenes.ActiveScene;
        if (active != null) World.Scenes.LoadScene(active.Name);
    }

    // --- items ------------------------------------------------------------------------------------

    /// <summary>The item controller pushes the counts it owns; the shield count is kept, not shown.</summary>
    public void set_items_gui_values(int air_strike_value, int medic_pack_value, int shield_count_value)
    {
        total_air_strikes = air_strike_value;
        total_medic_packs = medic_pack_value;
        total_shields = shield_count_value;
        SetText(air_strike_count, air_strike_value);
        SetText(medi_kit_count, medic_pack_value);
    }

    public void air_strike_pressed()
    {
        if (total_air_strikes <= 0)
        {
            OpenStoreFromHud(store_selection.AirStrikeTab);
            return;
        }
        if (AirStrikePressed) return;
        AirStrikePressed = true;
        store_controller?.bombard_enemies();
        MainCameraMessage.Send(World, MessageNames.play_request_air_strike);
    }

    public void medi_kit_pressed()
    {
        if (total_medic_packs > 0) store_controller?.use_medic_kit();
        else OpenStoreFromHud(store_selection.MedicKitTab);
    }

    /// <summary>The fail panel's buy button: the store, returning to the fail panel.</summary>
    public void buy_button_pressed()
    {
        store_panel?.SetActive(true);
        store_panel?.SendMessage(MessageNames.set_prev_panel, level_fail_panel);
        level_fail_panel?.SetActive(false);
        MainCameraMessage.Send(World, MessageNames.play_click_sound);
    }

    /// <summary>Named message "refresh_values": the item controller re-reads and pushes the counts.</summary>
    public void refresh_values() => store_controller?.calculate_variable_values();

    public void check_for_rockets()
    {
        int saved = World.Prefs.GetInt(PrefKeys.SavedMissiles, 0);
        World.Prefs.SetInt(PrefKeys.SavedMissiles, Math.Min(saved, rocket_remaining));
    }

    private void OpenStoreFromHud(int tab)
    {
        var selection = store_panel?.GetComponent<store_selection>();
        if (selection != null) selection.active_panel_no = tab;
        store_panel?.SetActive(true);
        store_panel?.SendMessage(MessageNames.set_prev_panel, ingame_penel);
        Show_Banner(BANNERTYPE.SimpleBanner);
    }

    // --- head shot ---------------------------------------------------------------------------------------

    /// <summary>Lights the head-shot indicator, restarting its animation; it goes out 3 s after the first.</summary>
    public void PlayHeadShot()
    {
        SoundCues?.head_shot();
        if (HeadShotImage == null) return;
        var indicator = HeadShotImage.GameObject;
        indicator.SetActive(false);
        HeadShotImage.Enabled = true;
        // showing it again restarts its pop-in (HeadShotPulse)
        indicator.SetActive(true);
        Invoke(nameof(OffHeadShot), HeadShotSeconds);
    }

    public void OffHeadShot() => HeadShotImage?.GameObject.SetActive(false);

    // --- counters ---------------------------------------------------------------------------------------

    /// <summary>Both sides' scores: enemy deaths on the first, the player's side's deaths on the second.</summary>
    public void UpdateDeathCounts()
    {
        SetText(PlayerDeathsCount, World.Session.GameManager.soldier_killed);
        SetText(EnemyDeathCount, World.Session.GameManager.player_killed);
    }

    public void update_soldier_killed()
    {
        SetText(enemies_killed_count, World.Session.GameManager.soldier_killed);
        if (game_end_enimies_killed_count != null && enemies_killed_count != null)
            game_end_enimies_killed_count.Value = enemies_killed_count.Value;
    }

    public void health_changes(int overall_damage)
    {
        player_health = 100 - overall_damage;
        shield_value = 0;
        if (player_health > 100)
        {
            shield_value = player_health - 100;
            player_health = 100;
        }
        if (player_health < 0) player_health = 0;
    }

    /// <summary>Shows the weapon button of the chosen loadout only.</summary>
    public void UpdateLoadOutGui()
    {
        int i = World.Prefs.GetInt(PrefKeys.SelectedLoadOut, 0);
        foreach (var b in WeaponButtons) b?.SetActive(false);
        if (i >= 0 && i < WeaponButtons.Count) WeaponButtons[i]?.SetActive(true);
        else World.Log.Warning($"Loadout {i} has no weapon button ({WeaponButtons.Count} buttons); none is shown");
    }

    // --- rating prompt ------------------------------------------------------------------------------------

    public void oprn_rate_check()
    {
        switch (World.Prefs.GetInt(PrefKeys.YesNoRateUs, 0))
        {
            case -1: want_to_rate?.SetActive(true); break;
            case 1: check_is_heyzap_avail(); break;
        }
    }

    public void check_is_heyzap_avail()
    {
        int pressed = World.Prefs.GetInt(PrefKeys.RateUsPressed, 0);
        int level = World.Session.GameManager.level_no;
        if (pressed == 0 && level == 1)
        {
            rate_us_panel?.SetActive(true);
            return;
        }
        if (pressed != 0 || level % 3 != 0)
        {
            rate_us_panel?.SetActive(false);
            share_us_panel?.SetActive(false);
            return;
        }
        rate_us_panel?.SetActive(true);
    }

    /// <summary>The answer to "do you like the game": 0 no, 1 yes; anything else changes nothing.</summary>
    public void yes_or_no(int temp)
    {
        if (temp == 0)
        {
            want_to_rate?.SetActive(false);
            World.Prefs.SetInt(PrefKeys.YesNoRateUs, 0);
            World.FindObjectOfType<rate_us_check>()?.Do_Rate_Us_Things();
        }
        else if (temp == 1)
        {
            want_to_rate?.SetActive(false);
            World.Prefs.SetInt(PrefKeys.YesNoRateUs, 1);
            check_is_heyzap_avail();
        }
        Click();
    }

    public void rate_us_pressed()
    {
        World.App.OpenURL(World.Session.links.rate_us_link);
        World.Prefs.SetInt(PrefKeys.RateUsPressed, 1);
        Click();
    }

    public void success_effect_completed()
    {
        if (World.Session.GameManager.level_no > 3) oprn_rate_check();
    }

    public void open_more_games() => World.App.OpenURL(World.Session.links.more_games_link1);

    // --- ads --------------------------------------------------------------------------------------------

    public void Show_Banner(BANNERTYPE type) => AdsCalls.ShowBanner(ads_obj, type);
    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);
    public void show_ad_without_date_checker(INTERSTITIALTYPE type) => AdsCalls.ShowInterstitialWithoutDateChecker(ads_obj, type);
    public void show_ad_with_date_checker(INTERSTITIALTYPE type) => AdsCalls.ShowInterstitialWithDateChecker(ads_obj, type);

    // --- helpers ------------------------------------------------------------------------------------------

    private void Click() => MainCameraMessage.Click(World);

    private static void SetText(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
