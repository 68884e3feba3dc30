using Keldrun.Engine.Core;

namespace Keldrun.Game.State;

/// <summary>
/// The values a fresh install starts with. Each key is written only when absent, so a later
/// launch changes nothing. The preloading scene writes them on a normal start; a start on
/// another scene (<c>--scene 1</c>) writes them before that scene opens, so the level never
/// meets a store its widgets would fill with their own fallbacks.
/// </summary>
public static class FirstRunValues
{
    public const int DefaultCoins = 10;
    public const int TestingModeCoins = 999999;
    public const int TestingModeFewCoins = 20;

    /// <summary>The first coin balance: <see cref="DefaultCoins"/>, or a testing mode's.</summary>
    public static int StartingCoins(bool testingMode, bool doNotIncreaseCoins) =>
        !testingMode ? DefaultCoins : doNotIncreaseCoins ? TestingModeFewCoins : TestingModeCoins;

    /// <summary>The preloading scene's first-run pass, in its order. The volumes in memory are set only when written here.</summary>
    public static void Write(World world, int defaultCoins, bool canShowDirectRateUs)
    {
        var p = world.Prefs;
        for (int level = 1; level <= PrefKeys.CountedFailLevels; level++) IntIfAbsent(PrefKeys.LevelFailCount(level), 1);
        IntIfAbsent(PrefKeys.AdmobAdCount, 1);
        IntIfAbsent(PrefKeys.UnityAdCount, 1);
        IntIfAbsent(PrefKeys.HomeAdCount, 1);
        IntIfAbsent(PrefKeys.RewardAdCount, 1);
        IntIfAbsent(PrefKeys.LevelStartCount, 1);
        IntIfAbsent(PrefKeys.Consent, -1);
        if (!p.HasKey(PrefKeys.WhichCountry)) p.SetString(PrefKeys.WhichCountry, "");
        FloatIfAbsent(PrefKeys.FakeLoadingTimeFactor, 6f);
        IntIfAbsent(PrefKeys.TotalCoins, defaultCoins);
        FloatIfAbsent(PrefKeys.LevelEndTotalFps, 60f);
        FloatIfAbsent(PrefKeys.SenValue, 0.5f);
        IntIfAbsent(PrefKeys.AirStrikeCount, 2);
        IntIfAbsent(PrefKeys.MedicPackCount, 3);
        IntIfAbsent(PrefKeys.YesNoRateUs, canShowDirectRateUs ? 1 : -1);
        var audio = world.Session.GameManager1;
        if (FloatIfAbsent(PrefKeys.SoundValue, 0.5f)) audio.sound_volume = 0.5f;
        if (FloatIfAbsent(PrefKeys.MusicValue, 0.5f)) audio.music_volume = 0.5f;
        IntIfAbsent(PrefKeys.GrenadeCount, 2);
        IntIfAbsent(PrefKeys.Tut, 0);
        IntIfAbsent(PrefKeys.RateUsPressed, 0);

        bool IntIfAbsent(string key, int value)
        {
            if (p.HasKey(key)) return false;
            p.SetInt(key, value);
            return true;
        }

        bool FloatIfAbsent(string key, float value)
        {
            if (p.HasKey(key)) return false;
            p.SetFloat(key, value);
            return true;
        }
    }

    /// <summary>The main menu's first-run value: the first level is open.</summary>
    public static void WriteMenuValues(World world)
    {
        if (!world.Prefs.HasKey(PrefKeys.LevelsUnlocked)) world.Prefs.SetInt(PrefKeys.LevelsUnlocked, 1);
    }
}
