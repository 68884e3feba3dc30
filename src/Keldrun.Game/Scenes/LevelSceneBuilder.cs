using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Audio;
using Keldrun.Game.Localization;
using Keldrun.Game.Autoplay;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes.Environments;
using Keldrun.Kit.Audio;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Scenes;

/// <summary>
/// The level scene "1": every campaign level and team deathmatch. Builds the environments
/// (all inactive; the level starter switches one on), the soldier, jet and missile templates,
/// the wave system, the level-control object with its interface, the player, the start panel
/// and the level starter, and wires them as a scene file would. When the level table or the
/// environments cannot carry the level asked for, it builds an error panel instead of a level.
/// </summary>
public static class LevelSceneBuilder
{
    public const string TableSource = "content/levels.json";
    public const int StartPanelSortOrder = 30;

    public static readonly Vector2 StartButtonCentre = new(640, 560);
    public static readonly Vector2 StartButtonSize = new(360, 96);
    public static readonly Vector2 ErrorMenuButtonCentre = new(640, 560);

    /// <summary>Builders of the level scene's environments, in the order the level starter indexes them.</summary>
    public static readonly IReadOnlyList<Func<Scene, EnvironmentContent>> EnvironmentBuilders = new Func<Scene, EnvironmentContent>[]
    {
        CityBlock.Build, IndustrialYard.Build, DesertCompound.Build,
    };

    public static IEnumerable<float> Build(Scene scene, GameContext context) => Build(scene, context, LevelTables.DefaultPath);

    public static IEnumerable<float> Build(Scene scene, GameContext context, string tablePath)
    {
        var world = scene.World;
        var tables = LoadTables(world.Log, tablePath, out var tableError);
        yield return 0.05f;

        var environments = new List<EnvironmentContent>(EnvironmentBuilders.Count);
        for (int i = 0; i < EnvironmentBuilders.Count; i++)
        {
            environments.Add(EnvironmentBuilders[i](scene));
            yield return 0.1f + 0.45f * (i + 1) / EnvironmentBuilders.Count;
        }

        string? error = tableError ?? LevelContentCheck.Check(tables!, TableSource, scene.World.Session.GameManager.level_no, scene.World.Session.GameManager.ModeNum,
            environments.Select(e => new LevelContentCheck.Environment(e.Name, e.Points)).ToList());
        if (error != null)
        {
            world.Log.Error($"Level {scene.World.Session.GameManager.level_no} (mode {scene.World.Session.GameManager.ModeNum}) cannot start: {error}");
            BuildErrorScene(scene, context, environments, error);
            yield break;
        }

        // --- templates -----------------------------------------------------------------------
        var missile = AirStrikeTemplates.Missile();
        var jet = AirStrikeTemplates.Jet(missile);
        yield return 0.6f;

        // --- the wave system and the level-control object -----------------------------------
        var waveObject = scene.CreateObject("wave_system");
        waveObject.Tag = EnemyWaveSystem.WaveSystemTag;
        var waves = waveObject.AddComponent<EnemyWaveSystem>();
        waves.Levels = tables;
        var gameManager = scene.World.Session.GameManager;
        var tier = SkillTiers.Load(SkillTiers.DefaultPath, world.Log).ForLevel(gameManager.level_no, gameManager.ModeNum,
            gameManager.level_no < tables!.SkillTier.Count ? tables.SkillTier[gameManager.level_no] : null, world.Log);
        waves.EnemySkill = tier.Skill;
        world.Log.Info($"Level {gameManager.level_no} (mode {gameManager.ModeNum}): the enemies fight at tier \"{tier.Name}\"");
        waves.EnemyToSpawn = SoldierTemplates.RegularEnemy();
        waves.SniperEnemy = SoldierTemplates.SniperEnemy();
        waves.EnemyToSpawnTdm = SoldierTemplates.TeamDeathmatchEnemy();
        waves.VocalAudio = waveObject.AddComponent<AudioSource>();
        waves.DeadSound = SoundBank.EnemyDeath;
        // the first team deathmatch kill has its own radio line
        waves.FirstPoint = GameClips.Of(world).Get(GameClips.Voice + "first_point");
        var explosionAudio = scene.CreateObject("explosion_audio", waveObject.Transform);
        waves.ExploisionSource = explosionAudio.AddComponent<AudioSource>();
        waves.ExploisionSound = SoundBank.Explosion;

        // the level reads the player's mute switches itself too, so a level started on its own honours them
        scene.CreateObject("GameManager1").AddComponent<State.GameManager1>();
        var control = scene.CreateObject("level_control");
        var manager = control.AddComponent<GameManager>();

        var starterObject = scene.CreateObject("level_starter");
        var starter = starterObject.AddComponent<game_starter>();
        yield return 0.65f;

        // --- the player (its camera is the main camera; its weapon effects serve the whole scene) ------
        var player = PlayerFactory.Build(scene, new PlayerOptions
        {
            PlayerSpeed = scene.World.Session.GameManager.PlayerSpeed,
            // the level starter hands out the weapons the player owns
            AllWeaponsOwned = false,
        });
        player.MainCamera.Far = air_strike_movement.NormalFar;
        SceneAudio.AddInterfaceSounds(player.MainCamera.GameObject);
        SceneAudio.AddSwitches(scene);
        // the kit's HUD canvas carries the radar holder the level's interface looks up by tag
        if (player.HudCanvas != null) player.HudCanvas.Tag = InGameGUI.HudCanvasTag;
        yield return 0.75f;

        // --- the interface -------------------------------------------------------------------------
        var hud = LevelHudBuilder.Build(scene, control, new LevelHudOptions
        {
            WaveSystem = waves,
            Starter = starter,
            Player = player.Root,
            FpsPlayer = player.FpsPlayer,
            Weapons = player.Weapons.GameObject,
            Radar = player.HudNavigation,
            FireButton = player.FireButton,
            CrosshairImage = player.CrossHairImage,
            Jet = jet,
            AirStrikeSpawn = environments[0].AirStrikeSpawn,
            AirStrikeDestination = environments[0].AirStrikeDestination,
            ShareSheet = context.Platform.ShareSheet,
            Catalog = (context.Economy ?? State.Economy.Default).Store,
            Rewards = (context.Economy ?? State.Economy.Default).LevelEnd,
            VictoryClip = GameClips.Of(world).Get(GameClips.Voice + "victory_tdm"),
            // the campaign's victory line, one of these a second after the last kill
            GoodJobClips = GameClips.Of(world).Numbered(GameClips.Voice + "mission_accom_", 2)
                .Concat(GameClips.Of(world).Numbered(GameClips.Voice + "good_job_", 2)).OfType<AudioClip>().ToList(),
        });
        // the kit's HUD and touch controls belong to play: they go with GamePlayCanvas, hidden behind
        // the briefing, the pause and the end panels instead of showing through their dimming
        player.HudCanvas?.Transform.SetParent(hud.GamePlayCanvas.Transform, worldPositionStays: false);
        player.ControlsCanvas?.Transform.SetParent(hud.GamePlayCanvas.Transform, worldPositionStays: false);
        hud.LoadOut.HideWhileOpen.Add(player.ControlsCanvas);
        hud.LoadOut.HideWhileOpen.Add(player.CrossHair);
        hud.DeathReplay.Player = player.Player;
        hud.DeathReplay.Manager = manager;
        hud.DeathReplay.ReplayCamera = player.DeathReplayCamera.GetComponent<Camera>();
        var voice = scene.CreateObject("interactive_sound");
        voice.Tag = GameManager.InteractiveSoundTag;
        voice.AddComponent<AudioSource>();
        voice.AddComponent<AudioPause>();
        var caption = SceneAudio.Caption(voice, hud.GamePlayCanvas);
        caption.HideWhile.Add(hud.LoadOutPanel);
        var voicePlayer = SceneAudio.VoicePlayer(scene, voice, caption);
        var music = SceneAudio.Music(scene, GameClips.Music + "level_1", GameClips.Music + "level_2", GameClips.Music + "success");
        var cues = control.AddComponent<LevelSoundCues>();
        cues.Voice = voicePlayer;
        cues.Music = music.GetComponent<ingame_music>();
        cues.MusicSettings = music.GetComponent<music_sound_on_off>();
        cues.WaveSystem = waves;
        cues.Player = player.Player;
        var start = BuildStartPanel(scene, starter);
        yield return 0.85f;

        // --- wiring, as the scene file would hold it ---------------------------------------------
        waves.StarterScript = starter;
        waves.GameManagerScript = manager;
        waves.InGameGuiScript = hud.Gui;
        waves.SoundCues = cues;
        hud.Gui.SoundCues = cues;
        waves.Player = player.Root;
        waves.WeaponEffectScript = player.Effects;

        manager.WaveSystem = waves;
        manager.StarterScript = starter;
        manager.MyPlayer = player.Player;
        manager.PlayerCanvas = player.ControlsCanvas ?? hud.GamePlayCanvas;

        foreach (var env in environments)
        {
            starter.Environments.Add(env.Root);
            starter.EnvironmentsSPawningpoints.Add(env.Points);
            starter.AirStrikeSpawnPoints.Add(env.AirStrikeSpawn);
            starter.AirStrikeDestinationPoints.Add(env.AirStrikeDestination);
        }
        starter.Player = player.Root;
        starter.FpsPlayer = player.FpsPlayer;
        starter.WeaponsAvailable.AddRange(player.WeaponsAvailable);
        starter.PlayersTdm = SoldierTemplates.Companion();
        starter.WaveSystem = waves;
        starter.ingameguiScript = hud.Gui;
        starter.ItemController = hud.ItemController;
        starter.start_panel = start;
        starter.LoadOutPanel = hud.LoadOutPanel;
        starter.PauseButton = hud.PauseButton;
        starter.HudNavigationCanvas = player.HudNavigation;
        starter.JoyStick = player.JoyStick;
        starter.WeaponSwitchButton = player.WeaponSwitchButton;
        starter.ZoomButton = player.ZoomButton;
        starter.JumpButton = player.JumpButton;
        starter.CrouchButton = player.CrouchButton;
        // the first level's lessons: the controls taught after the weapon switch wait hidden meanwhile (pause stays)
        var lessons = hud.Widgets;
        lessons.Tutorial.Weapons = player.Weapons;
        lessons.Tutorial.HideUntilSwitched.AddRange(new[] { player.ZoomButton, player.JumpButton, player.CrouchButton });
        starter.TutorialMian = lessons.TutorialMian;
        starter.ZoomTut = lessons.ZoomTut;
        // the knife hint answers the first zoom only while the lessons are due
        if (lessons.Tutorial.SecondDue) waves.KillWithKnifeTut = lessons.KillWithKnifeTut;
        lessons.Speed.PlayerWalker = player.Walker;
        starter.OnTdmMode.AddRange(hud.TdmOnly);
        starter.OffOnTdmMode.AddRange(hud.CampaignOnly);
        // team deathmatch keeps the radar; the compass strip would sit under the score boxes
        foreach (var name in new[] { "compass", "heading" })
            if (player.HudNavigation?.Transform.Find(name) is { } part) starter.OffOnTdmMode.Add(part.GameObject);
        // the level starter activates the player when it places it
        player.Root.SetActive(false);
        // reports the level's first start when the scene starts
        scene.CreateObject("level_start_analytics").AddComponent<Analytics.level_Start_analytics>();

        // the level's side of the kit boundary: what the kit tells reaches these components
        var offer = control.AddComponent<AmmoRefillOffer>();
        AmmoRefillPanelBuilder.Build(hud.PanelCanvas, offer, waves, player.Weapons);
        var link = control.AddComponent<LevelKitLink>();
        link.GameManagerScript = manager;
        link.WaveSystem = waves;
        link.InGameGuiScript = hud.Gui;
        link.LoadOutHandler = hud.LoadOut;
        link.AmmoOffer = offer;
        link.KillFeed = hud.KillFeed;

        if (context.Options.Autoplay) scene.CreateObject("autoplay").AddComponent<AutoPlayer>();
        SceneLocalization.Apply(scene);
        if (context.Options.WarmUp) scene.WhileHeld = LevelWarmUp.Unrehearsed(world, context, scene.World.Session.GameManager.ModeNum);
        yield return 1f;
    }

    // --- parts -------------------------------------------------------------------------------------

    /// <summary>The level table, or null with the reason (file and entry) when it cannot be used.</summary>
    private static LevelTables? LoadTables(Logger log, string path, out string? error)
    {
        var problems = new List<string>();
        var tables = LevelTables.Load(path, log, problems);
        error = null;
        if (tables != null) return tables;
        error = problems.Count > 0 ? string.Join("\n", problems.Take(3)) : $"{TableSource}: the level table cannot be used";
        return null;
    }

    /// <summary>Dims the level behind the start panel; "START" begins play.</summary>
    private static GameObject BuildStartPanel(Scene scene, game_starter starter)
    {
        var canvas = UIBuild.Canvas(scene, "StartCanvas", StartPanelSortOrder);
        var panel = UIBuild.Panel(canvas, "start_panel", new Color32(6, 10, 22, 150));
        // the house banner stands in while no AdMob banner is up, until the player starts
        panel.AddComponent<Ads.BannerHandlerScript>();
        bool tdm = scene.World.Session.GameManager.ModeNum != 0;
        var card = UiKit.ShapeAt(panel, "briefing", new Vector2(640, 345), new Vector2(720, 300), new Color32(14, 22, 44, 230), 26f);
        var img = card.GetComponent<Image>()!;
        img.BorderColor = new Color32(255, 255, 255, 60);
        img.BorderWidth = 2f;
        UiKit.LightBars(panel, 10f);
        var level = scene.World.Session.GameManager.level_no.ToString(CultureInfo.InvariantCulture);
        var mode = UiKit.LabelAt(card, "mode", tdm ? "TEAM DEATHMATCH" : "MISSION " + level, new Vector2(360, 60),
            new Vector2(680, 64), 52f, UiKit.Gold);
        if (!tdm) LocalizedLabels.AttachFormat(mode, "MISSION {0}", level);
        var limit = scene.World.Session.GameManager.EnemiesTdm.ToString(CultureInfo.InvariantCulture);
        var goal = UiKit.LabelAt(card, "goal", tdm
                ? $"Your squad against theirs. First side to {limit} kills wins."
                : "Hostiles are moving in. Clear every wave to secure the area.",
            new Vector2(360, 150), new Vector2(640, 90), 28f);
        if (tdm) LocalizedLabels.AttachFormat(goal, "Your squad against theirs. First side to {0} kills wins.", limit);
        UiKit.LabelAt(card, "hint", "Move: WASD or the left stick   Aim: mouse   Fire: left button", new Vector2(360, 240),
            new Vector2(660, 40), 20f, UiKit.Muted);
        var start = UiKit.ButtonAt(panel, "start_button", "START", StartButtonCentre, StartButtonSize, () =>
        {
            starter.start_the_game();
            MainCameraMessage.Click(scene.World);
        }, UiKit.Green, 46f);
        UiKit.WantsPointer(panel, defaults: start);
        return panel;
    }

    /// <summary>The level cannot start: an environment as a backdrop, the reason, and a way back to the menu.</summary>
    private static void BuildErrorScene(Scene scene, GameContext context, List<EnvironmentContent> environments, string error)
    {
        if (environments.Count > 0) environments[0].Root.SetActive(true);
        var camera = UiKit.MainCamera(scene, new Vector3(0f, 12f, 40f), Vector3.Zero);
        camera.GetComponent<Camera>()!.Far = air_strike_movement.NormalFar;

        var canvas = UIBuild.Canvas(scene, "ErrorCanvas", StartPanelSortOrder);
        var panel = UIBuild.Panel(canvas, "content_error_panel", new Color32(6, 10, 22, 200));
        var card = UiKit.ShapeAt(panel, "card", new Vector2(640, 320), new Vector2(900, 360), new Color32(40, 16, 20, 240), 26f);
        UiKit.LabelAt(card, "title", "THIS LEVEL CANNOT START", new Vector2(450, 56), new Vector2(860, 60), 44f, UiKit.Gold);
        var text = UiKit.LabelAt(card, "error_text", error, new Vector2(450, 200), new Vector2(840, 220), 24f);
        text.Wrap = true;
        var loading = LoadingScreenBuilder.Build(canvas);
        var menu = UiKit.ButtonAt(panel, "menu_button", "MENU", ErrorMenuButtonCentre, new Vector2(300, 90), () =>
        {
            if (!LoadingScreen.Start(loading, SceneRegistry.MainMenu)) scene.World.Scenes.LoadScene(SceneRegistry.MainMenu);
            MainCameraMessage.Click(scene.World);
        }, UiKit.PoliceBlue, 40f);
        UiKit.WantsPointer(panel, menu, menu);
        if (context.Options.Autoplay) scene.CreateObject("autoplay").AddComponent<AutoPlayer>();
    }
}
