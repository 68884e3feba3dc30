using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>
/// The zoom dial: pressed, then dragged down with one finger. The drag's distance from where the
/// first drag began, as a share of that height above the screen's bottom, is the value (0 to
/// under 100); the dial fills and its knob turns through up to 155 degrees, and the value goes
/// to the held weapon (the object tagged "gun"), whose camera zooms with it.
/// </summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class radial_slider_zoom : Component, IPointerDownHandler
#pragma warning restore CS8981
{
    public const string PlayerTag = "Player", GunTag = "gun";
    public const float SweepDegrees = 155f;

    public Image? _bar;
    public UIRect? button;
    public float _value;
    public bool can_save_value;
    public int slider_finger_id = -1;
    public float start_pos_val;
    public float final_change;
    public bool touch_start;
    public GameObject? player_obj;

    /// <summary>The knob's turn about z in degrees (the interface draws no rotation: the knob is placed on the rim at this angle).</summary>
    public float KnobRotationZ { get; private set; }
    /// <summary>The rim's radius the knob runs on, in canvas units; the knob starts at the top.</summary>
    public float KnobRadius = 36f;

    /// <summary>
    /// Marks along the rim, evenly over the sweep from the top: each lights once the fill reaches
    /// it. They draw the fill (the interface's radial fill is a wedge of the whole rect, not a rim).
    /// </summary>
    public List<Image> Ticks = new();
    public Color32 TickOn = new(240, 182, 40), TickOff = new(255, 255, 255, 60);

    private GameObject? _gun;

    protected override void Start() => player_obj = World.FindWithTag(PlayerTag);

    public void OnPointerDown(PointerEventData e) => can_save_value = true;

    protected override void LateUpdate()
    {
        if (!can_save_value) return;
        var touches = World.Input.Touches;
        if (touches.Count == 0)
        {
            Release();
            return;
        }
        float height = World.Screen.Height;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // measured from the screen's bottom, as the dial's maths wants it
            float y = height - t.Position.Y;
            if (t.Phase == TouchPhase.Began && slider_finger_id == -1)
            {
                slider_finger_id = t.FingerId;
                if (!touch_start)
                {
                    start_pos_val = y;
                    touch_start = true;
                }
                player_obj?.SendMessage(MessageNames.do_not_move, t.FingerId);
            }
            else if (t.Phase == TouchPhase.Moved && t.FingerId == slider_finger_id)
            {
                final_change = start_pos_val - y;
                _value = (start_pos_val - y) * 100f / (height - (height - start_pos_val));
                value_change(_value);
                // a drag begun on the screen's bottom edge has no height to share: nothing to send
                if (float.IsFinite(_value)) Gun()?.SendMessage(MessageNames.fov_radial_slider_value, _value);
            }
            else if ((t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) && t.FingerId == slider_finger_id)
            {
                Release();
            }
        }
    }

    private void Release()
    {
        slider_finger_id = -1;
        can_save_value = false;
        player_obj?.SendMessage(MessageNames.now_move);
    }

    public void value_change(float value)
    {
        if (!(value < 100f && value >= 0f)) return;
        float f = value / 100f * SweepDegrees / 360f;
        if (_bar != null) _bar.FillAmount = f;
        KnobRotationZ = -360f * f;
        PlaceKnob();
        for (int i = 0; i < Ticks.Count; i++)
        {
            float at = Ticks.Count > 1 ? SweepDegrees * i / (Ticks.Count - 1) : 0f;
            Ticks[i].Color = i > 0 && at <= -KnobRotationZ + 0.01f ? TickOn : TickOff;
        }
    }

    /// <summary>Nothing: the dial's finger needs no other treatment.</summary>
    public void not_move_at_this_id(int id) { }

    private void PlaceKnob()
    {
        if (button == null) return;
        // a turn of -a degrees about z (clockwise on screen, y down) from the top of the rim
        float a = -KnobRotationZ * MathX.Deg2Rad;
        button.AnchoredPosition = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * KnobRadius;
    }

    private GameObject? Gun()
    {
        if (!_gun.Exists()) _gun = World.FindWithTag(GunTag);
        return _gun;
    }
}
