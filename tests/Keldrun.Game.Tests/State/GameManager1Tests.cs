using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.State;

[Collection(ProcessStateCollection.Name)]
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
        GameManager1.isMusicMute = !musicMuted;
        GameManager1.isSoundMute = !soundMuted;

        new GameRun(prefs, options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), resetProcess: false);

        Assert.Equal(musicMuted, GameManager1.isMusicMute);
        Assert.Equal(soundMuted, GameManager1.isSoundMute);
    }

    [Fact]
    public void ProcessWideValues_StartAsANewProcessHasThem()
    {
        GameManager1.make_weapon_selection = true;
        main_menu_1.mission_no = 3;
        preloadingscene.ignore_country = true;
        GameManager.level_no = 9;
        GameManager.PlayerSpeed = 4f;

        ProcessState.ResetAll();

        Assert.False(GameManager1.make_weapon_selection);
        Assert.Equal(0, main_menu_1.mission_no);
        Assert.False(preloadingscene.ignore_country);
        Assert.Equal(1, GameManager.level_no);
        Assert.Equal(40, GameManager.EnemiesTdm);
        Assert.Equal(19f, GameManager.PlayerSpeed);
    }
}
