/*
 * Plays the game from first launch to the menu, into a level and back, using only clicks at screen
 * points, then checks what was stored and reported along the way. Each click is followed by steps
 * or by RunUntilScene, because the next button exists or reacts only once the game has moved on. A
 * second test pins the consent buttons to fixed screen positions. SceneObjectSearch at the end
 * finds an object by name below a given parent.
 */
using System.Numerics;
using Keldrun.Engine.UI;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Scenes;

public class WholeRunTests
{
    [Fact]
    public void Preloading_Consent_Menu_Level_AndBackToTheMenu()
    {
        var run = new GameRun();
        run.Host.Steps(5);
        Assert.Equal(SceneRegistry.Preloading, run.ActiveScene);

        run.Click(PreloadingSceneBuilder.YesButtonCentre);
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 120));
        run.Host.Step();
        // Neither value has been set by the test: one unlocked level and 10 coins are what a fresh
        // store shows once the menu has run a step.
        Assert.Equal(1, run.Prefs.GetInt("levels_unlocked"));
        Assert.Equal("10", run.Find<show_values>().text!.Value);

        // a first launch asks for the language first
        var english = run.Object("language_1");
        Assert.True(english.ActiveInHierarchy);
        // The centre is read from the live layout, so the click follows the button if it moves.
        run.Click(english.GetComponent<UIRect>()!.GetRect().Center);
        run.Host.Step();
        run.Click(MainMenuSceneBuilder.PlayButtonCentre);
        run.Host.Step();
        var campaign = run.Object("campaign_button");
        Assert.True(campaign.ActiveInHierarchy);
        run.Click(campaign.GetComponent<UIRect>()!.GetRect().Center);
        Assert.True(run.Find<loading_text>().GameObject.ActiveInHierarchy);
        Assert.True(run.RunUntilScene(SceneRegistry.Level, 120));
        // the level the menu chose is the one that opened: level 1's first wave is two soldiers
        Assert.Equal(2, run.Find<EnemyWaveSystem>().EnemySpawned.Count);

        // the way a player leaves a level: start, pause, home
        run.Host.Steps(5);
        run.Click(LevelSceneBuilder.StartButtonCentre);
        run.Host.Steps(5);
        // Time runs at full scale after the start button and stands at 0 after pause; the clicks
        // that follow must still work while game time is stopped.
        Assert.Equal(1f, run.World.Time.TimeScale);
        run.Click(LevelHudBuilder.PauseButtonCentre);
        run.Host.Step();
        Assert.Equal(0f, run.World.Time.TimeScale);
        // no network ad is ready here: the pause interstitial is the house one, closed as a player would
        Assert.True(run.Find<Ads.Custom_Interstitial>().inst_bg!.GameObject.ActiveInHierarchy);
        run.Click(Ads.HouseAdsBuilder.CloseButtonCentre);
        run.Host.Step();
        var home = run.Object("pause_panel").Descendant("home_button");
        run.Click(home.GetComponent<UIRect>()!.GetRect().Center);
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 120));

        Assert.Empty(run.Errors);
        Assert.Equal(1, run.Prefs.GetInt("PlayerConsent"));
        // One consent record for the whole trip: the answer on the first screen sends it, and
        // returning to the menu must not send another.
        Assert.Single(run.UnityAds.Recorded);
    }

    [Fact]
    public void ConsentButtons_SitWhereTheWindowIsClicked()
    {
        var run = new GameRun();
        run.Host.Step();
        foreach (var (point, name) in new[] { (PreloadingSceneBuilder.YesButtonCentre, "yes_button"), (PreloadingSceneBuilder.NoButtonCentre, "no_button") })
        {
            // The literal points keep the shared constants from drifting together with the layout,
            // which would let the checks below pass unnoticed.
            Assert.Equal(name == "yes_button" ? new Vector2(490, 480) : new Vector2(790, 480), point);
            var rect = run.Object(name).GetComponent<UIRect>()!.GetRect();
            Assert.Equal(new Rect(point.X - 120, point.Y - 40, 240, 80), rect);
            // The offset (110, 35) lies just inside the half size (120, 40), so this probes near a
            // corner: (600, 515) for the yes button. The ray may hit a child such as the label,
            // hence the search upwards for the Button.
            Assert.Same(run.Object(name), run.World.UI.Raycast(point + new Vector2(110, 35))?.GetComponentInParent<Button>()?.GameObject);
        }
    }
}

internal static class SceneObjectSearch
{
    /// <summary>The first descendant of <paramref name="root"/> with that name (panels reuse button names).</summary>
    public static GameObject Descendant(this GameObject root, string name) =>
        TryFind(root, name) ?? throw new InvalidOperationException(name + " not found under " + root.Name);

    /// <summary>
    /// Depth first: a child is compared before its own descendants, and its whole subtree before
    /// the next sibling. The root itself is not compared, and null means nothing below it matched.
    /// </summary>
    private static GameObject? TryFind(GameObject o, string name)
    {
        foreach (var child in o.Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            var found = TryFind(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
