using System.Globalization;

namespace Keldrun.Kit.Hud;

/// <summary>
/// The numbers the HUD shows, each string made once: ammunition, health and the compass
/// heading change every few frames, and a fresh string each time would be steady garbage.
/// </summary>
internal static class NumberStrings
{
    private const int Cached = 2048;
    private static readonly string?[] Plain = new string?[Cached];
    private static readonly string?[] Slashed = new string?[Cached];
    // all made up front: the compass runs through most of them in the first turn around
    private static readonly string[] ThreeDigits = MakeHeadings();

    private static string[] MakeHeadings()
    {
        var all = new string[360];
        for (int i = 0; i < all.Length; i++) all[i] = i.ToString("000", CultureInfo.InvariantCulture);
        return all;
    }

    public static string Of(int n) =>
        n >= 0 && n < Cached ? Plain[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"/ n", the reserve under the clip.</summary>
    public static string Slash(int n) =>
        n >= 0 && n < Cached ? Slashed[n] ??= "/ " + n.ToString(CultureInfo.InvariantCulture) : "/ " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A compass heading, 0..359, as three digits.</summary>
    public static string Heading(int degrees)
    {
        degrees = ((degrees % 360) + 360) % 360;
        return ThreeDigits[degrees];
    }
}
