using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Scenes;

/// <summary>The look the game's own screens share: police blue and red, gold accents, rounded buttons.</summary>
public static class UiKit
{
    public static readonly Color32 Night = new(10, 16, 32);
    public static readonly Color32 Navy = new(20, 36, 72);
    public static readonly Color32 PoliceBlue = new(30, 84, 205);
    public static readonly Color32 PoliceRed = new(205, 42, 48);
    public static readonly Color32 Gold = new(240, 182, 40);
    public static readonly Color32 Green = new(46, 160, 84);
    public static readonly Color32 Muted = new(170, 182, 205);
    /// <summary>The line under the game's name, the same on the menu and the loading screen.</summary>
    public const string ThemeLine = "P O L I C E";

    /// <summary>A button whose centre sits at a canvas point (top-left origin) of a full-size parent.</summary>
    public static Button ButtonAt(GameObject parent, string name, string label, Vector2 centre, Vector2 size,
        Action onClick, Color32? color = null, float fontSize = 34f)
    {
        var b = UIBuild.Button(parent, name, label, Vector2.Zero, size, Vector2.Zero, onClick, color, fontSize);
        b.GetComponent<UIRect>()!.At(Vector2.Zero, size, centre, new Vector2(0.5f, 0.5f));
        var img = b.GetComponent<Image>()!;
        img.CornerRadius = MathF.Min(size.X, size.Y) * 0.3f;
        img.BorderColor = new Color32(255, 255, 255, 90);
        img.BorderWidth = 3f;
        return b;
    }

    /// <summary>A shape centred at a canvas point of a full-size parent.</summary>
    /// <summary>
    /// Marks a panel as wanting the pointer (mouse look lets go while it is open, its buttons
    /// answer the mouse) with its keyboard: Esc presses <paramref name="back"/>, Enter and Space
    /// the first shown one of <paramref name="defaults"/>.
    /// </summary>
    public static PointerPanel WantsPointer(GameObject panel, Button? back = null, params Button[] defaults)
    {
        var p = panel.GetComponent<PointerPanel>() ?? panel.AddComponent<PointerPanel>();
        if (back != null) p.Back = back;
        p.Defaults.AddRange(defaults);
        return p;
    }

    public static GameObject ShapeAt(GameObject parent, string name, Vector2 centre, Vector2 size, Color32 color,
        float radius = 0f, bool blocksTouches = false)
    {
        var go = UIBuild.Box(parent, name, Vector2.Zero, size, Vector2.Zero, color, radius);
        go.GetComponent<UIRect>()!.At(Vector2.Zero, size, centre, new Vector2(0.5f, 0.5f));
        go.GetComponent<Image>()!.RaycastTarget = blocksTouches;
        return go;
    }

    public static Text LabelAt(GameObject parent, string name, string text, Vector2 centre, Vector2 size,
        float fontSize = 28f, Color32? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIBuild.Label(parent, name, text, Vector2.Zero, size, Vector2.Zero, fontSize, align, color);
        t.GetComponent<UIRect>()!.At(Vector2.Zero, size, centre, new Vector2(0.5f, 0.5f));
        return t;
    }

    /// <summary>A full-screen backdrop that takes no touches.</summary>
    public static GameObject Backdrop(GameObject canvas, string name, Color32 color)
    {
        var go = UIBuild.Panel(canvas, name, color);
        go.GetComponent<Image>()!.RaycastTarget = false;
        return go;
    }

    /// <summary>
    /// The roof-light bars along the top edge: blue from the left, red from the right, each
    /// <paramref name="barWidth"/> wide (half the reference screen by default) and set
    /// <paramref name="inset"/> in from its side.
    /// </summary>
    public static void LightBars(GameObject parent, float height = 12f, float barWidth = 640f, float inset = 0f)
    {
        UIBuild.Box(parent, "lightbar_blue", new Vector2(0f, 0f), new Vector2(barWidth, height), new Vector2(inset, 0f), PoliceBlue, 0f)
            .GetComponent<Image>()!.RaycastTarget = false;
        UIBuild.Box(parent, "lightbar_red", new Vector2(1f, 0f), new Vector2(barWidth, height), new Vector2(-inset, 0f), PoliceRed, 0f)
            .GetComponent<Image>()!.RaycastTarget = false;
    }

    /// <summary>The game's badge and name, drawn from shapes: a gold ring, a blue face, the letter and a ribbon.</summary>
    public static void Logo(GameObject parent, Vector2 centre, float scale = 1f)
    {
        float r = 78f * scale;
        ShapeAt(parent, "badge_ring", centre, new Vector2(2 * r, 2 * r), Gold, r);
        ShapeAt(parent, "badge_face", centre, new Vector2(2 * r - 14 * scale, 2 * r - 14 * scale), PoliceBlue, r - 7 * scale);
        ShapeAt(parent, "badge_inner", centre, new Vector2(2 * r - 34 * scale, 2 * r - 34 * scale), Navy, r - 17 * scale);
        // the ribbon across the badge, half blue, half red
        ShapeAt(parent, "badge_ribbon_blue", centre + new Vector2(-45 * scale, r - 10 * scale), new Vector2(90 * scale, 22 * scale), PoliceBlue, 4 * scale);
        ShapeAt(parent, "badge_ribbon_red", centre + new Vector2(45 * scale, r - 10 * scale), new Vector2(90 * scale, 22 * scale), PoliceRed, 4 * scale);
        LabelAt(parent, "badge_letter", "K", centre, new Vector2(90 * scale, 90 * scale), 72f * scale, Gold);
        LabelAt(parent, "logo_title", "KELDRUN", centre + new Vector2(0, r + 58 * scale), new Vector2(720, 96), 84f * scale);
        LabelAt(parent, "logo_theme", ThemeLine, centre + new Vector2(0, r + 118 * scale), new Vector2(520, 40), 28f * scale, Gold);
    }

    /// <summary>A camera tagged as the main camera, carrying the interface sounds, and the scene's sound switches.</summary>
    public static GameObject MainCamera(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var go = scene.CreateObject("Main Camera");
        go.Tag = Menus.MainCameraMessage.Tag;
        go.Transform.Position = position;
        if (lookAt != position) go.Transform.LookAt(lookAt);
        go.AddComponent<Camera>();
        Audio.SceneAudio.AddInterfaceSounds(go);
        Audio.SceneAudio.AddSwitches(scene);
        return go;
    }
}
