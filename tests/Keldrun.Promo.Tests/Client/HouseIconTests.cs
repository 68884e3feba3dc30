using Keldrun.Game;
using Keldrun.Game.Ads;
using Keldrun.Game.Menus;
using Keldrun.Game.Promo;
using Keldrun.Game.Scenes;
using Keldrun.Promo.Tests.Support;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.Client;

/// <summary>The house icon of the real main menu with the downloads from the real server.</summary>
public sealed class HouseIconTests
{
    private static native_icon_ad ToMainMenu(PromoRun run)
    {
        // the launch's own downloads first: native games 1 and 2
        Assert.True(run.StepUntil(() => run.Client.NativeGamesDownloaded == 3), string.Join("\n", run.Warnings));
        run.World.Prefs.SetInt("language_selected", 1);
        run.World.Scenes.LoadScene(SceneRegistry.MainMenu);
        Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene is { Name: SceneRegistry.MainMenu, IsLive: true }));
        run.Host.Step();
        var tile = run.World.FindObjectOfType<native_icon_ad>()!;
        Assert.True(tile.GameObject.ActiveInHierarchy);
        return tile;
    }

    /// <summary>Leaves the main panel for the settings and comes back: the tile is enabled again.</summary>
    private static void ShowMainPanelAgain(PromoRun run)
    {
        var menu = run.World.FindObjectOfType<main_menu_1>()!;
        menu.setting_btn_pressed();
        run.Host.Step();
        menu.back_of_setting_pressed();
        run.Host.Step();
    }

    [Fact]
    public void EachShowing_TakesTheNativeGamesDownloadedSoFar_AndAsksForOneMore_UpToFive()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var client = run.Client;
        var tile = ToMainMenu(run);

        // games 1 and 2 replace the built-in slots; the rest stay built in until downloaded and shown again
        Assert.Equal(new[] { "Sniper Ops", "Tank Blitz" }, tile.game_names.Skip(1).Take(2));
        Assert.Same(client.native_images[1], tile.game_images[1]);
        Assert.Equal(client.native_links[2], tile.games_links[2]);
        Assert.Equal(HouseAdsBuilder.Games.Skip(3).Select(g => g.Name), tile.game_names.Skip(3));
        Assert.Equal(HouseAdsBuilder.Games[0].Name, tile.game_names[0]);

        // showing the tile asked for game 3; it is taken at the next showing, which asks for game 4
        Assert.True(run.StepUntil(() => client.NativeGamesDownloaded == 4), string.Join("\n", run.Warnings));
        Assert.Equal(HouseAdsBuilder.Games[3].Name, tile.game_names[3]);
        ShowMainPanelAgain(run);
        Assert.Equal("Harbor Heist", tile.game_names[3]);
        Assert.Same(client.native_images[3], tile.game_images[3]);
        Assert.True(run.StepUntil(() => client.NativeGamesDownloaded == 5));

        ShowMainPanelAgain(run);
        Assert.True(run.StepUntil(() => client.NativeGamesDownloaded == 6));
        ShowMainPanelAgain(run);
        Assert.Equal(new[] { "Sniper Ops", "Tank Blitz", "Harbor Heist", "Sky Patrol", "Swat Raid" }, tile.game_names.Skip(1));
        Assert.Equal(client.native_links.Skip(1), tile.games_links.Skip(1));
        // all five are in: nothing more is asked for
        run.StepFor(1.5);
        Assert.Equal(6, client.NativeGamesDownloaded);
        Assert.Equal(5, run.World.Session.Get_Data_From_Server.native_counter);
        Assert.DoesNotContain(run.Warnings, w => w.StartsWith("Cross-promotion", StringComparison.Ordinal));
    }

    [Fact]
    public void ANativeGameThatIsThisGame_IsNotTaken()
    {
        using var content = TempFolder.CopyOfSample();
        content.Write("regional/keldrun/tank-blitz.html", "https://play.google.com/store/apps/details?id=" + Sample.ThisGame + ",Keldrun");
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = content.Path });
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var tile = ToMainMenu(run);

        Assert.Equal("Sniper Ops", tile.game_names[1]);
        Assert.Equal(HouseAdsBuilder.Games[2].Name, tile.game_names[2]);
        Assert.Equal(HouseAdsBuilder.Games[2].Link, tile.games_links[2]);
        Assert.NotSame(run.Client.native_images[2], tile.game_images[2]);
    }

    [Fact]
    public void TheDownloadAskedForByTheTile_StopsWithIt()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress));
        var client = run.Client;
        var tile = ToMainMenu(run);
        Assert.True(run.StepUntil(() => client.NativeGamesDownloaded == 4));

        // shown and hidden again within one frame: the text of game 4 is asked for, never read
        tile.GameObject.SetActive(false);
        tile.GameObject.SetActive(true);
        tile.GameObject.SetActive(false);
        run.StepFor(1.5);
        Assert.Equal(4, client.NativeGamesDownloaded);
        Assert.Equal("", client.native_links[4]);
    }
}
