/*
 * Runs the level rehearsal both directly and through the scenes that trigger it. Called directly,
 * it is walked slice by slice on a world with no scene loaded, and the store, the frame count and
 * later play are checked for traces of it. Through the scenes, rehearsals are counted by their log
 * lines, which shows that a mode is rehearsed once per world, whether at level load or behind the
 * preloading bar.
 */
using Keldrun.Engine.Logging;
using Keldrun.Game.Scenes;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Scenes;

/// <summary>
/// The level's rehearsal behind the loading screen: it reaches each first-time moment on its
/// throw-away copy, and the game that then opens is the one that would have opened without it.
/// </summary>
public class LevelWarmUpTests
{
    /// <summary>
    /// Compared as a sequence, so the order counts as well as the names.
    /// </summary>
    private static readonly string[] Moments =
        { "play", "weapon switched", "enemy down", "air strike", "explosion", "death and respawn", "end panel" };

    /// <summary>
    /// Loading is off so that a rehearsal can run before the first scene, and the fixed seed lets
    /// two runs be compared.
    /// </summary>
    private static GameRun Level(int mode, bool autoplay = false) =>
        new(options: new GameLaunchOptions(Autoplay: autoplay, Mode: mode, StartScene: SceneRegistry.Level), load: false, seed: 11);

    private static List<string> Rehearse(GameRun run)
    {
        var moments = new List<string>();
        int slices = 0;
        // The sequence has to be walked to its end: the rehearsal fills the list of moments along
        // the way, and the loop itself only counts.
        foreach (var _ in LevelWarmUp.Slices(run.World, run.Context, run.Session.GameManager.ModeNum, moments)) slices++;
        Assert.True(slices > 1, "the rehearsal ran in one piece instead of slices a loading frame can carry");
        return moments;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void Rehearsal_ReachesEveryFirstTimeMoment_AndTouchesNothingOfTheRealGame(int mode, bool autoplay)
    {
        var run = Level(mode, autoplay);
        var before = GameRun.Snapshot(run.Prefs);
        int frames = run.World.Time.FrameCount;

        var moments = Rehearse(run);

        Assert.Equal(Moments, moments);
        Assert.Equal(before, GameRun.Snapshot(run.Prefs));
        Assert.Equal(frames, run.World.Time.FrameCount);
        Assert.Null(run.World.Scenes.ActiveScene);
        Assert.Empty(run.Errors);
        Assert.True(run.World.Log.Contains($"Level warm-up (mode {mode}, level 1)"));
    }

    [Fact]
    public void TheLevelScene_LeavesTheRehearsalForTheHold_OnceForEachMode()
    {
        var run = new GameRun(options: new GameLaunchOptions(Mode: 0, StartScene: SceneRegistry.Level, WarmUp: true), load: false, seed: 11);
        int Rehearsals() => run.World.Log.Recent.Count(l => l.Text.StartsWith("Level warm-up", StringComparison.Ordinal));
        run.Host.LoadFirstScene(run.FirstScene);
        Assert.Equal(1, Rehearsals());

        // a restart of the same mode opens warm already
        run.World.Scenes.LoadScene(SceneRegistry.Level);
        run.Host.Steps(2);
        Assert.Equal(1, Rehearsals());

        // The mode is changed before the load, because the scene rehearses the mode it finds in
        // the shared state.
        run.Session.GameManager.ModeNum = 1;
        run.World.Scenes.LoadScene(SceneRegistry.Level);
        run.Host.Steps(2);
        Assert.Equal(2, Rehearsals());
        Assert.Contains("Level warm-up (mode 1, level 1)", run.World.Log.Recent.Select(l => l.Text).Last(l => l.StartsWith("Level warm-up", StringComparison.Ordinal)));
        Assert.Equal(SceneRegistry.Level, run.ActiveScene);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void BehindThePreloadingBar_BothModesAreRehearsed_AndTheLevelThenOpensWithout()
    {
        var run = new GameRun(options: new GameLaunchOptions(WarmUp: true), seed: 11);
        run.Host.Step();
        run.Click(PreloadingSceneBuilder.YesButtonCentre);
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 200), "the menu never opened");
        var rehearsals = run.World.Log.Recent.Where(l => l.Text.StartsWith("Level warm-up", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        // Assert.Collection demands exactly two entries, mode 0 first and mode 1 second.
        Assert.Collection(rehearsals, r => Assert.StartsWith("Level warm-up (mode 0, level 1)", r), r => Assert.StartsWith("Level warm-up (mode 1, level 1)", r));

        run.Session.GameManager.ModeNum = 1;
        run.World.Scenes.LoadScene(SceneRegistry.Level);
        run.Host.Steps(2);
        Assert.Equal(SceneRegistry.Level, run.ActiveScene);
        // Still two: the level opened in mode 1 without a third rehearsal.
        Assert.Equal(2, run.World.Log.Recent.Count(l => l.Text.StartsWith("Level warm-up", StringComparison.Ordinal)));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AfterTheRehearsal_TheLevelPlaysTheSameGame()
    {
        const int steps = 900;
        var reference = Level(1, autoplay: true);
        // The reference run skips the rehearsal and is otherwise set up alike: same seed, mode,
        // scripted player and number of steps.
        reference.Host.LoadFirstScene(reference.FirstScene);
        reference.Host.Steps(steps);

        var run = Level(1, autoplay: true);
        Rehearse(run);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(steps);

        var a = reference.Find<FPSPlayer>();
        var b = run.Find<FPSPlayer>();
        Assert.Equal(a.Transform.Position, b.Transform.Position);
        Assert.Equal(reference.Session.GameManager.soldier_killed, run.Session.GameManager.soldier_killed);
        // One more draw from each world's generator must agree, so a rehearsal that used up random
        // numbers of the real world would shift this result.
        Assert.Equal(reference.World.Random.Range(0, 1_000_000), run.World.Random.Range(0, 1_000_000));
        Assert.Equal(GameRun.Snapshot(reference.Prefs), GameRun.Snapshot(run.Prefs));
    }
}
