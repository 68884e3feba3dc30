/*
 * Drives the loading screen frame by frame on a headless host and checks what it shows while a
 * scene is being built, held back and switched to. The nested fixture registers scenes that build
 * at once, in stages or with a failure, and loads "home", which carries the screen and a menu
 * panel. A test then starts a load through LoadingScreen and steps the host. The staged builder
 * reads the fixture's fields as it runs, so a test can change the progress or end the build in the
 * middle of a load.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Ads;
using Keldrun.Game.Menus;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.Menus;

public class LoadingTextTests
{
    /// <summary>
    /// A world with a "home" scene that has a loading screen over a menu panel, a "target" that
    /// is built at once, and a "staged" scene whose builder reports a chosen progress for as
    /// long as the test wants.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public World World => Host.World;
        public GameObject Panel = null!;
        public GameObject Menu = null!;
        /// <summary>
        /// Looked up on each read, so it follows Panel when a reload of "home" puts a new panel
        /// there.
        /// </summary>
        public loading_text Screen => Panel.GetComponent<loading_text>()!;
        /// <summary>
        /// Read again whenever the staged builder is advanced, so a value set between steps reaches
        /// the screen during the same load.
        /// </summary>
        public float StagedProgress;
        /// <summary>
        /// Ends the staged builder's loop the next time it is advanced; until a test sets it, that
        /// scene is never ready and the screen stays up.
        /// </summary>
        public bool StagedDone;
        /// <summary>
        /// Counts runs of the "home" builder, including those that return early, because it is
        /// raised before that check.
        /// </summary>
        public int HomeBuilds;

        public Fixture(bool persistentScreen = false)
        {
            World.Scenes.Register("home", scene =>
            {
                HomeBuilds++;
                // On a second visit the persistent canvas still exists. Building again would point
                // Panel at a new screen whose hold counter starts afresh, and the test of the kept
                // counter would lose its subject.
                if (persistentScreen && Panel != null) return;
                var canvas = persistentScreen ? UIBuild.Canvas(World.PersistentScene, "Canvas") : UIBuild.Canvas(scene, "Canvas");
                Menu = UIBuild.Panel(canvas, "menu_panel");
                Panel = LoadingScreenBuilder.Build(canvas);
                Screen.objs.Add(Menu);
                // With an empty slot in the list, showing and hiding the listed objects has to
                // cope with null entries.
                Screen.objs.Add(null);
            });
            World.Scenes.Register("target", _ => { });
            World.Scenes.Register("broken", _ => throw new InvalidOperationException("builder fault"));
            World.Scenes.Register("staged", Staged);
            Host.LoadFirstScene("home");
            Host.Step();
        }

        /// <summary>
        /// Dividing by FullyLoaded undoes the engine's factor, so the screen sees StagedProgress
        /// itself: 0.3 is yielded as about 0.333 and arrives as 0.3 again.
        /// </summary>
        private IEnumerable<float> Staged(Scene scene)
        {
            // the engine reports a stage's value times 0.9 while the scene is being built
            while (!StagedDone) yield return StagedProgress / loading_text.FullyLoaded;
        }

        public string? Active => World.Scenes.ActiveScene?.Name;
        public string Percentage => Screen.percentage_loaded!.Value;
        public float Bar => Screen.loading_bar!.Value;
    }

    [Fact]
    public void FullyLoadedScene_Shows99ForFifteenFrames_ThenDone_ThenSwitches()
    {
        var f = new Fixture();
        // Taken before the load, so the reads after the switch do not go through the panel of the
        // scene that was left.
        var screen = f.Screen;
        Assert.True(LoadingScreen.Start(f.Panel, "target"));

        var shown = new List<(string Text, float Bar, string? Scene)>();
        // The state is recorded after each step, so the frame that switches is still in the list
        // and is its last entry.
        for (int i = 0; i < 30 && f.Active == "home"; i++)
        {
            f.Host.Step();
            shown.Add((screen.percentage_loaded!.Value, screen.loading_bar!.Value, f.Active));
        }

        // the first frame asks for the scene; from then on it is built and held back
        Assert.Equal("0%", shown[0].Text);
        var hold = shown.Skip(1).TakeWhile(s => s.Text == "99%").ToList();
        Assert.Equal(loading_text.HoldFrames, hold.Count);
        Assert.All(hold, s => Assert.Equal(0.98f, s.Bar));
        Assert.All(hold, s => Assert.Equal("home", s.Scene));
        var last = shown[^1];
        Assert.Equal(("Done", 1f, "target"), last);
        // One frame to ask for the scene, the hold, and one to switch: with a hold of 15 that
        // makes 17, well inside the limit of 30.
        Assert.Equal(1 + loading_text.HoldFrames + 1, shown.Count);
        Assert.True(screen.loaded);
        Assert.Equal(loading_text.HoldFrames, screen.counter);
    }

    /// <summary>
    /// The text is the progress divided by FullyLoaded and cut to whole percent: 0.5 / 0.9 is 55.5
    /// and shows 55%. At 0.899 the share is 99.8, which shows 99% but does not yet count as loaded.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.3f, "33%")]
    [InlineData(0.5f, "55%")]
    [InlineData(0.8f, "88%")]
    [InlineData(0.899f, "99%")]
    public void PartialProgress_ShowsTheTruncatedShare_AndTheRawBar(float progress, string expected)
    {
        var f = new Fixture { StagedProgress = progress };
        LoadingScreen.Start(f.Panel, "staged");
        f.Host.Steps(6);

        Assert.Equal(expected, f.Percentage);
        Assert.Equal(progress, f.Bar, 4);
        Assert.Equal("home", f.Active);
        Assert.False(f.Screen.loaded);

        f.StagedDone = true;
        Assert.True(f.Host.RunUntil(() => f.Active == "staged", 30));
    }

    [Fact]
    public void PastThreeQuarters_TheBannerWatcherStops_AndBannersAreHidden()
    {
        var f = new Fixture();
        var ads = RecordingAdManager.CreateAdsObject(f.World);
        // the loading screen carries its own watcher
        var watcher = f.Panel.GetComponent<BannerHandlerScript>()!;
        // The threshold is bracketed from both sides: 0.7 must leave the watcher running and the
        // ads untouched, while 0.75 already stops it.
        f.StagedProgress = 0.7f;
        LoadingScreen.Start(f.Panel, "staged");
        f.Host.Steps(5);
        Assert.Empty(ads.Calls);
        Assert.True(watcher.CanDoCHeck);

        f.StagedProgress = 0.75f;
        f.Host.Steps(3);
        Assert.False(watcher.CanDoCHeck);
        Assert.NotEmpty(ads.Calls);
        Assert.All(ads.Calls, c => Assert.Equal("HideBanner", c));
    }

    [Fact]
    public void WithoutAdsObject_TheLoadStillFinishes()
    {
        var f = new Fixture();
        LoadingScreen.Start(f.Panel, "target");
        Assert.True(f.Host.RunUntil(() => f.Active == "target", 30));
        Assert.DoesNotContain(f.World.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Dots_CycleEveryEightFrames_FromOneDot_AndFreezeOnceLoaded()
    {
        var f = new Fixture { StagedProgress = 0.2f };
        LoadingScreen.Start(f.Panel, "staged");
        var dots = f.Screen.loading_string!;
        var seen = new List<string>();
        // Seven steps and then one more must change the text, so each round spans eight frames;
        // the fourth round shows the wrap from three dots back to one.
        for (int i = 0; i < 4; i++)
        {
            f.Host.Steps(7);
            var before = dots.Value;
            f.Host.Step();
            Assert.NotEqual(before, dots.Value);
            seen.Add(dots.Value);
        }
        Assert.Equal(new[] { " .", " ..", " ...", " ." }, seen);

        f.Screen.loaded = true;
        var frozen = dots.Value;
        f.Host.Steps(24);
        Assert.Equal(frozen, dots.Value);
    }

    [Fact]
    public void Showing_HidesTheListedObjects()
    {
        var f = new Fixture();
        Assert.True(f.Menu.ActiveSelf);
        LoadingScreen.Start(f.Panel, "target");
        Assert.False(f.Menu.ActiveSelf);
        Assert.False(f.Screen.loaded);
    }

    [Fact]
    public void Restart_ReloadsTheActiveSceneByName()
    {
        var f = new Fixture();
        // The reloaded scene has the same name, so the switch can be seen only by comparing the
        // scene objects.
        var before = f.World.Scenes.ActiveScene;
        f.World.Prefs.SetInt("total_coins", 55);
        Assert.True(LoadingScreen.Restart(f.Panel));

        Assert.True(f.Host.RunUntil(() => f.World.Scenes.ActiveScene != before, 40));
        Assert.Equal("home", f.Active);
        // One build from the fixture's constructor and one from the restart.
        Assert.Equal(2, f.HomeBuilds);
        Assert.Equal(55, f.World.Prefs.GetInt("total_coins"));
    }

    [Theory]
    [InlineData("nowhere", "'nowhere'")]               // not registered
    [InlineData("broken", "'broken' failed to build")] // its builder throws
    public void SceneThatCannotLoad_LogsAnError_AndTheCurrentSceneStaysUsable(string scene, string logged)
    {
        var f = new Fixture();
        var before = f.World.Scenes.ActiveScene;
        LoadingScreen.Start(f.Panel, scene);
        f.Host.Steps(30);

        Assert.Contains(f.World.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(logged));
        Assert.Same(before, f.World.Scenes.ActiveScene);
        // After a failed load the screen takes itself down and brings the listed objects back; the
        // second start below shows that the failure does not block later loads.
        Assert.False(f.Panel.ActiveSelf);
        Assert.True(f.Menu.ActiveSelf);

        LoadingScreen.Start(f.Panel, "target");
        Assert.True(f.Host.RunUntil(() => f.Active == "target", 30));
    }

    [Fact]
    public void HoldCounter_IsKeptBetweenLoadsOfTheSameScreen()
    {
        var f = new Fixture(persistentScreen: true);
        LoadingScreen.Start(f.Panel, "target");
        Assert.True(f.Host.RunUntil(() => f.Active == "target", 30));
        Assert.Equal(loading_text.HoldFrames, f.Screen.counter);

        // shown again, the same screen switches on the first fully loaded frame
        f.Panel.SetActive(false);
        LoadingScreen.Start(f.Panel, "home");
        // The first step asks for the scene and the second switches: the counter is already at
        // HoldFrames, so no hold follows.
        f.Host.Steps(2);
        Assert.Equal("Done", f.Percentage);
        Assert.Equal("home", f.Active);
    }

    [Fact]
    public void TheNextButton_NeitherHurriesNorHoldsTheSwitch()
    {
        // Returns the frame, counted from 1, on which "target" became active, or -1 if that did
        // not happen within 60 frames.
        int SwitchFrame(bool pressNext)
        {
            var f = new Fixture();
            LoadingScreen.Start(f.Panel, "target");
            for (int frame = 1; frame <= 60; frame++)
            {
                if (pressNext) f.Screen.onlick_next_pressed();
                f.Host.Step();
                if (f.Active == "target") return frame;
            }
            return -1;
        }

        int untouched = SwitchFrame(pressNext: false);
        // Also rules out -1, so the comparison below cannot pass because both runs failed to
        // switch.
        Assert.True(untouched > loading_text.HoldFrames);
        Assert.Equal(untouched, SwitchFrame(pressNext: true));
    }

    [Fact]
    public void MissingPanel_IsSkipped()
    {
        Assert.False(LoadingScreen.Start(null, "target"));
        Assert.False(LoadingScreen.Restart(null));
    }
}
