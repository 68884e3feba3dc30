using System.Numerics;

namespace Keldrun.Kit.Controls;

/// <summary>
/// What the player asked for in one frame, from every control together (touch and desktop).
/// Move is (right, forward) in -1..1; Look is degrees at sensitivity 1 (yaw right, pitch up).
/// "Pressed" members are edges of this frame only.
/// </summary>
public struct PlayerInputFrame
{
    public Vector2 Move;
    public Vector2 Look;
    public bool Run;
    /// <summary>Fire is held on some control: an automatic weapon keeps firing.</summary>
    public bool FireHeld;
    /// <summary>
    /// Fire is held on the touch screen: a semi-automatic weapon repeats at a tapping pace there,
    /// since a thumb cannot click like a mouse. Held on the mouse it fires once per press.
    /// </summary>
    public bool FireTapHeld;
    public bool FirePressed;
    public bool ReloadPressed;
    public bool JumpPressed;
    public bool CrouchPressed;
    /// <summary>Toggles the zoom.</summary>
    public bool ZoomPressed;
    /// <summary>Sets the zoom: 1 on, -1 off, 0 leaves it (zoom while a button is held).</summary>
    public int ZoomRequest;
    public bool MeleePressed;
    public bool NextWeaponPressed;
    public bool PreviousWeaponPressed;
    /// <summary>A slot chosen directly (number keys), -1 for none.</summary>
    public int SelectSlot;

    public static PlayerInputFrame Empty => new() { SelectSlot = -1 };
}
