using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Behaviours;

/// <summary>
/// Turns a displayed character under the finger: each drag event that moves sideways turns it
/// 10 degrees about its own y axis (right: −10, left: +10), however far the finger went.
/// </summary>
public sealed class RotatingCharacters : Component, IPointerDownHandler, IDragHandler
{
    public const float StepDegrees = 10f;

    public GameObject? Character;
    public Vector2 LastMousePos;

    public void OnPointerDown(PointerEventData e) => LastMousePos = e.ScreenPosition;

    public void OnDrag(PointerEventData e)
    {
        float d = LastMousePos.X - e.ScreenPosition.X;
        if (d == 0f) return;
        if (Character != null) Spin.About(Character.Transform, Vector3.UnitY, d < 0f ? -StepDegrees : StepDegrees);
        LastMousePos = e.ScreenPosition;
    }
}
