/*
 * Launches the game against a real server that holds the sample content and compares every
 * downloaded list, link and picture with the files on disk. The launch fetches its first items by
 * itself; further pictures and native games come only when a test calls check_more_inst_images or
 * CallToDownloadNativeLinksAndNativeImages. The position in these sequences lives in the session's
 * Get_Data_From_Server and in the client, so the order of calls within a test matters. The
 * server's request log shows which paths were asked for, and in which order.
 */
using Keldrun.Engine.Rendering;
using Keldrun.Game;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;
using StbImageSharp;

namespace Keldrun.Promo.Tests.Client;

/// <summary>A launch's downloads from the real servers, through the preloading scene's ads object.</summary>
public sealed class DownloadTests
{
    /// <summary>
    /// The expected entries are split with the game's own PromoText.SplitList, so these tests check
    /// where an entry lands and not how the text is cut.
    /// </summary>
    private static readonly string[] SampleLinks = PromoText.SplitList(File.ReadAllText(Path.Combine(Sample.Root, "regional/inst/inst_links.html")));
    private static readonly string[] SampleNatives = PromoText.SplitList(File.ReadAllText(Path.Combine(Sample.Root, "regional", Sample.ThisGame, "links.html")));

    /// <summary>
    /// Decodes to four bytes a pixel and reads them as Color32, which relies on that struct being
    /// four bytes in red, green, blue, alpha order. Comparing the arrays checks the order of the
    /// rows as well as the colours.
    /// </summary>
    private static Color32[] Decoded(string relative)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Sample.Root, relative)), ColorComponents.RedGreenBlueAlpha);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(image.Data).ToArray();
    }

    [Theory]
    [InlineData(StaticServer.Promo)]
    [InlineData(StaticServer.Nginx)]
    public void A_launch_fetches_country_links_first_picture_native_list_and_two_native_games(string kind)
    {
        using var server = StaticServer.Start(kind, Sample.Root, "Germany", "DE");
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var c = run.Client;
        Assert.Equal(Get_Data_From_Server.AdsObjectTag, c.GameObject.Tag);
        Assert.Same(run.World.PersistentScene, c.GameObject.Scene);
        int first = run.World.Session.Get_Data_From_Server.inst_random_no;
        Assert.InRange(first, 1, 8);

        // The downloads run side by side and may end in any order, so the wait names a late result
        // of each one.
        Assert.True(run.StepUntil(() => c.NativeGamesDownloaded == 3 && c.Inst_images[1] != null && c.top_new_games_links[8].Length > 0
                                        && run.Prefs.GetString("which_country", "") == "Germany"), string.Join("\n", run.Warnings));

        // The links start at the entry drawn for the first picture and wrap after the eighth. With
        // first = 7, slot 1 takes index 6, slot 2 index 7 and slot 3 index (7 - 1 + 3 - 1) % 8 =
        // 0.
        for (int slot = 1; slot <= 4; slot++) Assert.Equal(SampleLinks[(first - 1 + slot - 1) % 8], c.inst_links[slot]);
        Assert.Equal(4, c.dummy_inst_var);
        Assert.Equal(SampleLinks, c.top_new_games_links[1..]);
        Assert.Equal(Decoded($"regional/inst/{first}.jpg"), c.Inst_images[1]!.Pixels);
        Assert.Equal(1, run.World.Session.Get_Data_From_Server.inst_counter);
        Assert.Equal(SampleNatives, c.native_game_id[1..]);
        Assert.Equal("sniper-ops", c.native_game_id_part1[1]);
        Assert.Equal("keldrun", c.native_game_id_part2[1]);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.keldrun.sniper.ops", c.native_links[1]);
        Assert.Equal("Tank Blitz", c.native_names[2]);
        Assert.Equal(Decoded("regional/keldrun/tank-blitz.jpg"), c.native_images[2]!.Pixels);
        // The launch stores the whole list of identifiers but fetches only two games, so slot 3
        // has an identifier and no link yet.
        Assert.Equal("", c.native_links[3]);
        Assert.Empty(run.Warnings);

        // each house icon enabled asks for one more, up to all five; then nothing more is asked
        for (int more = 0; more < 4; more++)
        {
            c.StartCoroutine(c.CallToDownloadNativeLinksAndNativeImages(1));
            // The counter names the next slot: 4, 5 and 6 after the first three calls. The fourth
            // call finds all five slots filled and must leave it at 6.
            int expected = Math.Min(6, 4 + more);
            Assert.True(run.StepUntil(() => c.NativeGamesDownloaded == expected));
        }
        Assert.Equal("Swat Raid", c.native_names[5]);
        Assert.Equal(5, run.World.Session.Get_Data_From_Server.native_counter);
    }

    [Fact]
    public void Pictures_follow_one_by_one_with_consecutive_numbers_wrapping_after_eight()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        var config = PromoRun.ConfigFor(server.BaseAddress);
        PromoRun? run = null;
        // the seed that draws picture 7 first, found the way the launch draws it
        for (int seed = 1; seed < 200; seed++)
        {
            run = new PromoRun(config, seed);
            if (run.World.Session.Get_Data_From_Server.inst_random_no == 7) break;
            run.Dispose();
            run = null;
        }
        Assert.NotNull(run);
        using (run)
        {
            var c = run!.Client;
            Assert.True(run.StepUntil(() => c.Inst_images[1] != null && c.dummy_inst_var == 4));
            // Calls 2 to 4 each fill one slot. The call with n = 5 finds the four slots taken and
            // must send nothing, which the list of exactly four paths below confirms.
            for (int n = 2; n <= 5; n++)
            {
                c.check_more_inst_images();
                if (n <= 4) Assert.True(run.StepUntil(() => c.Inst_images[n] != null));
            }
            run.StepFor(0.3);
            var pictures = server.Requests.Where(p => p.EndsWith(".jpg", StringComparison.Ordinal) && p.Contains("/inst/")).ToArray();
            Assert.Equal(new[] { "/regional/inst/7.jpg", "/regional/inst/8.jpg", "/regional/inst/1.jpg", "/regional/inst/2.jpg" }, pictures);
            // A link and its picture share a number: files 7, 8, 1 and 2 belong to the list
            // entries at index 6, 7, 0 and 1.
            Assert.Equal(new[] { SampleLinks[6], SampleLinks[7], SampleLinks[0], SampleLinks[1] }, c.inst_links[1..]);
            Assert.Equal(Decoded("regional/inst/1.jpg"), c.Inst_images[3]!.Pixels);
            Assert.Equal(4, run.World.Session.Get_Data_From_Server.inst_counter);
        }
    }

    [Fact]
    public void A_global_account_takes_its_first_pictures_folder_from_the_designer_and_the_rest_from_the_global_server()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress, account: "blitz", screen: screen_type.potrait));
        var c = run.Client;
        Assert.Equal("blitz", c.account_name_is);
        Assert.True(run.StepUntil(() => c.NativeGamesDownloaded == 3 && c.Inst_images[1] != null));
        Assert.Equal(720, c.Inst_images[1]!.Width);
        // The launch asks for one picture only. This call asks for the second, and with it the
        // folder changes from /regional to /global.
        c.check_more_inst_images();
        Assert.True(run.StepUntil(() => c.Inst_images[2] != null));
        var paths = server.Requests.ToArray();
        Assert.Contains("/regional/potrait/inst/inst_links.html", paths);
        Assert.Contains($"/global/{Sample.ThisGame}/links.html", paths);
        Assert.Contains("/global/keldrun/sniper-ops.html", paths);
        Assert.Single(paths, p => p.StartsWith("/regional/potrait/inst/", StringComparison.Ordinal) && p.EndsWith(".jpg", StringComparison.Ordinal));
        Assert.Single(paths, p => p.StartsWith("/global/potrait/inst/", StringComparison.Ordinal) && p.EndsWith(".jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_nothing_is_asked_the_country_falls_back_and_the_top_new_games_button_hides()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        // The server is running and could answer, so an empty request log shows that the game held
        // its requests back.
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress), offline: true);
        run.StepFor(0.3);
        Assert.Empty(server.Requests);
        Assert.Equal("Pakistan", run.Prefs.GetString("which_country", ""));
        Assert.Equal(1, run.FailuresLoggedFor("json/"));
        // Requests that are held back are still logged as failed, once for each of the two readers
        // of the link list.
        Assert.Equal(2, run.FailuresLoggedFor("inst_links.html"));
        Assert.All(run.Client.inst_links, l => Assert.Equal("", l));

        var button = run.World.Scenes.ActiveScene!.CreateObject("top_new_games").AddComponent<Top_new_games>();
        run.Host.Step();
        // With no links to offer, the button switches its own object off in its first frame.
        Assert.False(button.GameObject.ActiveSelf);
    }
}
