/*
 * Exercises the analytics sink with real files and a real collector server. A sink writes each
 * event as a line to a file in its folder, sends the lines on in the background and remembers how
 * far the collector has taken them. A test sends events, waits with Until for the written count,
 * the sent offset or the collector's file, and disposes the sink before it compares the final
 * files. Opening a second sink on the same folder plays the next launch of the game.
 */
using System.Diagnostics;
using System.Text.Json;
using Keldrun.Engine.App;
using Keldrun.Engine.Logging;
using Keldrun.Promo.Tests.Support;
using Keldrun.Services;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Analytics;

/// <summary>The analytics file and the collector: every event kept on disk until the collector has it, once.</summary>
public sealed class AnalyticsSinkTests
{
    /// <summary>
    /// A standing clock makes the time field of a line exact, so it can be compared as text.
    /// </summary>
    private static readonly FixedClock Clock = new(new DateTime(2026, 12, 24, 15, 30, 0, DateTimeKind.Utc));

    /// <summary>
    /// The value doubles as a serial number: the tests send 1, 2, 3 and can read the order of
    /// arrival back from _Ad_count.
    /// </summary>
    private static void Send(AnalyticsSink sink, string name, int value) =>
        sink.CustomEvent(name, new Dictionary<string, int> { ["_Ad_count"] = value });

    /// <summary>
    /// Writing and sending go on beside the test's thread, so a condition is polled every 20 ms of
    /// real time. The last check after the loop catches one that came true during the final sleep.
    /// </summary>
    private static bool Until(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    /// <summary>
    /// The collector's file may not exist yet while a test polls it, so a missing file counts as no
    /// lines.
    /// </summary>
    private static string[] Lines(string file) => File.Exists(file) ? File.ReadAllLines(file) : Array.Empty<string>();

    [Fact]
    public void Each_event_is_one_line_with_its_utc_time_name_and_values()
    {
        using var data = new TempFolder();
        // The inner block disposes the sink before the file is read, so both lines must be
        // complete by then.
        using (var sink = new AnalyticsSink(data.Path, Clock, new Logger()))
        {
            Send(sink, "kd_For_Admob", 1);
            sink.CustomEvent("kd_Level_Start", new Dictionary<string, int> { ["level_number"] = 3 });
        }
        var lines = Lines(Path.Combine(data.Path, AnalyticsSink.FileName));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-12-24T15:30:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("kd_For_Admob", first.RootElement.GetProperty("name").GetString());
        Assert.Equal(1, first.RootElement.GetProperty("values").GetProperty("_Ad_count").GetInt32());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(3, second.RootElement.GetProperty("values").GetProperty("level_number").GetInt32());
        // The clock gives both events the same moment, so the id cannot rest on the time alone.
        Assert.NotEqual(first.RootElement.GetProperty("id").GetString(), second.RootElement.GetProperty("id").GetString());
    }

    [Fact]
    public void A_damaged_last_line_is_skipped_with_a_warning_and_new_events_follow_it()
    {
        using var data = new TempFolder();
        var file = Path.Combine(data.Path, AnalyticsSink.FileName);
        const string good = "{\"id\":\"a-1\",\"time\":\"2026-12-24T10:00:00.000Z\",\"name\":\"kd_For_Home\",\"values\":{\"_Ad_count\":1}}";
        // The file stops in the middle of its second line and has no line break at the end, like a
        // write that was cut off.
        File.WriteAllText(file, good + "\n{\"id\":\"a-2\",\"time\":\"2026-12-2");
        var log = new Logger();
        using (var sink = new AnalyticsSink(data.Path, Clock, log)) Send(sink, "kd_For_Unity", 4);

        var lines = Lines(file);
        // Three lines mean that the sink ended the broken line before it appended. Without that
        // line break the new event would be glued to a-2, leaving two lines and an event nobody
        // could read. The broken text itself is kept as it was.
        Assert.Equal(3, lines.Length);
        Assert.Equal(good, lines[0]);
        Assert.Equal("{\"id\":\"a-2\",\"time\":\"2026-12-2", lines[1]);
        Assert.Contains("kd_For_Unity", lines[2]);
        Assert.Single(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_wait_on_disk_while_the_collector_is_down_and_arrive_once_when_it_is_back()
    {
        using var data = new TempFolder();
        using var collected = new TempFolder();
        var collectorFile = Path.Combine(collected.Path, "collected.jsonl");
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root, AnalyticsFile = collectorFile });
        server.SetFault(AnalyticsCollector.Path, new Fault.Status(503));
        var collector = new Uri(server.BaseAddress, AnalyticsCollector.Path.TrimStart('/'));
        var log = new Logger();

        using (var sink = new AnalyticsSink(data.Path, Clock, log, collector))
        {
            for (int i = 1; i <= 3; i++) Send(sink, "kd_For_Admob", i);
            // Waits for a refused request as well as the three writes, so the zero offset below
            // comes from the refusal and not from a sender that had not begun.
            Assert.True(Until(() => server.CountRequests(AnalyticsCollector.Path) >= 1 && sink.Written == 3));
            Assert.Equal(0, sink.SentOffset);
            server.ClearFaults();
            // The fourth event joins the three still waiting; four collected lines show that the
            // refused ones were sent again.
            Send(sink, "kd_For_Admob", 4);
            Assert.True(Until(() => Lines(collectorFile).Length == 4), string.Join("\n", log.Recent));
        }
        // An outage gives a single log entry, however many sends were refused while it lasted.
        Assert.Single(log.Recent, l => l.Text.Contains("did not take a batch", StringComparison.Ordinal));
        var names = Lines(collectorFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("values").GetProperty("_Ad_count").GetInt32());
        Assert.Equal(new[] { 1, 2, 3, 4 }, names);
        // Equality line by line: the collector keeps both the text and the order of the sink's own
        // file.
        Assert.Equal(Lines(Path.Combine(data.Path, AnalyticsSink.FileName)), Lines(collectorFile));
    }

    [Fact]
    public void Events_of_a_launch_that_ended_before_the_collector_took_them_are_sent_by_the_next_launch()
    {
        using var data = new TempFolder();
        using var collected = new TempFolder();
        var collectorFile = Path.Combine(collected.Path, "collected.jsonl");
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root, AnalyticsFile = collectorFile });
        var collector = new Uri(server.BaseAddress, AnalyticsCollector.Path.TrimStart('/'));

        server.SetFault(AnalyticsCollector.Path, new Fault.Hang());
        // The collector never answers in this part, so a short limit of 300 ms is passed to keep
        // the sink from waiting long on it.
        using (var first = new AnalyticsSink(data.Path, Clock, new Logger(), collector, TimeSpan.FromMilliseconds(300)))
        {
            Send(first, "kd_For_Home", 1);
            Send(first, "kd_For_Home", 2);
            Assert.True(Until(() => first.Written == 2));
        }
        // the launch is over (killed or quit): what it wrote stays, with nothing marked as sent
        Assert.Equal(2, Lines(Path.Combine(data.Path, AnalyticsSink.FileName)).Length);
        Assert.Empty(Lines(collectorFile));

        server.ClearFaults();
        // A new sink on the same folder finds events 1 and 2 in the file and adds 3, so the
        // collector must reach three lines.
        using (var second = new AnalyticsSink(data.Path, Clock, new Logger(), collector))
        {
            Send(second, "kd_For_Home", 3);
            Assert.True(Until(() => Lines(collectorFile).Length == 3));
        }
        using (var third = new AnalyticsSink(data.Path, Clock, new Logger(), collector))
        {
            // No event is sent here. The pause gives a third launch time to send old lines again,
            // and the collector's file must still hold three.
            Thread.Sleep(300);
        }
        Assert.Equal(3, Lines(collectorFile).Length);
    }

    [Fact]
    public void A_lost_place_sends_everything_again_and_the_collector_still_keeps_each_event_once()
    {
        using var data = new TempFolder();
        using var collected = new TempFolder();
        var collectorFile = Path.Combine(collected.Path, "collected.jsonl");
        (PromoServer Server, Uri Url) Start()
        {
            // Both servers write to the same collector file, while the address is read anew from
            // each server after it has started.
            var s = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root, AnalyticsFile = collectorFile });
            return (s, new Uri(s.BaseAddress, AnalyticsCollector.Path.TrimStart('/')));
        }

        var (first, url) = Start();
        using (var sink = new AnalyticsSink(data.Path, Clock, new Logger(), url))
        {
            for (int i = 1; i <= 3; i++) Send(sink, "kd_For_Admob", i);
            Assert.True(Until(() => Lines(collectorFile).Length == 3));
        }
        first.Dispose();

        // the place is damaged and the collector restarted: it knows the events from its file
        File.WriteAllText(Path.Combine(data.Path, AnalyticsSink.SentFileName), "garbage");
        var (second, url2) = Start();
        using (second)
        {
            var log = new Logger();
            using (var sink = new AnalyticsSink(data.Path, Clock, log, url2))
            {
                Send(sink, "kd_For_Admob", 4);
                // SentOffset is a position in bytes, so reaching the file's length means that the
                // collector has taken every line. Written counts this sink's own events; without
                // that half the wait could end on the three old lines, before the fourth is in the
                // file.
                Assert.True(Until(() => sink.SentOffset == new FileInfo(Path.Combine(data.Path, AnalyticsSink.FileName)).Length && sink.Written == 1));
            }
            Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("garbage", StringComparison.Ordinal));
        }
        // Events 1 to 3 are offered again to a collector that already holds them, yet its file
        // matches the sink's four lines with no repeats.
        Assert.Equal(Lines(Path.Combine(data.Path, AnalyticsSink.FileName)), Lines(collectorFile));
        Assert.Equal(4, Lines(collectorFile).Length);
    }
}
