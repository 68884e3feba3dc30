using Keldrun.Game;
using Keldrun.Game.Promo;
using Keldrun.Game.Scenes;
using Keldrun.Promo.Tests.Support;
using Keldrun.Services;
using Keldrun.Tools.PromoServer;

namespace Keldrun.Promo.Tests.RateShare;

/// <summary>The main menu's rate, share and more-games buttons on the real scenes, with the downloads from the real server.</summary>
public sealed class MainMenuStoreRowTests
{
    [Fact]
    public void Rate_share_and_a_promoted_game_from_the_menu()
    {
        using var server = PromoServer.Start(new PromoServerOptions { ContentRoot = Sample.Root });
        ShareSheetDialog? sheet = null;
        using var run = new PromoRun(PromoRun.ConfigFor(server.BaseAddress), shareSheet: w => sheet = new ShareSheetDialog(w));
        var client = run.Client;
        Assert.True(run.StepUntil(() => client.top_new_games_links[8].Length > 0));
        // a later launch: the menu opens on its main panel, not on the first-run language question
        run.World.Prefs.SetInt("language_selected", 1);
        run.World.Scenes.LoadScene(SceneRegistry.MainMenu);
        Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene?.Name == SceneRegistry.MainMenu));
        run.Host.Step();

        run.World.UI.ClickAt(MainMenuSceneBuilder.RateButtonCentre);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + Sample.ThisGame }, run.Links.Opened);

        run.World.UI.ClickAt(MainMenuSceneBuilder.ShareButtonCentre);
        run.Host.Step();
        Assert.NotNull(sheet!.Open);
        run.World.UI.ClickAt(ShareSheetDialog.CopyButtonCentre);
        Assert.Equal("Try this game as a challenge https://play.google.com/store/apps/details?id=" + Sample.ThisGame, run.World.App.Clipboard.GetText());
        run.World.UI.ClickAt(ShareSheetDialog.CloseButtonCentre);
        run.Host.Step();
        Assert.Null(sheet.Open);

        for (int i = 0; i < 30; i++) run.World.UI.ClickAt(MainMenuSceneBuilder.TopGamesButtonCentre);
        var promoted = run.Links.Opened.Skip(1).ToArray();
        Assert.Equal(30, promoted.Length);
        // this game's own entry is never opened: the maker's page stands in for it
        Assert.All(promoted, l => Assert.True(client.top_new_games_links.Contains(l) || l == run.World.Session.links.more_games_link1, l));
        Assert.DoesNotContain(promoted, l => l.EndsWith("=" + Sample.ThisGame, StringComparison.Ordinal));
        Assert.True(promoted.Distinct().Count() > 3);
    }
}
