using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.Menus;
using Keldrun.Game.State;

namespace Keldrun.Game.Audio;

/// <summary>
/// The settings switch for the radio lines' captions ("voice_subtitles"): a press turns them on
/// or off, in force for the next line, and the button says which in the player's language.
/// </summary>
public sealed class SubtitleSwitch : Component
{
    public const string OnKey = "ON";
    public const string OffKey = "OFF";

    public Text? state_label;

    // the settings panel is built hidden: the switch words itself each time it is shown
    protected override void OnEnable()
    {
        Show();
        Language_Changer_Manager.Instance(World).LanguageChanged += Show;
    }

    protected override void OnDisable()
    {
        if (Language_Changer_Manager.Existing(World) is { } manager) manager.LanguageChanged -= Show;
    }

    public void subtitles_clicked()
    {
        World.Prefs.SetInt(PrefKeys.VoiceSubtitles, VoiceCaption.CaptionsOn(World) ? 0 : 1);
        Show();
        MainCameraMessage.Click(World);
    }

    private void Show()
    {
        if (state_label == null) return;
        state_label.Value = Language_Changer_Manager.Instance(World).GetText(VoiceCaption.CaptionsOn(World) ? OnKey : OffKey);
    }
}
