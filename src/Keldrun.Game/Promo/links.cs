using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>Which Android store the build targets.</summary>
public enum game_for
{
    android = 0,
    amazon = 1,
}

/// <summary>
/// The store links the rate, share and more-games controls open. The four shared ones are the
/// world's <see cref="State.GameSession.links"/>; the component fills them from its settings for
/// the store the build targets.
/// </summary>
#pragma warning disable CS8981 // scenes and other components refer to it by this name
public sealed class links : Component
#pragma warning restore CS8981
{
    public const string AndroidStoreBase = "https://play.google.com";
    public const string AndroidProductPath = "/store/apps/details";
    public const string AndroidDeveloperPath = "/store/apps/developer";
    public const string IosStoreBase = "itms-apps://itunes.apple.com/app/id";
    public const string DeveloperName = "Keldrun+Games";
    public const string DefaultMoreGamesLink1 = AndroidStoreBase + AndroidDeveloperPath + "?id=" + DeveloperName;
    public const string DefaultPrivacyLink = "https://keldrun.example/privacy";

    public game_for plate_form = game_for.android;
    /// <summary>This game's product page; built from the application identifier when left empty.</summary>
    public string android_app_link = "";
    public string android_more_games = DefaultMoreGamesLink1;
    /// <summary>The Amazon store's page of this game; built from the application identifier when left empty.</summary>
    public string amazon_app_link = "";
    public string amazon_more_games = "";
    public string ios_rate_app = "";
    public string ios_more_app = "";

    protected override void Awake()
    {
        TakeContent();
        Fill(setMoreGamesLink1: true);
    }

    /// <summary>The store addresses of content/promo.json, where it gives them, over the defaults.</summary>
    private void TakeContent()
    {
        var content = Scenes.GameContext.Of(World)?.Promo.Links;
        if (content == null) return;
        if (content.plate_form is { } store) plate_form = store;
        if (content.android_app_link.Length > 0) android_app_link = content.android_app_link;
        if (content.android_more_games.Length > 0) android_more_games = content.android_more_games;
        if (content.amazon_app_link.Length > 0) amazon_app_link = content.amazon_app_link;
        if (content.amazon_more_games.Length > 0) amazon_more_games = content.amazon_more_games;
        if (content.ios_rate_app.Length > 0) ios_rate_app = content.ios_rate_app;
        if (content.ios_more_app.Length > 0) ios_more_app = content.ios_more_app;
        if (content.privacy_link.Length > 0) World.Session.links.privacy_link = content.privacy_link;
    }

    protected override void Start() => Fill(setMoreGamesLink1: false);

    public static string AndroidProductPage(string packageId) => AndroidStoreBase + AndroidProductPath + "?id=" + packageId;

    public static string AmazonProductPage(string packageId) => "https://www.amazon.com/gp/mas/dl/android?p=" + packageId;

    private void Fill(bool setMoreGamesLink1)
    {
        var id = World.App.Identifier;
        var shared = World.Session.links;
        if (android_app_link.Length == 0) android_app_link = AndroidProductPage(id);
        if (amazon_app_link.Length == 0) amazon_app_link = AmazonProductPage(id);
        if (amazon_more_games.Length == 0) amazon_more_games = AmazonProductPage(id) + "&showAll=1";

        if (plate_form == game_for.android)
        {
            shared.rate_us_link = android_app_link;
            shared.more_games_link = android_more_games;
            if (setMoreGamesLink1) shared.more_games_link1 = android_more_games;
        }
        else
        {
            shared.rate_us_link = amazon_app_link;
            shared.more_games_link = amazon_more_games;
        }

        if (World.App.Platform == RuntimePlatform.IPhonePlayer)
        {
            shared.rate_us_link = IosStoreBase + ios_rate_app;
            shared.more_games_link = IosStoreBase + ios_more_app;
            shared.more_games_link1 = IosStoreBase + ios_more_app;
        }
    }
}
