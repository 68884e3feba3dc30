using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Scenes;

namespace Keldrun.Game.Ads;

/// <summary>
/// The run's house ads, built with the ads object and kept across scene loads like it: the
/// house interstitial (a full-screen picture with open, privacy and close controls) and the
/// house banner (a bar at the bottom with a game's icon and name). Their built-in pictures,
/// names and links advertise the maker's other games until the cross-promotion client's
/// downloads replace them; and a native ad panel builder for the menus.
/// </summary>
public static class HouseAdsBuilder
{
    public const string CanvasName = "house_ads";
    public const int SortOrder = 5500;
    public static readonly Vector2 BannerSize = new(468, 60);
    public static readonly Vector2 CloseButtonCentre = new(1180, 60);

    /// <summary>The built-in games: slot 0 is only the interstitial's first picture.</summary>
    public static readonly (string Name, string Link, Color32 Colour)[] Games =
    {
        ("Street Chase 3", "https://play.google.com/store/apps/details?id=com.nightroad.streetchase3", new Color32(205, 42, 48)),
        ("Sky Patrol", "https://play.google.com/store/apps/details?id=com.nightroad.skypatrol", new Color32(30, 84, 205)),
        ("Harbor Rescue", "https://play.google.com/store/apps/details?id=com.nightroad.harborrescue", new Color32(20, 150, 160)),
        ("Desert Convoy", "https://play.google.com/store/apps/details?id=com.nightroad.desertconvoy", new Color32(214, 150, 60)),
        ("City Sniper", "https://play.google.com/store/apps/details?id=com.nightroad.citysniper", new Color32(90, 90, 110)),
        ("Night Racer", "https://play.google.com/store/apps/details?id=com.nightroad.nightracer", new Color32(140, 60, 190)),
    };

    private static readonly Lazy<Texture2D[]> Posters = new(() => Games.Select((g, i) => Poster("house_poster_" + i, g.Colour, i)).ToArray());
    private static readonly Lazy<Texture2D[]> Icons = new(() => Games.Select((g, i) => Icon("house_icon_" + i, g.Colour)).ToArray());

    public static (Custom_Interstitial Interstitial, custom_banner_timer Banner) Build(World world)
    {
        // built inactive: the components read their fields when first enabled
        var canvas = UIBuild.Canvas(world, CanvasName, SortOrder);
        world.DontDestroyOnLoad(canvas);
        canvas.SetActive(false);

        var picture = UIBuild.Rect(canvas, "inst_bg").Stretch();
        var bg = picture.GameObject.AddComponent<RawImage>();
        var open = picture.GameObject.AddComponent<Button>();
        var inst = canvas.AddComponent<Custom_Interstitial>();
        inst.inst_bg = bg;
        foreach (var (i, g) in Games.Select((g, i) => (i, g)))
        {
            inst.inst_images.Add(Posters.Value[i]);
            inst.links.Add(g.Link);
        }
        open.OnClick.AddListener(inst.open_game);
        UiKit.ShapeAt(picture.GameObject, "ad_badge", new Vector2(60, 40), new Vector2(80, 40), UiKit.Gold, 8f).GetComponent<Image>()!.RaycastTarget = false;
        UiKit.LabelAt(picture.GameObject, "ad_badge_text", "Ad", new Vector2(60, 40), new Vector2(80, 40), 26f, UiKit.Night);
        var install = UiKit.ButtonAt(picture.GameObject, "install_button", "INSTALL", new Vector2(640, 640), new Vector2(320, 84), inst.open_game, UiKit.Green, 36f);
        UiKit.ButtonAt(picture.GameObject, "privacy_button", "privacy", new Vector2(100, 690), new Vector2(150, 44), inst.open_privacy, UiKit.Navy, 20f);
        var close = UiKit.ButtonAt(picture.GameObject, "close_button", "CLOSE", CloseButtonCentre, new Vector2(150, 64), inst.UI_Close_btn, UiKit.Navy, 26f);
        UiKit.WantsPointer(picture.GameObject, close, install);

        var holder = world.CreateObject("house_banner", canvas.Transform);
        var bar = UIBuild.Box(holder, "banner", new Vector2(0.5f, 1f), BannerSize, new Vector2(0, -BannerSize.Y / 2), new Color32(250, 250, 252), 4f);
        var iconRect = UIBuild.Rect(bar, "icon").At(new Vector2(0f, 0.5f), new Vector2(48, 48), new Vector2(34, 0));
        var icon = iconRect.GameObject.AddComponent<RawImage>();
        var name = UIBuild.Label(bar, "game_name", "", new Vector2(0.5f, 0.5f), new Vector2(300, 40), new Vector2(10, 0), 26f, TextAnchor.MiddleCenter, UiKit.Night);
        UIBuild.Label(bar, "ad", "Ad", new Vector2(1f, 0f), new Vector2(36, 20), new Vector2(-22, 12), 16f, TextAnchor.MiddleCenter, UiKit.Muted);
        var banner = holder.AddComponent<custom_banner_timer>();
        banner.banner_obj = bar;
        banner.icon = icon;
        banner.game_name = name;
        foreach (var (i, g) in Games.Select((g, i) => (i, g)))
        {
            banner.game_images.Add(Icons.Value[i]);
            banner.game_names.Add(g.Name);
            banner.games_links.Add(g.Link);
        }
        bar.AddComponent<Button>().OnClick.AddListener(banner.open_link);
        bar.SetActive(false);
        bg.GameObject.SetActive(false);
        Localization.LocalizedLabels.Attach(canvas, Localization.Language_Changer_Manager.Instance(world));
        canvas.SetActive(true);
        return (inst, banner);
    }

    /// <summary>A native ad panel (picture, name, install button) at a canvas point of a full-size parent.</summary>
    public static AdmobNativeAds NativeAdPanel(GameObject parent, Vector2 centre)
    {
        var panel = UiKit.ShapeAt(parent, "native_ad_panel", centre, new Vector2(360, 120), new Color32(245, 245, 250), 14f);
        panel.SetActive(false);
        var ad = panel.AddComponent<AdmobNativeAds>();
        ad.adNativePanel = panel.GetComponent<Image>();
        var icon = UIBuild.Rect(panel, "icon").At(new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(56, 0));
        ad.adIcon = icon.GameObject.AddComponent<RawImage>();
        var choices = UIBuild.Rect(panel, "adchoices").At(new Vector2(1f, 0f), new Vector2(16, 16), new Vector2(-14, 14));
        ad.adChoices = choices.GameObject.AddComponent<RawImage>();
        ad.adHeadline = UIBuild.Label(panel, "headline", "", new Vector2(0f, 0f), new Vector2(240, 34), new Vector2(226, 30), 24f, TextAnchor.MiddleLeft, UiKit.Night);
        ad.adAdvertiser = UIBuild.Label(panel, "advertiser", "", new Vector2(0f, 0f), new Vector2(240, 24), new Vector2(226, 60), 18f, TextAnchor.MiddleLeft, UiKit.Muted);
        var install = UIBuild.Button(panel, "install_button", "INSTALL", new Vector2(1f, 1f), new Vector2(130, 36), new Vector2(-80, -26), () => { }, UiKit.Green, 20f);
        ad.Button = install.GameObject;
        ad.adCallToAction = install.GetComponentInChildren<Text>(includeInactive: true);
        ad.adImage = icon.GameObject;
        panel.SetActive(true);
        return ad;
    }

    private static Texture2D Poster(string name, Color32 colour, int seed)
    {
        const int w = 320, h = 180;
        var t = new Texture2D(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k = 0.35f + 0.65f * y / h;
                var c = new Color32((byte)(colour.R * k), (byte)(colour.G * k), (byte)(colour.B * k), 255);
                // a road and a sun, placed differently in each picture
                if (y > h * 0.72f) c = ((x + seed * 17) / 24 % 2 == 0 && Math.Abs(y - h * 0.86f) < 2) ? UiKit.Gold : new Color32(24, 24, 30, 255);
                float dx = x - (80 + seed * 37 % 160), dy = y - 70;
                if (dx * dx + dy * dy < 900) c = new Color32(255, 220, 120, 255);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture2D Icon(string name, Color32 colour)
    {
        const int n = 48;
        var t = new Texture2D(name, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, Math.Abs(x - n / 2) + Math.Abs(y - n / 2) < n / 3 ? Color32.White : colour);
        t.Apply();
        return t;
    }
}
