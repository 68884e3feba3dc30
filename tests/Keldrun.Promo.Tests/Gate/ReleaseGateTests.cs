/*
 * Tests the gate that keeps parts of the game closed until the release date. Launch starts a
 * headless game on a fixed clock and steps it once, after which the preloading scene's read_date
 * has put its answer in the session and in the stored "dev_rel" value. The later tests add a
 * read_date_starter, which also looks at the country, or a can_enable control, which hides itself
 * while the session's gate is closed. Both depend on the launch having run first.
 */
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Platform;
using Keldrun.Game.Promo;
using Keldrun.Game.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Promo.Tests.Gate;

/// <summary>The release gate on the preloading scene, on the application's UTC clock.</summary>
public sealed class ReleaseGateTests
{
    /// <summary>
    /// Without given prefs, each launch gets its own store in memory, so a gate opened in one test
    /// is not remembered in another.
    /// </summary>
    private static HeadlessHost Launch(DateTime utc, PrefStore? prefs = null, bool development = false, bool keepDate = false)
    {
        var host = new HeadlessHost(new WorldOptions
        {
            Prefs = prefs ?? PrefStore.InMemory(),
            App = new Application { Clock = new FixedClock(utc), IsDevelopmentBuild = development },
        });
        var context = new GameContext(new GameLaunchOptions(), new GamePlatform())
        {
            Preloading = new PreloadingSettings { DoNotAlterDateChecker = keepDate },
        };
        host.LoadFirstScene(GameSetup.Register(host.World, context));
        host.Step();
        return host;
    }

    private static DateTime Utc(int y, int m, int d, int h = 12, int min = 0) => new(y, m, d, h, min, 0, DateTimeKind.Utc);

    /// <summary>
    /// The gate turns at midnight UTC on 28 May 2016. Several dates catch a comparison made field
    /// by field: 30 April has a later day but an earlier month, and 1 January 2017 has an earlier
    /// day and month but a later year. The 2015 row opens only because 1 was stored before.
    /// </summary>
    public static TheoryData<DateTime, int?, bool, int> Dates() => new()
    {
        // today (UTC), "dev_rel" stored before, gate, "dev_rel" after
        { Utc(2016, 5, 27, 23, 59), null, false, 0 },
        { Utc(2016, 5, 28, 0, 0), null, true, 1 },
        // 00:30 on the 28th two hours east of Greenwich is still the 27th in UTC
        { new DateTimeOffset(2016, 5, 28, 0, 30, 0, TimeSpan.FromHours(2)).UtcDateTime, null, false, 0 },
        { Utc(2016, 4, 30), null, false, 0 },
        { Utc(2016, 6, 1), null, true, 1 },
        { Utc(2017, 1, 1), null, true, 1 },
        { Utc(2015, 12, 31), 1, true, 1 },
        { Utc(2016, 5, 27), 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void The_gate_opens_on_the_release_date_and_stays_open(DateTime utc, int? stored, bool open, int after)
    {
        var prefs = PrefStore.InMemory();
        // Null leaves the key unset, which is a different start from a stored 0.
        if (stored is { } v) prefs.SetInt("dev_rel", v);
        var host = Launch(utc, prefs);
        Assert.Equal(open, host.World.Session.read_date.dev_release);
        // The fallback of -1 tells a closed gate that was written as 0 from one that was never
        // written.
        Assert.Equal(after, prefs.GetInt("dev_rel", -1));
        Assert.NotNull(host.World.FindObjectOfType<read_date>());
    }

    /// <summary>
    /// The clock stands at 1 May 2016, before the release, so the gate can open only through the
    /// development build's second check. DoNotAlterDateChecker turns that off.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Testing_mode_checks_again_with_a_year_long_past_unless_told_to_leave_the_date(bool keepDate, bool open)
    {
        var host = Launch(Utc(2016, 5, 1), development: true, keepDate: keepDate);
        Assert.Equal(open, host.World.Session.read_date.dev_release);
        Assert.Equal(open ? 1 : 0, host.World.Prefs.GetInt("dev_rel", -1));
    }

    /// <summary>
    /// Only the exact spelling Pakistan is held back: the lower-case form and an empty country both
    /// open. With ignore_country set, the held-back country opens too.
    /// </summary>
    [Theory]
    [InlineData("Pakistan", false, false, 0)]
    [InlineData("Pakistan", true, true, 1)]
    [InlineData("Germany", false, true, 1)]
    [InlineData("pakistan", false, true, 1)]
    [InlineData("", false, true, 1)]
    public void The_country_gate_holds_back_the_stored_opening_for_the_held_back_country(string country, bool ignoreCountry, bool open, int after)
    {
        // the release gate of the preloading scene has not opened (before the date), the starter runs after it
        var host = Launch(Utc(2016, 5, 1));
        // The launch has already stored a closed gate, and moving the clock past the date now lets
        // the starter find it open.
        var world = host.World;
        ((FixedClock)world.App.Clock).UtcNow = Utc(2016, 6, 1);
        world.Prefs.SetString("which_country", country);
        world.Session.preloadingscene.ignore_country = ignoreCountry;
        // The country and the ignore flag must be set before this line, because the starter
        // decides while it is being added; no step is taken before the checks.
        var starter = world.Scenes.ActiveScene!.CreateObject("starter").AddComponent<read_date_starter>();

        Assert.Equal(open, starter.dev_release);
        Assert.Equal(after, world.Prefs.GetInt("dev_rel", -1));
        // The starter keeps its answer in its own field and in the prefs; the session's gate still
        // holds what the launch found.
        Assert.False(world.Session.read_date.dev_release);
    }

    [Fact]
    public void The_country_gate_before_the_date_stays_closed_whatever_the_country()
    {
        var host = Launch(Utc(2016, 5, 1));
        host.World.Prefs.SetString("which_country", "Germany");
        var starter = host.World.Scenes.ActiveScene!.CreateObject("starter").AddComponent<read_date_starter>();
        Assert.False(starter.dev_release);
        Assert.Equal(0, host.World.Prefs.GetInt("dev_rel", -1));
    }

    /// <summary>
    /// An open gate or either of the two flags is enough to keep the control visible; it hides only
    /// when all three are false.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, true)]
    public void A_gated_control_hides_itself_while_the_gate_is_closed(bool gateOpen, bool withoutDate, bool languageButton, bool visible)
    {
        var host = Launch(gateOpen ? Utc(2016, 6, 1) : Utc(2016, 5, 27));
        // set up as a scene file would: the settings are in place before the control is enabled
        var control = host.World.Scenes.ActiveScene!.CreateObject("settings_button");
        control.SetActive(false);
        var gate = control.AddComponent<can_enable>();
        gate.can_show_without_date = withoutDate;
        gate.is_language_changer_button = languageButton;
        control.SetActive(true);
        host.Step();
        Assert.Equal(visible, control.ActiveSelf);

        // opening the gate later does not bring a hidden control back
        host.World.Session.read_date.dev_release = true;
        // Hiding is decided once, so these steps must change nothing even though the gate is now
        // open.
        host.Steps(2);
        Assert.Equal(visible, control.ActiveSelf);
    }
}
