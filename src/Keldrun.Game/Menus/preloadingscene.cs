using Keldrun.Engine.Core;
using Keldrun.Game.Ads;
using Keldrun.Game.State;
using Keldrun.Game.Platform;

namespace Keldrun.Game.Menus;

/// <summary>
/// The first scene's controller: first-run values, the consent dialog, ad start-up and the
/// held-back background load of the main menu, released by the preloading bar.
/// </summary>
#pragma warning disable CS8981 // the scene refers to the controller by this name
public sealed class preloadingscene : Component
#pragma warning restore CS8981
{
    public const string MainMenuScene = "main_menu";

    // designer settings
    public bool can_show_direct_rate_us;
    public bool doNotIncreaseCoins;
    public bool doNotAlterDateChecker;
    public GameObject? ads_obj;
    public GameObject? loading_panel;
    public GameObject? dialog;
    public GameObject? date_checker;

    /// <summary>Where the consent answer goes; set by the scene builder.</summary>
    public IUnityAdsPlatform? unity_ads;
    /// <summary>Testing mode even when the application is not flagged as a development build.</summary>
    public bool development;

    // working state
    public bool can_ignour_country;
    public AsyncOperation? asyncOperation;
    public int default_coins = FirstRunValues.DefaultCoins;

    protected override void Awake()
    {
        if (World.App.IsDevelopmentBuild || development)
        {
            MakeTestingModeEnable();
        }
        else
        {
            can_ignour_country = false;
            default_coins = FirstRunValues.DefaultCoins;
        }
    }

    protected override void Start()
    {
        if (World.Prefs.HasKey(PrefKeys.PlayerConsent))
        {
            dialog?.SetActive(false);
            consent_taken();
        }
        else
        {
            // nothing below waits for the answer; only the preloading bar does
            dialog?.SetActive(true);
        }
        World.Session.preloadingscene.ignore_country = can_ignour_country;
        set_player_prefs();
        asyncOperation = World.Scenes.LoadSceneAsync(MainMenuScene);
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = false;
    }

    public void MakeTestingModeEnable()
    {
        if (date_checker.Exists() && !doNotAlterDateChecker)
            date_checker!.GetComponent<IReleaseDateGate>()?.RecheckWithExpectedYear(2010);
        can_ignour_country = true;
        default_coins = FirstRunValues.StartingCoins(testingMode: true, doNotIncreaseCoins);
    }

    /// <summary>First-run values: each key is written only when absent, so a later launch changes nothing.</summary>
    public void set_player_prefs()
    {
        FirstRunValues.Write(World, default_coins, can_show_direct_rate_us);
        foreach (var label in World.FindObjectsOfType<show_values>()) label.show();
    }

    /// <summary>Bound to the consent dialog's buttons: 1 = yes, 0 = no.</summary>
    public void yes_consent(int answer)
    {
        bool yes = answer != 0;
        unity_ads?.SetMetaData("gdpr", "consent", yes ? "true" : "false");
        World.Prefs.SetInt(PrefKeys.PlayerConsent, yes ? 1 : 0);
        dialog?.SetActive(false);
        consent_taken();
        MainCameraMessage.Click(World);
    }

    public void consent_taken()
    {
        AdsCalls.InitializeAds(ads_obj);
        start_loading();
    }

    /// <summary>Shows the preloading bar, which starts itself when enabled.</summary>
    public void start_loading() => loading_panel?.SetActive(true);

    /// <summary>Lets the held-back main menu activate.</summary>
    public void now_start()
    {
        if (asyncOperation != null) asyncOperation.AllowSceneActivation = true;
    }
}
