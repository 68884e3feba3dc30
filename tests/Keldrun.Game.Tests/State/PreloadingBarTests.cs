/*
 * Drives the preloading scene frame by frame and checks when it gives way to the main menu. The
 * bar's time comes from the preloading callback of GameRun, and the tests count fixed steps
 * instead of waiting on a clock, so the limits are exact frame counts.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.State;

public class PreloadingBarTests
{
    /// <summary>
    /// The consent answer has to be in the store before the run is built from it.
    /// </summary>
    private static PrefStore Answered()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt("PlayerConsent", 1);
        return prefs;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(7f)]
    public void Bar_ReleasesTheMenuOnlyAfterItsTime(float seconds)
    {
        var run = new GameRun(Answered(), preloading: p => p.TimeToLoad = seconds);
        // Rounding comes before the cast because the cast truncates: a quotient just under a whole
        // number would lose a frame.
        int frames = (int)MathF.Round(seconds / HeadlessHost.FixedStep);

        run.Host.Steps(frames - 1);
        Assert.Equal(SceneRegistry.Preloading, run.ActiveScene);
        var bar = run.Find<fake_loading>().buttonToLoad!;
        // One frame short of the full time the bar must be nearly full, yet the scene hasn't
        // changed.
        Assert.InRange(bar.Value, 0.9f, 1.0f);

        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 4));
    }

    [Fact]
    public void Bar_DefaultsToSevenSeconds()
    {
        Assert.Equal(7f, new PreloadingSettings().TimeToLoad);
        var run = new GameRun(Answered(), preloading: p => p.TimeToLoad = new PreloadingSettings().TimeToLoad);
        run.Host.Steps(60 * 6);
        Assert.Equal(SceneRegistry.Preloading, run.ActiveScene);
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 70));
    }

    [Fact]
    public void SlowMenuLoad_ShowsAsSoonAsItIsBuilt_AfterTheBar()
    {
        var run = new GameRun(Answered(), preloading: p => p.TimeToLoad = 0.1f, load: false);
        run.World.Scenes.Register(SceneRegistry.MainMenu, SlowScene);
        run.Host.LoadFirstScene(run.FirstScene);

        // SlowScene yields 60 times, so 40 frames can't finish it; the 30 further frames allowed
        // below bring the total to 70, enough for the build and the short bar.
        Assert.False(run.RunUntilScene(SceneRegistry.MainMenu, 40));
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 30));
    }

    private static IEnumerable<float> SlowScene(Scene scene)
    {
        for (int i = 0; i < 60; i++) yield return i / 60f;
    }

    [Fact]
    public void AssignImage_RestartsTheBar()
    {
        var run = new GameRun(Answered(), preloading: p => p.TimeToLoad = 5f);
        run.Host.Steps(60);
        var fake = run.Find<fake_loading>();
        // Clearing canRun first makes the last assert prove that AssignImage sets it again.
        fake.canRun = false;
        fake.AssignImage();
        Assert.Equal(0f, fake.buttonToLoad!.Value);
        Assert.True(fake.canRun);
    }
}
