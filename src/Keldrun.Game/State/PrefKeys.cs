using System.Globalization;

namespace Keldrun.Game.State;

/// <summary>
/// Every key the game keeps in the preference store. Numbered keys are plain decimal
/// concatenations (no padding, no separators beyond those written here), so a key built
/// here always matches one built by hand in a scene.
/// </summary>
public static class PrefKeys
{
    // economy and items
    public const string TotalCoins = "total_coins";
    public const string LevelsUnlocked = "levels_unlocked";
    public const string AirStrikeCount = "air_strike_count";
    public const string MedicPackCount = "medic_pack_count";
    public const string ShieldCount = "shield_count";
    public const string ArmourSelected = "armour_selected";
    public const string ArmourEquipped = "armour_equipped";
    public const string PlayerArmour = "PlayerArmour";
    public const string RunningLevel = "RunningLevel";
    public const string GrenadeCount = "grenade_count";
    public const string SavedMissiles = "saved_missiles";

    // settings
    public const string LanguageSelected = "language_selected";
    /// <summary>"yes" = music muted, "no" = on.</summary>
    public const string Music = "Music";
    /// <summary>"yes" = sound effects muted, "no" = on.</summary>
    public const string Sound = "Sound";
    public const string MusicValue = "music_value";
    public const string SoundValue = "sound_value";
    public const string SenValue = "sen_value";
    public const string PlayerSen = "PlayerSen";
    public const string AutoShoot = "AutoShoot";
    public const string Audio = "Audio";
    /// <summary>int 1 (default) = captions of the radio voice lines shown, 0 = hidden. Our own key.</summary>
    public const string VoiceSubtitles = "voice_subtitles";

    // weapons
    public const string WeaponSel1 = "weapon_sel_1";
    public const string CurrentWeapon = "current_weapon";
    public const string MyWeapon = "MyWeapon";
    public const string TestWeaponNo = "test_weapon_no";
    public const string SelectedLoadOut = "SelectedLoadOut";

    // tutorials and flow
    public const string TutFirstLevel = "TutFirstLevel";
    public const string TutSecondLevel = "TutSecondLevel";
    public const string Tut = "tut";
    public const string VideoWatched = "video_watched";
    public const string PlayingFirstTime = "Playing_first_time";
    public const string ShareUsPrompt = "share_us_propmt";
    public const string MyCustomLevelFailTutPurchase = "my_custom_level_fail_tut_purchase";

    // rating, consent, release gate
    public const string YesNoRateUs = "yes_no_rate_us";
    public const string RateUsPressed = "rate_us_pressed";
    public const string PlayerConsent = "PlayerConsent";
    public const string Consent = "consent";
    public const string WhichCountry = "which_country";
    public const string DevRel = "dev_rel";

    // analytics counters
    public const string LevelStartCount = "level_start_count";
    public const string AdmobAdCount = "Admob_ad_count";
    public const string UnityAdCount = "Unity_ad_count";
    public const string HomeAdCount = "Home_ad_count";
    public const string RewardAdCount = "Reward_ad_count";

    // kept for the schema's sake; nothing reads them back
    public const string FakeLoadingTimeFactor = "fake_loading_time_factor";
    public const string LevelEndTotalFps = "level_end_total_fps";

    // star digits read by the stars counter label
    public const string StarsValue1 = "stars_value1";
    public const string StarsValue2 = "stars_value2";
    public const string StarsValue3 = "stars_value3";

    // the first-person kit's own keys
    public const string PlayerLives = "PlayerLives";
    public const string GameType = "Game Type";

    /// <summary>Levels whose failures are counted (1..this).</summary>
    public const int CountedFailLevels = 5;

    public static string WeaponsUnlocked(int weapon) => "weapons_unlocked_" + N(weapon);
    public static string WeaponClipSize(int weapon) => "weapon_" + N(weapon) + "_clipsize";
    public static string WeaponDamage(int weapon) => "weapon_" + N(weapon) + "_damage";
    public static string WeaponStability(int weapon) => "weapon_" + N(weapon) + "_stability";
    /// <summary>Presence-only gift-weapon flag: 3 gives "3weapon".</summary>
    public static string GiftWeapon(int number) => N(number) + "weapon";
    public static string LevelFailCount(int level) => "level_no_" + N(level) + "_fail_count";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
