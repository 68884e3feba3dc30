/*
 * Follows the player's consent answer from the dialog to the stored PlayerConsent value, the Unity
 * Ads metadata and the start of the ads. A recording ad object is put into the preloading
 * controller, so the tests can see when InitializeAds is called. The cases cover both answers, an
 * answer given in an earlier launch, no answer at all, and a store written to disk and reopened.
 */
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Engine.Prefs;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.State;

public class ConsentTests
{
    [Theory]
    [InlineData(true, "true", 1)]
    [InlineData(false, "false", 0)]
    public void Answer_IsHandedToUnityAds_Stored_AndTheRunGoesOnToTheMenu(bool yes, string metadata, int stored)
    {
        var run = new GameRun();
        var ads = RecordingAdManager.CreateAdsObject(run.World);
        // The recorder must be in place before the click, since the answer is what makes the
        // controller call it; the empty call list after three steps shows that nothing started
        // earlier.
        run.Find<preloadingscene>().ads_obj = ads.GameObject;
        var sounds = run.World.FindWithTag("MainCamera")!.AddComponent<MessageRecorder>();
        run.Host.Steps(3);
        Assert.Empty(ads.Calls);

        run.Click(yes ? PreloadingSceneBuilder.YesButtonCentre : PreloadingSceneBuilder.NoButtonCentre);

        Assert.Equal(new[] { new Platform.RecordingUnityAdsPlatform.MetaData("gdpr", "consent", metadata) }, run.UnityAds.Recorded);
        // The fallback -7 is neither answer, so a key that was never written cannot pass for the 0
        // of a refusal.
        Assert.Equal(stored, run.Prefs.GetInt("PlayerConsent", -7));
        Assert.Equal(new[] { "InitializeAds" }, ads.Calls);
        Assert.Equal(1, sounds.Clicks);
        Assert.False(run.Object(PreloadingSceneBuilder.DialogName).ActiveInHierarchy);
        Assert.True(run.Object(PreloadingSceneBuilder.LoadingPanelName).ActiveInHierarchy);
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 120));
    }

    [Fact]
    public void AnsweredBefore_AdsStartAtLaunch_WithoutAnyNewMetadata()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt("PlayerConsent", 0);
        // Loading is held back so that the handler below is subscribed before the scene activates.
        // With a stored answer the ads start without a click, and the recorder has to be attached
        // by then.
        var run = new GameRun(prefs, load: false);
        var ads = RecordingAdManager.CreateAdsObject(run.World);
        run.World.Scenes.SceneActivated += s =>
        {
            if (s.Name == SceneRegistry.Preloading) run.Find<preloadingscene>().ads_obj = ads.GameObject;
        };
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Step();

        Assert.Equal(new[] { "InitializeAds" }, ads.Calls);
        // The old answer is used but not sent again, and it stays 0: starting the ads does not
        // depend on the player having agreed.
        Assert.Empty(run.UnityAds.Recorded);
        Assert.Equal(0, run.Prefs.GetInt("PlayerConsent", -7));
    }

    [Fact]
    public void MainMenu_CannotAppearBeforeTheAnswer()
    {
        var run = new GameRun(preloading: p => p.TimeToLoad = 0.2f);
        // 1800 steps, 30 seconds at 60 steps a second, are far beyond the 0.2 set as TimeToLoad,
        // so only the missing answer can be holding the menu back.
        run.Host.Steps(60 * 30);

        Assert.Equal(SceneRegistry.Preloading, run.ActiveScene);
        var pending = run.Find<preloadingscene>().asyncOperation!;
        // The menu is loaded up to the point of activation and waits there; the click below is
        // what releases it.
        Assert.Equal(0.9f, pending.Progress);
        Assert.False(pending.AllowSceneActivation);
        Assert.False(run.Prefs.HasKey("PlayerConsent"));

        run.Click(PreloadingSceneBuilder.NoButtonCentre);
        Assert.True(run.RunUntilScene(SceneRegistry.MainMenu, 60));
    }

    [Fact]
    public void UnansweredLaunch_ShowsTheDialogAgainNextTime()
    {
        var first = new GameRun();
        first.Host.Steps(10);
        // Sharing the first run's store makes this a second launch of the same installation.
        var second = new GameRun(first.Prefs);
        second.Host.Step();
        Assert.True(second.Object(PreloadingSceneBuilder.DialogName).ActiveInHierarchy);
    }

    [Fact]
    public void Answer_SurvivesInARealStoreFile()
    {
        // A fresh GUID in the name keeps parallel or repeated test runs from opening each other's
        // store.
        var dir = Path.Combine(Path.GetTempPath(), "keldrun-consent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "prefs.db");
            var log = new Engine.Logging.Logger();
            // The store is disposed at the end of this block, before the file is opened again, so
            // what the second block reads has gone through the file and not through shared memory.
            using (var store = PrefStore.OpenSqlite(path, log))
            {
                var first = new GameRun(store);
                first.Host.Step();
                first.Click(PreloadingSceneBuilder.YesButtonCentre);
                first.Host.Step();
            }
            using (var store = PrefStore.OpenSqlite(path, log))
            {
                Assert.Equal(1, store.GetInt("PlayerConsent", -7));
                // The first-run coins reach the file as well, not just the answer.
                Assert.Equal(10, store.GetInt("total_coins"));
                var second = new GameRun(store);
                second.Host.Step();
                Assert.False(second.Object(PreloadingSceneBuilder.DialogName).ActiveInHierarchy);
            }
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure, or hide the
            // real one, so an IOException during clean-up is dropped.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
