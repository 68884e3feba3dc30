using Keldrun.Engine.App;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Promo;

/// <summary>Which Android store the build targets.</summary>
public enum game_for
{
    android = 0,
    amazon = 1,
}

/// <summary>
/// The store links the rate, share and more-games controls open. Four of them are shared by the
/// whole process; the component fills them from its settings for the store the build targets.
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

    /// <summary>This game's store page, opened to rate it and put into the share text.</summary>
    public static string rate_us_link = "";
    public static string more_games_link = "";
    public static string more_games_link1 = DefaultMoreGamesLink1;
    public static string privacy_link = DefaultPrivacyLink;

    public game_for plate_form = game_for.android;
    /// <summary>This game's product page; built from the application identifier when left empty.</summary>
    public string android_app_link = "";
    public string android_more_games = DefaultMoreGamesLink1;
    /// <summary>The Amazon store's page of this game; built from the application identifier when left empty.</summary>
    public string amazon_app_link = "";
    public string amazon_more_games = "";
    public string ios_rate_app = "";
    public string ios_more_app = "";

    protected override void Awake() => Fill(setMoreGamesLink1: true);

    protected override void Start() => Fill(setMoreGamesLink1: false);

    public static string AndroidProductPage(string packageId) => AndroidStoreBase + AndroidProductPath + "?id=" + packageId;

    public static string AmazonProductPage(string packageId) => "https://www.amazon.com/gp/mas/dl/android?p=" + packageId;

    private void Fill(bool setMoreGamesLink1)
    {
        var id = World.App.Identifier;
        if (android_app_link.Length == 0) android_app_link = AndroidProductPage(id);
        if (amazon_app_link.Length == 0) amazon_app_link = AmazonProductPage(id);
        if (amazon_more_games.Length == 0) amazon_more_games = AmazonProductPage(id) + "&showAll=1";

        if (plate_form == game_for.android)
        {
            rate_us_link = android_app_link;
            more_games_link = android_more_games;
            if (setMoreGamesLink1) more_games_link1 = android_more_games;
        }
        else
        {
            rate_us_link = amazon_app_link;
            more_games_link = amazon_more_games;
        }

        if (World.App.Platform == RuntimePlatform.IPhonePlayer)
        {
            rate_us_link = IosStoreBase + ios_rate_app;
            more_games_link = IosStoreBase + ios_more_app;
            more_games_link1 = IosStoreBase + ios_more_app;
        }
    }

    /// <summary>Back to the values a new process starts with (tests share one process).</summary>
    public static void ResetProcessState()
    {
        rate_us_link = "";
        more_games_link = "";
        more_games_link1 = DefaultMoreGamesLink1;
        privacy_link = DefaultPrivacyLink;
    }
}
