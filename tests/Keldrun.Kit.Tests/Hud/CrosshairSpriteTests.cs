/*
 * Checks that enough of the crosshair stands out from the scene behind it, both in white and in
 * red. Cases pairs six backgrounds with two tints, which gives twelve runs of the test. In each,
 * the sprite's pixels are tinted, laid over the background with Blend and compared with it through
 * DeltaE, the distance between two colours in Lab space. At least 30 percent of the drawn pixels
 * must reach MinDifference.
 */
using Keldrun.Engine.Rendering;
using Keldrun.Kit.Hud;

namespace Keldrun.Kit.Tests.Hud;

public class CrosshairSpriteTests
{
    /// <summary>Backgrounds the crosshair is seen on: pale desert haze and sky, grey fog, dusk, asphalt.</summary>
    public static readonly TheoryData<byte, byte, byte, byte, byte, byte> BackgroundsAndTints = Cases();

    private static TheoryData<byte, byte, byte, byte, byte, byte> Cases()
    {
        var data = new TheoryData<byte, byte, byte, byte, byte, byte>();
        var backgrounds = new[] { (222, 206, 176), (196, 208, 220), (168, 170, 164), (168, 150, 150), (58, 60, 66), (250, 250, 250) };
        // white at rest, red over an enemy
        var tints = new[] { (255, 255, 255), (235, 40, 40) };
        foreach (var (r, g, b) in backgrounds)
            foreach (var (tr, tg, tb) in tints)
                data.Add((byte)r, (byte)g, (byte)b, (byte)tr, (byte)tg, (byte)tb);
        return data;
    }

    [Theory]
    [MemberData(nameof(BackgroundsAndTints))]
    public void The_crosshair_reads_on_any_background(byte r, byte g, byte b, byte tr, byte tg, byte tb)
    {
        var pixels = HudSprites.Crosshair.Texture.Pixels;
        var background = new Color32(r, g, b);
        var tint = new Color32(tr, tg, tb);
        int drawn = 0, readable = 0;
        foreach (var p in pixels)
        {
            // Pixels less than half opaque are left out, so soft edges do not lower the readable
            // share.
            if (p.A < 128) continue;
            drawn++;
            float a = p.A / 255f;
            // the image tints the sprite, then blends it over the frame
            var shown = new Color32(Blend(p.R * tint.R / 255, r, a), Blend(p.G * tint.G / 255, g, a), Blend(p.B * tint.B / 255, b, a));
            if (DeltaE(shown, background) >= MinDifference) readable++;
        }
        // Without this an empty sprite would pass, since 0 readable of 0 drawn meets the share
        // below.
        Assert.True(drawn > 200, $"{drawn} pixels drawn");
        Assert.True(readable >= drawn * 0.3f, $"{readable} of {drawn} crosshair pixels stand out from {background} (tint {tint})");
    }

    /// <summary>A colour difference a thin line stays visible at (CIE76).</summary>
    private const float MinDifference = 40f;

    /// <summary>
    /// Rounds and clamps before the cast, which would otherwise cut off the fraction: 255 over 55
    /// at half opacity gives 155.
    /// </summary>
    private static byte Blend(int over, byte under, float a) => (byte)Math.Clamp((int)MathF.Round(over * a + under * (1f - a)), 0, 255);

    private static float DeltaE(Color32 x, Color32 y) => System.Numerics.Vector3.Distance(Lab(x), Lab(y));

    /// <summary>
    /// Goes from sRGB to linear light, then to XYZ scaled by the white point, then to Lab. White
    /// comes out near (100, 0, 0) and black at zero, so a difference of 40 is two fifths of that
    /// span.
    /// </summary>
    private static System.Numerics.Vector3 Lab(Color32 c)
    {
        static float Linear(byte v)
        {
            float u = v / 255f;
            return u <= 0.04045f ? u / 12.92f : MathF.Pow((u + 0.055f) / 1.055f, 2.4f);
        }
        // The straight piece near zero replaces the cube root, which is too steep there; at 0 it
        // gives 16/116, which makes the lightness of black 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        return new System.Numerics.Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
