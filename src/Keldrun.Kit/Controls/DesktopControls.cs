using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;

namespace Keldrun.Kit.Controls;

/// <summary>
/// Keyboard and mouse: WASD or the arrows to move, Shift to run, Space to jump, C to crouch,
/// R to reload, F (or the middle button) for the knife, 1-6 and the wheel to switch, Q for the
/// previous weapon. A click on the 3D view captures the pointer for mouse look; then the left
/// button fires and the right one zooms while held. Esc lets the pointer go again.
/// </summary>
public sealed class DesktopControls : Component, IPlayerInputSource
{
    public PlayerInput? Input;
    /// <summary>Degrees per pixel of mouse movement, at sensitivity 1.</summary>
    public float MouseDegrees = 0.11f;
    /// <summary>A click on the 3D view captures the pointer.</summary>
    public bool CaptureOnClick = true;
    /// <summary>Slots the number keys 1.. select.</summary>
    public int SlotKeys = 6;

    private Vector2 _pressAt;
    private double _pressTime;
    private bool _pressOnView;
    private bool _zoomHeld;
    private bool _fireArmed;

    protected override void OnEnable() => Input?.AddSource(this);

    protected override void OnDisable()
    {
        Input?.RemoveSource(this);
        _zoomHeld = false;
    }

    public void Contribute(ref PlayerInputFrame frame)
    {
        var input = World.Input;
        var move = Vector2.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) move.Y += 1f;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) move.Y -= 1f;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) move.X += 1f;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) move.X -= 1f;
        frame.Move += move;
        if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) frame.Run = true;
        if (input.GetKeyDown(Key.Space)) frame.JumpPressed = true;
        if (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.LeftControl)) frame.CrouchPressed = true;
        if (input.GetKeyDown(Key.R)) frame.ReloadPressed = true;
        if (input.GetKeyDown(Key.F) || input.GetMouseButtonDown(2)) frame.MeleePressed = true;
        if (input.GetKeyDown(Key.Q)) frame.PreviousWeaponPressed = true;
        for (int i = 0; i < SlotKeys && i < 9; i++)
            if (input.GetKeyDown(Key.Digit1 + i)) frame.SelectSlot = i;
        if (input.MouseWheel < 0f) frame.NextWeaponPressed = true;
        else if (input.MouseWheel > 0f) frame.PreviousWeaponPressed = true;

        if (input.GetKeyDown(Key.Escape)) input.PointerCaptured = false;

        if (input.PointerCaptured)
        {
            var d = input.MouseDelta;
            frame.Look += new Vector2(d.X * MouseDegrees, -d.Y * MouseDegrees);
            // the click that captured the pointer does not also shoot
            if (!input.GetMouseButton(0)) _fireArmed = true;
            if (_fireArmed)
            {
                if (input.GetMouseButton(0)) frame.FireHeld = true;
                if (input.GetMouseButtonDown(0)) frame.FirePressed = true;
            }
        }
        else
        {
            _fireArmed = false;
            WatchForCaptureClick(input);
        }

        // right button: zoom while held
        bool right = input.GetMouseButton(1);
        if (right != _zoomHeld)
        {
            _zoomHeld = right;
            frame.ZoomRequest = right ? 1 : -1;
        }
    }

    private void WatchForCaptureClick(InputState input)
    {
        if (!CaptureOnClick) return;
        if (input.GetMouseButtonDown(0))
        {
            _pressAt = input.MousePosition;
            _pressTime = World.Time.UnscaledTime;
            _pressOnView = !World.UI.IsOverUI(input.MousePosition);
        }
        else if (input.GetMouseButtonUp(0) && _pressOnView)
        {
            _pressOnView = false;
            bool still = Vector2.Distance(input.MousePosition, _pressAt) < 8f;
            bool quick = World.Time.UnscaledTime - _pressTime < 0.35;
            if (still && quick) input.PointerCaptured = true;
        }
    }
}
