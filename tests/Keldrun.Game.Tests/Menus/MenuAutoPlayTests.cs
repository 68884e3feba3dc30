using Keldrun.Game.Autoplay;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Menus;

/// <summary>The scripted player from the first scene: through the real menus, level after level, by touches only.</summary>
public class MenuAutoPlayTests
{
    [Fact]
    public void FromTheFirstScene_ItAnswersConsent_PicksEnglish_PlaysTwoLevelsThroughTheMenus_AndQuits()
    {
        var prefs = PrefStore.InMemory();
        var run = new GameRun(prefs, options: new GameLaunchOptions(Autoplay: true, AutoplayLevels: 2), seed: 3);
        Assert.True(run.Host.RunUntil(() => run.World.App.QuitRequested, 60 * 60 * 8),
            "the scripted player never finished its two levels:\n" + string.Join("\n", run.World.Log.Recent.TakeLast(25).Select(l => l.Text)));

        var log = run.World.Log.Recent.Select(l => l.Text).ToList();
        var presses = log.Where(l => l.StartsWith("Autoplay: pressing ", StringComparison.Ordinal)).Select(l => l["Autoplay: pressing ".Length..]).ToList();
        // a press that did not take is made again: count each button once in a row
        presses = presses.Where((p, i) => i == 0 || presses[i - 1] != p).ToList();
        // the first launch's route, then the way back from the first level: next, or restart after a defeat
        Assert.Equal(MenuAutoPlayer.Route.Select(r => r.Button), presses.Take(4));
        Assert.Equal(1, prefs.GetInt(PrefKeys.PlayerConsent));
        Assert.Equal(1, prefs.GetInt(PrefKeys.LanguageSelected));
        Assert.Equal(2, run.Session.AutoPlayer.LevelsPlayed);
        var after = presses[4];
        Assert.Contains(after, new[] { "next_button", "restart_button" });
        // a victory opens the next level, and the menu's campaign button plays it
        if (after == "next_button")
        {
            Assert.Equal("campaign_button", presses[5]);
            Assert.True(prefs.GetInt(PrefKeys.LevelsUnlocked) >= 2);
        }
        Assert.Empty(run.Errors);
    }
}
