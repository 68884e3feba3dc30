/*
 * Exercises the promo client at its edges: identifiers and links that are short or malformed,
 * lists with fewer entries than slots, and a picture the server fails to deliver. The two text
 * theories call the parsing functions directly. The other tests start a real server on the sample
 * content, put a fault over one path, launch a game against that address and step it until the
 * client reaches the expected state. A fault on something fetched at launch must be set before the
 * run is created, or the run may read the sample's own content.
 */
using System.Text;
using Keldrun.Game;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Client;

public sealed class EdgeCaseTests
{
    /// <summary>
    /// Serves the given text, as UTF-8, in place of what the content folder holds for a path.
    /// </summary>
    private static Fault Text(string body) => new Fault.Body(Encoding.UTF8.GetBytes(body), "text/html");

    /// <summary>A launch whose first picture number is the one asked for (the seed that draws it).</summary>
    private static PromoRun LaunchDrawing(int first, PromoConfig config)
    {
        // the seed is looked for against a closed port: a discarded run's downloads would still
        // reach the server whose requests the test reads
        var nowhere = PromoRun.ConfigFor(new Uri("http://127.0.0.1:9/"));
        // Seeds 1 to 399 are tried in order and the first match is used again for the real run.
        // This rests on a seed giving the same draw whichever address the config names.
        for (int seed = 1; seed < 400; seed++)
        {
            int drawn;
            // Each probe is disposed before the next seed, so no discarded run is still alive when
            // the real one starts.
            using (var probe = new PromoRun(nowhere, seed)) drawn = probe.World.Session.Get_Data_From_Server.inst_random_no;
            if (drawn == first) return new PromoRun(config, seed);
        }
        // Failing here names the cause, instead of letting a test go on with another first picture
        // and fail further down.
        throw new InvalidOperationException("no seed draws " + first);
    }

    /// <summary>
    /// The first two pieces stay joined as part one, the next two make part two, and the rest is
    /// dropped: a-b-c-d-e gives a-b and c-d, without e. Empty pieces count, so a--b splits into a,
    /// nothing and b, which makes a- and b. Missing pieces give an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("a-b-c", "a-b", "c")]
    [InlineData("a-b-c-d-e", "a-b", "c-d")]
    [InlineData("a-b-c-d", "a-b", "c-d")]
    [InlineData("x-y-z", "x-y", "z")]
    [InlineData("a-b", "a-b", "")]
    [InlineData("abc", "abc", "")]
    [InlineData("", "", "")]
    [InlineData("a--b", "a-", "b")]
    public void A_native_identifier_is_cut_at_its_dashes(string id, string part1, string part2) =>
        Assert.Equal((part1, part2), PromoText.CutNativeId(id));

    /// <summary>
    /// Empty pieces between equals signs are passed over: ?a==b=c leaves the text up to a, then b,
    /// then c, and the second of these is b. A link without an equals sign gives null, and so does
    /// an empty one.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.a.b", "com.a.b")]
    [InlineData("https://x.example/?a==b=c", "b")]
    [InlineData("https://x.example/no-package", null)]
    [InlineData("", null)]
    public void The_package_identifier_is_the_second_piece_after_the_equals_signs(string link, string? package) =>
        Assert.Equal(package, PromoText.PackageIdOf(link));

    /// <summary>
    /// The list has five entries and picture 5 is drawn first, so filling starts at the last entry:
    /// slot 1 takes l5=e and nothing is left for slot 2.
    /// </summary>
    [Fact]
    public void A_list_of_five_with_picture_five_first_fills_slot_one_and_stops()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        server.SetFault("/regional/inst/inst_links.html", Text("l1=a,l2=b,l3=c,l4=d,l5=e"));
        using var run = LaunchDrawing(5, PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        // Both conditions are needed, because the link slots and the top games list are filled by
        // separate downloads.
        Assert.True(run.StepUntil(() => c.dummy_inst_var == 1 && c.top_new_games_links[5].Length > 0));
        // The extra time gives a wrong second fill the chance to show before the slots are
        // compared.
        run.StepFor(0.2);
        Assert.Equal(new[] { "", "l5=e", "", "", "" }, c.inst_links);
        Assert.Equal(1, c.dummy_inst_var);
        // Slot 2 exists but is empty, while -1 and 99 lie outside the five slots. All three must
        // give an empty string and not throw.
        Assert.Equal("l5=e", c.get_inst_link(1));
        Assert.Equal("", c.get_inst_link(2));
        Assert.Equal("", c.get_inst_link(-1));
        Assert.Equal("", c.get_inst_link(99));
    }

    /// <summary>
    /// The list names three games where the client has slots 1 to 5. The launch fetches games 1 and
    /// 2, and the text of game 2 holds a link with no comma and name after it, so its name falls
    /// back to the default.
    /// </summary>
    [Fact]
    public void A_native_list_of_three_fills_three_slots_and_a_text_with_only_a_link_gets_the_default_name()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        server.SetFault($"/regional/{Sample.ThisGame}/links.html", Text("sniper-ops-keldrun\ntank-blitz-keldrun\nswat-raid-keldrun\n"));
        server.SetFault("/regional/keldrun/tank-blitz.html", Text("https://play.google.com/store/apps/details?id=com.keldrun.tank.blitz\n"));
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        // The counter stands one above the last game fetched, so 3 means that games 1 and 2 are
        // in.
        Assert.True(run.StepUntil(() => c.NativeGamesDownloaded == 3));
        Assert.Equal(new[] { "", "sniper-ops-keldrun", "tank-blitz-keldrun", "swat-raid-keldrun", "", "" }, c.native_game_id);
        Assert.Equal("Enjoy New Game", c.native_names[2]);
        Assert.Equal("Sniper Ops", c.native_names[1]);

        // the third comes with the next call; the empty slots 4 and 5 ask nothing
        c.StartCoroutine(c.CallToDownloadNativeLinksAndNativeImages(3));
        Assert.True(run.StepUntil(() => c.NativeGamesDownloaded == 4));
        run.StepFor(0.3);
        Assert.Equal("Swat Raid", c.native_names[3]);
        Assert.Empty(run.Warnings);
        // Since tank-blitz-keldrun is fetched from /regional/keldrun/tank-blitz.html, a request
        // made for an empty identifier would show as a double slash in the path.
        Assert.DoesNotContain(server.Requests, p => p.StartsWith("/regional//", StringComparison.Ordinal));
    }

    /// <summary>
    /// Picture 8 is drawn first so that the next number wraps round to 1. Picture 1 fails: the
    /// number has moved on but the count stays at 1. The next call therefore takes picture 2 and
    /// puts it in slot 2, leaving no gap.
    /// </summary>
    [Fact]
    public void A_failed_picture_keeps_the_count_but_the_next_one_takes_the_next_number()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        using var run = LaunchDrawing(8, PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        Assert.True(run.StepUntil(() => c.Inst_images[1] != null));
        server.SetFault("/regional/inst/1.jpg", new Fault.Status(500));
        c.check_more_inst_images();
        // The failure must be logged before the next call, so that the two downloads do not
        // overlap.
        Assert.True(run.StepUntil(() => run.FailuresLoggedFor("/regional/inst/1.jpg") == 1));
        c.check_more_inst_images();
        Assert.True(run.StepUntil(() => c.Inst_images[2] != null));
        Assert.Equal(2, run.World.Session.Get_Data_From_Server.inst_counter);
        Assert.Equal(2, run.World.Session.Get_Data_From_Server.inst_random_no);
        // The exact order also proves that picture 1 is asked for once and not tried again.
        Assert.Equal(new[] { "/regional/inst/8.jpg", "/regional/inst/1.jpg", "/regional/inst/2.jpg" },
            server.Requests.Where(p => p.EndsWith(".jpg", StringComparison.Ordinal) && p.Contains("/inst/", StringComparison.Ordinal)));
    }
}
