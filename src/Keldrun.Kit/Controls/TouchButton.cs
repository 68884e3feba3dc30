using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Kit.Controls;

/// <summary>
/// An on-screen button that can be held (fire) as well as tapped. Presses are kept until the
/// controls read them, so a tap between two frames is never lost. With
/// <see cref="AimWhileHeld"/> a finger that slides on the button also turns the view.
/// </summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private int _presses;
    private Vector2 _drag;
    private int _finger = -1;

    public Image? Face;
    public UIRect? FaceRect;
    public Color32 NormalColor = new(255, 255, 255, 150);
    public Color32 PressedColor = new(255, 214, 120, 235);
    public bool AimWhileHeld;

    public bool IsHeld { get; private set; }
    public int TotalPresses { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
        IsHeld = true;
        _finger = e.FingerId;
        _presses++;
        TotalPresses++;
        Show(true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.FingerId != _finger && _finger >= 0) return;
        IsHeld = false;
        _finger = -1;
        Show(false);
    }

    public void OnDrag(PointerEventData e)
    {
        if (AimWhileHeld && e.FingerId == _finger) _drag += e.Delta;
    }

    /// <summary>True once for every run of presses since the last call.</summary>
    public bool ConsumePress()
    {
        if (_presses == 0) return false;
        _presses = 0;
        return true;
    }

    /// <summary>Canvas units slid on the button since the last call.</summary>
    public Vector2 ConsumeDrag()
    {
        var d = _drag;
        _drag = Vector2.Zero;
        return d;
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        _finger = -1;
        _presses = 0;
        _drag = Vector2.Zero;
        Show(false);
    }

    private void Show(bool pressed)
    {
        if (Face != null) Face.Color = pressed ? PressedColor : NormalColor;
        if (FaceRect != null) FaceRect.Scale = pressed ? 0.92f : 1f;
    }
}
