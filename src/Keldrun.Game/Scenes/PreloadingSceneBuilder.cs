using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Localization;
using Keldrun.Game.Analytics;
using Keldrun.Game.Menus;
using Keldrun.Game.Promo;
using Keldrun.Game.State;

namespace Keldrun.Game.Scenes;

/// <summary>
/// The first scene: the badge, the consent dialog, the preloading bar and the controller that
/// sets first-run values and loads the main menu behind them.
/// </summary>
public static class PreloadingSceneBuilder
{
    /// <summary>Where the consent buttons sit (canvas units, top-left origin) and how big they are.</summary>
    public static readonly Vector2 YesButtonCentre = new(490, 480);
    public static readonly Vector2 NoButtonCentre = new(790, 480);
    public static readonly Vector2 ConsentButtonSize = new(240, 80);

    public const string DialogName = "consent_dialog";
    public const string LoadingPanelName = "loading_panel";

    public static IEnumerable<float> Build(Scene scene, GameContext context)
    {
        var lighting = scene.CreateObject("lighting").AddComponent<SceneLighting>();
        lighting.settings = new RenderSettings { SkyColor = UiKit.Night, AmbientColor = new Color32(90, 100, 130) };
        UiKit.MainCamera(scene, new Vector3(0, 1, 10), Vector3.Zero);
        scene.CreateObject("GameManager1").AddComponent<GameManager1>();

        // the ads object: tagged and kept across scene loads by its cross-promotion client
        var ads = scene.CreateObject("ads_obj");
        ads.AddComponent<Get_Data_From_Server>();
        ads.AddComponent<Ads_Count_Analytics>();
        // the adapters first: the manager finds them on its object when it wakes
        ads.AddComponent<AdmobAds>();
        ads.AddComponent<UnityAds>().GameId = "5178203";
        ads.AddComponent<AdManager>();

        // the store links the first menus' rate, share and more-games controls open
        scene.CreateObject("links").AddComponent<links>();

        // the release gate checks the date when created, before testing mode may check it again
        var dateChecker = scene.CreateObject("date_checker");
        dateChecker.AddComponent<read_date>();

        var controller = scene.CreateObject("preloading").AddComponent<preloadingscene>();
        controller.ads_obj = ads;
        controller.date_checker = dateChecker;
        controller.unity_ads = context.Platform.UnityAds;
        controller.development = context.Options.Development;
        controller.can_show_direct_rate_us = context.Preloading.CanShowDirectRateUs;
        controller.doNotIncreaseCoins = context.Preloading.DoNotIncreaseCoins;
        controller.doNotAlterDateChecker = context.Preloading.DoNotAlterDateChecker;

        var canvas = UIBuild.Canvas(scene, "Canvas");
        UiKit.Backdrop(canvas, "background", UiKit.Night);
        UiKit.ShapeAt(canvas, "glow", new Vector2(640, 300), new Vector2(1100, 520), new Color32(22, 38, 80, 200), 260f);
        UiKit.LightBars(canvas);
        UiKit.Logo(canvas, new Vector2(640, 210));
        UiKit.LabelAt(canvas, "version", "v" + scene.World.App.Version, new Vector2(1220, 700), new Vector2(120, 30), 20f, UiKit.Muted);

        controller.loading_panel = BuildPreloadingBar(canvas, controller, context);
        controller.dialog = BuildConsentDialog(canvas, controller);
        if (context.Options is { Autoplay: true, AutoplayMenus: true }) scene.CreateObject("autoplay").AddComponent<Autoplay.MenuAutoPlayer>();
        SceneLocalization.Apply(scene);
        yield break;
    }

    private static GameObject BuildPreloadingBar(GameObject canvas, preloadingscene controller, GameContext context)
    {
        var panel = UIBuild.Rect(canvas, LoadingPanelName).Stretch().GameObject;
        UiKit.LabelAt(panel, "caption", "Getting your patrol ready", new Vector2(640, 560), new Vector2(700, 40), 26f, UiKit.Muted);
        var bar = UIBuild.Slider(panel, "bar", Vector2.Zero, new Vector2(760, 22), Vector2.Zero, 0f, 1f, 0f, interactable: false);
        bar.GetComponent<UIRect>()!.At(Vector2.Zero, new Vector2(760, 22), new Vector2(640, 610), new Vector2(0.5f, 0.5f));
        bar.BackgroundColor = new Color32(28, 34, 56);
        bar.FillColor = UiKit.Gold;

        var fake = panel.AddComponent<fake_loading>();
        fake.buttonToLoad = bar;
        fake.timeToLoad = context.Preloading.TimeToLoad;
        fake.preloadingscene_script = controller;
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildConsentDialog(GameObject canvas, preloadingscene controller)
    {
        // the dimmed backdrop takes the touches, so nothing behind the dialog can be pressed
        var dialog = UIBuild.Panel(canvas, DialogName, new Color32(0, 0, 0, 170));
        var frame = UiKit.ShapeAt(dialog, "frame", new Vector2(640, 380), new Vector2(780, 430), new Color32(18, 28, 54, 245), 28f,
            blocksTouches: true).GetComponent<Image>()!;
        frame.BorderColor = UiKit.Gold.WithAlpha(160);
        frame.BorderWidth = 3f;
        UiKit.LabelAt(dialog, "title", "Personalised ads?", new Vector2(640, 230), new Vector2(700, 60), 44f, UiKit.Gold);
        var text = UiKit.LabelAt(dialog, "text",
            "Keldrun is free because of ads. May our ad partners use data from this device to show ads that suit you?",
            new Vector2(640, 330), new Vector2(660, 110), 26f);
        text.Wrap = true;
        UiKit.ButtonAt(dialog, "yes_button", "YES", YesButtonCentre, ConsentButtonSize, () => controller.yes_consent(1), UiKit.Green, 38f);
        UiKit.ButtonAt(dialog, "no_button", "NO", NoButtonCentre, ConsentButtonSize, () => controller.yes_consent(0), UiKit.PoliceRed, 38f);
        // an answer needs a choice: no default, Tab and Enter pick one
        UiKit.WantsPointer(dialog);
        dialog.SetActive(false);
        return dialog;
    }
}
