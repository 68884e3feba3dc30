using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

/// <summary>
/// The look-sensitivity slider: the store keeps twice the slider's value under "sen_value"
/// (0.1..2.0), which the kit's mouse look reads.
/// </summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class sensitivity_value : Component
#pragma warning restore CS8981
{
    public const float FirstValue = 1f;
    public const float Min = 0.1f, Max = 2f;

    public Slider? sen_slider;

    protected override void Awake() => sen_slider ??= GetComponent<Slider>();

    protected override void OnEnable() => set_value();

    protected override void Start() => set_value();

    public void set_value()
    {
        var prefs = World.Prefs;
        float slider;
        if (prefs.HasKey(PrefKeys.SenValue)) slider = prefs.GetFloat(PrefKeys.SenValue, FirstValue) * 0.5f;
        else
        {
            prefs.SetFloat(PrefKeys.SenValue, FirstValue);
            slider = FirstValue * 0.5f;
        }
        // a damaged value shows as the middle of the slider; the store keeps what it has
        if (!float.IsFinite(slider)) slider = FirstValue * 0.5f;
        sen_slider?.SetValueWithoutNotify(slider);
    }

    public void on_slider_change()
    {
        if (sen_slider == null) return;
        World.Prefs.SetFloat(PrefKeys.SenValue, Math.Clamp(2f * sen_slider.Value, Min, Max));
        set_value();
    }
}
