using System.Collections;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Promo;

namespace Keldrun.Game.Ads;

/// <summary>
/// The house banner: a bar with one of the maker's games (icon and name) that changes game every
/// 3 seconds of game time. The ad manager switches it on and off through the run's banner
/// listener lists; downloaded native-game assets replace the built-in slots when it is enabled.
/// Slots 1 to 5 are shown, slot 0 never.
/// </summary>
public sealed class custom_banner_timer : Component
{
    public const string BannerTag = "custom_banner_timer";
    public const float RotationSeconds = 3f;
    public const string MissingBannerLog = "Banner obj not assigned";

    public GameObject? banner_obj;
    public RawImage? icon;
    public Text? game_name;
    public List<Texture2D?> game_images = new();
    public List<string> game_names = new();
    public List<string> games_links = new();
    public int rand;
    public Get_Data_From_Server? server_script;
    public GameObject? ads_obj;

    private Action? _on;
    private Action? _off;
    private static readonly WaitForSeconds Rotation = new(RotationSeconds);

    protected override void Awake()
    {
        GameObject.Tag = BannerTag;
        ads_obj = AdsCalls.FindAdsObject(World);
    }

    protected override void OnEnable()
    {
        ads_obj ??= AdsCalls.FindAdsObject(World);
        server_script = ads_obj.Exists() ? ads_obj!.GetComponent<Get_Data_From_Server>() : null;
        _on ??= on_btn_banner;
        _off ??= close_btn_banner;
        var lists = World.Session.AdManager;
        lists.On_Hide_Custom_Banner.Add(_off);
        lists.On_Show_Custom_Banner.Add(_on);
        HouseAdAssets.TakeNativeAssets(World, server_script, game_images, games_links, game_names);
    }

    protected override void OnDisable()
    {
        var lists = World.Session.AdManager;
        if (_off != null) lists.On_Hide_Custom_Banner.Remove(_off);
        if (_on != null) lists.On_Show_Custom_Banner.Remove(_on);
        StopAllCoroutines();
    }

    protected override void Start()
    {
        if (World.App.InternetReachable) return;
        StopAllCoroutines();
        close_btn_banner();
    }

    public void on_btn_banner()
    {
        StopAllCoroutines();
        if (!World.App.InternetReachable)
        {
            close_btn_banner();
            return;
        }
        StartCoroutine(Rotate());
    }

    private IEnumerator Rotate()
    {
        while (true)
        {
            rand = World.Random.Range(1, 6);
            if (banner_obj == null)
            {
                if (World.App.IsDevelopmentBuild) World.Log.Error(MissingBannerLog);
            }
            else
            {
                banner_obj.SetActive(true);
                if (icon != null && rand < game_images.Count) icon.Texture = game_images[rand];
                if (game_name != null && rand < game_names.Count) game_name.Value = game_names[rand];
            }
            yield return Rotation;
        }
    }

    public void close_btn_banner()
    {
        StopAllCoroutines();
        if (banner_obj != null) banner_obj.SetActive(false);
        else if (World.App.IsDevelopmentBuild) World.Log.Error(MissingBannerLog);
    }

    public void open_link()
    {
        if (rand >= 0 && rand < games_links.Count && games_links[rand].Length > 0) World.App.OpenURL(games_links[rand]);
    }
}

/// <summary>What the house banner and the house icon share.</summary>
public static class HouseAdAssets
{
    /// <summary>
    /// Copies each downloaded native game (picture, link, name) into the slot of the same number,
    /// skipping slots without a picture and links to this game itself.
    /// </summary>
    public static void TakeNativeAssets(World world, Get_Data_From_Server? server, List<Texture2D?> images, List<string> links, List<string> names)
    {
        if (server == null) return;
        for (int i = 1; i < server.native_images.Length; i++)
        {
            var picture = server.native_images[i];
            if (picture == null) continue;
            string link = i < server.native_links.Length ? server.native_links[i] : "";
            if (PromoText.PackageIdOf(link) == world.App.Identifier) continue;
            if (i >= images.Count || i >= links.Count || i >= names.Count) continue;
            images[i] = picture;
            links[i] = link;
            if (i < server.native_names.Length) names[i] = server.native_names[i];
        }
    }
}
