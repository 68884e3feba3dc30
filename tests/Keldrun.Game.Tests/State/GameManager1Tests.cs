/*
 * Checks the values a session holds for a whole run. One test stores "Music" and "Sound" strings,
 * loads the main menu and reads the mute flags back; the other runs two GameRuns side by side,
 * changes values in one and loads the level in both, so that a value shared between worlds would
 * show up in the second.
 */
using Keldrun.Game.Hud;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.State;

public class GameManager1Tests
{
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("yes", "no", true, false)]
    [InlineData("no", "yes", false, true)]
    [InlineData("yes", "yes", true, true)]
    [InlineData("YES", "maybe", false, false)]
    public void ReadsTheMuteSwitchesWhenItsSceneMakesIt(string? music, string? sound, bool musicMuted, bool soundMuted)
    {
        var prefs = PrefStore.InMemory();
        if (music != null) prefs.SetString("Music", music);
        if (sound != null) prefs.SetString("Sound", sound);
        var run = new GameRun(prefs, options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), load: false);
        // Both flags start at the opposite of the expected result, so the asserts hold only if
        // loading the scene writes them. Just the exact text "yes" mutes: "YES", "maybe" and a
        // missing key all give false.
        run.Session.GameManager1.isMusicMute = !musicMuted;
        run.Session.GameManager1.isSoundMute = !soundMuted;
        run.Host.LoadFirstScene(run.FirstScene);

        Assert.Equal(musicMuted, run.Session.GameManager1.isMusicMute);
        Assert.Equal(soundMuted, run.Session.GameManager1.isSoundMute);
    }

    [Fact]
    public void RunWideValues_SurviveSceneLoads_AndStayInTheirOwnWorld()
    {
        var one = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu));
        var other = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu));
        one.Host.Step();
        other.Host.Step();
        one.Session.GameManager.level_no = 9;
        one.Session.GameManager1.make_weapon_selection = true;

        one.World.Scenes.LoadScene(SceneRegistry.Level);
        other.World.Scenes.LoadScene(SceneRegistry.Level);
        one.Host.Steps(3);
        other.Host.Steps(3);

        Assert.Equal(SceneRegistry.Level, one.ActiveScene);
        Assert.Equal(9, one.Find<InGameGUI>().level_no);
        Assert.True(one.Session.GameManager1.make_weapon_selection);
        // The untouched run still shows level 1, so the 9 written above stayed in its own session.
        Assert.Equal(1, other.Find<InGameGUI>().level_no);
        Assert.False(other.Session.GameManager1.make_weapon_selection);
    }
}
