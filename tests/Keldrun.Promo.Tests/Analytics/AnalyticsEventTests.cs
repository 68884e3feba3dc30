/*
 * Runs the game's real preloading scene with a recorder as its analytics service, makes things
 * happen in it, and compares the recorded events and the stored counters with what is expected.
 * Launch builds the run and its recorder; Place puts a reporting component into the active scene
 * and steps a frame so that it acts. The components read the session's GameManager.level_no and
 * the preferences, so a test sets those before it places anything. The run belongs to the test,
 * which disposes it.
 */
using Keldrun.Engine.Core;
using Keldrun.Game;
using Keldrun.Game.Analytics;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;

namespace Keldrun.Promo.Tests.Analytics;

/// <summary>The analytics events, their values and counters, from the ads object of the real preloading scene.</summary>
public sealed class AnalyticsEventTests
{
    /// <summary>
    /// The base address is on the loopback interface and web is off, so no server has to run. The
    /// single step brings the preloading scene up, after which a test can find the object tagged
    /// ads_obj.
    /// </summary>
    private static (PromoRun Run, RecordingAnalytics Events) Launch()
    {
        var events = new RecordingAnalytics();
        var run = new PromoRun(PromoRun.ConfigFor(new Uri("http://127.0.0.1:9/")), analytics: events, web: false);
        run.Host.Step();
        return (run, events);
    }

    /// <summary>
    /// The component reports within the frame stepped here, so level_no and the preferences must
    /// hold their test values before the call. Placing the same type again makes a new object, like
    /// the same screen appearing a second time.
    /// </summary>
    private static T Place<T>(PromoRun run) where T : Component, new()
    {
        var component = run.World.Scenes.ActiveScene!.CreateObject(typeof(T).Name).AddComponent<T>();
        run.Host.Step();
        return component;
    }

    /// <summary>
    /// The stored counter is the number the next event will carry, not the number already sent: the
    /// two pushes send 1 and 2 and leave 3 behind. The default of -1 makes a missing key fail the
    /// check.
    /// </summary>
    [Theory]
    [InlineData("admob", "kd_For_Admob", "Admob_ad_count")]
    [InlineData("unity", "kd_For_Unity", "Unity_ad_count")]
    [InlineData("home", "kd_For_Home", "Home_ad_count")]
    [InlineData("reward", "kd_For_Reward", "Reward_ad_count")]
    public void Each_ad_shown_sends_the_stored_count_and_raises_it(string word, string name, string counter)
    {
        var (run, events) = Launch();
        using (run)
        {
            var ads = run.World.FindWithTag("ads_obj")!.GetComponent<Ads_Count_Analytics>()!;
            ads.Push_Ad_Data(word);
            ads.Push_Ad_Data(word);
            Assert.Equal(new[] { (name, 1), (name, 2) }, events.Events.Select(e => (e.Name, e.Values["_Ad_count"])));
            Assert.Equal(3, run.Prefs.GetInt(counter, -1));
        }
    }

    /// <summary>
    /// Words are matched exactly, so Admob with a capital is refused where admob is accepted.
    /// </summary>
    [Theory]
    [InlineData("Admob")]
    [InlineData("house")]
    [InlineData("")]
    public void Any_other_word_sends_nothing_and_changes_nothing(string word)
    {
        var (run, events) = Launch();
        using (run)
        {
            // The snapshot takes in the keys as well as their values, so the comparison afterwards
            // also catches a key that the call added or removed.
            var before = run.Prefs.Keys.ToDictionary(k => k, k => run.Prefs.GetInt(k, -99));
            run.World.FindWithTag("ads_obj")!.GetComponent<Ads_Count_Analytics>()!.Push_Ad_Data(word);
            Assert.Empty(events.Events);
            Assert.Equal(before, run.Prefs.Keys.ToDictionary(k => k, k => run.Prefs.GetInt(k, -99)));
        }
    }

    [Fact]
    public void Without_the_ads_object_nothing_is_sent_and_no_counter_moves()
    {
        var (run, events) = Launch();
        using (run)
        {
            var ads = run.World.FindWithTag("ads_obj")!;
            // The counter component is fetched first because it is still pushed after its
            // neighbour is destroyed; the step below lets the destruction take effect.
            var counter = ads.GetComponent<Ads_Count_Analytics>()!;
            run.World.Destroy(ads.GetComponent<Get_Data_From_Server>());
            run.Host.Step();
            counter.Push_Ad_Data("admob");
            Place<Level_Fail_Analytics>(run);
            Assert.Empty(events.Events);
            // Both counters still hold 1: a count moves only together with an event that was sent.
            Assert.Equal(1, run.Prefs.GetInt("Admob_ad_count", -1));
            Assert.Equal(1, run.Prefs.GetInt("level_no_1_fail_count", -1));
        }
    }

    /// <summary>
    /// level_start_count holds the next level still to be reported, and a start is sent when
    /// level_no equals it. Traced: 1 is sent and the counter goes to 2; the second 1 and the early
    /// 3 do not match; 2 is sent, then 3, which leaves 4.
    /// </summary>
    [Fact]
    public void Each_level_start_is_reported_once_and_in_order()
    {
        var (run, events) = Launch();
        using (run)
        {
            var shared = run.World.Session.GameManager;
            shared.level_no = 1;
            Place<level_Start_analytics>(run);
            Place<level_Start_analytics>(run);
            shared.level_no = 3;
            Place<level_Start_analytics>(run);
            shared.level_no = 2;
            Place<level_Start_analytics>(run);
            shared.level_no = 3;
            Place<level_Start_analytics>(run);
            Assert.Equal(new[] { 1, 2, 3 }, events.Events.Select(e => e.Values["level_number"]));
            Assert.All(events.Events, e => Assert.Equal("kd_Level_Start", e.Name));
            Assert.Equal(4, run.Prefs.GetInt("level_start_count", -1));
        }
    }

    /// <summary>
    /// Zero is corrected in the shared GameManager itself and before the counter is compared, so
    /// the event carries 1 and later readers of level_no see 1 too.
    /// </summary>
    [Fact]
    public void A_level_number_of_zero_becomes_one_and_is_reported()
    {
        var (run, events) = Launch();
        using (run)
        {
            run.World.Session.GameManager.level_no = 0;
            Place<level_Start_analytics>(run);
            Assert.Equal(1, run.World.Session.GameManager.level_no);
            Assert.Equal(("kd_Level_Start", 1), (events.Events.Single().Name, events.Events.Single().Values["level_number"]));
        }
    }

    /// <summary>
    /// levels_unlocked is the frontier. A level at or above it is reported under its own number and
    /// a lower one is a replay: with 4 unlocked, 4 and 5 are sent and 3 is not.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(5, 4, true)]
    [InlineData(3, 4, false)]
    public void Completing_the_frontier_level_is_reported_and_a_replay_is_not(int level, int unlocked, bool reported)
    {
        var (run, events) = Launch();
        using (run)
        {
            run.Prefs.SetInt("levels_unlocked", unlocked);
            run.World.Session.GameManager.level_no = level;
            Place<level_complete_analytics>(run);
            Assert.Equal(reported ? new[] { ("kd_Level_Complete", level) } : Array.Empty<(string, int)>(),
                events.Events.Select(e => (e.Name, e.Values["level_number"])));
        }
    }

    /// <summary>
    /// The value sent under _Fail_count_is is the level number, 3 both times. The number of fails
    /// is kept in the preference alone, which ends at 3 after two fails because it starts from 1.
    /// </summary>
    [Fact]
    public void Failing_level_three_twice_sends_the_level_both_times_and_counts_on_the_device()
    {
        var (run, events) = Launch();
        using (run)
        {
            run.World.Session.GameManager.level_no = 3;
            Place<Level_Fail_Analytics>(run);
            Place<Level_Fail_Analytics>(run);
            Assert.Equal(new[] { ("kd_Level_no_3", 3), ("kd_Level_no_3", 3) }, events.Events.Select(e => (e.Name, e.Values["_Fail_count_is"])));
            Assert.Equal(3, run.Prefs.GetInt("level_no_3_fail_count", -1));

            // Level 6 has no fail report: the two events of level 3 stay the only ones, and not
            // even a counter key is made.
            run.World.Session.GameManager.level_no = 6;
            Place<Level_Fail_Analytics>(run);
            Assert.Equal(2, events.Events.Count);
            Assert.False(run.Prefs.HasKey("level_no_6_fail_count"));
        }
    }

    [Fact]
    public void The_account_code_of_the_build_prefixes_every_event()
    {
        var events = new RecordingAnalytics();
        // Launch takes no account, so this run is built by hand. The account code stands where the
        // other tests see kd.
        using var run = new PromoRun(PromoRun.ConfigFor(new Uri("http://127.0.0.1:9/"), account: "sniper"), analytics: events, web: false);
        run.Host.Step();
        run.World.FindWithTag("ads_obj")!.GetComponent<Ads_Count_Analytics>()!.Push_Ad_Data("unity");
        Assert.Equal("sniper_For_Unity", events.Events.Single().Name);
    }

    [Fact]
    public void The_level_scene_reports_its_first_start_through_the_ads_object_of_the_launch()
    {
        var (run, events) = Launch();
        using (run)
        {
            run.World.Session.GameManager.level_no = 1;
            run.World.Scenes.LoadScene("1");
            // Loading takes a number of frames, so the wait asks for both the active scene and the
            // event. Nothing is placed by hand here; the level scene brings its own reporter.
            Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene?.Name == "1" && events.Events.Count > 0, 20));
            Assert.Equal(("kd_Level_Start", 1), (events.Events.Single().Name, events.Events.Single().Values["level_number"]));
            Assert.Equal(2, run.Prefs.GetInt("level_start_count", -1));
        }
    }

    /// <summary>
    /// The rules for placed components, reached through the real end of a game. A null name means
    /// that no event may come: level 2 with 3 unlocked is a replay, and level 6 has no fail report.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 3, "kd_Level_Complete", "level_number")]
    [InlineData(true, 2, 3, null, null)]
    [InlineData(false, 3, 3, "kd_Level_no_3", "_Fail_count_is")]
    [InlineData(false, 6, 6, null, null)]
    public void The_level_scene_reports_the_end_of_a_campaign_level(bool won, int level, int unlocked, string? name, string? value)
    {
        var (run, events) = Launch();
        using (run)
        {
            run.Prefs.SetInt("levels_unlocked", unlocked);
            run.World.Session.GameManager.level_no = level;
            run.World.Session.GameManager.ModeNum = 0;
            run.World.Scenes.LoadScene("1");
            Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene?.Name == "1" && run.World.Scenes.ActiveScene.IsLive, 40));
            run.Host.Step();
            // Drops what loading the level may have reported, so that the rest stems from the
            // ending.
            events.Events.Clear();

            run.World.FindObjectOfType<Keldrun.Game.Hud.InGameGUI>()!.game_is_ended(won);
            run.Host.Steps(3);

            // Start events are not under test here. They are told by the end of their name, which
            // does not depend on the account prefix.
            var ends = events.Events.Where(e => !e.Name.EndsWith("_Level_Start")).ToList();
            if (name == null) { Assert.Empty(ends); return; }
            var sent = Assert.Single(ends);
            Assert.Equal((name, level), (sent.Name, sent.Values[value!]));
        }
    }
}
