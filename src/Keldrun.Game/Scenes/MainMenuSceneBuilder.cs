using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Audio;
using Keldrun.Game.Items;
using Keldrun.Game.Localization;
using Keldrun.Game.Hud;
using Keldrun.Game.Menus;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Scenes;

/// <summary>
/// The main menu scene: a police checkpoint in 3D behind the panels, the coin balance always
/// in the top right corner, and every panel of the menu with its buttons bound to
/// <see cref="main_menu_1"/>. Each sub-panel has a back button in the top left corner that Esc
/// also presses.
/// </summary>
public static class MainMenuSceneBuilder
{
    public static readonly Vector2 PlayButtonCentre = new(1040, 420);
    public static readonly Vector2 PlayButtonSize = new(380, 130);
    /// <summary>The row of icon buttons along the bottom of the main panel: where rate, share and more games sit.</summary>
    public static readonly Vector2 RateButtonCentre = RowCentre(3);
    public static readonly Vector2 ShareButtonCentre = RowCentre(4);
    public static readonly Vector2 TopGamesButtonCentre = RowCentre(5);
    /// <summary>The AdMob native ad on the main panel: left, between the logo and the icon row.</summary>
    public static readonly Vector2 NativeAdCentre = new(220, 470);
    /// <summary>The house icon tile on the main panel: right, between the balance and the play button.</summary>
    public static readonly Vector2 HouseIconCentre = new(1150, 196);
    public static readonly Vector2 BackButtonCentre = new(110, 52);
    public static readonly Vector2 BackButtonSize = new(180, 76);
    /// <summary>Levels per page of the grid: two rows of five.</summary>
    public const int GridColumns = 5, GridRows = 2;

    public static readonly string[] MapNames = { "CITY BLOCK", "DESERT COMPOUND", "INDUSTRIAL YARD" };

    private static readonly Color32 Dim = new(6, 10, 22, 190);
    private static readonly Color32 Card = new(20, 32, 62, 235);
    private static readonly Color32 LockedColor = new(44, 50, 66, 240);

    public static IEnumerable<float> Build(Scene scene, GameContext context)
    {
        var lighting = scene.CreateObject("lighting").AddComponent<SceneLighting>();
        lighting.settings = MenuBackdrop.Lighting;
        var camera = UiKit.MainCamera(scene, MenuBackdrop.CameraPosition, MenuBackdrop.LookAt);
        scene.CreateObject("GameManager1").AddComponent<GameManager1>();
        SceneAudio.Music(scene, GameClips.Music + "menu", GameClips.Music + "menu", GameClips.Music + "success");
        MenuBackdrop.Build(scene);
        yield return 0.4f;

        // the store links for a menu started on its own; after the preloading scene they are the same
        scene.CreateObject("links").AddComponent<links>();

        var canvas = UIBuild.Canvas(scene, "Canvas");
        var controllerObject = scene.CreateObject("main_menu");
        var menu = controllerObject.AddComponent<main_menu_1>();
        var share = controllerObject.AddComponent<Share>();
        share.sharePluginClass = context.Platform.ShareSheet ?? new Keldrun.Game.Platform.RecordingShareSheet();
        menu.share = share;

        menu.main_menu_panel = BuildMainPanel(canvas, menu);
        menu.level_selection_panel = BuildLevelSelection(canvas, menu);
        menu.MapSelection = BuildMapSelection(canvas, menu);
        (menu.Weapon_Selection, menu.Weapon_Upgrade_panel) = BuildWeaponSlots(canvas, menu, context);
        menu.setting_menu_panel = BuildSettings(canvas, menu);
        menu.languages_panel = BuildLanguages(canvas, menu);
        menu.LevelReward = BuildLevelReward(canvas);
        BuildCoinHeader(canvas, menu);
        menu.store_panel = BuildStore(canvas, menu, (context.Economy ?? Economy.Default).Store);
        menu.want_to_rate = BuildRateQuestion(canvas, menu);
        menu.rate_us_panel = BuildRatePanel(canvas);
        menu.share_panel = BuildSharePanel(canvas, menu);
        // the dialogs slide in; while the rate-us panel is up, the others wait behind it
        SlideIn.AddHeldByRateUs(DialogFrame(menu.rate_us_panel!), null);
        foreach (var dialog in new[] { menu.want_to_rate!, menu.share_panel! })
            SlideIn.AddHeldByRateUs(DialogFrame(dialog), menu.rate_us_panel);
        yield return 0.8f;

        var loading = LoadingScreenBuilder.Build(canvas);
        var screen = loading.GetComponent<loading_text>()!;
        foreach (var panel in new[] { menu.main_menu_panel, menu.level_selection_panel, menu.MapSelection, menu.Weapon_Selection, menu.Weapon_Upgrade_panel })
            screen.objs.Add(panel);
        menu.loading_panel = loading;
        if (menu.store_panel?.GetComponent<store_selection>() is { } store) store.loading_panel = loading;
        // the weapon screen, its upgrade rows and the not-enough-coins offer fill their slots; the offer's reward is the menu's
        var weaponParts = MenuWeaponsBuilder.Plug(menu, canvas, camera, context.Economy ?? Economy.Default, loading);
        menu.reward_panel = weaponParts.Offer.Reward.GameObject;
        if (menu.reward_panel.Transform.Find("box") is { } rewardBox) SlideIn.AddHeldByRateUs(rewardBox.GameObject, menu.rate_us_panel);
        MenuStoreCheck.WeaponCount = Math.Max(1, weaponParts.Weapons.Models.Count - 1);
        if (context.Options is { Autoplay: true, AutoplayMenus: true }) scene.CreateObject("autoplay").AddComponent<Autoplay.MenuAutoPlayer>();
        SceneLocalization.Apply(scene);
        // both modes' levels rehearsed behind the preloading bar's fixed wait, where they cost no time
        if (context.Options.WarmUp) scene.WhileHeld = LevelWarmUp.Unrehearsed(scene.World, context, 0, 1);
    }

    // --- widgets the panels share ---------------------------------------------------------------

    /// <summary>A sub-panel: a dimmed full screen that takes the touches, with its title and a back button that Esc presses.</summary>
    private static (GameObject Panel, Button Back) SubPanel(GameObject canvas, string name, string title, Action back)
    {
        var panel = UIBuild.Panel(canvas, name, Dim);
        UiKit.LightBars(panel, 8f);
        UiKit.LabelAt(panel, "title", title, new Vector2(640, 56), new Vector2(640, 70), 46f, UiKit.Gold);
        var backButton = IconButton(panel, "back_button", "back", "BACK", BackButtonCentre, BackButtonSize, back, UiKit.Navy, 28f);
        UiKit.WantsPointer(panel, backButton);
        panel.SetActive(false);
        return (panel, backButton);
    }

    /// <summary>A button with a drawn icon: beside the label on wide buttons, above it on square ones.</summary>
    public static Button IconButton(GameObject parent, string name, string icon, string label, Vector2 centre, Vector2 size,
        Action onClick, Color32? color = null, float fontSize = 30f)
    {
        var b = UiKit.ButtonAt(parent, name, "", centre, size, onClick, color, fontSize);
        var go = b.GameObject;
        bool square = size.X < size.Y * 1.6f;
        float iconSize = square ? MathF.Min(size.X, size.Y) * 0.5f : size.Y * 0.55f;
        var iconCentre = square ? new Vector2(size.X / 2, size.Y * 0.4f) : new Vector2(size.Y * 0.55f, size.Y / 2);
        var img = UiKit.ShapeAt(go, "icon", iconCentre, new Vector2(iconSize, iconSize), Color32.White).GetComponent<Image>()!;
        img.Sprite = MenuArt.Get(icon);
        if (label.Length > 0)
        {
            var textCentre = square ? new Vector2(size.X / 2, size.Y * 0.8f) : new Vector2(size.Y * 0.55f + (size.X - size.Y * 0.55f) / 2, size.Y / 2);
            var textSize = square ? new Vector2(size.X - 8, size.Y * 0.32f) : new Vector2(size.X - size.Y * 1.1f, size.Y - 8);
            UiKit.LabelAt(go, "Text", label, textCentre, textSize, square ? fontSize * 0.62f : fontSize);
        }
        return b;
    }

    // --- the main panel ---------------------------------------------------------------------------

    private static GameObject BuildMainPanel(GameObject canvas, main_menu_1 menu)
    {
        var panel = UIBuild.Rect(canvas, "main_menu_panel").Stretch().GameObject;
        // a shade along the bottom so the icon row reads over the street
        var footer = UiKit.ShapeAt(panel, "bottom_shade", new Vector2(640, 650), new Vector2(1280, 140), new Color32(4, 8, 18, 170));
        SceneAudio.Footer(footer);
        UiKit.LightBars(panel);
        UiKit.Logo(panel, new Vector2(210, 150), 0.72f);

        var play = IconButton(panel, "play_button", "play", "PLAY", PlayButtonCentre, PlayButtonSize, menu.play_btn_presssed, UiKit.Green, 56f);
        play.GetComponent<Image>()!.BorderColor = UiKit.Gold.WithAlpha(200);

        var size = new Vector2(136, 104);
        (string Name, string Icon, string Label, Action Press)[] row =
        {
            ("settings_button", "settings", "SETTINGS", menu.setting_btn_pressed),
            ("store_button", "store", "STORE", () => menu.store_open(store_selection.MedicKitTab)),
            ("language_button", "language", "LANGUAGE", menu.language_change),
            ("rate_button", "rate", rate_us_check.RateUsLabel, menu.rate_us_btn_pressed),
            ("share_button", "share", "SHARE", menu.share_game),
            ("more_games_button", "more", "MORE GAMES", menu.more_game_pressed),
            ("exit_button", "exit", "EXIT", menu.exit),
        };
        Button? exit = null;
        for (int i = 0; i < row.Length; i++)
        {
            var centre = RowCentre(i);
            var b = IconButton(panel, row[i].Name, row[i].Icon, row[i].Label, centre, size, row[i].Press,
                row[i].Name == "exit_button" ? UiKit.PoliceRed : UiKit.Navy, 32f);
            if (row[i].Name == "exit_button") exit = b;
            if (row[i].Name == "language_button")
                b.GameObject.AddComponent<can_enable>().is_language_changer_button = true;
            if (row[i].Name == "more_games_button")
            {
                // hidden while the release gate is closed
                b.GameObject.AddComponent<can_enable>();
                // a random promoted game from the cross-promotion lists, the maker's page without them
                var opener = b.GameObject.AddComponent<Top_new_games>();
                b.OnClick.RemoveAllListeners();
                b.OnClick.AddListener(opener.open_top_new_game);
                b.OnClick.AddListener(() => MainCameraMessage.Click(panel.World));
            }
            if (row[i].Name == "rate_button")
            {
                // relabelled MORE GAMES once the player declined to rate
                var check = b.GameObject.AddComponent<rate_us_check>();
                check.icon = b.GameObject.Transform.Find("icon")?.GameObject.GetComponent<Image>();
                check.rate_us = MenuArt.Get("rate");
                check.more_Games = MenuArt.Get("more");
            }
        }
        UiKit.WantsPointer(panel, exit, play);

        // the ads of the main panel: hidden until an AdMob native ad has come, and the maker's
        // own games, which also asks the cross-promotion client for one more each time it shows
        Ads.HouseAdsBuilder.NativeAdPanel(panel, NativeAdCentre);
        Ads.HouseAdsBuilder.NativeIconTile(panel, HouseIconCentre);
        return panel;
    }

    private static Vector2 RowCentre(int i) => new(640 + (i - 3) * 156f, 648);

    private static GameObject BuildLevelReward(GameObject canvas)
    {
        // the reward note beside the play button, shown after a rewarded video
        var reward = UiKit.ShapeAt(canvas, "LevelReward", new Vector2(1040, 300), new Vector2(360, 56), new Color32(60, 48, 16, 220), 20f);
        UiKit.LabelAt(reward, "caption", "REWARD", new Vector2(180, 28), new Vector2(340, 50), 28f, UiKit.Gold);
        reward.SetActive(false);
        return reward;
    }

    private static void BuildCoinHeader(GameObject canvas, main_menu_1 menu)
    {
        // it takes the touches on it, so a tap on the balance presses nothing beneath
        var header = UiKit.ShapeAt(canvas, "coin_header", new Vector2(1120, 52), new Vector2(270, 64), new Color32(8, 12, 26, 215), 32f, blocksTouches: true);
        var back = header.GetComponent<Image>()!;
        back.BorderColor = UiKit.Gold.WithAlpha(150);
        back.BorderWidth = 2f;
        var coin = UiKit.ShapeAt(header, "coin", new Vector2(38, 32), new Vector2(44, 44), UiKit.Gold).GetComponent<Image>()!;
        coin.Sprite = MenuArt.Get("coin");
        var coins = UiKit.LabelAt(header, "coins", "0", new Vector2(142, 32), new Vector2(150, 48), 30f, align: TextAnchor.MiddleLeft);
        coins.Wrap = false;
        var counter = coins.GameObject.AddComponent<show_values>();
        counter.type = show_values.Coins;
        counter.text = coins;
        UiKit.ButtonAt(header, "add_coins_button", "+", new Vector2(244, 32), new Vector2(48, 48),
            () => menu.store_open(store_selection.MedicKitTab), UiKit.Green, 34f);
    }

    // --- modes, the level grid and maps -----------------------------------------------------------

    private static GameObject BuildLevelSelection(GameObject canvas, main_menu_1 menu)
    {
        var (panel, _) = SubPanel(canvas, "level_selection_panel", "SELECT MODE", menu.back_of_level_selection_pressed);

        var modes = UiKit.ShapeAt(panel, "modes", new Vector2(210, 380), new Vector2(340, 470), Card, 22f);
        IconButton(modes, "campaign_button", "play", "CAMPAIGN", new Vector2(170, 80), new Vector2(300, 110), () => menu.ModeSelected(0), UiKit.Green, 30f);
        IconButton(modes, "tdm_button", "team", "TEAM DEATHMATCH", new Vector2(170, 220), new Vector2(300, 110), () => menu.ModeSelected(1), UiKit.PoliceBlue, 24f);
        IconButton(modes, "map_button", "map", "SELECT MAP", new Vector2(170, 360), new Vector2(300, 110), menu.open_map_selection, UiKit.Navy, 26f);

        var gridBox = UiKit.ShapeAt(panel, "level_grid", new Vector2(840, 380), new Vector2(780, 470), Card, 22f);
        UiKit.LabelAt(gridBox, "grid_title", "SELECT LEVEL", new Vector2(390, 36), new Vector2(500, 50), 32f);
        var grid = gridBox.AddComponent<level_next_controller>();
        var page = UIBuild.Rect(gridBox, "page").At(Vector2.Zero, new Vector2(600, 300), new Vector2(390, 230), new Vector2(0.5f, 0.5f)).GameObject;
        var pageAnimator = page.AddComponent<Animator>();
        page.AddComponent<GridPageMotion>().animator = pageAnimator;
        grid.PanelToOpen = page;

        var cell = new Vector2(104, 118);
        for (int i = 0; i < GridColumns * GridRows; i++)
        {
            int col = i % GridColumns, rowIndex = i / GridColumns;
            var centre = new Vector2(60 + col * 120, 75 + rowIndex * 150);
            GameObject? self = null;
            var button = UiKit.ButtonAt(page, "level_" + (i + 1), "", centre, cell, () => menu.LevelButtonPressed(self!), UiKit.PoliceBlue, 40f);
            self = button.GameObject;
            var ring = UiKit.ShapeAt(self, "pulse_ring", cell / 2, cell + new Vector2(14, 14), Color32.Clear, 30f).GetComponent<Image>()!;
            ring.BorderColor = UiKit.Gold;
            ring.BorderWidth = 5f;
            ring.Color = UiKit.Gold.WithAlpha(40);
            var number = UiKit.LabelAt(self, "number", "1", cell / 2, cell, 44f);
            var handler = self.AddComponent<LevelUnlockedHandler>();
            handler.MyText = number;
            var animator = self.AddComponent<Animator>();
            animator.Enabled = false;
            var pulse = self.AddComponent<LevelButtonPulse>();
            pulse.animator = animator;
            pulse.ring = ring;
            grid.unlocked_levels.Add(self);

            var locked = UiKit.ButtonAt(page, "locked_" + (i + 1), "", centre, cell, menu.LockButtonPressed, LockedColor, 30f);
            var lockIcon = UiKit.ShapeAt(locked.GameObject, "lock", cell / 2, new Vector2(56, 56), UiKit.Muted).GetComponent<Image>()!;
            lockIcon.Sprite = MenuArt.Get("lock");
            grid.locked_levels.Add(locked.GameObject);
        }

        IconButton(gridBox, "previous_button", "previous", "", new Vector2(50, 230), new Vector2(76, 110), grid.pre_btn_click, UiKit.Navy);
        IconButton(gridBox, "next_button", "next", "", new Vector2(730, 230), new Vector2(76, 110), grid.next_btn_click, UiKit.Navy);
        grid.page_label = UiKit.LabelAt(gridBox, "page_number", "1 / 54", new Vector2(390, 430), new Vector2(240, 40), 26f, UiKit.Muted);
        var missions = BuildMissionBadges(panel, menu);
        SlideIn.Add(modes);
        SlideIn.Add(gridBox);
        SlideIn.Add(missions);
        return panel;
    }

    /// <summary>Where the mission badges sit: tabs along the top of the level grid's box.</summary>
    public static Vector2 MissionBadgeCentre(int mission) => new(625 + mission * 215, 121);

    /// <summary>
    /// The three mission badges on top of the level grid, each drawn open (a star) or locked (a
    /// padlock, which plays the locked sound when pressed); <see cref="mission_sel_locking"/>
    /// shows the one that fits every time the grid opens.
    /// </summary>
    private static GameObject BuildMissionBadges(GameObject panel, main_menu_1 menu)
    {
        var row = UIBuild.Rect(panel, "mission_badges").Stretch().GameObject;
        var locks = row.AddComponent<mission_sel_locking>();
        var size = new Vector2(200, 48);
        for (int j = 0; j < 3; j++)
        {
            string number = (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var centre = MissionBadgeCentre(j);
            var open = UiKit.ShapeAt(row, "mission_" + number, centre, size, Card, 14f);
            var frame = open.GetComponent<Image>()!;
            frame.BorderColor = UiKit.Gold;
            frame.BorderWidth = 3f;
            Badge(open, "rate", UiKit.Gold, number, Color32.White);
            locks.mission_unlocked.Add(open);

            var locked = UiKit.ButtonAt(row, "mission_locked_" + number, "", centre, size, menu.LockButtonPressed, LockedColor, 22f);
            Badge(locked.GameObject, "lock", UiKit.Muted, number, UiKit.Muted);
            locks.mission_locked.Add(locked.GameObject);
        }
        return row;
    }

    private static void Badge(GameObject badge, string icon, Color32 iconColor, string number, Color32 textColor)
    {
        var img = UiKit.ShapeAt(badge, "icon", new Vector2(28, 24), new Vector2(30, 30), iconColor).GetComponent<Image>()!;
        img.Sprite = MenuArt.Get(icon);
        var label = UiKit.LabelAt(badge, "mission_label", "MISSION " + number, new Vector2(116, 24), new Vector2(148, 40), 22f, textColor);
        LocalizedLabels.AttachFormat(label, "MISSION {0}", number);
    }

    private static GameObject BuildMapSelection(GameObject canvas, main_menu_1 menu)
    {
        var (panel, _) = SubPanel(canvas, "MapSelection", "SELECT MAP", menu.back_of_Map_selection_pressed);
        Color32[] tints = { new(70, 80, 110), new(170, 130, 70), new(90, 110, 90) };
        for (int i = 0; i < MapNames.Length; i++)
        {
            int map = i;
            var card = UiKit.ButtonAt(panel, "map_" + i, "", new Vector2(250 + i * 390, 380), new Vector2(350, 300), () => menu.MapSelected(map), Card, 30f);
            UiKit.ShapeAt(card.GameObject, "picture", new Vector2(175, 120), new Vector2(310, 180), tints[i], 14f);
            var pin = UiKit.ShapeAt(card.GameObject, "pin", new Vector2(175, 120), new Vector2(80, 80), Color32.White).GetComponent<Image>()!;
            pin.Sprite = MenuArt.Get("map");
            UiKit.LabelAt(card.GameObject, "name", MapNames[i], new Vector2(175, 255), new Vector2(330, 50), 28f);
            SlideIn.Add(card.GameObject);
        }
        return panel;
    }

    /// <summary>
    /// The weapon screen and the upgrade panel: the menu's own frames (title, back, play), which
    /// <see cref="MenuWeaponsBuilder"/> fills with the weapons once the store and the loading screen exist.
    /// </summary>
    private static (GameObject Weapons, GameObject Upgrades) BuildWeaponSlots(GameObject canvas, main_menu_1 menu, GameContext context)
    {
        var (weapons, _) = SubPanel(canvas, "Weapon_Selection", "CHOOSE YOUR WEAPON", menu.back_of_weapon_selection_pressed);
        var play = IconButton(weapons, "play_button", "play", "PLAY", WeaponScreenBuilder.PlayCentre, new Vector2(280, 96), menu.play_from_weapon_selection, UiKit.Green, 40f);
        weapons.GetComponent<PointerPanel>()!.Defaults.Add(play);

        var (upgrades, _) = SubPanel(canvas, "Weapon_Upgrade_panel", "UPGRADE", () => weapons.GetComponent<weapon_selection>()?.back_of_upgrade());
        // it opens over the weapon screen, whose own title and buttons stay where this panel's are: cover them
        upgrades.GetComponent<Image>()!.Color = new Color32(6, 10, 22, 255);
        _ = context;
        return (weapons, upgrades);
    }

    private static GameObject BuildStore(GameObject canvas, main_menu_1 menu, ItemStoreCatalog catalog)
    {
        // the packs and prices of the economy file, as in the level: one store
        var store = ItemStorePanelBuilder.Build(canvas, catalog);
        store.GameObject.Tag = main_menu_1.StoreTag;
        store.MainMenuPanel = menu.main_menu_panel;
        store.LevelSelectionPanel = menu.level_selection_panel;
        store.WeaponSelectionPanel = menu.Weapon_Selection;
        store.prev_panel = menu.main_menu_panel;
        return store.GameObject;
    }

    // --- settings and languages -------------------------------------------------------------------

    private static GameObject BuildSettings(GameObject canvas, main_menu_1 menu)
    {
        var (panel, _) = SubPanel(canvas, "setting_menu_panel", "SETTINGS", menu.back_of_setting_pressed);
        var box = UiKit.ShapeAt(panel, "settings_box", new Vector2(640, 390), new Vector2(900, 460), Card, 24f);

        GameObject? musicButton = null, soundButton = null;
        var music = IconButton(box, "music_button", "music", "", new Vector2(110, 80), new Vector2(120, 88), () => menu.music_clicked(musicButton!), UiKit.Navy);
        musicButton = music.GameObject;
        AddSwitchPictures(musicButton, "music", showsMusic: true);
        var sound = IconButton(box, "sound_button", "sound", "", new Vector2(110, 180), new Vector2(120, 88), () => menu.sound_clicked(soundButton!), UiKit.Navy);
        soundButton = sound.GameObject;
        AddSwitchPictures(soundButton, "sound", showsMusic: false);

        VolumeRow<music_value>(box, "music_slider", "MUSIC VOLUME", 80);
        VolumeRow<sound_value>(box, "sound_slider", "SOUND VOLUME", 180);
        // the level's aim and speed settings, held here as well (the pause panel has them too)
        var sensitivity = SliderRow(box, "sen_slider", "AIM SENSITIVITY", 280);
        var sen = sensitivity.GameObject.AddComponent<Hud.sensitivity_value>();
        sen.sen_slider = sensitivity;
        sensitivity.OnValueChanged.AddListener(_ => sen.on_slider_change());
        var speedSlider = SliderRow(box, "speed_slider", "MOVEMENT SPEED", 370);
        var speed = speedSlider.GameObject.AddComponent<Hud.PlayerSpeedSlider>();
        speedSlider.OnValueChanged.AddListener(_ => speed.OnSliderChange());
        SubtitleRow(box);
        UiKit.LabelAt(box, "controls_note", "Move: WASD or the left stick   Aim: mouse   Fire: left button",
            new Vector2(450, 432), new Vector2(840, 36), 22f, UiKit.Muted);
        // in Arabic the switches stand on the right, where the reading starts, and the sliders' captions over their right ends
        box.AddComponent<RightToLeftRow>();
        SlideIn.Add(box);
        return panel;
    }

    private static void SubtitleRow(GameObject box)
    {
        // under the music and sound switches, left of the aim and speed rows
        UiKit.LabelAt(box, "subtitles_caption", "SUBTITLES", new Vector2(110, 352), new Vector2(200, 30), 20f);
        SubtitleSwitch? subtitles = null;
        // a text that is no key: the switch writes ON or OFF itself, so the label is not bound to one of them
        var button = UiKit.ButtonAt(box, "subtitles_button", " ", new Vector2(110, 300), new Vector2(120, 56), () => subtitles!.subtitles_clicked(), UiKit.Navy, 26f);
        subtitles = button.GameObject.AddComponent<SubtitleSwitch>();
        subtitles.state_label = button.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>The switch's own icon is the picture that changes: the plain one on, the struck-through one muted.</summary>
    private static void AddSwitchPictures(GameObject button, string icon, bool showsMusic)
    {
        var image = button.Transform.Find("icon")!.GameObject.GetComponent<Image>()!;
        var swap = button.AddComponent<sprite_switch>();
        swap.image_1 = MenuArt.Get(icon);
        swap.image_2 = MenuArt.Get(icon + "_off");
        swap.image_com = image;
        swap.shows_music = showsMusic;
    }

    private static void VolumeRow<T>(GameObject box, string name, string caption, float y) where T : VolumeSlider, new()
    {
        var slider = SliderRow(box, name, caption, y);
        var widget = slider.GameObject.AddComponent<T>();
        widget.sen_slider = slider;
    }

    /// <summary>A caption over a slider, 560 wide, whose bar centre is <paramref name="y"/> + 14 in the box.</summary>
    public static Slider SliderRow(GameObject box, string name, string caption, float y)
    {
        UiKit.LabelAt(box, name + "_caption", caption, new Vector2(470, y - 26), new Vector2(500, 34), 24f, align: TextAnchor.MiddleLeft);
        var slider = UIBuild.Slider(box, name, Vector2.Zero, new Vector2(560, 28), Vector2.Zero, 0f, 1f, 0.5f);
        slider.GetComponent<UIRect>()!.At(Vector2.Zero, new Vector2(560, 28), new Vector2(500, y + 14), new Vector2(0.5f, 0.5f));
        slider.BackgroundColor = new Color32(30, 40, 66);
        slider.FillColor = UiKit.Gold;
        return slider;
    }

    private static GameObject BuildLanguages(GameObject canvas, main_menu_1 menu)
    {
        var (panel, _) = SubPanel(canvas, "languages_panel", "CHOOSE YOUR LANGUAGE", () =>
        {
            menu.PressedElement = null;
            menu.language_has_been_changed();
        });
        var list = UIBuild.Rect(panel, "languages").Stretch().GameObject;
        var manager = Language_Changer_Manager.Instance(canvas.World);
        var files = LanguageCatalog.DefaultFiles();
        int current = canvas.World.Prefs.GetInt(PrefKeys.LanguageSelected, LanguageCatalog.English);
        for (int lang = 1; lang < files.Count; lang++)
        {
            int id = lang;
            var doc = files[lang] is { } path ? LanguageDocument.Load(path, out _) : null;
            string name = doc?.Name ?? LanguageCatalog.FileNames[lang]!;
            // shaped where a shaper exists; without one the name stays as stored (the manager says so once, when it is used)
            bool shaped = lang == LanguageCatalog.RightToLeft && manager.Shaper != null;
            if (shaped) name = manager.ShapeRightToLeft(name);
            int col = (lang - 1) % 3, row = (lang - 1) / 3;
            GameObject? self = null;
            var button = UiKit.ButtonAt(list, "language_" + lang, "", new Vector2(300 + col * 340, 270 + row * 170), new Vector2(300, 130), () =>
            {
                menu.PressedElement = self;
                menu.language_selection_panel(id);
                menu.language_has_been_changed();
            }, UiKit.Navy, 34f);
            self = button.GameObject;
            // the first child is the selection mark the panel shows on the chosen language
            var mark = UiKit.ShapeAt(self, "selected_mark", new Vector2(262, 30), new Vector2(40, 40), UiKit.Gold).GetComponent<Image>()!;
            mark.Sprite = MenuArt.Get("check");
            mark.GameObject.SetActive(lang == current);
            self.AddComponent<Animator>();
            var label = UiKit.LabelAt(self, "language_name", name, new Vector2(150, 65), new Vector2(280, 60), 36f);
            label.RightToLeft = shaped;
        }
        SlideIn.Add(list);
        return panel;
    }

    // --- rewards, rating, sharing ---------------------------------------------------------------

    private static GameObject DialogFrame(GameObject dialog) => dialog.Transform.Find("frame")!.GameObject;

    private static GameObject Dialog(GameObject canvas, string name, string title, string text, out GameObject frame)
    {
        var dialog = UIBuild.Panel(canvas, name, new Color32(0, 0, 0, 170));
        frame = UiKit.ShapeAt(dialog, "frame", new Vector2(640, 380), new Vector2(760, 400), new Color32(18, 28, 54, 245), 28f, blocksTouches: true);
        var image = frame.GetComponent<Image>()!;
        image.BorderColor = UiKit.Gold.WithAlpha(160);
        image.BorderWidth = 3f;
        UiKit.LabelAt(frame, "title", title, new Vector2(380, 70), new Vector2(700, 60), 42f, UiKit.Gold);
        UiKit.LabelAt(frame, "text", text, new Vector2(380, 170), new Vector2(660, 100), 28f).Wrap = true;
        dialog.SetActive(false);
        return dialog;
    }

    private static GameObject BuildRateQuestion(GameObject canvas, main_menu_1 menu)
    {
        var dialog = Dialog(canvas, "want_to_rate", "Do you really want to leave?", "Would you rate Keldrun before you go?", out var frame);
        var yes = UiKit.ButtonAt(frame, "yes_button", "YES", new Vector2(230, 320), new Vector2(240, 80), () => menu.yes_or_no(1), UiKit.Green, 34f);
        var no = UiKit.ButtonAt(frame, "no_button", "NO", new Vector2(530, 320), new Vector2(240, 80), () => menu.yes_or_no(0), UiKit.PoliceRed, 34f);
        // Esc is "no" here: it leaves, which is what the player asked for
        UiKit.WantsPointer(dialog, no, yes);
        return dialog;
    }

    private static GameObject BuildRatePanel(GameObject canvas)
    {
        var dialog = Dialog(canvas, "rate_us_panel", "RATE US", "Five stars keep new missions coming.", out var frame);
        var panel = dialog.AddComponent<rate_us_panel>();
        var rate = UiKit.ButtonAt(frame, "rate_button", "RATE NOW", new Vector2(230, 320), new Vector2(260, 80), panel.rate_us_pressed, UiKit.Green, 32f);
        var close = UiKit.ButtonAt(frame, "close_button", "EXIT GAME", new Vector2(530, 320), new Vector2(260, 80), panel.close_main_menu_pressed, UiKit.PoliceRed, 30f);
        UiKit.WantsPointer(dialog, close, rate);
        return dialog;
    }

    private static GameObject BuildSharePanel(GameObject canvas, main_menu_1 menu)
    {
        var dialog = Dialog(canvas, "share_panel", "SHARE THE GAME", "Share Keldrun with a friend and get 100 coins.", out var frame);
        var share = UiKit.ButtonAt(frame, "share_button", "SHARE", new Vector2(230, 320), new Vector2(260, 80), menu.share_game, UiKit.Green, 32f);
        var close = UiKit.ButtonAt(frame, "close_button", "EXIT GAME", new Vector2(530, 320), new Vector2(260, 80), menu.share_close_main_menu_pressed, UiKit.PoliceRed, 30f);
        UiKit.WantsPointer(dialog, close, share);
        return dialog;
    }
}
