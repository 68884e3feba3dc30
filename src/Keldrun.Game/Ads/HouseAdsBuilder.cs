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
/// downloads replace them; and the builders of the menus' native ad panel and house icon tile.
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
        // the picture (a photo, opaque) fills the screen while it is up: a canvas of its own that
        // covers the screen, so neither the 3D view nor the panels under it are drawn meanwhile
        var cover = picture.GameObject.AddComponent<Canvas>();
        cover.SortOrder = SortOrder;
        cover.CoversScreen = true;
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
        // the icon on the left; the headline over the advertiser beside it; the install button under them, right
        var icon = UIBuild.Rect(panel, "icon").At(Vector2.Zero, new Vector2(80, 80), new Vector2(52, 60), new Vector2(0.5f, 0.5f));
        ad.adIcon = icon.GameObject.AddComponent<RawImage>();
        var choices = UIBuild.Rect(panel, "adchoices").At(Vector2.Zero, new Vector2(16, 16), new Vector2(346, 14), new Vector2(0.5f, 0.5f));
        ad.adChoices = choices.GameObject.AddComponent<RawImage>();
        ad.adHeadline = UiKit.LabelAt(panel, "headline", "", new Vector2(219, 28), new Vector2(226, 32), 24f, UiKit.Night, TextAnchor.MiddleLeft);
        ad.adAdvertiser = UiKit.LabelAt(panel, "advertiser", "", new Vector2(196, 58), new Vector2(180, 24), 18f, UiKit.Muted, TextAnchor.MiddleLeft);
        ad.adHeadline.Wrap = false;
        ad.adAdvertiser.Wrap = false;
        // its press is the ad network's: the kit handles presses on the views registered with the ad
        var install = UiKit.ButtonAt(panel, "install_button", "INSTALL", new Vector2(294, 93), new Vector2(112, 36), () => { }, UiKit.Green, 20f);
        ad.Button = install.GameObject;
        ad.adCallToAction = install.GetComponentInChildren<Text>(includeInactive: true);
        ad.adImage = icon.GameObject;
        panel.SetActive(true);
        return ad;
    }

    public static readonly Vector2 NativeIconTileSize = new(140, 150);

    /// <summary>
    /// A house icon tile at a canvas point of a full-size parent: one game's icon and name (the
    /// built-in ones until the downloads arrive), pressed to open that game's store page, with a
    /// small sponsored mark that opens the ad network's privacy page.
    /// </summary>
    public static native_icon_ad NativeIconTile(GameObject parent, Vector2 centre)
    {
        var size = NativeIconTileSize;
        native_icon_ad? tile = null;
        var button = UiKit.ButtonAt(parent, "native_icon_ad", "", centre, size, () => tile!.open_link(), UiKit.Navy, 20f);
        var go = button.GameObject;
        // a small rounding, so the marks in its corners stay on the tile
        go.GetComponent<Image>()!.CornerRadius = 16f;
        go.SetActive(false);
        tile = go.AddComponent<native_icon_ad>();
        var iconRect = UIBuild.Rect(go, "icon").At(Vector2.Zero, new Vector2(80, 80), new Vector2(size.X / 2, 60), new Vector2(0.5f, 0.5f));
        tile.icon = iconRect.GameObject.AddComponent<RawImage>();
        tile.icon.RaycastTarget = false;
        tile.game_name = UiKit.LabelAt(go, "game_name", "", new Vector2(size.X / 2, 124), new Vector2(size.X - 8, 34), 18f);
        tile.game_name.Wrap = false;
        UiKit.ButtonAt(go, "sponsored_button", "i", new Vector2(size.X - 16, 16), new Vector2(24, 24), () => tile.open_sponsored_link(), UiKit.Muted, 16f);
        UiKit.LabelAt(go, "ad_badge", "Ad", new Vector2(18, 14), new Vector2(30, 20), 14f, UiKit.Gold);
        foreach (var (i, g) in Games.Select((g, i) => (i, g)))
        {
            tile.game_images.Add(Icons.Value[i]);
            tile.game_names.Add(g.Name);
            tile.games_links.Add(g.Link);
        }
        go.SetActive(true);
        return tile;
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
        const int n = 96;
        var t = new Texture2D(name, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, Math.Abs(x - n / 2) + Math.Abs(y - n / 2) < n / 3 ? Color32.White : colour);
        t.Apply();
        return t;
    }
}
