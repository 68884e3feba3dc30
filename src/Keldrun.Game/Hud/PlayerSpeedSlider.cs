/*
 * Keeps the stored movement speed and its slider in step. Enabling loads the stored value, and a
 * drag stores the new one through OnSliderChange; both end in set_value, which also has the walker
 * adjust.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

/// <summary>The movement-speed slider: "PlayerSen" (0..1), applied to the player's walker when there is one.</summary>
public sealed partial class PlayerSpeedSlider : Component
{
    public const float FirstValue = 0.5f;

    public Slider? sen_slider;

    protected override void OnEnable()
    {
        sen_slider = GetComponent<Slider>();
        set_value();
    }

    public void set_value()
    {
        var prefs = World.Prefs;
        float v;
        if (prefs.HasKey(PrefKeys.PlayerSen)) v = prefs.GetFloat(PrefKeys.PlayerSen, FirstValue);
        else
        {
            prefs.SetFloat(PrefKeys.PlayerSen, FirstValue);
            v = FirstValue;
        }
        // Setting it without notifying keeps OnValueChanged from calling OnSliderChange, which
        // would come straight back here.
        sen_slider?.SetValueWithoutNotify(float.IsFinite(v) ? v : FirstValue);
        AdjustWalker();
    }

    public void OnSliderChange()
    {
        if (sen_slider == null) return;
        World.Prefs.SetFloat(PrefKeys.PlayerSen, Math.Clamp(sen_slider.Value, 0f, 1f));
        set_value();
    }
}
