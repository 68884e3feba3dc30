using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Audio;
using Keldrun.Game.Localization;
using Keldrun.Game.Menus;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Scenes;

/// <summary>The menu scene as it stands for now: title, coin balance and one PLAY button.</summary>
public static class MainMenuSceneBuilder
{
    public static readonly Vector2 PlayButtonCentre = new(640, 470);
    public static readonly Vector2 PlayButtonSize = new(380, 110);
    public static readonly Vector2 RateButtonCentre = new(420, 640);
    public static readonly Vector2 ShareButtonCentre = new(640, 640);
    public static readonly Vector2 TopGamesButtonCentre = new(860, 640);
    public static readonly Vector2 SmallButtonSize = new(200, 70);

    public static IEnumerable<float> Build(Scene scene, GameContext context)
    {
        var lighting = scene.CreateObject("lighting").AddComponent<SceneLighting>();
        lighting.settings = new RenderSettings { SkyColor = UiKit.Navy, AmbientColor = new Color32(110, 120, 150) };
        UiKit.MainCamera(scene, new Vector3(0, 1, 10), Vector3.Zero);
        scene.CreateObject("GameManager1").AddComponent<GameManager1>();
        SceneAudio.Music(scene, GameClips.Music + "menu", GameClips.Music + "menu", GameClips.Music + "success");
        yield return 0.3f;

        var canvas = UIBuild.Canvas(scene, "Canvas");
        var menu = canvas.AddComponent<PlaceholderMenu>();
        var main = UiKit.Backdrop(canvas, "main_menu_panel", UiKit.Navy);
        // soft pools of light behind the title and the button
        UiKit.ShapeAt(main, "light_top", new Vector2(640, 190), new Vector2(1000, 300), new Color32(44, 78, 150, 170), 150f);
        UiKit.ShapeAt(main, "light_bottom", new Vector2(640, 470), new Vector2(620, 220), new Color32(34, 62, 124, 170), 110f);
        UiKit.LightBars(main);
        UiKit.LabelAt(main, "title", "KELDRUN", new Vector2(640, 160), new Vector2(800, 110), 96f);
        UiKit.LabelAt(main, "theme", UiKit.ThemeLine, new Vector2(640, 228), new Vector2(520, 40), 28f, UiKit.Gold);
        UiKit.LabelAt(main, "note", "Main menu", new Vector2(640, 300), new Vector2(400, 40), 30f, UiKit.Muted);

        UiKit.ShapeAt(main, "coins_back", new Vector2(1130, 60), new Vector2(210, 56), new Color32(10, 16, 32, 200), 28f);
        UiKit.ShapeAt(main, "coin", new Vector2(1058, 60), new Vector2(38, 38), UiKit.Gold, 19f);
        var coins = UiKit.LabelAt(main, "coins", "0", new Vector2(1150, 60), new Vector2(140, 44), 30f, align: TextAnchor.MiddleLeft);
        var counter = coins.GameObject.AddComponent<show_values>();
        counter.type = show_values.Coins;
        counter.text = coins;

        UiKit.ButtonAt(main, "play_button", "PLAY", PlayButtonCentre, PlayButtonSize, menu.play_pressed, UiKit.Green, 52f);
        BuildStoreRow(scene, main, context);
        yield return 0.7f;

        var loading = LoadingScreenBuilder.Build(canvas);
        loading.GetComponent<loading_text>()!.objs.Add(main);
        menu.loading_screen = loading;
        SceneLocalization.Apply(scene);
    }

    /// <summary>Rate (or, once declined, more games), share, and a random promoted game.</summary>
    private static void BuildStoreRow(Scene scene, GameObject main, GameContext context)
    {
        // the store links for a menu started on its own; after the preloading scene they are the same
        scene.CreateObject("links").AddComponent<links>();

        var rate = UiKit.ButtonAt(main, "rate_us_button", rate_us_check.RateUsLabel, RateButtonCentre, SmallButtonSize, () => { }, UiKit.PoliceBlue, 28f);
        rate.GameObject.AddComponent<rate_us_check>();

        var share = scene.CreateObject("share").AddComponent<Share>();
        share.sharePluginClass = context.Platform.ShareSheet;
        UiKit.ButtonAt(main, "share_button", "SHARE", ShareButtonCentre, SmallButtonSize, share.share_game, UiKit.PoliceBlue, 28f);

        var top = UiKit.ButtonAt(main, "top_new_games_button", "MORE GAMES", TopGamesButtonCentre, SmallButtonSize, () => { }, UiKit.PoliceBlue, 28f);
        var opener = top.GameObject.AddComponent<Top_new_games>();
        top.OnClick.RemoveAllListeners();
        top.OnClick.AddListener(opener.open_top_new_game);
    }
}
