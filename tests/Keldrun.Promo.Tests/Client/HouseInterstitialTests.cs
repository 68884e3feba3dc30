using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Promo;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Promo.Tests.Client;

/// <summary>The run's house interstitial with the downloads of the real server and the analytics it reports.</summary>
public sealed class HouseInterstitialTests
{
    private static PromoRun Launch(PromoServer server, RecordingAnalytics events)
    {
        // consent answered: the preloading scene initialises the ads, and with them the house ads
        var prefs = PrefStore.InMemory();
        prefs.SetInt("PlayerConsent", 1);
        var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress), prefs: prefs, analytics: events);
        run.Host.Steps(2);
        return run;
    }

    private static AdManager Manager(PromoRun run) => run.Client.GetComponent<AdManager>()!;

    private static (string Name, int Count)[] HomeEvents(RecordingAnalytics events) =>
        events.Events.Where(e => e.Name.EndsWith("_For_Home", StringComparison.Ordinal)).Select(e => (e.Name, e.Values["_Ad_count"])).ToArray();

    [Fact]
    public void EachHouseInterstitial_CountsHome_AndFetchesTheNextPicture_TheFirstShowingTheBuiltInSlotZero()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        var events = new RecordingAnalytics();
        using var run = Launch(server, events);
        var client = run.Client;
        var shared = run.World.Session.Get_Data_From_Server;
        var inst = run.World.FindObjectOfType<Custom_Interstitial>()!;
        Assert.Equal(0, shared.inst_counter);
        int first = shared.inst_random_no;

        // before any picture has come: slot 0, built in
        Manager(run).ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.True(inst.inst_bg!.GameObject.ActiveInHierarchy);
        Assert.Equal(0, inst.random_number_for_links);
        Assert.Same(inst.inst_images[0], inst.inst_bg.Texture);
        Assert.Equal(new[] { ("kd_For_Home", 1) }, HomeEvents(events));
        Assert.Equal(2, run.Prefs.GetInt("Home_ad_count", -1));
        // the next picture is asked for at once, beside the launch's first
        Assert.Equal(first % 8 + 1, shared.inst_random_no);
        Assert.True(run.StepUntil(() => shared.inst_counter == 2 && client.inst_links[2].Length > 0), string.Join("\n", run.Warnings));
        inst.UI_Close_btn();

        // the second shows slot 2: the downloaded picture, unless its link is this game's own page
        Manager(run).ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.Equal(2, inst.random_number_for_links);
        bool own = client.inst_links[2].EndsWith("=" + Sample.ThisGame, StringComparison.Ordinal);
        Assert.Equal(!own, ReferenceEquals(client.Inst_images[2], inst.inst_bg.Texture));
        Assert.Equal(new[] { ("kd_For_Home", 1), ("kd_For_Home", 2) }, HomeEvents(events));
        Assert.True(run.StepUntil(() => shared.inst_counter == 3));
        inst.UI_Close_btn();

        // with four in, no more are fetched; each house ad is still counted
        client.check_more_inst_images();
        Assert.True(run.StepUntil(() => shared.inst_counter == 4));
        run.StepFor(0.3);
        Assert.Equal(4, shared.inst_counter);
        int before = shared.inst_random_no;
        Manager(run).ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.Equal(4, inst.random_number_for_links);
        Assert.Equal(before, shared.inst_random_no);
        Assert.Equal(3, HomeEvents(events).Length);
        Assert.Equal(4, run.Prefs.GetInt("Home_ad_count", -1));
    }

    [Fact]
    public void WithoutTheCrossPromotionClient_NothingIsCountedOrFetched_AndTheBuiltInPictureIsShown()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        var events = new RecordingAnalytics();
        using var run = Launch(server, events);
        var inst = run.World.FindObjectOfType<Custom_Interstitial>()!;
        var shared = run.World.Session.Get_Data_From_Server;
        int before = shared.inst_random_no;
        var manager = Manager(run);
        run.World.Destroy(run.Client);
        run.Host.Step();

        // the launch's first picture may have come in before the client went (a quick server):
        // the slot follows the count, and its picture stays the built-in one
        int slot = shared.inst_counter;
        manager.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, false);
        Assert.True(inst.inst_bg!.GameObject.ActiveInHierarchy);
        Assert.Equal(slot, inst.random_number_for_links);
        Assert.Same(inst.inst_images[slot], inst.inst_bg.Texture);
        Assert.StartsWith("house_poster_", inst.inst_bg.Texture!.Name, StringComparison.Ordinal);
        Assert.Empty(HomeEvents(events));
        Assert.Equal(1, run.Prefs.GetInt("Home_ad_count", -1));
        Assert.Equal(before, shared.inst_random_no);
    }
}
