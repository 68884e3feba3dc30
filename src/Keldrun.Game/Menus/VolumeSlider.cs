using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// What the music and sound volume sliders share: the stored value (0.5 the first time) shown
/// on the slider and handed to the run's audio settings; a move stores the value clamped to 0..1.
/// </summary>
public abstract class VolumeSlider : Component
{
    public Slider? sen_slider;
    private Action<float>? _listener;

    protected abstract string Key { get; }
    protected abstract void Apply(GameSession.GameManager1State audio, float value);

    protected override void Awake()
    {
        _listener = _ => on_slider_change();
        sen_slider?.OnValueChanged.AddListener(_listener);
    }

    protected override void Start() => set_value();
    protected override void OnEnable() => set_value();

    public void set_value()
    {
        var prefs = World.Prefs;
        float value;
        if (prefs.HasKey(Key)) value = prefs.GetFloat(Key, 0.5f);
        else
        {
            value = 0.5f;
            prefs.SetFloat(Key, value);
        }
        if (!float.IsFinite(value) || value < 0f || value > 1f)
        {
            World.Log.Warning($"Stored '{Key}' = {value} is not a volume from 0 to 1; the slider shows {Math.Clamp(float.IsFinite(value) ? value : 0.5f, 0f, 1f)}");
            value = Math.Clamp(float.IsFinite(value) ? value : 0.5f, 0f, 1f);
        }
        sen_slider?.SetValueWithoutNotify(value);
        Apply(World.Session.GameManager1, value);
    }

    public void on_slider_change()
    {
        if (sen_slider == null) return;
        World.Prefs.SetFloat(Key, Math.Clamp(sen_slider.Value, 0f, 1f));
        set_value();
    }
}
