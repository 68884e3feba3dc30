using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;

namespace Keldrun.Kit.Controls;

/// <summary>
/// The on-screen controls: the movement stick, a drag anywhere on the right half of the
/// screen to aim (a touch that began on a control is not an aim drag), and the fire, reload,
/// jump, crouch, zoom, knife and weapon-switch buttons. Several fingers at once; the mouse
/// is finger 0 while the pointer is free.
/// </summary>
public sealed class TouchControls : Component, IPlayerInputSource
{
    public PlayerInput? Input;
    public TouchJoystick? Joystick;
    public TouchButton? FireButton;
    public TouchButton? ReloadButton;
    public TouchButton? JumpButton;
    public TouchButton? CrouchButton;
    public TouchButton? ZoomButton;
    public TouchButton? KnifeButton;
    public TouchButton? WeaponSwitchButton;

    /// <summary>Degrees of turn per canvas unit dragged, at sensitivity 1.</summary>
    public float DragDegrees = 0.17f;
    /// <summary>Stick pushed this far forward runs.</summary>
    public float RunThreshold = 0.93f;

    private int _aimFinger = -1;

    public bool IsAiming => _aimFinger >= 0;
    public int AimFinger => _aimFinger;

    protected override void OnEnable() => Input?.AddSource(this);
    protected override void OnDisable()
    {
        Input?.RemoveSource(this);
        _aimFinger = -1;
    }

    public void Contribute(ref PlayerInputFrame frame)
    {
        if (Joystick != null && Joystick.IsActiveAndEnabled)
        {
            var v = Joystick.Value;
            frame.Move += v;
            if (v.Y > 0.5f && v.Length() >= RunThreshold) frame.Run = true;
        }
        frame.Look += AimDrag();

        if (FireButton != null)
        {
            if (FireButton.IsHeld) frame.FireHeld = frame.FireTapHeld = true;
            if (FireButton.ConsumePress()) frame.FirePressed = true;
            frame.Look += ToLook(FireButton.ConsumeDrag());
        }
        if (ReloadButton != null && ReloadButton.ConsumePress()) frame.ReloadPressed = true;
        if (JumpButton != null && JumpButton.ConsumePress()) frame.JumpPressed = true;
        if (CrouchButton != null && CrouchButton.ConsumePress()) frame.CrouchPressed = true;
        if (ZoomButton != null && ZoomButton.ConsumePress()) frame.ZoomPressed = true;
        if (KnifeButton != null && KnifeButton.ConsumePress()) frame.MeleePressed = true;
        if (WeaponSwitchButton != null && WeaponSwitchButton.ConsumePress()) frame.NextWeaponPressed = true;
    }

    private Vector2 ToLook(Vector2 canvasDelta) => new(canvasDelta.X * DragDegrees, -canvasDelta.Y * DragDegrees);

    private Vector2 AimDrag()
    {
        var input = World.Input;
        var screen = World.Screen;
        float scale = screen.CanvasScale;
        float half = screen.Width * 0.5f;
        var look = Vector2.Zero;
        bool seen = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (_aimFinger < 0)
            {
                if (t.Phase == TouchPhase.Began && t.Position.X >= half && !World.UI.IsPointerOverUI(t.FingerId))
                {
                    _aimFinger = t.FingerId;
                    seen = true;
                }
                continue;
            }
            if (t.FingerId != _aimFinger) continue;
            seen = true;
            if (t.Phase == TouchPhase.Moved) look += ToLook(t.DeltaPosition / scale);
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _aimFinger = -1;
        }
        // a finger that vanished between reads (controls hidden a while) lets go
        if (!seen) _aimFinger = -1;
        return look;
    }
}
