/*
 * Creates UI objects in code for scene builders. A helper makes a child object, places its UIRect
 * with Stretch or At, then adds an Image, Text or widget and returns the part a caller goes on to
 * configure. Filled shapes pass through AddImage and texts through AddText, where a null colour
 * becomes the palette default. No state is kept between calls, so calling twice with the same name
 * makes two objects.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Engine.UI;

/// <summary>Shorthand for scene builders: canvases, panels, labels, buttons and sliders.</summary>
public static class UIBuild
{
    public static readonly Color32 PanelColor = new(14, 20, 34, 225);
    public static readonly Color32 ButtonColor = new(38, 96, 190);
    public static readonly Color32 AccentColor = new(240, 176, 32);
    public static readonly Color32 DangerColor = new(190, 50, 45);
    public static readonly Color32 TextColor = new(245, 245, 250);

    /// <summary>
    /// The canvas gets no UIRect, so its children lay out against the screen's canvas size. Equal
    /// sort orders draw in creation order.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static GameObject Canvas(World world, string name, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A plain rect child; its layout is set by the caller.</summary>
    public static UIRect Rect(GameObject parent, string name)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        return go.AddComponent<UIRect>();
    }

    /// <summary>A full-size panel (blocks touches beneath it).</summary>
    public static GameObject Panel(GameObject parent, string name, Color32? color = null, float inset = 0f)
        => AddImage(Rect(parent, name).Stretch(inset), color, inset > 0 ? 18f : 0f);

    /// <summary>A panel of a fixed size at an anchor point.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Color32? color = null, float radius = 16f)
        => AddImage(Rect(parent, name).At(anchor, size, offset), color, radius);

    /// <summary>
    /// RaycastTarget keeps its default of true, which is what makes panels and boxes block touches.
    /// </summary>
    private static GameObject AddImage(UIRect r, Color32? color, float radius)
    {
        var img = r.GameObject.AddComponent<Image>();
        img.Color = color ?? PanelColor;
        img.CornerRadius = radius;
        return r.GameObject;
    }

    /// <summary>
    /// At uses the anchor as pivot too: in a 1280x720 parent, anchor (1,0), size (200,50) and
    /// offset (-20,20) put the top-left corner at (1060,20).
    /// </summary>
    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset = default,
        float fontSize = 28f, TextAnchor align = TextAnchor.MiddleCenter, Color32? color = null)
        => AddText(Rect(parent, name).At(anchor, size, offset), text, fontSize, align, color);

    /// <summary>A label filling its parent.</summary>
    public static Text FillLabel(GameObject parent, string name, string text, float fontSize = 28f,
        TextAnchor align = TextAnchor.MiddleCenter, Color32? color = null)
        => AddText(Rect(parent, name).Stretch(), text, fontSize, align, color);

    /// <summary>
    /// Text turns its own RaycastTarget off, so a touch on a caption reaches the image behind it.
    /// </summary>
    private static Text AddText(UIRect r, string text, float fontSize, TextAnchor align, Color32? color)
    {
        var t = r.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        return t;
    }

    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        Action? onClick = null, Color32? color = null, float fontSize = 30f)
    {
        var go = Box(parent, name, anchor, size, offset, color ?? ButtonColor, 14f);
        // Box has just added the Image, so the lookup can't be null.
        var img = go.GetComponent<Image>()!;
        img.BorderColor = new Color32(255, 255, 255, 70);
        img.BorderWidth = 2f;
        var b = go.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        // An empty label makes no Text child, leaving room for an icon.
        if (label.Length > 0) FillLabel(go, "Text", label, fontSize);
        return b;
    }

    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset,
        float min = 0f, float max = 1f, float value = 0f, bool interactable = true)
    {
        var r = Rect(parent, name).At(anchor, size, offset);
        var img = r.GameObject.AddComponent<Image>();
        // Invisible, but needed: Raycast finds only objects with a Graphic, and it ignores the
        // colour.
        img.Color = Color32.Clear;
        // A display-only slider lets touches through to what lies beneath.
        img.RaycastTarget = interactable;
        var s = r.GameObject.AddComponent<Slider>();
        // Bounds go before the value, which is clamped to them: with max 10, a 7 set first would
        // be stored as 1.
        s.MinValue = min;
        s.MaxValue = max;
        s.Interactable = interactable;
        s.ShowHandle = interactable;
        s.SetValueWithoutNotify(value);
        return s;
    }
}
