/*
 * Presses the subtitle switch of the settings menu in Spanish and then in German, and checks after
 * each press that VoiceCaption.CaptionsOn and the word on the button agree.
 */
using Keldrun.Engine.UI;
using Keldrun.Game.Audio;
using Keldrun.Game.Localization;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Localization;

namespace Keldrun.Game.Tests.Audio;

public class SubtitleSwitchTests
{
    [Fact]
    public void TheSettingsSwitch_TurnsCaptionsOffAndOn_AndSaysSoInThePlayersLanguage()
    {
        var run = SceneLabelTests.Start(SceneRegistry.MainMenu, LanguageCatalog.Spanish);
        run.Object("settings_button").GetComponent<Button>()!.OnClick.Invoke();
        run.Host.Step();
        var button = run.Object("subtitles_button").GetComponent<Button>()!;
        var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.True(VoiceCaption.CaptionsOn(run.World));
        Assert.Equal("SÍ", label.Value);

        button.OnClick.Invoke();
        // The fallback given here is 1, so a 0 can only be a value the press has stored; a missing
        // key would read as 1 and fail.
        Assert.Equal(0, run.Prefs.GetInt(PrefKeys.VoiceSubtitles, 1));
        Assert.False(VoiceCaption.CaptionsOn(run.World));
        Assert.Equal("NO", label.Value);

        // a change of language re-words the switch without turning it
        run.Prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.German);
        // The switch is still off at this point, so NO must become AUS and not AN.
        Language_Changer_Manager.Instance(run.World).language_has_been_changed();
        Assert.Equal("AUS", label.Value);
        Assert.Equal("UNTERTITEL", run.Object("subtitles_caption").GetComponent<Text>()!.Value);

        button.OnClick.Invoke();
        Assert.True(VoiceCaption.CaptionsOn(run.World));
        Assert.Equal("AN", label.Value);
    }
}
