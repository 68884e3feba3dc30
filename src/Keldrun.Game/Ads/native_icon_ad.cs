using System.Collections;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Promo;

namespace Keldrun.Game.Ads;

/// <summary>
/// The house icon: a menu tile with one of the maker's games (icon and name) that changes game
/// every 3 seconds of game time. Each time it is enabled it takes over the native games the
/// cross-promotion client has downloaded so far and asks the client for one more, on this
/// object, so the download stops with the tile. Slots 1 to 5 are shown, slot 0 never; offline
/// the tile hides itself.
/// </summary>
public sealed class native_icon_ad : Component
{
    public const float RotationSeconds = 3f;

    public RawImage? icon;
    public Text? game_name;
    public List<Texture2D?> game_images = new();
    public List<string> game_names = new();
    public List<string> games_links = new();
    public Get_Data_From_Server? server_script;
    public int rand;
    /// <summary>The ad network privacy page the sponsored-link control opens (the house interstitial's too).</summary>
    public string privacy_link = Custom_Interstitial.PrivacyPolicyLink;

    private static readonly WaitForSeconds Rotation = new(RotationSeconds);

    public static string MissingViewsLog(string objectName) => "Icon or game name " + objectName + " is not assigned";

    protected override void OnEnable()
    {
        if (!World.App.InternetReachable)
        {
            GameObject.SetActive(false);
            return;
        }
        server_script = FindServer();
        HouseAdAssets.TakeNativeAssets(World, server_script, game_images, games_links, game_names);
        if (server_script != null) StartCoroutine(server_script.CallToDownloadNativeLinksAndNativeImages(1));
        StartCoroutine(Rotate());
    }

    protected override void Start() => server_script = FindServer();

    protected override void OnDisable() => StopAllCoroutines();

    protected override void OnDestroy() => StopAllCoroutines();

    private Get_Data_From_Server? FindServer() =>
        AdsCalls.FindAdsObject(World) is { } ads && ads.Exists() ? ads.GetComponent<Get_Data_From_Server>() : null;

    private IEnumerator Rotate()
    {
        while (true)
        {
            rand = World.Random.Range(1, 6);
            if (icon != null && game_name != null)
            {
                if (rand < game_images.Count) icon.Texture = game_images[rand];
                if (rand < game_names.Count) game_name.Value = game_names[rand];
            }
            else if (World.App.IsDevelopmentBuild) World.Log.Error(MissingViewsLog(GameObject.Name));
            yield return Rotation;
        }
    }

    public void open_link()
    {
        if (rand >= 0 && rand < games_links.Count && games_links[rand].Length > 0) World.App.OpenURL(games_links[rand]);
    }

    public void open_sponsored_link() => World.App.OpenURL(privacy_link);
}
