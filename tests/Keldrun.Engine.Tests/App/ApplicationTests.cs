/*
 * Checks the application object of a world: which links it passes to the system, its default
 * settings, its clock and its quit request. The link tests get their parts from Make, which wires
 * a recording opener and a logger into one world, so that each call can be judged by what was
 * opened and what was logged. The quit test uses a stepped headless host instead.
 */
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.App;

public class ApplicationTests
{
    /// <summary>
    /// The opener and the logger are returned with the application because they are the only places
    /// where the effect of OpenURL can be seen.
    /// </summary>
    private static (Application app, RecordingLinkOpener opener, Logger log) Make()
    {
        var opener = new RecordingLinkOpener();
        var log = new Logger();
        var world = new World(new WorldOptions { Seed = TestWorld.Seed, Log = log, App = new Application { LinkOpener = opener } });
        return (world.App, opener, log);
    }

    /// <summary>
    /// The second value is the normalised form: scheme and host become lower case while the path
    /// keeps its case, and a space turns into %20 and a quote into %22. The last case must
    /// therefore arrive as one string without spaces.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("https://play.google.com/store/apps/details?id=com.keldrun.police.shooter", "https://play.google.com/store/apps/details?id=com.keldrun.police.shooter")]
    [InlineData("market://details?id=com.keldrun.police.shooter", "market://details?id=com.keldrun.police.shooter")]
    [InlineData("HTTPS://Example.com/Path", "https://example.com/Path")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("https://example.com/?q=\"; rm -rf ~", "https://example.com/?q=%22;%20rm%20-rf%20~")]
    public void Web_and_store_links_reach_the_opener_as_one_argument(string url, string opened)
    {
        var (app, opener, log) = Make();
        Assert.True(app.OpenURL(url));
        Assert.Equal(new[] { opened }, opener.Opened);
        Assert.DoesNotContain(log.Recent, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/bin/sh -c 'rm -rf ~'")]
    [InlineData("rm -rf /")]
    [InlineData("xdg-open https://example.com")]
    [InlineData("--help")]
    [InlineData("calc.exe")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://")]
    [InlineData("https://example.com/\r\nx")]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_and_logged(string? url)
    {
        var (app, opener, log) = Make();
        // The "!" only quiets the compiler; null really is passed and has to be refused like the
        // other cases, without an exception.
        Assert.False(app.OpenURL(url!));
        Assert.Empty(opener.Opened);
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Defaults_play_the_phone_and_read_the_injected_clock()
    {
        var clock = new FixedClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var world = new World(new WorldOptions { App = new Application { Clock = clock } });
        Assert.Equal(RuntimePlatform.Android, world.App.Platform);
        Assert.False(world.App.IsDevelopmentBuild);
        Assert.Equal(clock.UtcNow, world.App.UtcNow);
        // The clock is moved after the world was built, so 1 May plus 3 days reads as 4 May only
        // if UtcNow asks the clock on each read and keeps no copy.
        clock.UtcNow = clock.UtcNow.AddDays(3);
        Assert.Equal(new DateTime(2024, 5, 4, 12, 0, 0, DateTimeKind.Utc), world.App.UtcNow);
    }

    [Fact]
    public void Quit_stops_the_headless_host()
    {
        var host = TestWorld.Host();
        host.Steps(3);
        host.World.App.Quit();
        // None of these 100 steps may run a frame, so the count stays at the 3 made before Quit.
        host.Steps(100);
        Assert.Equal(3, host.World.Time.FrameCount);
        // The condition can never hold, so the call has to come back with false and not report
        // success because the host has stopped.
        Assert.False(host.RunUntil(() => false, 50));
    }
}
