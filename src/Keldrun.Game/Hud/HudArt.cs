/*
 * Paints four HUD sprites pixel by pixel. Each sprite property reads a Lazy field: the first read
 * runs the painter, and later reads return the same Sprite object, so a change made to it reaches
 * every user. Paint fills a square icon by calling a shading function per pixel, here
 * PaintReticle, while PaintCard works out its rounded frame itself.
 */
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Hud;

/// <summary>The game HUD's own pictures, painted in code once and shared: the automatic-fire states and the loadout cards.</summary>
public static class HudArt
{
    /// <summary>
    /// PaintReticle's radii are fixed pixel numbers, so changing this size does not scale the
    /// drawing.
    /// </summary>
    public const int IconSize = 64;

    private static readonly Lazy<Sprite> AutoOnSprite = new(() => Paint("auto_fire_on", (x, y) => PaintReticle(x, y, new Color32(90, 235, 120), slashed: false)));
    private static readonly Lazy<Sprite> AutoOffSprite = new(() => Paint("auto_fire_off", (x, y) => PaintReticle(x, y, new Color32(170, 176, 190), slashed: true)));

    private static readonly Lazy<Sprite> LoadoutOnSprite = new(() => PaintCard("loadout_selected", new Color32(240, 182, 40), new Color32(60, 48, 16, 235)));
    private static readonly Lazy<Sprite> LoadoutOffSprite = new(() => PaintCard("loadout_idle", new Color32(120, 132, 160), new Color32(20, 30, 56, 235)));

    /// <summary>The chosen loadout's button: a gold frame.</summary>
    public static Sprite LoadoutSelected => LoadoutOnSprite.Value;
    public static Sprite LoadoutIdle => LoadoutOffSprite.Value;

    public static Sprite AutoFireOn => AutoOnSprite.Value;
    public static Sprite AutoFireOff => AutoOffSprite.Value;

    /// <summary>
    /// The shade function gets pixel centres measured from the icon's middle: at size 64, column 0
    /// gives -31.5 and column 63 gives 31.5, which keeps the shapes symmetric.
    /// </summary>
    private static Sprite Paint(string name, Func<float, float, Color32> shade)
    {
        var tex = new Texture2D(name, IconSize, IconSize);
        for (int y = 0; y < IconSize; y++)
            for (int x = 0; x < IconSize; x++)
                tex.SetPixel(x, y, shade(x + 0.5f - IconSize / 2f, y + 0.5f - IconSize / 2f));
        tex.Apply();
        return new Sprite(name, tex);
    }

    /// <summary>A card with a frame, painted at the size it is shown (240x120) so the frame is not stretched.</summary>
    private static Sprite PaintCard(string name, Color32 frame, Color32 fill)
    {
        const int w = 240, h = 120, border = 5, corner = 18;
        var tex = new Texture2D(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // distance into the rounded rectangle from its edge
                float cx = Math.Clamp(x + 0.5f, corner, w - corner), cy = Math.Clamp(y + 0.5f, corner, h - corner);
                // Along a straight edge one offset is 0: at x 120, row 4 gives 18 - 13.5 = 4.5
                // (frame) and row 5 gives 5.5 (fill). Pixel (0, 0) gives about -6.7, outside the
                // rounding, so it stays clear.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float inside = corner - MathF.Sqrt(dx * dx + dy * dy);
                tex.SetPixel(x, y, inside < 0f ? Color32.Clear : inside < border ? frame : fill);
            }
        tex.Apply();
        return new Sprite(name, tex);
    }

    private static Color32 PaintReticle(float x, float y, Color32 color, bool slashed)
    {
        float r = MathF.Sqrt(x * x + y * y);
        bool ring = r is >= 19f and <= 24f;
        bool cross = (MathF.Abs(x) <= 2f && MathF.Abs(y) <= 14f) || (MathF.Abs(y) <= 2f && MathF.Abs(x) <= 14f);
        // The slash reaches 3 pixels past the ring and is tested first, so it covers ring and
        // cross.
        bool slash = slashed && MathF.Abs(x + y) <= 3f && r <= 27f;
        if (slash) return new Color32(220, 60, 60);
        return ring || cross ? color : Color32.Clear;
    }
}
