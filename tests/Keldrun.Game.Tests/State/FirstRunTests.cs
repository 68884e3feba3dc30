/*
 * Pins down what a first launch writes to the preference store and what later launches must leave
 * alone. FreshInstallValues is the shared table of expected keys, and GameRun.Snapshot turns a
 * store into text that can be compared with it. Later tests start from a prepared store or from
 * FirstLaunchAnswered, run the game again on it and compare snapshots. Others vary the development
 * and coin options, and the last test drives the preloading controller in a bare world without a
 * GameRun.
 */
using Keldrun.Engine.Core;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.State;

public class FirstRunTests
{
    /// <summary>
    /// Values are written as type and value, the form Snapshot gives, so a number stored under the
    /// wrong type fails too. The fail counts of levels 2 to 4 are not listed here; the exact-key
    /// test adds them itself.
    /// </summary>
    public static TheoryData<string, string> FreshInstallValues => new()
    {
        { "level_no_1_fail_count", "int:1" },
        { "level_no_5_fail_count", "int:1" },
        { "Admob_ad_count", "int:1" },
        { "Unity_ad_count", "int:1" },
        { "Home_ad_count", "int:1" },
        { "Reward_ad_count", "int:1" },
        { "level_start_count", "int:1" },
        { "consent", "int:-1" },
        { "which_country", "string:" },
        { "fake_loading_time_factor", "float:6" },
        { "total_coins", "int:10" },
        { "level_end_total_fps", "float:60" },
        { "sen_value", "float:0.5" },
        { "air_strike_count", "int:2" },
        { "medic_pack_count", "int:3" },
        { "yes_no_rate_us", "int:-1" },
        { "sound_value", "float:0.5" },
        { "music_value", "float:0.5" },
        { "grenade_count", "int:2" },
        { "tut", "int:0" },
        { "rate_us_pressed", "int:0" },
    };

    [Theory]
    [MemberData(nameof(FreshInstallValues))]
    public void FreshInstall_WritesTheFirstRunValue(string key, string expected)
    {
        var run = new GameRun();
        run.Host.Step();

        var snapshot = GameRun.Snapshot(run.Prefs);
        // Checked first so that a missing key is reported by name instead of as a failed lookup.
        Assert.True(snapshot.ContainsKey(key), key + " was not written");
        Assert.Equal(expected, snapshot[key]);
    }

    [Fact]
    public void FreshInstall_WritesExactlyTheFirstRunKeys_AndAsksForConsent()
    {
        var run = new GameRun();
        run.Host.Step();

        // The 21 keys of the table, three more fail counts and dev_rel make 25. Comparing the full
        // sorted lists catches an extra key as well as a missing one, so a new first-run key has
        // to be added here.
        var expected = FreshInstallValues.Select(row => (string)row[0]).ToHashSet();
        for (int level = 2; level <= 4; level++) expected.Add("level_no_" + level + "_fail_count");
        expected.Add("dev_rel"); // the preloading scene's release gate writes it when created
        Assert.Equal(expected.Order(StringComparer.Ordinal), run.Prefs.Keys.Order(StringComparer.Ordinal));
        // This key is absent while the preloading scene waits; it appears once the game starts on,
        // or reaches, a later scene.
        Assert.False(run.Prefs.HasKey("levels_unlocked"));
        // PlayerConsent holds the dialog's answer and is a different key from consent, which the
        // first run does write, as -1.
        Assert.False(run.Prefs.HasKey("PlayerConsent"));
        Assert.False(run.Prefs.HasKey("level_no_6_fail_count"));
        Assert.True(run.Object(PreloadingSceneBuilder.DialogName).ActiveInHierarchy);
        Assert.False(run.Object(PreloadingSceneBuilder.LoadingPanelName).ActiveInHierarchy);
        Assert.Equal(0.5f, run.Session.GameManager1.sound_volume);
        Assert.Equal(0.5f, run.Session.GameManager1.music_volume);
        Assert.False(run.Session.preloadingscene.ignore_country);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("assult_scene")]
    [InlineData("main_menu")]
    public void StartingOnAnotherScene_StillWritesTheFirstRunValues(string scene)
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: scene));
        run.Host.Steps(3);

        Assert.Equal(scene, run.ActiveScene);
        var snapshot = GameRun.Snapshot(run.Prefs);
        // A missing key gives null here, which fails the comparison instead of throwing.
        foreach (var row in FreshInstallValues)
            Assert.Equal((string)row[1], snapshot.GetValueOrDefault((string)row[0]));
        Assert.Equal("int:1", snapshot.GetValueOrDefault("levels_unlocked"));
        Assert.Equal(0.5f, run.Session.GameManager1.sound_volume);
    }

    [Fact]
    public void StartingOnTheLevel_ADevelopmentBuild_GetsTheTestingModeCoins_AndNeverOverwritesAStore()
    {
        // The development option is what raises the coins from 10 to 999999, even though the run
        // skips the preloading scene.
        var dev = new GameRun(options: new GameLaunchOptions(StartScene: "1", Development: true));
        dev.Host.Step();
        Assert.Equal(999999, dev.Prefs.GetInt("total_coins"));
        Assert.True(dev.Session.preloadingscene.ignore_country);

        var prefs = PrefStore.InMemory();
        // All three values differ from the first-run ones (10, 0.5 and 1), so any overwrite would
        // show.
        prefs.SetInt("total_coins", 37);
        prefs.SetFloat("sen_value", 1.5f);
        prefs.SetInt("levels_unlocked", 8);
        var again = new GameRun(prefs, options: new GameLaunchOptions(StartScene: "1"));
        again.Host.Step();
        Assert.Equal(37, prefs.GetInt("total_coins"));
        Assert.Equal(1.5f, prefs.GetFloat("sen_value"));
        Assert.Equal(8, prefs.GetInt("levels_unlocked"));
    }

    [Fact]
    public void DirectRateUs_StoresAgreedAsTheFirstAnswer()
    {
        // Without this switch the stored answer of a fresh install is -1, as the table says.
        var run = new GameRun(preloading: p => p.CanShowDirectRateUs = true);
        run.Host.Step();
        Assert.Equal(1, run.Prefs.GetInt("yes_no_rate_us"));
    }

    [Fact]
    public void SecondLaunch_WritesNothing_ShowsNoDialog_AndStartsTheBarAtOnce()
    {
        var prefs = FirstLaunchAnswered();
        // The snapshot must be taken before the second run is created, because both work on the
        // same store and creating the run may already write to it.
        var before = GameRun.Snapshot(prefs);

        var second = new GameRun(prefs);
        second.Host.Step();

        Assert.Equal(before, GameRun.Snapshot(prefs));
        Assert.False(second.Object(PreloadingSceneBuilder.DialogName).ActiveInHierarchy);
        Assert.True(second.Object(PreloadingSceneBuilder.LoadingPanelName).ActiveInHierarchy);
        // the volumes are set only when the first-run pass writes them
        Assert.Equal(0f, second.Session.GameManager1.sound_volume);
        Assert.Equal(0f, second.Session.GameManager1.music_volume);
        Assert.True(second.RunUntilScene(SceneRegistry.MainMenu, 120));
    }

    [Fact]
    public void OnlyTotalCoinsDeleted_GetsOnlyTotalCoinsBack()
    {
        var prefs = FirstLaunchAnswered();
        // 4321 is stored and then deleted, so the 10 that comes back must be the first-run value
        // and not the old balance. The key is then taken out of both snapshots, which shows that
        // the others were left as they were: missing keys are filled in one by one.
        prefs.SetInt("total_coins", 4321);
        var before = GameRun.Snapshot(prefs);
        prefs.DeleteKey("total_coins");

        var again = new GameRun(prefs);
        again.Host.Step();

        var after = GameRun.Snapshot(prefs);
        Assert.Equal("int:10", after["total_coins"]);
        before.Remove("total_coins");
        after.Remove("total_coins");
        Assert.Equal(before, after);
    }

    /// <summary>
    /// Either development flag is enough to raise the coins to 999999; DoNotIncreaseCoins lowers
    /// that to 20, not to the normal 10. The country switch follows the development flags alone.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 999999)]
    [InlineData(true, false, true, 20)]
    [InlineData(false, true, false, 999999)]
    [InlineData(false, true, true, 20)]
    [InlineData(false, false, false, 10)]
    public void DevelopmentBuild_FreshInstallCoins(bool appFlag, bool optionFlag, bool doNotIncreaseCoins, int coins)
    {
        var run = new GameRun(developmentBuild: appFlag, options: new GameLaunchOptions(Development: optionFlag),
            preloading: p => p.DoNotIncreaseCoins = doNotIncreaseCoins);
        run.Host.Step();

        Assert.Equal(coins, run.Prefs.GetInt("total_coins"));
        Assert.Equal(appFlag || optionFlag, run.Session.preloadingscene.ignore_country);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DevelopmentBuild_NeverChangesAnExistingBalance(bool doNotIncreaseCoins)
    {
        var prefs = PrefStore.InMemory();
        // A balance that matches none of the possible starting amounts, 10, 20 or 999999, shows
        // any change.
        prefs.SetInt("total_coins", 37);
        var run = new GameRun(prefs, developmentBuild: true, preloading: p => p.DoNotIncreaseCoins = doNotIncreaseCoins);
        run.Host.Step();
        Assert.Equal(37, run.Prefs.GetInt("total_coins"));
    }

    /// <summary>
    /// Stands in for the release gate and keeps each year it is asked to recheck, so both the
    /// argument and the number of calls can be compared.
    /// </summary>
    private sealed class RecordingGate : Component, IReleaseDateGate
    {
        public List<int> Years { get; } = new();
        public void RecheckWithExpectedYear(int year) => Years.Add(year);
    }

    [Theory]
    [InlineData(true, false, 2010)]
    [InlineData(true, true, null)]
    [InlineData(false, false, null)]
    public void TestingMode_MovesTheReleaseDateBack_UnlessTold(bool development, bool doNotAlter, int? year)
    {
        var world = new World(new WorldOptions { App = new Engine.App.Application { IsDevelopmentBuild = development } });
        var gate = world.CreateObject("date_checker").AddComponent<RecordingGate>();
        var go = world.CreateObject("preloading");
        // The object is inactive while the component is added and its fields are set, so the
        // controller does not start before it has its gate and option. Switching it on below runs
        // the startup, and the result is checked without a single step.
        go.SetActive(false);
        var controller = go.AddComponent<preloadingscene>();
        controller.date_checker = gate.GameObject;
        controller.doNotAlterDateChecker = doNotAlter;
        go.SetActive(true);

        // A null year means that the gate must not be called at all; 2010 means exactly one call
        // with that year.
        Assert.Equal(year is { } y ? new[] { y } : Array.Empty<int>(), gate.Years);
        Assert.Equal(development, controller.can_ignour_country);
    }

    /// <summary>A store as a first launch leaves it once the player answered and the menu opened.</summary>
    private static PrefStore FirstLaunchAnswered()
    {
        // The yes click stores the answer, and the two steps after the menu opens let it write its
        // own values, such as levels_unlocked. A snapshot taken by a caller is then of a settled
        // store.
        var first = new GameRun();
        first.Host.Step();
        first.Click(PreloadingSceneBuilder.YesButtonCentre);
        Assert.True(first.RunUntilScene(SceneRegistry.MainMenu, 200));
        first.Host.Steps(2);
        return first.Prefs;
    }
}
