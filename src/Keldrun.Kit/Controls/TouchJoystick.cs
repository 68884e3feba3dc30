using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Kit.Controls;

/// <summary>
/// The movement stick at the lower left. It sits where the thumb lands inside its zone and
/// the knob follows the thumb up to <see cref="Radius"/>; let go and it springs back to its
/// resting place. <see cref="Value"/> is (right, forward), each -1..1.
/// </summary>
public sealed class TouchJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public UIRect? Zone;
    public UIRect? Base;
    public UIRect? Knob;
    /// <summary>Knob travel, canvas units.</summary>
    public float Radius = 95f;
    /// <summary>Where the stick rests, from the zone's lower-left corner (canvas units, y up).</summary>
    public Vector2 RestOffset = new(190f, 190f);

    private int _finger = -1;
    private Vector2 _center;

    public Vector2 Value { get; private set; }
    public bool IsHeld => _finger >= 0;

    protected override void Start() => Rest();

    public void OnPointerDown(PointerEventData e)
    {
        if (_finger >= 0) return;
        _finger = e.FingerId;
        _center = ClampInside(e.Position);
        Place(Base, _center);
        Follow(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.FingerId == _finger) Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.FingerId != _finger) return;
        _finger = -1;
        Rest();
    }

    protected override void OnDisable()
    {
        _finger = -1;
        Rest();
    }

    private void Follow(Vector2 p)
    {
        var d = p - _center;
        float len = d.Length();
        if (len > Radius) d = d / len * Radius;
        Value = new Vector2(d.X / Radius, -d.Y / Radius);
        Place(Knob, _center + d);
    }

    private void Rest()
    {
        Value = Vector2.Zero;
        _center = RestPoint();
        Place(Base, _center);
        Place(Knob, _center);
    }

    private Vector2 RestPoint()
    {
        if (Zone == null) return RestOffset;
        var r = Zone.GetRect();
        return new Vector2(r.X + RestOffset.X, r.YMax - RestOffset.Y);
    }

    private Vector2 ClampInside(Vector2 p)
    {
        if (Zone == null) return p;
        var r = Zone.GetRect();
        float m = Radius * 0.8f;
        return new Vector2(Math.Clamp(p.X, r.X + m, MathF.Max(r.X + m, r.XMax - m)), Math.Clamp(p.Y, r.Y + m, MathF.Max(r.Y + m, r.YMax - m)));
    }

    private void Place(UIRect? rect, Vector2 canvasPoint)
    {
        if (rect == null) return;
        // base and knob hang from the zone's top-left corner
        var origin = Vector2.Zero;
        if (Zone != null)
        {
            var z = Zone.GetRect();
            origin = new Vector2(z.X, z.Y);
        }
        rect.AnchoredPosition = canvasPoint - origin;
    }
}
