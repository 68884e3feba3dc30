/*
 * Checks how launch options turn into a running game: which scenes are registered, which opens
 * first, which mode and level are chosen, and that each scene can start alone. Tests that need
 * only the registration build a GameRun with loading off; the others let it load the first scene
 * and then step the headless host. Rejected options are recognised by the error they log along
 * with the fallback taken.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Scenes;

public class GameSetupTests
{
    [Fact]
    public void RegistersEveryScene_PreloadingFirst()
    {
        var run = new GameRun(load: false);
        Assert.Equal(new[] { "preloading", "main_menu", "1", "assult_scene" }, run.World.Scenes.SceneNames);
        Assert.Equal("preloading", run.World.Scenes.NameOfIndex(0));
        Assert.Same(run.Context, GameContext.Of(run.World));
    }

    /// <summary>
    /// An absent or empty name quietly means the preloading scene, while an unknown one falls back
    /// to it with an error. Names are compared with case, so Main_Menu is unknown.
    /// </summary>
    [Theory]
    [InlineData(null, "preloading", false)]
    [InlineData("", "preloading", false)]
    [InlineData("main_menu", "main_menu", false)]
    [InlineData("1", "1", false)]
    [InlineData("assult_scene", "assult_scene", false)]
    [InlineData("levels", "preloading", true)]
    [InlineData("Main_Menu", "preloading", true)]
    public void StartScene_IsTheAskedOne_OrThePreloadingScene(string? asked, string expected, bool error)
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: asked), load: false);
        Assert.Equal(expected, run.FirstScene);
        Assert.Equal(error, run.Errors.Any(e => e.Contains("Unknown scene '" + asked + "'")));
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    [InlineData(-1, 0, true)]
    public void Mode_IsCarriedIntoTheSharedState(int? mode, int expected, bool error)
    {
        // Loading is off, so the mode must already be set by registration; 2 and -1 fall back to 0
        // and log an error.
        var run = new GameRun(options: new GameLaunchOptions(Mode: mode), load: false);
        Assert.Equal(expected, run.Session.GameManager.ModeNum);
        Assert.Equal(error, run.Errors.Any(e => e.Contains("Unknown game mode")));
    }

    [Theory]
    [InlineData(null, 5)]
    [InlineData(23, 23)]
    [InlineData(540, 540)]
    public void ScriptedMenuJourney_OpensTheAskedLevel_OrTheNewestOpenOne(int? asked, int expected)
    {
        var prefs = Keldrun.Engine.Prefs.Prefs.InMemory();
        // With 5 stored here, asking for no level opens 5, yet 540 still opens when asked for: the
        // option is not held to the unlocked range.
        prefs.SetInt(Keldrun.Game.State.PrefKeys.LevelsUnlocked, 5);
        var run = new GameRun(prefs, options: new GameLaunchOptions(Autoplay: true, Level: asked));

        Assert.True(run.RunUntilScene("1", maxFrames: 3000));
        run.Host.Steps(3);
        Assert.Equal(expected, run.Session.GameManager.level_no);
        Assert.Contains(run.World.Log.Recent, l => l.Text.StartsWith($"Level {expected}, mode 0:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("preloading")]
    [InlineData("main_menu")]
    [InlineData("1")]
    [InlineData("assult_scene")]
    public void EveryScene_BuildsAndRunsOnItsOwn_WithACameraAndLight(string name)
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: name));
        run.Host.Steps(30);

        Assert.Equal(name, run.ActiveScene);
        Assert.Empty(run.Errors);
        var camera = run.World.FindWithTag("MainCamera");
        Assert.NotNull(camera);
        // Finding the tag is not enough: the tagged object must also be the camera the renderer
        // uses.
        Assert.Same(camera, run.World.Rendering.MainCamera?.GameObject);
        // the level carries one lighting per environment; the chosen one is in force
        Assert.Contains(run.World.FindObjectsOfType<SceneLighting>(includeInactive: true),
            l => ReferenceEquals(l.settings, run.World.Rendering.Settings));
    }

    /// <summary>The first frame shows the preloading screen without paying for a part of the main menu.</summary>
    [Fact]
    public void ThePreloadingScenesFirstStep_AsksForTheMainMenu_WhichStartsBuildingInTheNext()
    {
        var run = new GameRun();
        // Counted before the load begins, so the last check can show that the menu's objects are
        // not added to the scene still on display.
        int objects = run.World.Scenes.ActiveScene!.ObjectCount;
        run.Host.Step();
        var op = run.Find<preloadingscene>().asyncOperation;
        Assert.NotNull(op);
        Assert.Equal(0f, op!.Progress);
        Assert.True(run.World.Scenes.IsLoading);

        run.Host.Step();
        Assert.True(op.Progress > 0f, $"no part of the main menu was built in the second step (progress {op.Progress})");
        Assert.Equal(SceneRegistry.Preloading, run.ActiveScene);
        Assert.Equal(objects, run.World.Scenes.ActiveScene!.ObjectCount);
    }

    [Fact]
    public void ScenesThatCanBeLeft_HaveAHiddenLoadingScreenDrawnOnTop()
    {
        foreach (var name in new[] { SceneRegistry.MainMenu, SceneRegistry.Level })
        {
            var run = new GameRun(options: new GameLaunchOptions(StartScene: name));
            run.Host.Step();
            var screen = run.Find<loading_text>();
            Assert.False(screen.GameObject.ActiveInHierarchy);
            // The screen is hidden at first, so it is shown by hand before the raycast; the hit
            // may be a child, hence the search through its parents.
            screen.GameObject.SetActive(true);
            var top = run.World.UI.Raycast(new System.Numerics.Vector2(640, 360));
            Assert.NotNull(top);
            Assert.Same(screen.GameObject, top!.GetComponentInParent<loading_text>()?.GameObject);
        }
    }
}
