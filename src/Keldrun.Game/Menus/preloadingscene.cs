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
    public int default_coins = 10;

    protected override void Awake()
    {
        if (World.App.IsDevelopmentBuild || development)
        {
            MakeTestingModeEnable();
        }
        else
        {
            can_ignour_country = false;
            default_coins = 10;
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
        default_coins = doNotIncreaseCoins ? 20 : 999999;
    }

    /// <summary>First-run values: each key is written only when absent, so a later launch changes nothing.</summary>
    public void set_player_prefs()
    {
        var p = World.Prefs;
        for (int level = 1; level <= PrefKeys.CountedFailLevels; level++) IntIfAbsent(PrefKeys.LevelFailCount(level), 1);
        IntIfAbsent(PrefKeys.AdmobAdCount, 1);
        IntIfAbsent(PrefKeys.UnityAdCount, 1);
        IntIfAbsent(PrefKeys.HomeAdCount, 1);
        IntIfAbsent(PrefKeys.RewardAdCount, 1);
        IntIfAbsent(PrefKeys.LevelStartCount, 1);
        IntIfAbsent(PrefKeys.Consent, -1);
        if (!p.HasKey(PrefKeys.WhichCountry)) p.SetString(PrefKeys.WhichCountry, "");
        FloatIfAbsent(PrefKeys.FakeLoadingTimeFactor, 6f);
        IntIfAbsent(PrefKeys.TotalCoins, default_coins);
        FloatIfAbsent(PrefKeys.LevelEndTotalFps, 60f);
        FloatIfAbsent(PrefKeys.SenValue, 0.5f);
        IntIfAbsent(PrefKeys.AirStrikeCount, 2);
        IntIfAbsent(PrefKeys.MedicPackCount, 3);
        IntIfAbsent(PrefKeys.YesNoRateUs, can_show_direct_rate_us ? 1 : -1);
        if (FloatIfAbsent(PrefKeys.SoundValue, 0.5f)) World.Session.GameManager1.sound_volume = 0.5f;
        if (FloatIfAbsent(PrefKeys.MusicValue, 0.5f)) World.Session.GameManager1.music_volume = 0.5f;
        IntIfAbsent(PrefKeys.GrenadeCount, 2);
        IntIfAbsent(PrefKeys.Tut, 0);
        IntIfAbsent(PrefKeys.RateUsPressed, 0);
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

    private bool IntIfAbsent(string key, int value)
    {
        if (World.Prefs.HasKey(key)) return false;
        World.Prefs.SetInt(key, value);
        return true;
    }

    private bool FloatIfAbsent(string key, float value)
    {
        if (World.Prefs.HasKey(key)) return false;
        World.Prefs.SetFloat(key, value);
        return true;
    }
}
