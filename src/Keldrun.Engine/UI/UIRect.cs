using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.UI;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Where a UI element sits, in canvas units (1280x720 reference, y down). Anchors are
/// fractions of the parent's rect, (0,0) its top-left; the pivot is a fraction of this
/// rect; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Scales the drawn rect about its pivot (pop-ins, pulses); 1 = as laid out.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The rect in canvas units.</summary>
    /// <remarks>
    /// Layout is done unscaled; then this rect's <see cref="Scale"/> and each ancestor's apply,
    /// each about its own pivot, so a panel that pops in takes its children along with it.
    /// </remarks>
    public Rect GetRect()
    {
        var r = GetRectUnscaled();
        r = ScaleAbout(r, r, Pivot, Scale);
        for (var p = Transform.Parent; p != null; p = p.Parent)
        {
            var ui = p.GameObject.GetComponent<UIRect>();
            if (ui != null && ui.Scale != 1f) r = ScaleAbout(r, ui.GetRectUnscaled(), ui.Pivot, ui.Scale);
            if (p.GameObject.GetComponent<Canvas>() != null) break;
        }
        return r;
    }

    private static Rect ScaleAbout(Rect r, Rect owner, Vector2 pivot, float scale)
    {
        if (scale == 1f) return r;
        var c = new Vector2(owner.X + owner.Width * pivot.X, owner.Y + owner.Height * pivot.Y);
        var min = c + (new Vector2(r.X, r.Y) - c) * scale;
        return new Rect(min.X, min.Y, r.Width * scale, r.Height * scale);
    }

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        while (p != null)
        {
            var r = p.GameObject.GetComponent<UIRect>();
            if (r != null)
            {
                // scales apply afterwards, in GetRect
                return r.GetRectUnscaled();
            }
            if (p.GameObject.GetComponent<Canvas>() != null) break;
            p = p.Parent;
        }
        var size = World.Screen.CanvasSize;
        return new Rect(0, 0, size.X, size.Y);
    }

    private Rect GetRectUnscaled()
    {
        var parent = ParentRect();
        var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    // --- layout presets the scene builders use -----------------------------------------

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>A fixed size placed at an anchor point of the parent (0..1 each), offset in canvas units.</summary>
    public UIRect At(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
