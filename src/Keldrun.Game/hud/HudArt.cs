/*
 * Builds the HUD sprites from shape formulas instead of image files. The first read of a property
 * runs its Lazy, which has Paint ask a shading function for each pixel's colour and wrap the
 * texture in a sprite. Later reads return that same object, so changing it affects every user.
 */
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Hud;

/// <summary>The HUD's few pictures, painted in code once and shared: the crosshair and the automatic-fire states.</summary>
public static class HudArt
{
    public const int IconSize = 64;

    private static readonly Lazy<Sprite> CrosshairSprite = new(() => Paint("crosshair", PaintCrosshair));
    private static readonly Lazy<Sprite> AutoOnSprite = new(() => Paint("auto_fire_on", (x, y) => PaintReticle(x, y, new Color32(90, 235, 120), slashed: false)));
    private static readonly Lazy<Sprite> AutoOffSprite = new(() => Paint("auto_fire_off", (x, y) => PaintReticle(x, y, new Color32(170, 176, 190), slashed: true)));

    /// <summary>White, so the crosshair widget can tint it.</summary>
    public static Sprite Crosshair => CrosshairSprite.Value;
    public static Sprite AutoFireOn => AutoOnSprite.Value;
    public static Sprite AutoFireOff => AutoOffSprite.Value;

    private static Sprite Paint(string name, Func<float, float, Color32> shade)
    {
        var tex = new Texture2D(name, IconSize, IconSize);
        // Shading functions receive pixel centres relative to the icon's middle: -31.5 to 31.5,
        // never 0, which keeps shapes symmetric.
        for (int y = 0; y < IconSize; y++)
            for (int x = 0; x < IconSize; x++)
                tex.SetPixel(x, y, shade(x + 0.5f - IconSize / 2f, y + 0.5f - IconSize / 2f));
        tex.Apply();
        return new Sprite(name, tex);
    }

    private static Color32 PaintCrosshair(float x, float y)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Offsets end in .5, so the 1.6 limit admits 0.5 and 1.5 on either side, making ticks 4
        // pixels wide.
        bool tick = (ax <= 1.6f && ay is >= 9f and <= 26f) || (ay <= 1.6f && ax is >= 9f and <= 26f);
        // 1.5² + 1.5² is exactly 4.5, so the dot fills a 4 by 4 block.
        bool dot = x * x + y * y <= 4.5f;
        return tick || dot ? Color32.White : Color32.Clear;
    }

    private static Color32 PaintReticle(float x, float y, Color32 color, bool slashed)
    {
        float r = MathF.Sqrt(x * x + y * y);
        bool ring = r is >= 19f and <= 24f;
        bool cross = (MathF.Abs(x) <= 2f && MathF.Abs(y) <= 14f) || (MathF.Abs(y) <= 2f && MathF.Abs(x) <= 14f);
        bool slash = slashed && MathF.Abs(x + y) <= 3f && r <= 27f;
        // Checked before the other shapes so the red stroke covers them where they overlap.
        if (slash) return new Color32(220, 60, 60);
        return ring || cross ? color : Color32.Clear;
    }
}
