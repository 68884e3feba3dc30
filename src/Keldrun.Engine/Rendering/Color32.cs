/*
 * Colour arithmetic returns new values: float channels go through ToByte, which rounds and
 * saturates, while Lerp casts its blended channels straight to bytes.
 */
namespace Keldrun.Engine.Rendering;

/// <summary>An 8-bit RGBA colour, the form vertex colours and UI tints take.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    /// <summary>
    /// Equal to default(Color32), because default skips the constructor and its alpha of 255.
    /// </summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    public static readonly Color32 Red = new(220, 40, 40);
    public static readonly Color32 Green = new(60, 200, 80);
    public static readonly Color32 Yellow = new(250, 210, 50);
    public static readonly Color32 Gray = new(128, 128, 128);

    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Color32 WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>Multiplies the colour channels, leaving alpha, to shade a base colour.</summary>
    public Color32 Scaled(float f) => new(ToByte(R / 255f * f), ToByte(G / 255f * f), ToByte(B / 255f * f), A);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Keeps each blended channel between its two endpoints, so the byte casts cannot wrap;
        // they truncate, so Black to White at 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Clamping follows scaling, so overbright input saturates: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
