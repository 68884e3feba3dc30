/*
 * Runs the main menu as a set of panels of which button handlers hide one and show the next, often
 * changing the ad banner on the way. Start reads the stored settings, then opens the level grid,
 * the main panel or the language question. Handlers that begin play put mode, map and level into
 * the session's GameManager first, then hand over to the loading screen or the weapon screen.
 * Preferences keep what must outlast a run, while the session carries what other scenes need.
 * Start must have looked up ads_obj before the banner and interstitial helpers have an object to
 * work with.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Items;
using Keldrun.Game.Localization;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// The main menu's controller: owns the panels and switches between them, starts levels
/// through the loading screen, keeps the music and sound switches, asks the first-run
/// language and handles leaving the game with the rating question. Every button ends with
/// the interface click unless its operation says otherwise.
/// </summary>
#pragma warning disable CS8981, IDE1006 // the scene binds the buttons by these names
public sealed class main_menu_1 : Component
#pragma warning restore CS8981, IDE1006
{
    /// <summary>The tag the item store panel carries, where "set_prev_panel" is sent.</summary>
    public const string StoreTag = "store";
    /// <summary>The screen orientation that follows the device.</summary>
    public const string AutoRotation = "AutoRotation";

    /// <summary>
    /// Panels may be left unset in a scene: the handlers reach them through null-conditional calls,
    /// so a missing panel skips its own step and the rest of the handler still runs.
    /// </summary>
    public GameObject? main_menu_panel;
    public GameObject? setting_menu_panel;
    public GameObject? level_selection_panel;
    public GameObject? MapSelection;
    public GameObject? Weapon_Selection;
    public GameObject? Weapon_Upgrade_panel;
    public GameObject? languages_panel;
    public GameObject? store_panel;
    public GameObject? reward_panel;
    public GameObject? LevelReward;
    public GameObject? want_to_rate;
    public GameObject? rate_us_panel;
    public GameObject? share_panel;
    public GameObject? loading_panel;
    public GameObject? ads_obj;
    /// <summary>The scene's share action (the share buttons call it).</summary>
    public Share? share;

    /// <summary>
    /// Mirrors the session's GameManager.level_no; change it through SetLevel so that the two stay
    /// equal.
    /// </summary>
    public int level_no;
    /// <summary>
    /// Snapshot taken in Start; the level to launch is worked out from the preference again, not
    /// from this field.
    /// </summary>
    public int levels_unlocked = 1;
    /// <summary>
    /// True means silent, matching a stored "yes"; the preference and the session flag hold the
    /// same state and change with it in music_clicked.
    /// </summary>
    public bool isMusicMute;
    public bool isSoundMute;
    /// <summary>The rating question has been shown in this visit of the menu.</summary>
    public bool once;

    /// <summary>The element pressed last (the language buttons mark themselves through it).</summary>
    public GameObject? PressedElement { get; set; }

    /// <summary>
    /// Separates the first enabling, when Start has not yet found ads_obj, from later ones.
    /// </summary>
    private bool _started;

    protected override void OnEnable()
    {
        // The first time, the banner is left to Start, which picks one to suit the panel it opens.
        // A later enabling, for example after MapSelected switched this object off, clears the
        // banner here.
        if (_started) Hide_Banner();
    }

    protected override void Start()
    {
        _started = true;
        ads_obj = AdsCalls.FindAdsObject(World);
        var prefs = World.Prefs;
        // Muting needs exactly "yes"; a missing key or other text leaves the music on.
        isMusicMute = prefs.GetString(PrefKeys.Music, "no") == "yes";
        isSoundMute = prefs.GetString(PrefKeys.Sound, "no") == "yes";

        // Both calls come before the read of LevelsUnlocked below, so that the field reflects
        // whatever they store.
        MenuStoreCheck.Repair(World);
        FirstRunValues.WriteMenuValues(World);
        levels_unlocked = prefs.GetInt(PrefKeys.LevelsUnlocked, 1);

        var flags = World.Session.GameManager1;
        if (flags.make_weapon_selection)
        {
            // The request is used up here; left set, it would open the level grid again on the
            // next visit to the menu.
            flags.make_weapon_selection = false;
            World.Log.Info("Main menu: back from a won level, opening the level selection");
            main_menu_panel?.SetActive(false);
            languages_panel?.SetActive(false);
            level_selection_panel?.SetActive(true);
            Show_Banner(BANNERTYPE.LevelSelectionBanner);
        }
        else if (prefs.HasKey(PrefKeys.LanguageSelected))
        {
            World.Log.Info("Main menu: opening the main panel");
            languages_panel?.SetActive(false);
            main_menu_panel?.SetActive(true);
            Hide_Banner();
        }
        else
        {
            World.Log.Info("Main menu: first launch, asking the language");
            // Stored before the player answers, so the key exists from now on and the question is
            // not repeated at the next launch, even if the game is closed on this panel. An answer
            // given through language_selection_panel overwrites it.
            prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.English);
            languages_panel?.SetActive(true);
            main_menu_panel?.SetActive(false);
            Show_Banner(BANNERTYPE.SimpleBanner);
        }

        // never dim, turn with the device; the host already steps at 60 per second
        World.Screen.NeverSleep = true;
        World.Screen.Orientation = AutoRotation;
        // Comes last so that the labels show the values repaired or written above.
        RefreshCounters();
    }

    // --- ads ------------------------------------------------------------------------------------

    public void Show_Banner(BANNERTYPE kind) => AdsCalls.ShowBanner(ads_obj, kind);
    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);
    /// <summary>
    /// The last argument is the only difference between the two interstitial helpers: true here,
    /// false in the next one.
    /// </summary>
    public void show_ad_with_date_checker(INTERSTITIALTYPE kind) => AdsCalls.ShowInterstitial(ads_obj, kind, true);
    public void show_ad_without_date_checker(INTERSTITIALTYPE kind) => AdsCalls.ShowInterstitial(ads_obj, kind, false);

    // --- play, modes, maps and levels ----------------------------------------------------------

    public void play_btn_presssed()
    {
        main_menu_panel?.SetActive(false);
        Show_Banner(BANNERTYPE.LevelSelectionBanner);
        LevelReward?.SetActive(false);
        level_selection_panel?.SetActive(true);
        Click();
    }

    public void ModeSelected(int ModeNum)
    {
        World.Session.GameManager.ModeNum = ModeNum;
        level_selection_panel?.SetActive(false);
        // Only mode 0 picks a level here; another mode starts with whatever level number the
        // session already holds.
        if (ModeNum == 0) SetLevel(LevelToStart());
        LoadingScreen.Start(loading_panel, Scenes.SceneRegistry.Level);
        Click();
    }

    public void BackOfModeSelection()
    {
        level_selection_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Hide_Banner();
        Click();
    }

    /// <summary>Opens the map choice of team deathmatch mode from the mode panel.</summary>
    public void open_map_selection()
    {
        // Mode 1 is stored now because MapSelected, the next step, sets only the map and the
        // level.
        World.Session.GameManager.ModeNum = 1;
        level_selection_panel?.SetActive(false);
        MapSelection?.SetActive(true);
        Click();
    }

    public void MapSelected(int i)
    {
        World.Session.GameManager.MapSelected = i;
        MapSelection?.SetActive(false);
        SetLevel(LevelToStart());
        // Switching off the controller's own object does not end this method, so the loading and
        // the click below still run.
        GameObject.SetActive(false);
        LoadingScreen.Start(loading_panel, Scenes.SceneRegistry.Level);
        Click();
    }

    public void back_of_Map_selection_pressed()
    {
        MapSelection?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Click();
    }

    public void level_btn_pressed(int n)
    {
        SetLevel(n);
        level_selection_panel?.SetActive(false);
        LoadingScreen.Start(loading_panel, Scenes.SceneRegistry.Level);
        Click();
    }

    public void LevelButtonPressed(GameObject button)
    {
        Show_Banner(BANNERTYPE.SimpleBanner);
        // The level grid writes MyLevel when it fills a page: with 15 buttons a page, button 3 on
        // page 2 carries (2 - 1) * 15 + 3 = 18. A button without the handler leaves the previously
        // chosen level in place.
        var handler = button.GetComponent<LevelUnlockedHandler>();
        if (handler != null) SetLevel(handler.MyLevel);
        level_selection_panel?.SetActive(false);
        Weapon_Selection?.SetActive(true);
        Click();
    }

    public void LockButtonPressed() => MainCameraMessage.Send(World, MessageNames.LockButton);

    public void back_of_level_selection_pressed()
    {
        Hide_Banner();
        level_selection_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Click();
    }

    /// <summary>The weapon screen's back: the level grid it was opened from.</summary>
    public void back_of_weapon_selection_pressed()
    {
        Weapon_Upgrade_panel?.SetActive(false);
        // When the weapon screen has its own controller, that controller finishes the step and
        // nothing below runs. The lines below do the panel change for a screen without one.
        if (Weapon_Selection?.GetComponent<weapon_selection>() is { } screen)
        {
            screen.back_pressed();
            return;
        }
        Weapon_Selection?.SetActive(false);
        level_selection_panel?.SetActive(true);
        Show_Banner(BANNERTYPE.LevelSelectionBanner);
        Click();
    }

    /// <summary>The weapon screen's play: the level chosen on the grid, in campaign mode, with the shown weapon.</summary>
    public void play_from_weapon_selection()
    {
        // Must precede next_pressed, which starts the level. The level number is not touched, as
        // LevelButtonPressed stored it when the grid button was pressed.
        World.Session.GameManager.ModeNum = 0;
        // the weapon screen stores the weapon shown and its levels, then loads the level
        if (Weapon_Selection?.GetComponent<weapon_selection>() is { } screen)
        {
            screen.next_pressed();
            return;
        }
        Weapon_Selection?.SetActive(false);
        LoadingScreen.Start(loading_panel, Scenes.SceneRegistry.Level);
        Click();
    }

    // --- settings and languages ----------------------------------------------------------------

    public void setting_btn_pressed()
    {
        main_menu_panel?.SetActive(false);
        setting_menu_panel?.SetActive(true);
        Show_Banner(BANNERTYPE.SimpleBanner);
        show_ad_with_date_checker(INTERSTITIALTYPE.SettingsInterstitial);
        Click();
    }

    public void back_of_setting_pressed()
    {
        Hide_Banner();
        setting_menu_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Click();
    }

    public void language_change()
    {
        main_menu_panel?.SetActive(false);
        Show_Banner(BANNERTYPE.SimpleBanner);
        languages_panel?.SetActive(true);
        Click();
    }

    public void language_selection_panel(int lang_id)
    {
        // The new id is stored first, so it is already in the preferences when the language
        // manager is notified.
        World.Prefs.SetInt(PrefKeys.LanguageSelected, lang_id);
        Language_Changer_Manager.Instance(World).language_has_been_changed();
        languages_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Click();
    }

    public void language_has_been_changed()
    {
        // Works from PressedElement, which has to be set before this call; the language id itself
        // is not stored here.
        MarkPressedLanguage();
        Hide_Banner();
        languages_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        Click();
    }

    /// <summary>Hides the mark of every language button beside the pressed one, then shows the pressed one's.</summary>
    private void MarkPressedLanguage()
    {
        var pressed = PressedElement;
        var parent = pressed?.Transform.Parent;
        if (pressed == null || parent == null) return;
        // A sibling counts as a language button if it has an Animator and at least one child, and
        // its first child is the mark. The pressed button is among these siblings, so its mark
        // goes off here too and has to be shown after the loop.
        foreach (var child in parent.Children)
            if (child.GameObject.GetComponent<Animator>() != null && child.ChildCount > 0) child.GetChild(0).GameObject.SetActive(false);
        if (pressed.GetComponent<Animator>() != null && pressed.Transform.ChildCount > 0)
            pressed.Transform.GetChild(0).GameObject.SetActive(true);
    }

    public void music_clicked(GameObject button)
    {
        Click();
        // Field, preference and session flag switch together: the field drives this menu, the
        // preference restores it in Start, and the flag serves the running session. The button is
        // messaged after all three have changed.
        var flags = World.Session.GameManager1;
        if (isMusicMute)
        {
            isMusicMute = false;
            World.Prefs.SetString(PrefKeys.Music, "no");
            flags.isMusicMute = false;
        }
        else
        {
            isMusicMute = true;
            World.Prefs.SetString(PrefKeys.Music, "yes");
            flags.isMusicMute = true;
        }
        World.Log.Info(isMusicMute ? "Main menu: music off" : "Main menu: music on");
        button.SendMessage(MessageNames.sprite_swap);
    }

    public void sound_clicked(GameObject button)
    {
        // Follows the same three-way rule as music_clicked, with "yes" meaning muted.
        var flags = World.Session.GameManager1;
        if (isSoundMute)
        {
            Click();
            isSoundMute = false;
            World.Prefs.SetString(PrefKeys.Sound, "no");
            flags.isSoundMute = false;
        }
        else
        {
            isSoundMute = true;
            World.Prefs.SetString(PrefKeys.Sound, "yes");
            flags.isSoundMute = true;
        }
        World.Log.Info(isSoundMute ? "Main menu: sound off" : "Main menu: sound on");
        button.SendMessage(MessageNames.sprite_swap2);
        Click();
    }

    // --- store and rewards ---------------------------------------------------------------------

    public void store_open(int i)
    {
        Show_Banner(BANNERTYPE.SimpleBanner);
        var selection = store_panel?.GetComponent<store_selection>();
        // Set before the store is activated, so that the requested tab is known when the panel
        // comes up.
        if (selection != null) selection.active_panel_no = i;
        store_panel?.SetActive(true);
        var store = World.FindWithTag(StoreTag);
        // Each open panel is reported to the store before it is hidden, since hidden ones are
        // skipped by the ActiveSelf test. With the weapon and upgrade panels both open, the store
        // gets two messages, the upgrade panel last. Without a tagged store the panels are still
        // hidden.
        foreach (var panel in new[] { main_menu_panel, setting_menu_panel, level_selection_panel, Weapon_Selection, Weapon_Upgrade_panel })
        {
            if (panel == null || !panel.ActiveSelf) continue;
            store?.SendMessage(MessageNames.set_prev_panel, panel);
            panel.SetActive(false);
        }
        Click();
    }

    public void close_reward_panel()
    {
        reward_panel?.SetActive(false);
        main_menu_panel?.SetActive(true);
        RefreshCounters();
        Click();
    }

    // --- links, rating, sharing and leaving ----------------------------------------------------

    public void more_game_pressed()
    {
        World.App.OpenURL(World.Session.links.more_games_link);
        Click();
    }

    public void open_more_games1()
    {
        World.App.OpenURL(World.Session.links.more_games_link1);
        Click();
    }

    public void rate_us_btn_pressed()
    {
        World.App.OpenURL(World.Session.links.rate_us_link);
        // Records the press itself, whatever the player then does on the opened page.
        World.Prefs.SetInt(PrefKeys.RateUsPressed, 1);
        Click();
    }

    public void privacy_btn()
    {
        Click();
        World.App.OpenURL(World.Session.links.privacy_link);
    }

    public void share_game()
    {
        Click();
        share?.share_game();
    }

    public void share_close_main_menu_pressed() => World.App.Quit();

    public void exit()
    {
        Click();
        Show_Banner(BANNERTYPE.SimpleBanner);
        show_ad_with_date_checker(INTERSTITIALTYPE.SimpleInterstitial);
        int answer = World.Prefs.GetInt(PrefKeys.YesNoRateUs, 0);
        // A stored -1 means the question is still open. The first exit then shows it and stays in
        // the menu; a second exit in the same visit finds once set and quits. A stored 1 opens the
        // rating panel instead, and 0 or a missing key quits.
        if (!once && answer == -1)
        {
            want_to_rate?.SetActive(true);
            once = true;
            return;
        }
        if (answer == 1) rate_us_panel?.SetActive(true);
        else World.App.Quit();
    }

    public void yes_or_no(int answer)
    {
        Click();
        // Storing 1 or 0 replaces the -1, so exit stops asking. Yes stays in the menu with the
        // rating panel open, no quits, and any other number does nothing beyond the click.
        if (answer == 1)
        {
            want_to_rate?.SetActive(false);
            World.Prefs.SetInt(PrefKeys.YesNoRateUs, 1);
            rate_us_panel?.SetActive(true);
        }
        else if (answer == 0)
        {
            want_to_rate?.SetActive(false);
            World.Prefs.SetInt(PrefKeys.YesNoRateUs, 0);
            World.App.Quit();
        }
    }

    public void show_pop_up() => rate_us_panel?.SetActive(true);

    public void fb_btn() { }

    // --- helpers ----------------------------------------------------------------------------------

    /// <summary>The level mode 0 and the map buttons start: the newest open one, within the levels that exist.</summary>
    public int NewestPlayableLevel() =>
        Math.Clamp(World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1), 1, mission_sel_locking.levels_in_mission);

    /// <summary>The level the launch asked for (checked against the tables at start), once; then the newest open one.</summary>
    private int LevelToStart()
    {
        var menu = World.Session.main_menu_1;
        // The marker lives in the session rather than in this component, so it outlasts a rebuilt
        // menu. If launch asks for level 12 while 30 are open, the first start gives 12 and the
        // next one 30.
        if (!menu.AskedLevelOpened && Scenes.GameContext.Of(World)?.Options.Level is { } asked)
        {
            menu.AskedLevelOpened = true;
            return asked;
        }
        // Clamped to 1..540: a stored 0 starts level 1, and 541 starts level 540.
        return NewestPlayableLevel();
    }

    private void SetLevel(int n)
    {
        // Call this before loading begins, because the session copy is the one that leaves the
        // menu.
        level_no = n;
        World.Session.GameManager.level_no = n;
    }

    private void RefreshCounters()
    {
        // Inactive labels are included so that panels still hidden show current numbers once
        // opened.
        foreach (var label in World.FindObjectsOfType<show_values>(includeInactive: true)) label.show();
    }

    private void Click() => MainCameraMessage.Click(World);
}
