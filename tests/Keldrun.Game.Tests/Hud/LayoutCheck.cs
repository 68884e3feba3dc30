using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Tests.Hud;

/// <summary>
/// What a player sees on one screen, as rectangles of the 1280x720 reference canvas, and the
/// pairs of them that overlap. An element counts when it is drawn (an enabled image that is not
/// fully transparent, a text with something to say, a slider) or takes touches (a button, an
/// area that receives presses). Layers and full-screen backdrops do not count: they are meant to
/// lie under everything. A text is as large as what it draws (its measured lines placed in its
/// rect by its alignment), not as its rect. What may overlap: an element and what holds it (a
/// label on its panel, an icon on its button), the parts of one control (icon, caption and count
/// badge of a button), and plain shapes that together make one drawn picture inside a drawn
/// element (the rings of the radar, the bars of a plus sign). Anything else that overlaps is a
/// layout fault.
/// </summary>
public static class LayoutCheck
{
    public sealed record Element(GameObject Object, Rect Rect, string Path)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{Path} [{Rect.X:0},{Rect.Y:0} {Rect.Width:0}x{Rect.Height:0}]");
    }

    /// <summary>Overlaps of less than this (canvas units, each way) are rounding, not faults.</summary>
    public const float Tolerance = 1f;

    public static List<Element> Elements(World world)
    {
        var canvas = world.Screen.CanvasSize;
        var result = new List<Element>();
        foreach (var o in world.UI.DrawOrder())
        {
            var rect = o.GetComponent<UIRect>();
            if (rect == null || !Counts(o)) continue;
            var r = rect.GetRect();
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (r.X <= 0 && r.Y <= 0 && r.XMax >= canvas.X && r.YMax >= canvas.Y) continue;
            if (DrawnText(o) is { } text) r = TextExtent(world, text, r);
            result.Add(new Element(o, r, PathOf(o)));
        }
        return result;
    }

    /// <summary>Every pair of counted elements that overlap where neither holds the other.</summary>
    public static List<string> Overlaps(World world)
    {
        var elements = Elements(world);
        var faults = new List<string>();
        for (int i = 0; i < elements.Count; i++)
            for (int j = i + 1; j < elements.Count; j++)
            {
                var a = elements[i];
                var b = elements[j];
                if (IsWithin(a.Object, b.Object) || IsWithin(b.Object, a.Object)) continue;
                if (!Intersect(a.Rect, b.Rect)) continue;
                var common = CommonAncestor(a.Object, b.Object);
                if (common != null && IsControl(common)) continue;
                if (common != null && Counts(common) && IsShape(a.Object) && IsShape(b.Object)) continue;
                faults.Add($"{a} overlaps {b}");
            }
        return faults;
    }

    public static bool Intersect(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > Tolerance &&
        MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > Tolerance;

    private static bool Counts(GameObject o)
    {
        foreach (var c in o.AllComponents)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Text t when !string.IsNullOrWhiteSpace(t.Value) && t.Color.A > 0:
                case Image { RaycastTarget: true }:
                case Image i when i.Color.A > 0 && i.FillAmount > 0f:
                case RawImage { Texture: not null }:
                case Slider:
                case Button:
                case IPointerDownHandler:
                    return true;
            }
        }
        return false;
    }

    private static Text? DrawnText(GameObject o) =>
        o.GetComponent<Text>() is { Enabled: true } t && !string.IsNullOrWhiteSpace(t.Value) && t.Color.A > 0 ? t : null;

    /// <summary>The box the text's lines cover, placed in its rect the way the backend draws them.</summary>
    private static Rect TextExtent(World world, Text text, Rect rect)
    {
        var size = world.UI.TextMeasurer.Measure(text.Value, text.FontSize);
        float w = size.X, h = size.Y;
        if (text.Wrap && w > rect.Width)
        {
            int lines = (int)MathF.Ceiling(w / rect.Width);
            w = rect.Width;
            h = text.FontSize * (1f + (lines - 1) * 1.2f);
        }
        int row = (int)text.DrawnAlignment / 3, col = (int)text.DrawnAlignment % 3;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - h) / 2, _ => rect.YMax - h };
        return new Rect(x, y, w, h);
    }

    private static bool IsControl(GameObject o)
    {
        foreach (var c in o.AllComponents)
            if (c.Enabled && (c is Button || c is Slider || c is IPointerDownHandler)) return true;
        return false;
    }

    /// <summary>A drawn shape with no text and no touches of its own.</summary>
    private static bool IsShape(GameObject o) => DrawnText(o) == null && !IsControl(o) && o.GetComponent<Image>() is { RaycastTarget: false };

    private static GameObject? CommonAncestor(GameObject a, GameObject b)
    {
        for (var t = a.Transform.Parent; t != null; t = t.Parent)
            if (IsWithin(b, t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    private static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
