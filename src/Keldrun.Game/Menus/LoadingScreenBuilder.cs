using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Menus;

/// <summary>
/// Builds a scene's loading screen under its canvas: a full-screen panel, hidden until a
/// load starts, carrying <see cref="loading_text"/> with its bar, percentage and dots.
/// Build it after the rest of the canvas so it draws on top.
/// </summary>
public static class LoadingScreenBuilder
{
    public const string PanelName = "loading_panel";

    private static readonly Color32 Backdrop = new(8, 12, 24, 250);
    private static readonly Color32 BarBack = new(28, 34, 52, 255);

    public static GameObject Build(GameObject canvas)
    {
        var panel = UIBuild.Panel(canvas, PanelName, Backdrop);
        UiKit.LightBars(panel, 10f);

        UIBuild.Label(panel, "title", "KELDRUN", new Vector2(0.5f, 0.3f), new Vector2(700, 90), Vector2.Zero, 72f,
            color: UIBuild.TextColor);
        UIBuild.Label(panel, "subtitle", UiKit.ThemeLine, new Vector2(0.5f, 0.3f), new Vector2(520, 40), new Vector2(0, 62), 28f,
            color: UIBuild.AccentColor);

        // the line over the bar: in Arabic the caption stands at the bar's right end, where the reading starts, and the percentage at its left
        var line = UIBuild.Rect(panel, "loading_line").Stretch().GameObject;
        line.AddComponent<Localization.RightToLeftRow>();
        // "Loading" ends where the dots begin, so they read as one word however wide the font draws it
        var caption = UIBuild.Label(line, "loading_caption", "Loading", new Vector2(0.5f, 0.72f), new Vector2(200, 40),
            new Vector2(-360, -44), 28f, TextAnchor.MiddleLeft);
        caption.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.72f);
        var dots = UIBuild.Label(line, "loading_string", "", new Vector2(0.5f, 0.72f), new Vector2(80, 40),
            new Vector2(-360, -44), 28f, TextAnchor.MiddleLeft);
        dots.GetComponent<UIRect>()!.Pivot = new Vector2(0f, 0.72f);
        dots.GameObject.AddComponent<FollowText>().Leader = caption;
        var percent = UIBuild.Label(line, "percentage_loaded", "0%", new Vector2(0.5f, 0.72f), new Vector2(140, 40),
            new Vector2(290, -44), 28f, TextAnchor.MiddleRight, UIBuild.AccentColor);
        caption.Shadow = dots.Shadow = percent.Shadow = true;

        var bar = UIBuild.Slider(panel, "loading_bar", new Vector2(0.5f, 0.72f), new Vector2(720, 22), Vector2.Zero,
            0f, 1f, 0f, interactable: false);
        bar.BackgroundColor = BarBack;
        bar.FillColor = UIBuild.AccentColor;

        UIBuild.Label(panel, "hint", "Stay behind cover and reload before you run dry.", new Vector2(0.5f, 0.86f),
            new Vector2(900, 36), Vector2.Zero, 22f, color: new Color32(170, 180, 200));

        var screen = panel.AddComponent<loading_text>();
        // the house banner stands in while no AdMob banner is up, until loading passes 75 %
        panel.AddComponent<Ads.BannerHandlerScript>();
        screen.loading_string = dots;
        screen.percentage_loaded = percent;
        screen.loading_bar = bar;
        panel.SetActive(false);
        return panel;
    }
}
