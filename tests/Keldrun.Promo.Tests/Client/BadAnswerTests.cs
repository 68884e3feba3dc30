/*
 * Starts a real promo server, sets a fault on one of its paths and launches the game against it,
 * then checks what was stored, what was logged and what still arrived. The faults must be set
 * before the PromoRun is built, because the launch sends its requests by itself. StepUntil runs
 * frames until the expected state is there; a short StepFor after it gives a retry or a second log
 * entry the chance to show before the checks are repeated. The tests cover the country lookup, the
 * link lists, the native game identifiers and the pictures in turn.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Keldrun.Game;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Client;

/// <summary>
/// The real server giving bad answers: the game goes on stepping frames, each failed request is
/// logged once, and nothing is stored that a good answer would not have stored.
/// </summary>
public sealed class BadAnswerTests
{
    /// <summary>
    /// This one list feeds two readers, the interstitial links and the top new games, so a fault
    /// here shows in both.
    /// </summary>
    private const string Links = "/regional/inst/inst_links.html";
    private const string Geo = "/json/";

    private static Fault Text(string body, string type = "text/html") => new Fault.Body(Encoding.UTF8.GetBytes(body), type);

    /// <summary>
    /// There are three outcomes. Where no usable answer comes (time limit, error status, foreign
    /// redirect, oversized body) the country falls back to Pakistan. Where a body comes but no
    /// country can be read from it, the stored empty value stays. A good answer that is merely late
    /// or redirected on the same server counts as good and logs nothing.
    /// </summary>
    public static TheoryData<string, string, int> GeoCases() => new()
    {
        // case, what "which_country" holds afterwards ("" = the first-run value, untouched), failures logged
        { "no answer", "Pakistan", 1 },
        { "slow answer past the time limit", "Pakistan", 1 },
        { "slow answer within the time limit", "Germany", 0 },
        { "status 500", "Pakistan", 1 },
        { "status 404", "Pakistan", 1 },
        { "not JSON", "", 1 },
        { "fewer than five pieces", "", 1 },
        { "empty body", "", 1 },
        { "redirect to another host", "Pakistan", 1 },
        { "redirect on the same server", "Germany", 0 },
        { "10 MB body", "Pakistan", 1 },
    };

    [Theory]
    [MemberData(nameof(GeoCases))]
    public void Country_lookup(string name, string country, int failures)
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        // The case name picks the fault. An unknown name throws, so a row added to the table
        // without a fault here cannot pass as a healthy server.
        server.SetFault(Geo, name switch
        {
            "no answer" => new Fault.Hang(),
            "slow answer past the time limit" => new Fault.Delay(TimeSpan.FromSeconds(8)),
            "slow answer within the time limit" => new Fault.Delay(TimeSpan.FromMilliseconds(400)),
            "status 500" => new Fault.Status(500),
            "status 404" => new Fault.Status(404),
            "not JSON" => Text("<html><body>Service \"unavailable\": try again, later, please, soon</body></html>"),
            "fewer than five pieces" => Text("{\"country\":\"X\"}", "application/json"),
            "empty body" => Text("", "application/json"),
            "redirect to another host" => new Fault.Redirect("http://geo.example.invalid/json/"),
            "redirect on the same server" => new Fault.Redirect("/json2/"),
            "10 MB body" => new Fault.HugeBody(10L << 20),
            _ => throw new ArgumentException(name),
        });
        // The redirect needs somewhere to lead, so a good answer is set up as a second fault at
        // its target.
        if (name == "redirect on the same server") server.SetFault("/json2/", Text("{\"countryCode\":\"DE\",\"country\":\"Germany\"}", "application/json"));
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));

        // NativeGamesDownloaded reads 3 after two games because it starts from 1; asking for it
        // shows that the other downloads go on in spite of the bad lookup. The default ? tells a
        // missing key from a stored empty string. The limit of 12 leaves room for the answer that
        // is delayed by 8 seconds.
        Assert.True(run.StepUntil(() => run.FailuresLoggedFor("json/") == failures && run.Prefs.GetString("which_country", "?") == country
                                        && run.Client.NativeGamesDownloaded == 3, 12), string.Join("\n", run.Warnings));
        run.StepFor(0.2);
        Assert.Equal(country, run.Prefs.GetString("which_country", "?"));
        Assert.Equal(failures, run.FailuresLoggedFor("json/"));
        Assert.DoesNotContain(server.Requests, p => p.Contains("invalid", StringComparison.Ordinal));
    }

    [Fact]
    public void Country_lookup_refused_connection_falls_back_once()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        // Port 0 lets the system choose a free port. Once the listener has stopped nothing answers
        // there, so a connection is refused instead of timing out.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // The second address takes the country lookup to the closed port, while the other
        // downloads stay with the running server.
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress, new Uri($"http://127.0.0.1:{port}/")));
        Assert.True(run.StepUntil(() => run.Prefs.GetString("which_country", "") == "Pakistan"));
        run.StepFor(0.2);
        Assert.Equal(1, run.FailuresLoggedFor($":{port}/json/"));
    }

    /// <summary>
    /// These count as failed requests. A list that arrives empty is a success with nothing in it
    /// and has its own test below.
    /// </summary>
    public static TheoryData<string> LinkListFaults() => new() { "status 404", "status 500", "10 MB body", "no answer", "redirect to another host" };

    [Theory]
    [MemberData(nameof(LinkListFaults))]
    public void A_link_list_that_fails_leaves_every_link_slot_empty_and_the_pictures_come_anyway(string name)
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        server.SetFault(Links, name switch
        {
            "status 404" => new Fault.Status(404),
            "status 500" => new Fault.Status(500),
            "10 MB body" => new Fault.HugeBody(10L << 20),
            "no answer" => new Fault.Hang(),
            "redirect to another host" => new Fault.Redirect("http://cdn.example.invalid/inst_links.html"),
            _ => throw new ArgumentException(name),
        });
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        // the interstitial reader and the top-new-games reader each ask once: two failures
        Assert.True(run.StepUntil(() => run.FailuresLoggedFor("inst_links.html") == 2 && c.Inst_images[1] != null, 12), string.Join("\n", run.Warnings));
        run.StepFor(0.2);
        Assert.Equal(2, run.FailuresLoggedFor("inst_links.html"));
        Assert.All(c.inst_links, l => Assert.Equal("", l));
        Assert.All(c.top_new_games_links, l => Assert.Equal("", l));
        // dummy_inst_var is the number of link slots filled. At zero the random pick has nothing
        // to choose from and must hand back an empty string.
        Assert.Equal(0, c.dummy_inst_var);
        Assert.Equal("", c.get_me_random_inst_link());
    }

    [Fact]
    public void Empty_pieces_are_dropped_and_an_empty_list_fills_nothing()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        // Commas and line breaks both separate entries, blanks around an entry are trimmed and
        // empty pieces vanish, so this text holds just two links.
        server.SetFault(Links, Text(",,\n, https://s.example/d?id=com.a ,,\r\n\nhttps://s.example/d?id=com.b,,,"));
        server.SetFault($"/regional/{Sample.ThisGame}/links.html", Text(""));
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        Assert.True(run.StepUntil(() => c.top_new_games_links[1].Length > 0 && c.Inst_images[1] != null));
        run.StepFor(0.3);
        // Lists are stored from index 1, so slot 0 stays empty, as do the slots past the end of a
        // short list.
        Assert.Equal(new[] { "", "https://s.example/d?id=com.a", "https://s.example/d?id=com.b", "", "", "", "", "", "" }, c.top_new_games_links);
        int first = run.World.Session.Get_Data_From_Server.inst_random_no;
        // the list has two entries: from entry 1 it fills slots with 1 and 2 and stops; from entry 3 on, nothing
        Assert.Equal(first switch { 1 => 2, 2 => 1, _ => 0 }, c.dummy_inst_var);
        Assert.All(c.native_game_id, id => Assert.Equal("", id));
        // Without native identifiers there is no game folder to ask for, and an empty list is no
        // reason for a warning either.
        Assert.DoesNotContain(server.Requests, p => p.StartsWith("/regional/keldrun/", StringComparison.Ordinal));
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void A_link_without_an_equals_sign_is_never_opened_as_a_promoted_game()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        server.SetFault(Links, Text("https://s.example/no-package-here"));
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        // The list must be in before the button is made, because the button decides in its first
        // frame whether it stays visible.
        Assert.True(run.StepUntil(() => c.top_new_games_links[1].Length > 0));
        var button = run.World.Scenes.ActiveScene!.CreateObject("top_new_games").AddComponent<Top_new_games>();
        run.Host.Step();
        for (int i = 0; i < 5; i++) button.open_top_new_game();
        // A link without an equals sign is passed over, and each of the five presses opens the
        // session's more_games_link1 instead.
        Assert.All(run.Links.Opened, l => Assert.Equal(run.World.Session.links.more_games_link1, l));
        Assert.Equal(5, run.Links.Opened.Count);
    }

    /// <summary>
    /// An identifier is cut at its dashes: the first two words are part1, the file, the next two
    /// are part2, the folder, and the rest is dropped. So sniper-ops-keldrun-x-y-z gives sniper-ops
    /// and keldrun-x, and a-b-c-d-e gives a-b and c-d. With fewer than two dashes part2 is empty,
    /// no path can be built and the slot is skipped with a warning.
    /// </summary>
    [Fact]
    public void Native_identifiers_without_two_dashes_are_skipped_and_many_dashes_cut_as_the_rule_says()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        server.SetFault($"/regional/{Sample.ThisGame}/links.html", Text("nodash,one-dash\nsniper-ops-keldrun-x-y-z,a-b-c-d-e"));
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        Assert.True(run.StepUntil(() => c.native_game_id[4].Length > 0));
        // slots 1 and 2 are the launch's two: both lack a folder part and are skipped, without a request
        run.StepFor(0.3);
        Assert.Equal(("nodash", ""), (c.native_game_id_part1[1], c.native_game_id_part2[1]));
        Assert.Equal(("sniper-ops", "keldrun-x"), (c.native_game_id_part1[3], c.native_game_id_part2[3]));
        Assert.Equal(("a-b", "c-d"), (c.native_game_id_part1[4], c.native_game_id_part2[4]));
        Assert.Equal(2, run.Warnings.Count(w => w.Contains("has no folder part", StringComparison.Ordinal)));
        // Still at its starting value of 1: the counter names the next slot to fetch, and skipped
        // slots do not move it.
        Assert.Equal(1, c.NativeGamesDownloaded);

        // the next call starts again from slot 1 (nothing was downloaded); slot 3 then asks keldrun-x/sniper-ops.html
        c.StartCoroutine(c.CallToDownloadNativeLinksAndNativeImages(3));
        Assert.True(run.StepUntil(() => run.FailuresLoggedFor("keldrun-x/sniper-ops.html") == 1));
        Assert.All(c.native_links, l => Assert.Equal("", l));
    }

    /// <summary>A PNG whose header claims the size: decoding it whole would need 1.6 GB.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // The 13 bytes are width, height, bit depth, colour type and three bytes left at zero.
        // Numbers go high byte first, so 20000 becomes 00 00 4E 20. Depth 8 with type 6 means four
        // bytes a pixel, and 20000 x 20000 x 4 gives the 1.6 billion bytes.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The length field counts the data alone, 13 for IHDR and 0 for IEND, while the checksum
        // covers type and data together. With either one wrong the file could be refused as
        // damaged and not for its size.
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.Write(len);
            var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(typed);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
            png.Write(crc);
        }
        Chunk("IHDR", ihdr);
        // Eight bytes stand in for all the pixels, so the file stays tiny whatever size its header
        // claims.
        Chunk("IDAT", new byte[] { 0x78, 0x9c, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 });
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// CRC-32 as PNG uses it, bit by bit: the register starts as all ones, each byte is mixed into
    /// its low end, the polynomial is applied whenever the bit shifted out is 1, and the result is
    /// inverted. The empty IEND chunk, where the input is only the four letters of the type, gives
    /// AE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    public static TheoryData<string> PictureFaults() => new() { "not a picture", "20000x20000 px", "5000x5000 px", "empty body", "status 404" };

    [Theory]
    [MemberData(nameof(PictureFaults))]
    public void A_bad_picture_fills_no_slot_and_does_not_count(string name)
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        Fault fault = name switch
        {
            "not a picture" => Text("<html>this is not a picture</html>", "image/jpeg"),
            "20000x20000 px" => new Fault.Body(PngHeader(20000, 20000), "image/png"),
            "5000x5000 px" => new Fault.Body(PngHeader(5000, 5000), "image/png"),
            "empty body" => new Fault.Body(Array.Empty<byte>(), "image/jpeg"),
            "status 404" => new Fault.Status(404),
            _ => throw new ArgumentException(name),
        };
        // The launch draws its first picture number at random from 1 to 8, so all eight files get
        // the fault.
        for (int n = 1; n <= 8; n++) server.SetFault($"/regional/inst/{n}.jpg", fault);
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        // The four link slots still fill while the picture fails: links and pictures do not wait
        // for each other.
        Assert.True(run.StepUntil(() => run.FailuresLoggedFor("/regional/inst/") == 1 && c.dummy_inst_var == 4));
        run.StepFor(0.2);
        Assert.Equal(1, run.FailuresLoggedFor("/regional/inst/"));
        // inst_counter counts only pictures that landed. Since it stays at 0, the next good
        // picture goes to slot 1 and leaves no gap.
        Assert.Equal(0, run.World.Session.Get_Data_From_Server.inst_counter);
        Assert.All(c.Inst_images, t => Assert.Null(t));
        // the decoder's own header check refuses the giant; our side limit refuses what it would still take
        if (name == "5000x5000 px") Assert.Contains(run.Warnings, w => w.Contains("5000x5000 px is over the limit", StringComparison.Ordinal));

        // the next prefetch still moves on to the next file number, and a good picture lands in slot 1
        server.ClearFaults();
        c.check_more_inst_images();
        Assert.True(run.StepUntil(() => c.Inst_images[1] != null));
    }
}
