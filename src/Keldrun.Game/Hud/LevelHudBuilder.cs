/*
 * Builds the level's whole interface in code, then hands it back as one set of handles. Build
 * first adds InGameGUI to the level-control object, because the private builders below both bind
 * their buttons to its methods and store the labels and panels they make in its fields. HUD layers
 * come first, then the panels, then the loading screen and the item controller. Some steps read
 * what earlier ones stored, so their order matters. Build ends by showing the objects that fit the
 * session's mode and, when a kit player was given, calling AttachCrosshair, which can also be
 * called later.
 */
using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.Input;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.State;
using Keldrun.Game.Items;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Platform;
using Keldrun.Game.Promo;
using Keldrun.Game.Scenes;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Hud;

namespace Keldrun.Game.Hud;

/// <summary>What the level scene hands the HUD builder; everything may be left empty.</summary>
public sealed class LevelHudOptions
{
    /// <summary>
    /// Handed to InGameGUI unchecked, so an empty value simply leaves its WaveSystem null.
    /// </summary>
    public EnemyWaveSystem? WaveSystem { get; init; }
    /// <summary>
    /// Goes to three places: InGameGUI, the death replay view and the HUD widgets. All three
    /// receive the same object, or null.
    /// </summary>
    public game_starter? Starter { get; init; }
    /// <summary>The object tagged "Player" (the item controller heals its kit player).</summary>
    public GameObject? Player { get; init; }
    /// <summary>The kit player's object; the crosshair widget is added to it.</summary>
    public GameObject? FpsPlayer { get; init; }
    /// <summary>The player's weapon model, hidden on a campaign victory.</summary>
    public GameObject? Weapons { get; init; }
    /// <summary>
    /// The radar of the navigation overlay, for a level whose kit HUD canvas is not tagged
    /// "HudCanvas"; the radar holder on the tagged canvas wins when there is one.
    /// </summary>
    public GameObject? Radar { get; init; }
    /// <summary>The kit's own fire button, if it draws one; otherwise the HUD draws its own.</summary>
    public GameObject? FireButton { get; init; }
    /// <summary>The kit's crosshair picture, if it draws one; otherwise the HUD draws its own.</summary>
    public Image? CrosshairImage { get; init; }
    /// <summary>
    /// Copied to the item controller together with the spawn and destination below. Build checks
    /// none of the three, and the air strike button is built whether or not they are set.
    /// </summary>
    public Prefab? Jet { get; init; }
    public GameObject? AirStrikeSpawn { get; init; }
    public GameObject? AirStrikeDestination { get; init; }
    /// <summary>The system share sheet; a recording stand-in when empty.</summary>
    public IShareSheet? ShareSheet { get; init; }
    /// <summary>
    /// Passed straight to the store panel's builder, null included.
    /// </summary>
    public ItemStoreCatalog? Catalog { get; init; }
    /// <summary>What a level end and a share earn; the shipped values when empty.</summary>
    public LevelEndRewards? Rewards { get; init; }
    /// <summary>The team deathmatch victory line; a synthesised fanfare when empty.</summary>
    public AudioClip? VictoryClip { get; init; }
    /// <summary>The campaign victory lines, one picked at random; the fanfare when empty.</summary>
    public IReadOnlyList<AudioClip>? GoodJobClips { get; init; }
}

/// <summary>The built interface and the handles the level scene wires into its own components.</summary>
public sealed class LevelHud
{
    /// <summary>
    /// The component Build added to the level-control object. Its fields point at most of the
    /// objects listed here, so the two must keep naming the same objects.
    /// </summary>
    public required InGameGUI Gui { get; init; }
    /// <summary>The game's HUD canvas, parent of both HUD layers. (The kit's own HUD canvas is the one tagged "HudCanvas".)</summary>
    public required GameObject Canvas { get; init; }
    /// <summary>The canvas of the pause, end, rating, reward and store panels and the loading screen.</summary>
    public required GameObject PanelCanvas { get; init; }
    /// <summary>
    /// A stretched layer inside Canvas, not a canvas of its own. It holds the pause button,
    /// objective, item buttons, loadout badges and head-shot indicator, and the death replay lists
    /// it among the things to hide.
    /// </summary>
    public required GameObject GamePlayCanvas { get; init; }
    /// <summary>
    /// The sibling layer with the score bar and the kill feed. It is kept apart from
    /// GamePlayCanvas, so hiding that one for the death replay leaves the score and the feed alone.
    /// </summary>
    public required GameObject GamePLayUiCanvas { get; init; }
    public required GameObject PauseButton { get; init; }
    public required GameObject AirStrikeButton { get; init; }
    public required GameObject MedicKitButton { get; init; }
    public required GameObject AutoShootButton { get; init; }
    /// <summary>
    /// The kit's button when the options gave one, otherwise the button built here. In the first
    /// case it is not a child of Canvas.
    /// </summary>
    public required GameObject FireButton { get; init; }
    public required GameObject LoadingPanel { get; init; }
    /// <summary>
    /// The component on the store panel; its GameObject is the same one InGameGUI holds as
    /// store_panel.
    /// </summary>
    public required store_selection Store { get; init; }
    /// <summary>
    /// Lives on a tagged scene object of its own, not on the level-control object or on a canvas.
    /// </summary>
    public required store_item_controller ItemController { get; init; }
    /// <summary>Null when no kit player was given; add it later with <see cref="LevelHudBuilder.AttachCrosshair"/>.</summary>
    public MakeCrossHairRed? Crosshair { get; set; }
    /// <summary>
    /// Kept here so that AttachCrosshair can wire a player who arrives after the HUD was built. It
    /// is the kit's picture or the one drawn here.
    /// </summary>
    public required Image CrosshairImage { get; init; }
    /// <summary>Objects for the level starter's team deathmatch list (shown only in that mode).</summary>
    public required List<GameObject> TdmOnly { get; init; }
    /// <summary>Objects for the level starter's campaign list (hidden in team deathmatch mode).</summary>
    public required List<GameObject> CampaignOnly { get; init; }
    public required Share Share { get; init; }
    /// <summary>The team deathmatch loadout panel (the level starter's LoadOutPanel); built hidden.</summary>
    public required GameObject LoadOutPanel { get; init; }
    /// <summary>
    /// The component on LoadOutPanel. Build fills its HideWhileOpen list with the item row and the
    /// zoom dial.
    /// </summary>
    public required LodoutHandler LoadOut { get; init; }
    /// <summary>The killer's card and marker of the death replay; the scene gives it the player and the replay camera.</summary>
    public required DeathReplayView DeathReplay { get; init; }
    /// <summary>The kill feed and the "+coins" pop-ups; the level's kit link reports every death to it.</summary>
    public required KillFeed KillFeed { get; init; }
    /// <summary>The zoom dial, the clip display, the pause panel's settings and the first level's lessons.</summary>
    public required LevelHudWidgets Widgets { get; init; }
}

/// <summary>
/// Builds the level's interface: the HUD (pause, team scores, item buttons with their counts,
/// automatic fire, fire button, crosshair, head-shot indicator), the pause panel, the end panels
/// of the four outcomes, the rating and reward prompts, the item store and the loading screen;
/// adds <see cref="InGameGUI"/> (and the older <see cref="store"/>) to the level-control object
/// and wires every reference. Laid out on the 1280x720 canvas.
/// </summary>
public static partial class LevelHudBuilder
{
    /// <summary>Above the kit's HUD (10), below its touch controls (20).</summary>
    public const int HudSortOrder = 15;
    /// <summary>Above the touch controls, below the level's start panel (30).</summary>
    public const int PanelSortOrder = 25;
    /// <summary>
    /// Higher than the HUD (15), the panels (25) and the level's start panel (30), so the loading
    /// screen hides them all.
    /// </summary>
    public const int LoadingSortOrder = 100;

    // Around the kit's HUD and controls: health bar and radar at the top left, compass at the
    // top centre, ammunition at the top right, stick below y 320 on the left, the fire cluster
    // on the right. The item row sits right of the radar, above the stick's zone.
    public static readonly Vector2 PauseButtonCentre = new(364, 38);
    /// <summary>Team scores and the campaign objective, clear of the compass and its heading (down to y 82).</summary>
    public const float ScoreBoxY = 124;
    /// <summary>
    /// The three item buttons stand 108 apart (x 264, 372, 480). With a width of 100 that leaves 8
    /// between neighbours, and with a height of 92 they cover y 164 to 256.
    /// </summary>
    public static readonly Vector2 AutoShootCentre = new(264, 210);
    public static readonly Vector2 AirStrikeCentre = new(372, 210);
    public static readonly Vector2 MedicKitCentre = new(480, 210);
    /// <summary>
    /// One place for every loadout badge. A badge is 190x52, so it covers y 264 to 316 and ends
    /// just above the stick's zone at 320.
    /// </summary>
    public static readonly Vector2 LoadoutBadgeCentre = new(112, 290);
    // under the crosshair and its "+coins", clear of the radio captions above the crosshair
    public static readonly Vector2 HeadShotCentre = new(640, 500);
    public static readonly Vector2 FireButtonCentre = new(1130, 545);
    /// <summary>
    /// The captions, icons and count badges are placed inside the button with fixed numbers, such
    /// as the icon centre (50, 38). A new size means moving those as well.
    /// </summary>
    public static readonly Vector2 ItemButtonSize = new(100, 92);
    /// <summary>
    /// Callers place dialog content around x 320, half of this width; changing the width shifts
    /// everything off centre until those numbers follow.
    /// </summary>
    public static readonly Vector2 DialogSize = new(640, 380);
    /// <summary>
    /// Size of the campaign victory box, whose rows and buttons are centred on x 410, half of its
    /// width. The team deathmatch boxes set their own sizes.
    /// </summary>
    public static readonly Vector2 EndBoxSize = new(820, 620);

    private static readonly Color32 Dim = new(4, 8, 18, 190);
    private static readonly Color32 HudPlate = new(10, 18, 36, 170);
    private static readonly Color32 Card = new(26, 40, 74, 255);
    /// <summary>
    /// The order is the squad's index everywhere: 0 is the player, 1 to 3 the companions. The score
    /// table holds its labels in arrays of four, so a fifth name would run past their end.
    /// </summary>
    private static readonly string[] SquadNames = { "YOU", "ALPHA", "BRAVO", "CHARLIE" };

    /// <param name="levelControl">The object that carries (or will carry) GameManager; InGameGUI and store are added to it.</param>
    public static LevelHud Build(Scene scene, GameObject levelControl, LevelHudOptions? options = null)
    {
        // From here on the options object exists, and only its members can be null.
        options ??= new LevelHudOptions();
        // Must come before any builder runs: button actions such as gui.resume_pressed are bound
        // to this instance, and each panel stores its labels in it.
        var gui = levelControl.AddComponent<InGameGUI>();
        // Set before the level runs because the kill feed reads Gui.Rewards when it prepares its
        // \"+coins\" texts.
        gui.Rewards = options.Rewards ?? LevelEndRewards.Default;
        levelControl.AddComponent<store>();
        gui.WaveSystem = options.WaveSystem;
        gui.StarterScript = options.Starter;
        gui.Weapons = options.Weapons;
        gui.Radar = options.Radar;

        levelControl.AddComponent<links>();
        var share = levelControl.AddComponent<Share>();
        share.sharePluginClass = options.ShareSheet ?? new RecordingShareSheet();

        var voice = scene.CreateObject("victory_voice", levelControl.Transform);
        gui.VocalAudioSource = voice.AddComponent<AudioSource>();
        gui.VictoryClip = options.VictoryClip ?? SoundBank.MissionAccomplished;
        // The pattern fails for null as well as for an empty list, so GoodJobClio receives at
        // least one clip and a random pick has something to choose from.
        if (options.GoodJobClips is { Count: > 0 } lines) gui.GoodJobClio.AddRange(lines);
        else gui.GoodJobClio.Add(SoundBank.MissionAccomplished);

        // --- HUD --------------------------------------------------------------------------
        var hudCanvas = UIBuild.Canvas(scene, "GameHudCanvas", HudSortOrder);

        var uiCanvas = Layer(hudCanvas, "GamePLayUiCanvas");
        var tdmScore = BuildScoreBar(uiCanvas, gui);
        var killFeed = BuildKillFeed(uiCanvas, gui);
        gui.GamePLayUiCanvas = uiCanvas;

        // Stored in gui straight away because BuildDeathReplayView reads gui.GamePlayCanvas
        // further down. If it were still null there, the replay would not list this layer for
        // hiding.
        var playCanvas = Layer(hudCanvas, "GamePlayCanvas");
        gui.GamePlayCanvas = playCanvas;
        var objective = UiKit.ShapeAt(playCanvas, "objective", new Vector2(640, ScoreBoxY), new Vector2(360, 40), HudPlate, 18f);
        UiKit.LabelAt(objective, "objective_text", "CLEAR EVERY WAVE", new Vector2(180, 20), new Vector2(340, 36), 22f, UiKit.Gold);
        gui.scrath_panel = objective;

        var pause = UiKit.ButtonAt(playCanvas, "pause_button", "II", PauseButtonCentre, new Vector2(76, 64), gui.paused_btn_pressed,
            UiKit.Navy, 34f).GameObject;
        // Esc pauses while playing; on every panel it is that panel's way back
        pause.GetComponent<Button>()!.Shortcut = Key.Escape;

        // The item buttons share this layer so that they can be hidden as a group: gui holds it,
        // and the loadout panel hides it while open.
        var itemsPanel = Layer(playCanvas, "ingame_penel");
        gui.ingame_penel = itemsPanel;
        var autoShoot = UiKit.ButtonAt(itemsPanel, "auto_shoot_button", "", AutoShootCentre, ItemButtonSize,
            gui.AutoShootButtonPressed, HudPlate, 24f).GameObject;
        var autoIcon = UiKit.ShapeAt(autoShoot, "auto_shoot_icon", new Vector2(50, 38), new Vector2(52, 52), Color32.White);
        var autoImage = autoIcon.GetComponent<Image>()!;
        autoImage.CornerRadius = 0f;
        gui.AutoShootImage = autoImage;
        gui.OnAutoShootSprite = HudArt.AutoFireOn;
        gui.OffAutoShootSprite = HudArt.AutoFireOff;
        // The button starts with the \"off\" picture. Both pictures and the image are handed to
        // gui, whose AutoShootButtonPressed is the button's action.
        autoImage.Sprite = HudArt.AutoFireOff;
        UiKit.LabelAt(autoShoot, "auto_shoot_caption", "AUTO", new Vector2(50, 78), new Vector2(96, 26), 20f);

        var airStrike = ItemButton(itemsPanel, "air_strike_button", "AIR STRIKE", AirStrikeCentre, UiKit.PoliceBlue,
            gui.air_strike_pressed, out var airCount);
        JetIcon(airStrike);
        gui.air_strike_count = airCount;
        var medicKit = ItemButton(itemsPanel, "medic_kit_button", "MEDIC KIT", MedicKitCentre, UiKit.PoliceRed,
            gui.medi_kit_pressed, out var medicCount);
        MedicIcon(medicKit);
        gui.medi_kit_count = medicCount;

        // BuildFireButton runs only when the options bring no button, so there are never two fire
        // buttons made or wired by this method.
        var fire = options.FireButton ?? BuildFireButton(playCanvas, options.FpsPlayer);
        gui.FireButton = fire;

        // The list holds the badges' common holder, not the badges. The mode switch below turns
        // the holder on or off, while gui.WeaponButtons reaches the single badges inside it.
        var weaponBadges = BuildLoadoutBadges(playCanvas, gui);

        Image crosshair;
        if (options.CrosshairImage != null) crosshair = options.CrosshairImage;
        else
        {
            var cross = UiKit.ShapeAt(playCanvas, "crosshair", new Vector2(640, 360), new Vector2(56, 56), Color32.White);
            crosshair = cross.GetComponent<Image>()!;
            crosshair.CornerRadius = 0f;
            crosshair.Sprite = HudSprites.Crosshair;
        }

        var headShot = UiKit.ShapeAt(playCanvas, "head_shot_indicator", HeadShotCentre, new Vector2(320, 72),
            new Color32(150, 20, 24, 230), 22f);
        var headShotImage = headShot.GetComponent<Image>()!;
        headShotImage.BorderColor = UiKit.Gold;
        headShotImage.BorderWidth = 3f;
        UiKit.LabelAt(headShot, "head_shot_text", "HEADSHOT!", new Vector2(160, 36), new Vector2(300, 60), 40f, UiKit.Gold);
        headShot.AddComponent<HeadShotPulse>();
        // Hidden once it is complete. gui keeps the image, through which the indicator's object
        // can be reached.
        headShot.SetActive(false);
        gui.HeadShotImage = headShotImage;

        // Placed on the HUD canvas rather than in the play layer, so hiding that layer does not
        // hide the message. The item controller receives it further down.
        var medicMessage = UiKit.ShapeAt(hudCanvas, "medic_message_panel", new Vector2(640, 520), new Vector2(640, 84), HudPlate, 24f);
        UiKit.LabelAt(medicMessage, "medic_message", "Health is above 75% - keep the medical kit for later.",
            new Vector2(320, 42), new Vector2(600, 70), 26f);
        medicMessage.SetActive(false);

        // Needs gui.GamePlayCanvas, so it has to stay after the play layer is made.
        var replay = BuildDeathReplayView(hudCanvas, gui, options);

        var loadOut = BuildLoadOutPanel(hudCanvas, gui);
        // The loadout box covers x 210 to 1070 and y 193 to 443, while the item buttons reach from
        // x 214 to 530 and down to y 256. They would overlap, so the row is hidden while the box
        // is open.
        loadOut.HideWhileOpen.Add(itemsPanel);

        // --- panels -------------------------------------------------------------------------
        var panels = UIBuild.Canvas(scene, "PanelCanvas", PanelSortOrder);
        // Also returns the inner box, because BuildWidgets puts the settings into it; the pause
        // panel must therefore be built before the widgets.
        gui.pause_panel = BuildPausePanel(panels, gui, out var pauseBox);
        var widgets = BuildWidgets(playCanvas, pauseBox, options.Starter);
        loadOut.HideWhileOpen.Add(widgets.ZoomDial.GameObject);
        BuildSuccessPanel(panels, gui);
        gui.level_fail_panel = BuildFailPanel(panels, gui);
        var storeSelection = ItemStorePanelBuilder.Build(panels, options.Catalog, gui.coins_add_pressed);
        gui.store_panel = storeSelection.GameObject;
        // Creates gui.not_enough_panel, which the next two statements use. Run any later, the
        // store would be given null and the null-conditional call would quietly add no offer.
        BuildRewardPanels(panels, gui);
        // a pack the coins do not cover opens the coin offer over the store
        storeSelection.not_enough_coinobj = gui.not_enough_panel;
        gui.not_enough_panel?.AddComponent<NotEnoughCoinsOffer>();
        BuildRatingPanels(panels, gui);
        // the loading screen covers everything, the level's start panel included
        var loading = LoadingScreenBuilder.Build(UIBuild.Canvas(scene, "LoadingCanvas", LoadingSortOrder));
        // The store and gui share one loading screen, so either of them can bring it up.
        storeSelection.loading_panel = loading;
        gui.loading_obj = loading;

        // --- item controller ----------------------------------------------------------------
        var controllerObject = scene.CreateObject("store_item_controller");
        // The tag comes from the controller's own class, so code that looks the object up by that
        // constant and this line cannot drift apart.
        controllerObject.Tag = store_item_controller.ObjectTag;
        var controller = controllerObject.AddComponent<store_item_controller>();
        controller.player = options.Player;
        controller.gui_script = gui;
        controller.jet = options.Jet;
        controller.HeliAirStrikeSpawnPos = options.AirStrikeSpawn;
        controller.HeliAirStrikeDestPos = options.AirStrikeDestination;
        controller.MedicMessagePanel = medicMessage;

        // Every member marked required has to be set here or the code does not compile. Crosshair
        // is not required and stays null until AttachCrosshair fills it.
        var hud = new LevelHud
        {
            Gui = gui,
            Canvas = hudCanvas,
            PanelCanvas = panels,
            GamePlayCanvas = playCanvas,
            GamePLayUiCanvas = uiCanvas,
            PauseButton = pause,
            AirStrikeButton = airStrike,
            MedicKitButton = medicKit,
            AutoShootButton = autoShoot,
            FireButton = fire,
            LoadingPanel = loading,
            Store = storeSelection,
            ItemController = controller,
            CrosshairImage = crosshair,
            TdmOnly = new List<GameObject> { tdmScore }.Concat(weaponBadges).ToList(),
            CampaignOnly = new List<GameObject> { objective },
            Share = share,
            LoadOutPanel = loadOut.GameObject,
            LoadOut = loadOut,
            DeathReplay = replay,
            KillFeed = killFeed,
            Widgets = widgets,
        };
        // the level starter switches these lists when play starts; until then they already fit the mode
        bool tdm = scene.World.Session.GameManager.ModeNum != 0;
        // Mode 0 is the campaign, any other number team deathmatch. With ModeNum 0 the score bar
        // and badge holder go off and the objective comes on; with 1 it is the reverse.
        foreach (var o in hud.TdmOnly) o.SetActive(tdm);
        foreach (var o in hud.CampaignOnly) o.SetActive(!tdm);
        // Comes last because AttachCrosshair reads CrosshairImage and Gui from the finished
        // handles and writes Crosshair back into them.
        if (options.FpsPlayer != null) AttachCrosshair(hud, options.FpsPlayer);
        return hud;
    }

    /// <summary>Puts the crosshair widget on the kit player's object and lets the automatic-fire toggle drive it.</summary>
    public static MakeCrossHairRed AttachCrosshair(LevelHud hud, GameObject fpsPlayer)
    {
        // Reuses a widget already on the object, so a second call for the same player rewires it
        // instead of adding another. A call with a new player moves gui and hud to that player's
        // widget but leaves the old widget in place.
        var widget = fpsPlayer.GetComponent<MakeCrossHairRed>() ?? fpsPlayer.AddComponent<MakeCrossHairRed>();
        widget._CrossHairImage = hud.CrosshairImage;
        hud.Gui.AutoSHootScript = widget;
        hud.Crosshair = widget;
        return widget;
    }

    // --- HUD parts ------------------------------------------------------------------------------

    private static GameObject Layer(GameObject parent, string name) => UIBuild.Rect(parent, name).Stretch().GameObject;

    /// <summary>
    /// Returns the layer that goes into the team-deathmatch-only list. The two boxes cover x 485 to
    /// 635 and 645 to 795, 5 either side of the screen's centre line. PlayerDeathsCount is the
    /// number under POLICE and EnemyDeathCount the one under ENEMY.
    /// </summary>
    private static GameObject BuildScoreBar(GameObject parent, InGameGUI gui)
    {
        var bar = Layer(parent, "tdm_score");
        var blue = UiKit.ShapeAt(bar, "police_score", new Vector2(560, ScoreBoxY), new Vector2(150, 64), UiKit.PoliceBlue, 16f);
        UiKit.LabelAt(blue, "police_caption", "POLICE", new Vector2(75, 16), new Vector2(140, 24), 18f);
        gui.PlayerDeathsCount = UiKit.LabelAt(blue, "police_count", "0", new Vector2(75, 42), new Vector2(140, 36), 32f);
        var red = UiKit.ShapeAt(bar, "enemy_score", new Vector2(720, ScoreBoxY), new Vector2(150, 64), UiKit.PoliceRed, 16f);
        UiKit.LabelAt(red, "enemy_caption", "ENEMY", new Vector2(75, 16), new Vector2(140, 24), 18f);
        gui.EnemyDeathCount = UiKit.LabelAt(red, "enemy_count", "0", new Vector2(75, 42), new Vector2(140, 36), 32f);
        // Read once, while the HUD is built: a goal of 50 gives \"FIRST TO 50\", and a later
        // change of EnemiesTdm does not reach this label.
        var goal = gui.World.Session.GameManager.EnemiesTdm.ToString(CultureInfo.InvariantCulture);
        var goalLabel = UiKit.LabelAt(bar, "score_goal", "FIRST TO " + goal, new Vector2(640, ScoreBoxY + 48), new Vector2(300, 28), 20f, UiKit.Muted);
        // The format and the number are passed separately, so one translated phrase serves any
        // goal.
        LocalizedLabels.AttachFormat(goalLabel, "FIRST TO {0}", goal);
        return bar;
    }

    /// <summary>
    /// Makes a button with caption and count badge, and returns the count label so that Build can
    /// store it in gui. Positions are measured from the button's top left corner. The 42x34 badge
    /// centred at (84, 12) covers x 63 to 105 and y -5 to 29, so it sticks out 5 over the top right
    /// corner.
    /// </summary>
    private static GameObject ItemButton(GameObject parent, string name, string caption, Vector2 centre, Color32 accent, Action press,
        out Text count)
    {
        var button = UiKit.ButtonAt(parent, name, "", centre, ItemButtonSize, press, HudPlate, 24f).GameObject;
        UiKit.LabelAt(button, "caption", caption, new Vector2(50, 78), new Vector2(98, 26), 16f);
        var badge = UiKit.ShapeAt(button, "count_badge", new Vector2(84, 12), new Vector2(42, 34), accent, 14f);
        badge.GetComponent<Image>()!.BorderColor = Color32.White;
        badge.GetComponent<Image>()!.BorderWidth = 2f;
        count = UiKit.LabelAt(badge, "count", "0", new Vector2(21, 17), new Vector2(40, 30), 22f);
        return button;
    }

    /// <summary>
    /// Draws the jet from three bars around the icon centre. The body covers x 20 to 80; the tail,
    /// centred 26 to the left and 8 wide, covers x 20 to 28 and so ends flush with the body, which
    /// makes the nose point right.
    /// </summary>
    private static void JetIcon(GameObject button)
    {
        var c = new Vector2(50, 38);
        UiKit.ShapeAt(button, "jet_body", c, new Vector2(60, 12), UiKit.Muted, 6f);
        UiKit.ShapeAt(button, "jet_wings", c + new Vector2(-2, 0), new Vector2(16, 46), UiKit.Muted, 6f);
        UiKit.ShapeAt(button, "jet_tail", c + new Vector2(-26, 0), new Vector2(8, 24), UiKit.Muted, 3f);
    }

    /// <summary>
    /// A white case with a cross made of two equal bars, one upright (12x32) and one lying (32x12),
    /// both on the icon centre.
    /// </summary>
    private static void MedicIcon(GameObject button)
    {
        var c = new Vector2(50, 38);
        UiKit.ShapeAt(button, "kit_case", c, new Vector2(56, 44), Color32.White, 10f);
        UiKit.ShapeAt(button, "kit_cross_v", c, new Vector2(12, 32), UiKit.PoliceRed, 2f);
        UiKit.ShapeAt(button, "kit_cross_h", c, new Vector2(32, 12), UiKit.PoliceRed, 2f);
    }

    /// <summary>
    /// The click action is empty on purpose: shooting has to last as long as the button is held,
    /// which is left to the FireButtonHold component. Its player is null when the options named no
    /// kit player.
    /// </summary>
    private static GameObject BuildFireButton(GameObject parent, GameObject? fpsPlayer)
    {
        var button = UiKit.ButtonAt(parent, "fire_button", "FIRE", FireButtonCentre, new Vector2(170, 170), () => { },
            new Color32(190, 48, 44, 210), 36f);
        // Half of the button's 170, which turns the square into a circle. Change the two together.
        button.GetComponent<Image>()!.CornerRadius = 85f;
        var hold = button.GameObject.AddComponent<FireButtonHold>();
        hold.player = fpsPlayer;
        return button.GameObject;
    }

    /// <summary>
    /// Makes one badge per loadout name and adds them to gui.WeaponButtons in that order, so an
    /// index there is a loadout number. The returned list has the holder as its single entry.
    /// </summary>
    private static List<GameObject> BuildLoadoutBadges(GameObject parent, InGameGUI gui)
    {
        var badges = new List<GameObject>();
        var holder = Layer(parent, "weapon_buttons");
        for (int i = 0; i < LodoutNames.Length; i++)
        {
            var badge = UiKit.ShapeAt(holder, "weapon_button_" + i, LoadoutBadgeCentre, new Vector2(190, 52), HudPlate, 18f);
            UiKit.LabelAt(badge, "weapon_name", LodoutNames[i], new Vector2(95, 26), new Vector2(180, 44), 24f);
            // The badges lie exactly on top of each other, so one at most should be active; the
            // first loadout is the one shown at the start.
            badge.SetActive(i == 0);
            gui.WeaponButtons.Add(badge);
        }
        badges.Add(holder);
        return badges;
    }

    /// <summary>The kill feed's lines: right-aligned under the ammunition box, above the weapon switch.</summary>
    public static readonly Vector2 KillFeedTopRight = new(1260, 118);
    /// <summary>
    /// Step from one line to the next. Plates are one unit lower than this, which leaves a thin
    /// gap: the three rows start at y 118, 141 and 164, and the last ends at 187.
    /// </summary>
    public const float KillFeedLineHeight = 23f;
    /// <summary>
    /// KillFeed keeps birth times and colours for eight lines. Labels beyond the eighth would be
    /// built but never filled.
    /// </summary>
    public const int KillFeedLines = 3;
    /// <summary>Where a "+coins" starts, under the crosshair; it rises from there.</summary>
    public static readonly Vector2 CoinPopupCentre = new(640, 440);

    /// <summary>
    /// Builds the labels and plates that KillFeed later reuses in turn. Line i and plate i belong
    /// together, so both lists must be filled in the same order, top line first.
    /// </summary>
    private static KillFeed BuildKillFeed(GameObject parent, InGameGUI gui)
    {
        var holder = Layer(parent, "kill_feed");
        var feed = holder.AddComponent<KillFeed>();
        feed.Gui = gui;
        for (int i = 0; i < KillFeedLines; i++)
        {
            // a dark plate as wide as the line's text keeps it readable on a pale sky
            var plate = UIBuild.Rect(holder, "kill_plate_" + i).At(Vector2.Zero, new Vector2(420, KillFeedLineHeight - 1),
                KillFeedTopRight + new Vector2(0, KillFeedLineHeight * (i + 0.5f)), new Vector2(1f, 0.5f));
            var plateImage = plate.GameObject.AddComponent<Image>();
            // KillFeed replaces the alpha on every update with 150 times the line's fade, so the
            // 150 here and the one there should stay equal.
            plateImage.Color = new Color32(8, 12, 24, 150);
            plateImage.CornerRadius = 6f;
            plateImage.RaycastTarget = false;
            // Set 8 in from the plate's right edge. KillFeed makes the plate 16 wider than the
            // measured text, which leaves the same 8 on the left.
            var line = UIBuild.Label(plate.GameObject, "kill_line", "", new Vector2(1f, 0.5f), new Vector2(420, KillFeedLineHeight - 1),
                new Vector2(-8, 0), 18f, TextAnchor.MiddleRight, KillFeed.LineColor);
            // The plate is sized to the text on a single line; wrapping would break that
            // measurement.
            line.Wrap = false;
            // Hides the plate, and with it the label. KillFeed shows and hides plates, so the
            // label itself has to stay active.
            plate.GameObject.SetActive(false);
            feed.Lines.Add(line);
            feed.Plates.Add(plate);
        }
        // kills close together get their own places side by side, never one over another
        float[] columns = { 0f, 76f, -76f };
        // Labels are 72 wide and 76 apart, so they cover x 604 to 676, 680 to 752 and 528 to 600
        // without touching. KillFeed takes the position set here as the place each one rises from.
        // A fourth kill within a pop-up's 1.2 seconds takes the first label again.
        for (int i = 0; i < columns.Length; i++)
        {
            var popup = UiKit.LabelAt(holder, "coin_popup_" + i, "", CoinPopupCentre + new Vector2(columns[i], 0), new Vector2(72, 40), 32f,
                KillFeed.CoinColor);
            popup.GameObject.SetActive(false);
            feed.Popups.Add(popup);
        }
        return feed;
    }

    /// <summary>
    /// With the size below, the card covers x 380 to 900 and y 194 to 310, which ends above the
    /// crosshair at y 360.
    /// </summary>
    public static readonly Vector2 KillerCardCentre = new(640, 252);
    public static readonly Vector2 KillerCardSize = new(520, 116);

    /// <summary>The death replay's card (who killed the player, the respawn countdown) and the marker over the killer.</summary>
    private static DeathReplayView BuildDeathReplayView(GameObject hudCanvas, InGameGUI gui, LevelHudOptions options)
    {
        // The replay's layer sits beside the play layer, not inside it: the play layer is hidden
        // during the replay and would take the card and marker with it.
        var holder = Layer(hudCanvas, "death_replay");
        var view = holder.AddComponent<DeathReplayView>();
        view.Gui = gui;
        view.Starter = options.Starter;
        if (gui.GamePlayCanvas != null) view.HideDuring.Add(gui.GamePlayCanvas);

        var card = UiKit.ShapeAt(holder, "killer_card", KillerCardCentre, KillerCardSize, new Color32(20, 10, 14, 215), 20f);
        var image = card.GetComponent<Image>()!;
        image.BorderColor = UiKit.PoliceRed;
        image.BorderWidth = 3f;
        // Middle of the card in its own coordinates, 260 for a width of 520, so the texts stay
        // centred if the card's width changes.
        float cx = KillerCardSize.X / 2;
        UiKit.LabelAt(card, "killed_by", "KILLED BY", new Vector2(cx, 18), new Vector2(300, 24), 19f, UiKit.Muted);
        view.KillerText = UiKit.LabelAt(card, "killer_name", "", new Vector2(cx, 48), new Vector2(480, 38), 32f, new Color32(255, 96, 88));
        view.CountdownText = UiKit.LabelAt(card, "respawn_countdown", "", new Vector2(cx, 80), new Vector2(300, 26), 21f, UiKit.Gold);
        view.KillerHealth = BuildKillerHealthBar(card, new Vector2(cx, 102));
        view.KillerLine = BuildKillerLine(hudCanvas.Scene);
        view.Card = card;
        card.SetActive(false);

        // over the killer's head: a red ring with a tag, its bottom at the point it marks
        var marker = UIBuild.Rect(holder, "killer_marker").At(Vector2.Zero, new Vector2(44, 44), Vector2.Zero, new Vector2(0.5f, 1f));
        var ring = marker.GameObject.AddComponent<Image>();
        ring.Sprite = HudSprites.Ring;
        ring.Color = new Color32(255, 70, 60);
        // The ring and the dot must not catch touches, since the marker moves over the screen
        // above other controls.
        ring.RaycastTarget = false;
        var dot = UIBuild.Rect(marker.GameObject, "killer_dot").At(new Vector2(0.5f, 0.5f), new Vector2(12, 12));
        var dotImage = dot.GameObject.AddComponent<Image>();
        dotImage.Sprite = HudSprites.Circle;
        dotImage.Color = new Color32(255, 70, 60);
        dotImage.RaycastTarget = false;
        view.Marker = marker;
        marker.GameObject.SetActive(false);
        return view;
    }

    /// <summary>The team deathmatch loadouts: loadout n equips weapon slot n + 1.</summary>
    public static readonly string[] LodoutNames = { "ASSAULT", "SHOTGUN", "SNIPER" };
    /// <summary>
    /// Must match LodoutNames in length and order, because the panel reads both with one index; a
    /// missing entry would throw while the HUD is built.
    /// </summary>
    private static readonly string[] LodoutDetails =
    {
        "Assault rifle - automatic fire, a large clip, good at every range.",
        "Shotgun - a wide spread that stops anyone up close.",
        "Sniper rifle - one heavy shot; zoom in and pick them off from afar.",
    };

    /// <summary>
    /// Builds one button and one description per loadout and adds them to the handler's lists in
    /// the same order, so index n means the same loadout in both. The panel starts hidden; the
    /// level starter gets it through LevelHud.LoadOutPanel.
    /// </summary>
    private static LodoutHandler BuildLoadOutPanel(GameObject hudCanvas, InGameGUI gui)
    {
        var panel = UIBuild.Rect(hudCanvas, "LoadOutPanel").Stretch().GameObject;
        var handler = panel.AddComponent<LodoutHandler>();
        handler.InGameGuiScript = gui;
        handler.SelectedImage = HudArt.LoadoutSelected;
        handler.DeSelectedImage = HudArt.LoadoutIdle;
        // under the score bar; what it would cover is hidden for the few seconds it shows (HideWhileOpen)
        var box = UiKit.ShapeAt(panel, "loadout_box", new Vector2(640, 318), new Vector2(860, 250), new Color32(14, 22, 44, 240), 26f);
        UiKit.LabelAt(box, "title", "CHOOSE YOUR LOADOUT", new Vector2(430, 34), new Vector2(800, 46), 34f, UiKit.Gold);
        for (int i = 0; i < LodoutNames.Length; i++)
        {
            // A copy for the click action. The loop variable is shared by all passes, so without
            // the copy each button would pass 3, the value left when the loop ends.
            int index = i;
            // Centres at x 160, 430 and 700 with a width of 240 leave 30 between buttons and 40 at
            // both sides of the 860 wide box. A fourth loadout would not fit.
            var button = UiKit.ButtonAt(box, "loadout_button_" + i, LodoutNames[i], new Vector2(160 + i * 270, 114), new Vector2(240, 96),
                () => handler.OnLoadOutsPanels(index), Color32.White, 30f);
            var image = button.GetComponent<Image>()!;
            image.CornerRadius = 0f;
            image.BorderWidth = 0f;
            image.Sprite = HudArt.LoadoutIdle;
            handler.LoadOutButtons.Add(button.GameObject);
            var detail = UiKit.LabelAt(box, "loadout_detail_" + i, LodoutDetails[i], new Vector2(430, 190), new Vector2(800, 36), 24f);
            // The descriptions share one place under the buttons, so they start hidden and one at
            // most should be shown.
            detail.GameObject.SetActive(false);
            handler.PanelsOfLoadOut.Add(detail.GameObject);
        }
        UiKit.LabelAt(box, "loadout_hint", "You cannot be hit while you choose.", new Vector2(430, 226), new Vector2(600, 28), 20f, UiKit.Muted);
        UiKit.WantsPointer(panel);
        panel.SetActive(false);
        return handler;
    }

    // --- panels ----------------------------------------------------------------------------------

    private static GameObject Dialog(GameObject canvas, string name, string title, Color32 titleColor, Vector2 size, out GameObject box)
    {
        // The dimmed full-screen panel is what is returned, shown and hidden; the box inside it
        // comes back through the out parameter and is where callers put their content, in
        // coordinates from its top left corner.
        var panel = UIBuild.Panel(canvas, name, Dim);
        box = UIBuild.Box(panel, name + "_box", new Vector2(0.5f, 0.5f), size, Vector2.Zero, UIBuild.PanelColor, 26f);
        var img = box.GetComponent<Image>()!;
        img.BorderColor = new Color32(255, 255, 255, 60);
        img.BorderWidth = 2f;
        // inside a box each bar takes half the box, less a margin at the rounded corners
        UiKit.LightBars(box, 8f, size.X / 2 - 26, 26);
        UiKit.LabelAt(box, "title", title, new Vector2(size.X / 2, 62), new Vector2(size.X - 40, 64), 48f, titleColor);
        SlideIn.Add(box);
        // Called here without buttons because the dialog has none yet. Callers call it again with
        // theirs once they are made.
        UiKit.WantsPointer(panel);
        // The dialog is already hidden when callers fill it, so any search for components inside
        // it has to include inactive objects.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The usual dialog button: height and text size are fixed, only the width can be varied.
    /// </summary>
    private static Button Wide(GameObject box, string name, string label, Vector2 centre, Action press, Color32 color, float width = 380) =>
        UiKit.ButtonAt(box, name, label, centre, new Vector2(width, 84), press, color, 34f);

    /// <summary>The pause panel: its buttons on the left, the look and movement settings on the right.</summary>
    private static GameObject BuildPausePanel(GameObject canvas, InGameGUI gui, out GameObject box)
    {
        // The buttons take x 60 to 440 of the 900 wide box. The other half stays free for the
        // settings that BuildWidgets adds to the returned box.
        var panel = Dialog(canvas, "pause_panel", "PAUSED", Color32.White, new Vector2(900, 520), out box);
        LevelLabel(box, new Vector2(450, 118));
        var resume = Wide(box, "resume_button", "RESUME", new Vector2(250, 220), gui.resume_pressed, UiKit.Green);
        // Resume is passed twice: first as the way back out of the panel, then as its default
        // button.
        UiKit.WantsPointer(panel, resume, resume);
        Wide(box, "restart_button", "RESTART", new Vector2(250, 324), gui.restart_btn_pressed, UiKit.PoliceBlue);
        Wide(box, "home_button", "HOME", new Vector2(250, 428), gui.home_btn_pressed, UiKit.Navy);
        return panel;
    }

    /// <summary>
    /// The label starts empty and is given to a LevelNumberLabel on the same object, which supplies
    /// the text. The pause, fail and campaign victory boxes use it.
    /// </summary>
    private static void LevelLabel(GameObject box, Vector2 centre)
    {
        var label = UiKit.LabelAt(box, "level_label", "", centre, new Vector2(400, 36), 26f, UiKit.Muted);
        label.GameObject.AddComponent<LevelNumberLabel>().text = label;
    }

    private static GameObject BuildFailPanel(GameObject canvas, InGameGUI gui)
    {
        var panel = Dialog(canvas, "level_fail_panel", "MISSION FAILED", UiKit.PoliceRed, new Vector2(760, 540), out var box);
        LevelLabel(box, new Vector2(380, 118));
        UiKit.LabelAt(box, "fail_reason", "You are out of lives. Gear up and try again.", new Vector2(380, 176), new Vector2(680, 36), 26f);
        StatRow(box, "kills", "ENEMIES KILLED", new Vector2(380, 256), out var kills);
        // gui holds the number's label, and the FailPanelFigures component added next works
        // through gui, so this has to be set for the panel to reach its figure.
        gui.enemies_killed_count = kills;
        panel.AddComponent<FailPanelFigures>().gui = gui;
        // reports a failure of one of the first levels when the panel first shows
        panel.Scene.CreateObject("level_fail_analytics", panel.Transform).AddComponent<Analytics.Level_Fail_Analytics>();
        // The label is looked up with inactive objects included because Dialog has already hidden
        // the panel; without that the search could return null and the colour assignment would
        // throw.
        Wide(box, "buy_button", "BUY ITEMS", new Vector2(380, 360), gui.buy_button_pressed, UiKit.Gold, 420)
            .GetComponentInChildren<Text>(includeInactive: true)!.Color = UiKit.Night;
        var home = UiKit.ButtonAt(box, "home_button", "HOME", new Vector2(200, 466), new Vector2(280, 84), gui.home_btn_pressed, UiKit.Navy, 34f);
        var restart = UiKit.ButtonAt(box, "restart_button", "RESTART", new Vector2(560, 466), new Vector2(280, 84), gui.restart_btn_pressed,
            UiKit.PoliceBlue, 34f);
        UiKit.WantsPointer(panel, home, restart);
        return panel;
    }

    /// <summary>
    /// Adds one caption-and-number row and returns the number's label. Caption and value cover x 20
    /// to 320 and 340 to 540 of the 560 wide row, so they never meet. Without a colour the label
    /// keeps its default one.
    /// </summary>
    private static void StatRow(GameObject box, string name, string caption, Vector2 centre, out Text value, Color32? valueColor = null)
    {
        var row = UiKit.ShapeAt(box, name + "_row", centre, new Vector2(560, 64), Card, 16f);
        UiKit.LabelAt(row, "caption", caption, new Vector2(170, 32), new Vector2(300, 44), 28f, UiKit.Muted, TextAnchor.MiddleLeft);
        value = UiKit.LabelAt(row, "value", "0", new Vector2(440, 32), new Vector2(200, 48), 38f, valueColor, TextAnchor.MiddleRight);
        // in Arabic the caption reads first, from the right, and its figure follows on the left
        row.AddComponent<Localization.RightToLeftRow>();
    }

    /// <summary>
    /// Holds both victory layouts under one dimmed panel. The panel and the two layouts all start
    /// hidden, so showing a result takes the outer panel and one of the inner ones.
    /// </summary>
    private static void BuildSuccessPanel(GameObject canvas, InGameGUI gui)
    {
        var panel = UIBuild.Panel(canvas, "level_success_panel", Dim);
        gui.level_success_panel = panel;
        // Placed under gui's object and switched off, so showing the success panel does not start
        // it; it has to be activated through gui.level_complete_reporter. The fail report differs:
        // it is a child of its panel and wakes with it.
        var reporter = gui.GameObject.Scene.CreateObject("level_complete_analytics", gui.Transform);
        reporter.AddComponent<Analytics.level_complete_analytics>();
        reporter.SetActive(false);
        gui.level_complete_reporter = reporter;
        UiKit.WantsPointer(panel);

        // campaign victory
        var campaign = UIBuild.Box(panel, "CompaignSuccessPanel", new Vector2(0.5f, 0.5f), EndBoxSize, Vector2.Zero, UIBuild.PanelColor, 26f);
        gui.CompaignSuccessPanel = campaign;
        UiKit.LabelAt(campaign, "title", "MISSION ACCOMPLISHED", new Vector2(410, 62), new Vector2(780, 64), 50f, UiKit.Gold);
        LevelLabel(campaign, new Vector2(410, 116));
        StatRow(campaign, "kills", "ENEMIES KILLED", new Vector2(410, 190), out var kills);
        gui.game_end_enimies_killed_count = kills;
        StatRow(campaign, "coins", "COINS EARNED", new Vector2(410, 266), out var coins, UiKit.Gold);
        gui.game_end_total_coins = coins;
        RewardRow(campaign, gui, new Vector2(410, 372));
        EndButtons(campaign, gui, 410, 520, next: true);
        SlideIn.Add(campaign);
        campaign.SetActive(false);

        // team deathmatch: the character panel first, then the score panel
        var tdm = UIBuild.Rect(panel, "TdmSuccessPanel").Stretch().GameObject;
        gui.TdmSuccessPanel = tdm;
        BuildCharShowPanel(tdm, gui);
        // Receives the campaign's coin label so that the team deathmatch award can copy its text;
        // the campaign box must therefore be built first.
        BuildTdmScorePanel(tdm, gui, coins);
        tdm.SetActive(false);

        panel.SetActive(false);
    }

    /// <summary>
    /// The two offers after a win, used by the campaign box and the team deathmatch victory group.
    /// Each call makes its own buttons and its own video offer, 170 to either side of the centre.
    /// </summary>
    private static void RewardRow(GameObject box, InGameGUI gui, Vector2 centre, float height = 80f)
    {
        // Made with an empty action because the offer component needs the button's object to exist
        // first; its handler is added as a listener just below.
        var doubleButton = UiKit.ButtonAt(box, "double_coins_button", "x2 COINS  (VIDEO)", centre + new Vector2(-170, 0),
            new Vector2(320, height), () => { }, UiKit.Gold, 28f);
        doubleButton.GetComponentInChildren<Text>(includeInactive: true)!.Color = UiKit.Night;
        var offer = doubleButton.GameObject.AddComponent<Ads.reward_video_interface>();
        offer.is_double_coins = true;
        doubleButton.OnClick.AddListener(offer.double_coins_pressed);
        UiKit.ButtonAt(box, "share_offer_button", "SHARE  +100", centre + new Vector2(170, 0), new Vector2(320, height), () =>
        {
            // Read when the button is clicked, not when it is built: BuildRatingPanels makes the
            // share panel later, so the field is still null at this point of the build.
            gui.share_us_panel?.SetActive(true);
            MainCameraMessage.Click(box.World);
        }, UiKit.PoliceBlue, 28f);
    }

    /// <summary>
    /// Lays out two or three buttons around centreX. With next, 220 wide and 250 apart: around 410
    /// they stand at 160, 410 and 660, with gaps of 30. Without it, 280 wide at 170 to either side,
    /// so home is at 240 and restart at 580.
    /// </summary>
    private static void EndButtons(GameObject box, InGameGUI gui, float centreX, float y, bool next)
    {
        float width = next ? 220 : 280;
        float gap = next ? 250 : 170;
        var home = UiKit.ButtonAt(box, "home_button", "HOME", new Vector2(centreX - gap, y), new Vector2(width, 84), gui.home_btn_pressed, UiKit.Navy, 32f);
        var restart = UiKit.ButtonAt(box, "restart_button", "RESTART", new Vector2(next ? centreX : centreX + gap, y), new Vector2(width, 84),
            gui.restart_btn_pressed, UiKit.PoliceBlue, 32f);
        // Home is the way back. The defaults are added afterwards in order of preference, next
        // before restart, so that a win leads on to the next level.
        var panel = UiKit.WantsPointer(box, home);
        if (next)
            panel.Defaults.Add(UiKit.ButtonAt(box, "next_button", "NEXT  >", new Vector2(centreX + gap, y), new Vector2(width, 84), gui.next_button_pressed,
                UiKit.Green, 34f));
        panel.Defaults.Add(restart);
    }

    private static void BuildCharShowPanel(GameObject tdm, InGameGUI gui)
    {
        var box = UIBuild.Box(tdm, "CharShowPanel", new Vector2(0.5f, 0.5f), new Vector2(1000, 600), Vector2.Zero, UIBuild.PanelColor, 26f);
        gui.CharShowPanel = box;
        // Victory and defeat captions are built in the same place, so one of them has to be
        // switched off before the panel is seen; gui keeps both objects for that.
        gui.VictoryTextOnCharShowPanel = UiKit.LabelAt(box, "victory_caption", "VICTORY", new Vector2(500, 62), new Vector2(900, 70), 56f, UiKit.Gold).GameObject;
        gui.DefeatTextOnCharShowPanel = UiKit.LabelAt(box, "defeat_caption", "DEFEAT", new Vector2(500, 62), new Vector2(900, 70), 56f, UiKit.PoliceRed).GameObject;
        UiKit.LabelAt(box, "squad_caption", "YOUR SQUAD", new Vector2(500, 118), new Vector2(400, 34), 26f, UiKit.Muted);
        for (int i = 0; i < SquadNames.Length; i++)
        {
            // Four cards of 210 at steps of 240 cover x 35 to 965 of the 1000 wide box, with 30
            // between them. The player's card, index 0, gets the gold border.
            var card = UiKit.ShapeAt(box, "squad_" + i, new Vector2(140 + i * 240, 300), new Vector2(210, 260), Card, 20f);
            if (i == 0)
            {
                card.GetComponent<Image>()!.BorderColor = UiKit.Gold;
                card.GetComponent<Image>()!.BorderWidth = 3f;
            }
            UiKit.ShapeAt(card, "head", new Vector2(105, 58), new Vector2(56, 56), UiKit.Muted, 28f);
            UiKit.ShapeAt(card, "body", new Vector2(105, 126), new Vector2(96, 70), UiKit.PoliceBlue, 22f);
            UiKit.LabelAt(card, "name", SquadNames[i], new Vector2(105, 180), new Vector2(200, 32), 26f);
            var kills = UiKit.LabelAt(card, "kills", "0", new Vector2(68, 226), new Vector2(90, 40), 36f, UiKit.Gold, TextAnchor.MiddleRight);
            UiKit.LabelAt(card, "kills_caption", "KILLS", new Vector2(160, 228), new Vector2(80, 30), 20f, UiKit.Muted, TextAnchor.MiddleLeft);
            card.AddComponent<Localization.RightToLeftRow>();
            // Added in the order of SquadNames, so entry 2 is BRAVO's number.
            gui.CharShowTexts.Add(kills);
        }
        var proceed = Wide(box, "continue_button", "CONTINUE", new Vector2(500, 528), gui.ContinuePressed, UiKit.Green, 420);
        SlideIn.Add(box);
        UiKit.WantsPointer(box, proceed, proceed);
    }

    /// <summary>
    /// Fills the score panel that follows the character panel. The final score, squad table, home
    /// and restart sit directly in the box and serve both results; what differs lies in two groups,
    /// one for victory and one for defeat.
    /// </summary>
    private static void BuildTdmScorePanel(GameObject tdm, InGameGUI gui, Text campaignCoins)
    {
        var box = UIBuild.Box(tdm, "VictoryPanelAfterCharShow", new Vector2(0.5f, 0.5f), new Vector2(1000, 640), Vector2.Zero,
            UIBuild.PanelColor, 26f);
        gui.VictoryPanelAfterCharShow = box;

        // final score
        var blue = UiKit.ShapeAt(box, "police_final", new Vector2(380, 70), new Vector2(200, 88), UiKit.PoliceBlue, 18f);
        UiKit.LabelAt(blue, "caption", "POLICE", new Vector2(100, 20), new Vector2(190, 26), 20f);
        gui.PlayerDeaths = UiKit.LabelAt(blue, "score", "0", new Vector2(100, 56), new Vector2(190, 50), 44f);
        var red = UiKit.ShapeAt(box, "enemy_final", new Vector2(620, 70), new Vector2(200, 88), UiKit.PoliceRed, 18f);
        UiKit.LabelAt(red, "caption", "ENEMY", new Vector2(100, 20), new Vector2(190, 26), 20f);
        gui.EnemyDeaths = UiKit.LabelAt(red, "score", "0", new Vector2(100, 56), new Vector2(190, 50), 44f);
        UiKit.LabelAt(box, "versus", ":", new Vector2(500, 70), new Vector2(40, 60), 48f);

        // the squad table: kills and deaths of the player and the three companions
        UiKit.LabelAt(box, "kills_header", "KILLS", new Vector2(640, 136), new Vector2(140, 30), 22f, UiKit.Muted);
        // Headers are placed in the box, the numbers in their rows. A row starts at x 150, so its
        // columns at 490 and 650 land under the headers at 640 and 800.
        UiKit.LabelAt(box, "deaths_header", "DEATHS", new Vector2(800, 136), new Vector2(140, 30), 22f, UiKit.Muted);
        var kills = new Text[4];
        var deaths = new Text[4];
        for (int i = 0; i < SquadNames.Length; i++)
        {
            // Rows are 40 high at steps of 44. The fourth ends at y 324, just above the result
            // caption, which begins at 332. The player's row has a lighter plate.
            var row = UiKit.ShapeAt(box, "squad_row_" + i, new Vector2(500, 172 + i * 44), new Vector2(700, 40), i == 0 ? new Color32(40, 62, 110, 255) : Card, 12f);
            UiKit.LabelAt(row, "name", SquadNames[i], new Vector2(130, 20), new Vector2(220, 36), 26f, align: TextAnchor.MiddleLeft);
            kills[i] = UiKit.LabelAt(row, "kills", "0", new Vector2(490, 20), new Vector2(120, 36), 28f, UiKit.Gold);
            deaths[i] = UiKit.LabelAt(row, "deaths", "0", new Vector2(650, 20), new Vector2(120, 36), 28f);
        }
        // One flat list with all kills first and then all deaths: the member with index i has
        // kills at i and deaths at i + 4, so BRAVO uses entries 2 and 6. Code that fills the list
        // depends on this order.
        gui.TextsForFillingUp.AddRange(kills);
        gui.TextsForFillingUp.AddRange(deaths);

        // a victory adds the award, the offers and "next"; a defeat only its caption
        var won = UIBuild.Rect(box, "VictoryTextOnVictoryPanelAfterCharShow").Stretch().GameObject;
        // This group and the defeat group below both span the box and overlap, so only the one
        // that fits the result should be shown.
        gui.VictoryTextOnVictoryPanelAfterCharShow = won;
        UiKit.LabelAt(won, "caption", "VICTORY", new Vector2(500, 356), new Vector2(400, 48), 40f, UiKit.Gold);
        var coinsRow = UiKit.ShapeAt(won, "coins_row", new Vector2(500, 406), new Vector2(420, 46), Card, 14f);
        UiKit.LabelAt(coinsRow, "caption", "COINS EARNED", new Vector2(140, 23), new Vector2(240, 40), 24f, UiKit.Muted, TextAnchor.MiddleLeft);
        var tdmCoins = UiKit.LabelAt(coinsRow, "value", "0", new Vector2(320, 23), new Vector2(160, 40), 32f, UiKit.Gold, TextAnchor.MiddleRight);
        // Copies the campaign box's coin label, so the award has to be written in one place only.
        tdmCoins.GameObject.AddComponent<MirrorText>().source = campaignCoins;
        coinsRow.AddComponent<Localization.RightToLeftRow>();
        RewardRow(won, gui, new Vector2(500, 476), 70f);
        // A child of the victory group, so it vanishes with it on a defeat, while home and restart
        // stay.
        var next = UiKit.ButtonAt(won, "next_button", "NEXT  >", new Vector2(790, 580), new Vector2(220, 76), gui.next_button_pressed, UiKit.Green, 32f);

        var lost = UIBuild.Rect(box, "DefeatTextOnVictoryPanelAfterCharShow").Stretch().GameObject;
        gui.DefeatTextOnVictoryPanelAfterCharShow = lost;
        UiKit.LabelAt(lost, "caption", "DEFEAT", new Vector2(500, 380), new Vector2(400, 60), 48f, UiKit.PoliceRed);
        UiKit.LabelAt(lost, "hint", "The enemy reached the kill limit first.", new Vector2(500, 440), new Vector2(700, 36), 26f, UiKit.Muted);

        var home = UiKit.ButtonAt(box, "home_button", "HOME", new Vector2(210, 580), new Vector2(220, 76), gui.home_btn_pressed, UiKit.Navy, 32f);
        var restart = UiKit.ButtonAt(box, "restart_button", "RESTART", new Vector2(500, 580), new Vector2(220, 76), gui.restart_btn_pressed, UiKit.PoliceBlue, 32f);
        // Next is listed before restart, which leaves restart as a default for a defeat, when next
        // is hidden with its group.
        UiKit.WantsPointer(box, home, next, restart);
        SlideIn.Add(box);
        // Hidden inside its parent while the character panel is not, so opening TdmSuccessPanel
        // shows the characters first.
        box.SetActive(false);
    }

    /// <summary>
    /// The order matters: the free-coins panel and its amount label are made before the \"not
    /// enough coins\" dialog, because that dialog's video offer is given both.
    /// </summary>
    private static void BuildRewardPanels(GameObject canvas, InGameGUI gui)
    {
        gui.doubled_panel = Dialog(canvas, "doubled_panel", "COINS DOUBLED!", UiKit.Gold, DialogSize, out var doubled);
        UiKit.LabelAt(doubled, "caption", "Your award for this level is now", new Vector2(320, 140), new Vector2(580, 34), 26f, UiKit.Muted);
        gui.double_coins_text = UiKit.LabelAt(doubled, "double_coins_text", "0", new Vector2(320, 204), new Vector2(400, 70), 64f, UiKit.Gold);
        var doubledOk = Wide(doubled, "ok_button", "OK", new Vector2(320, 310), gui.ok_pressed_doubled, UiKit.Green, 300);
        UiKit.WantsPointer(gui.doubled_panel, doubledOk, doubledOk);

        gui.reward_panel = Dialog(canvas, "reward_panel", "FREE COINS", UiKit.Gold, DialogSize, out var reward);
        UiKit.LabelAt(reward, "caption", "Thanks for watching! You got", new Vector2(320, 140), new Vector2(580, 34), 26f, UiKit.Muted);
        var giftAmount = UiKit.LabelAt(reward, "coins_text", "0", new Vector2(320, 204), new Vector2(400, 70), 64f, UiKit.Gold);
        var rewardOk = Wide(reward, "ok_button", "OK", new Vector2(320, 310), gui.close_reward_panel, UiKit.Green, 300);
        UiKit.WantsPointer(gui.reward_panel, rewardOk, rewardOk);

        gui.not_enough_panel = Dialog(canvas, "not_enough_panel", "NOT ENOUGH COINS", UiKit.PoliceRed, DialogSize, out var notEnough);
        UiKit.LabelAt(notEnough, "caption", "Watch a short video for free coins.", new Vector2(320, 150), new Vector2(580, 40), 28f);
        var watch = UiKit.ButtonAt(notEnough, "watch_button", "WATCH VIDEO", new Vector2(320, 236), new Vector2(380, 84), () => { },
            UiKit.Gold, 32f);
        var gift = watch.GameObject.AddComponent<Ads.reward_video_interface>();
        // Tells the offer to open a panel as its reward; the next two lines name that panel and
        // the label for the amount. The double-coins buttons set is_double_coins instead, though
        // the same handler serves both.
        gift.is_any_panel_to_enable = true;
        gift.panel_to_enable_for_reward = gui.reward_panel;
        gift.coins_text = giftAmount;
        watch.OnClick.AddListener(gift.double_coins_pressed);
        // A local copy for the close action, so the button keeps closing this very dialog even if
        // the field in gui is changed later.
        var notEnoughPanel = gui.not_enough_panel;
        var close = UiKit.ButtonAt(notEnough, "close_button", "CLOSE", new Vector2(320, 330), new Vector2(240, 64), () =>
        {
            notEnoughPanel.SetActive(false);
            MainCameraMessage.Click(canvas.World);
        }, UiKit.Navy, 28f);
        UiKit.WantsPointer(notEnoughPanel, close, watch);
    }

    private static void BuildRatingPanels(GameObject canvas, InGameGUI gui)
    {
        gui.want_to_rate = Dialog(canvas, "want_to_rate", "ENJOYING KELDRUN?", Color32.White, DialogSize, out var ask);
        UiKit.LabelAt(ask, "caption", "Tell us how the patrol is going.", new Vector2(320, 150), new Vector2(580, 40), 28f, UiKit.Muted);
        // Both answers go to one method: 0 stands for \"not really\" and 1 for yes. No is also
        // passed first below, as the way back.
        var no = UiKit.ButtonAt(ask, "no_button", "NOT REALLY", new Vector2(170, 280), new Vector2(260, 84), () => gui.yes_or_no(0), UiKit.Navy, 30f);
        var yes = UiKit.ButtonAt(ask, "yes_button", "YES!", new Vector2(470, 280), new Vector2(260, 84), () => gui.yes_or_no(1), UiKit.Green, 34f);
        UiKit.WantsPointer(gui.want_to_rate, no, yes);

        gui.rate_us_panel = Dialog(canvas, "rate_us_panel", "RATE US", UiKit.Gold, DialogSize, out var rate);
        UiKit.LabelAt(rate, "caption", "Five stars keep new missions coming.", new Vector2(320, 150), new Vector2(580, 40), 28f, UiKit.Muted);
        // Both click actions below use this local, so they hide the dialog built here whatever
        // happens to the field in gui.
        var ratePanel = gui.rate_us_panel;
        var later = UiKit.ButtonAt(rate, "later_button", "LATER", new Vector2(170, 280), new Vector2(260, 84), () =>
        {
            ratePanel.SetActive(false);
            MainCameraMessage.Click(canvas.World);
        }, UiKit.Navy, 30f);
        var rateNow = UiKit.ButtonAt(rate, "rate_button", "RATE NOW", new Vector2(470, 280), new Vector2(260, 84), () =>
        {
            // Runs before the dialog is hidden; unlike \"later\", this button plays no click
            // through MainCameraMessage here.
            gui.rate_us_pressed();
            ratePanel.SetActive(false);
        }, UiKit.Green, 32f);
        UiKit.WantsPointer(ratePanel, later, rateNow);

        gui.share_us_panel = Dialog(canvas, "share_us_panel", "SHARE & EARN", UiKit.Gold, DialogSize, out var shareBox);
        // The amount is part of the text here, on the \"+100 COINS\" dialog and on the share offer
        // button; none of them reads gui.Rewards, so a new share reward means editing all three.
        UiKit.LabelAt(shareBox, "caption", "Share Keldrun with a friend and get 100 coins.", new Vector2(320, 150), new Vector2(580, 70), 28f);
        var shareClose = UiKit.ButtonAt(shareBox, "close_button", "CLOSE", new Vector2(170, 280), new Vector2(260, 84), gui.share_close_btn, UiKit.Navy, 30f);
        var shareNow = UiKit.ButtonAt(shareBox, "share_button", "SHARE", new Vector2(470, 280), new Vector2(260, 84), gui.share_game, UiKit.PoliceBlue, 32f);
        UiKit.WantsPointer(gui.share_us_panel, shareClose, shareNow);

        // A separate thank-you dialog, not a state of the share panel. Its single button is both
        // way back and default.
        gui.share_added_coins = Dialog(canvas, "share_added_coins", "+100 COINS", UiKit.Gold, DialogSize, out var added);
        UiKit.LabelAt(added, "caption", "Thanks for sharing! The coins are in your wallet.", new Vector2(320, 160), new Vector2(580, 70), 28f);
        var addedOk = Wide(added, "ok_button", "OK", new Vector2(320, 290), gui.ok_pressed_share_added_coins, UiKit.Green, 300);
        UiKit.WantsPointer(gui.share_added_coins, addedOk, addedOk);
    }
}
