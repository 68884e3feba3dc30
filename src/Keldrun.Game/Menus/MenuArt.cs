/*
 * Turns a fixed table of names into icon sprites without any image files. Looking a name up forces
 * its lazy entry, which runs the painter; later lookups return that same sprite. The painter asks
 * a yes/no shape function about points of the square and turns the number of hits into opacity.
 * Shapes are built from a few primitives (disc, ring, box, segment, triangle) joined with or, and
 * cut with and-not, so a new icon needs only a shape function and a table entry.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Game.Menus;

/// <summary>
/// The menu's icons, painted in code once and shared: white shapes on a clear ground, tinted by
/// the image that shows them. Each is drawn from a coverage test over a 64x64 square, sampled
/// four times a pixel so the edges are smooth.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Shapes use fixed coordinates, so another size would not scale them: a larger one only adds
    /// empty margin, and a smaller one crops the edges.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// True when the point lies inside the shape; (0, 0) is the middle of the icon.
    /// </summary>
    private delegate bool Shape(float x, float y);

    /// <summary>
    /// Keys are case-sensitive, and a name missing here makes the lookup throw
    /// KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Sprite>> Icons = new(StringComparer.Ordinal)
    {
        ["play"] = Icon("play", (x, y) => Triangle(x, y, new(-12, -18), new(-12, 18), new(18, 0))),
        ["settings"] = Icon("settings", Gear),
        ["store"] = Icon("store", Cart),
        ["language"] = Icon("language", Globe),
        ["rate"] = Icon("rate", Star),
        ["share"] = Icon("share", ShareShape),
        ["exit"] = Icon("exit", Exit),
        ["music"] = Icon("music", Note),
        ["music_off"] = Icon("music_off", (x, y) => Slashed(x, y, Note)),
        ["sound"] = Icon("sound", Speaker),
        ["sound_off"] = Icon("sound_off", (x, y) => Slashed(x, y, Speaker)),
        ["lock"] = Icon("lock", Lock),
        ["back"] = Icon("back", Back),
        ["next"] = Icon("next", (x, y) => Chevron(-x, y)),
        ["previous"] = Icon("previous", Chevron),
        ["coin"] = Icon("coin", Coin),
        ["weapon"] = Icon("weapon", Rifle),
        ["more"] = Icon("more", Grid),
        ["check"] = Icon("check", Check),
        ["map"] = Icon("map", Pin),
        ["team"] = Icon("team", Team),
        ["target"] = Icon("target", Target),
    };

    /// <summary>The icon of that name ("play", "settings", "store", "lock", ...).</summary>
    public static Sprite Get(string name) => Icons[name].Value;

    /// <summary>
    /// Listing the names paints nothing.
    /// </summary>
    public static IEnumerable<string> Names => Icons.Keys;

    private static Lazy<Sprite> Icon(string name, Shape shape) => new(() => Paint("menu_icon_" + name, shape));

    private static Sprite Paint(string name, Shape shape)
    {
        var tex = new Texture2D(name, Size, Size);
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    // Bit 0 of s picks the column and bit 1 the row, so the samples sit at 0.25
                    // and 0.75 of the pixel; subtracting half the size centres them. Pixel 0 is
                    // sampled at -31.75 and -31.25.
                    float x = px + 0.25f + 0.5f * (s & 1) - Size / 2f;
                    float y = py + 0.25f + 0.5f * (s >> 1) - Size / 2f;
                    if (shape(x, y)) hits++;
                }
                // Opacity follows the hits: 1 gives 63, 2 gives 127, 3 gives 191 and 4 gives 255,
                // so the cast to byte cannot overflow.
                tex.SetPixel(px, py, hits == 0 ? Color32.Clear : new Color32(255, 255, 255, (byte)(hits * 255 / 4)));
            }
        tex.Apply();
        return new Sprite(name, tex);
    }

    // --- shapes, in a square from -32 to 32 with y pointing down ---

    private static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool Ring(float x, float y, float cx, float cy, float r0, float r1)
    {
        float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
        return d >= r0 * r0 && d <= r1 * r1;
    }

    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// The clamp holds the nearest point between the two ends, which makes the ends round. The ends
    /// must differ: equal ones divide zero by zero, and the NaN fails the comparison, so nothing is
    /// drawn.
    /// </summary>
    private static bool Segment(float x, float y, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= halfWidth * halfWidth;
    }

    /// <summary>
    /// Inside means the three side tests never disagree in sign, so the corners may be given in
    /// either winding; a point on an edge yields zero and counts as inside.
    /// </summary>
    private static bool Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (p.X - r.X) * (q.Y - r.Y) - (q.X - r.X) * (p.Y - r.Y);
        var p = new Vector2(x, y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static bool Gear(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r < 8f) return false;
        if (r <= 18f) return true;
        // eight teeth
        float a = MathF.Atan2(y, x) / (MathF.PI / 4f);
        // Floor keeps the fraction in 0 to 1 for negative angles too. At -20 degrees a is about
        // -0.44 and the fraction 0.56, which is on a tooth.
        float frac = a - MathF.Floor(a);
        return r <= 25f && frac is > 0.3f and < 0.7f;
    }

    private static bool Cart(float x, float y) =>
        Segment(x, y, new(-26, -18), new(-18, -18), 3f) ||
        Segment(x, y, new(-18, -18), new(-12, 10), 3f) ||
        Box(x, y, -14, -12, 22, 8) && !Box(x, y, -8, -7, 17, 3) ||
        Segment(x, y, new(-12, 10), new(20, 10), 3f) ||
        Disc(x, y, -8, 19, 5f) || Disc(x, y, 16, 19, 5f);

    private static bool Globe(float x, float y)
    {
        if (Ring(x, y, 0, 0, 22f, 27f)) return true;
        if (!Disc(x, y, 0, 0, 22f)) return false;
        // Stretching x by 2.2 before the ring test squeezes the circle into an ellipse, crossing
        // the middle line at about x = 10 to 12.3 on both sides.
        bool meridian = MathF.Abs(x) <= 2f || Ring(x * 2.2f, y, 0, 0, 22f, 27f);
        bool parallels = MathF.Abs(y) <= 2f || MathF.Abs(MathF.Abs(y) - 11f) <= 2f;
        return meridian || parallels;
    }

    private static bool Star(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        // Swapped arguments with y negated measure the angle from straight up, so one point of the
        // star faces the top.
        float a = MathF.Atan2(x, -y);
        // a five-pointed star: the radius swings between the inner and outer points
        float k = MathF.Abs(((a / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        return r <= 12f + 16f * k * k;
    }

    private static bool ShareShape(float x, float y) =>
        Disc(x, y, 16, -16, 8f) || Disc(x, y, -16, 0, 8f) || Disc(x, y, 16, 16, 8f) ||
        Segment(x, y, new(-16, 0), new(16, -16), 3f) || Segment(x, y, new(-16, 0), new(16, 16), 3f);

    private static bool Exit(float x, float y) =>
        (Box(x, y, -24, -26, 4, 26) && !Box(x, y, -18, -20, -2, 20)) ||
        Segment(x, y, new(-6, 0), new(24, 0), 4f) ||
        Segment(x, y, new(24, 0), new(13, -11), 4f) || Segment(x, y, new(24, 0), new(13, 11), 4f);

    private static bool Note(float x, float y) =>
        Disc(x, y, -12, 16, 8f) || Disc(x, y, 14, 10, 8f) ||
        Box(x, y, -7, -20, -3, 16) || Box(x, y, 19, -26, 23, 10) ||
        Segment(x, y, new(-5, -20), new(21, -26), 4f);

    /// <summary>
    /// The two overlapping triangles keep only their common part, a cone symmetric about y = 0 that
    /// widens to the right; the x limits reduce the rings to arcs on that side.
    /// </summary>
    private static bool Speaker(float x, float y) =>
        Box(x, y, -24, -8, -12, 8) || Triangle(x, y, new(-14, -8), new(-14, 8), new(4, 0)) && x <= 4 ||
        Triangle(x, y, new(-14, -8), new(4, -22), new(4, 22)) && Triangle(x, y, new(-14, 8), new(4, -22), new(4, 22)) ||
        Ring(x, y, 4, 0, 11f, 15f) && x > 10 || Ring(x, y, 4, 0, 19f, 23f) && x > 14;

    /// <summary>
    /// The wider second segment clears a gap of 4 units on each side of the slash, so it stays
    /// readable over the icon.
    /// </summary>
    private static bool Slashed(float x, float y, Shape inner)
    {
        if (Segment(x, y, new(-24, -24), new(24, 24), 4f)) return true;
        return inner(x, y) && !Segment(x, y, new(-24, -24), new(24, 24), 8f);
    }

    /// <summary>
    /// The keyhole is cut from the body alone, as &amp;&amp; binds before ||. The shackle ring
    /// stops at y = -4, where the body begins.
    /// </summary>
    private static bool Lock(float x, float y) =>
        Box(x, y, -18, -4, 18, 24) && !Disc(x, y, 0, 8, 4f) && !Box(x, y, -1.5f, 8, 1.5f, 16) ||
        Ring(x, y, 0, -6, 9f, 14f) && y <= -4;

    private static bool Back(float x, float y) =>
        Segment(x, y, new(-20, 0), new(22, 0), 4f) ||
        Segment(x, y, new(-20, 0), new(-4, -16), 4f) || Segment(x, y, new(-20, 0), new(-4, 16), 4f);

    /// <summary>
    /// Points left; the "next" icon negates x to mirror it.
    /// </summary>
    private static bool Chevron(float x, float y) =>
        Segment(x, y, new(-10, 0), new(10, -20), 5f) || Segment(x, y, new(-10, 0), new(10, 20), 5f);

    private static bool Coin(float x, float y) =>
        Disc(x, y, 0, 0, 26f) && !Ring(x, y, 0, 0, 18f, 21f);

    private static bool Rifle(float x, float y) =>
        Box(x, y, -28, -6, 14, 2) || Box(x, y, 14, -4, 28, -1) || Box(x, y, -8, 2, -2, 16) ||
        Triangle(x, y, new(-28, -6), new(-28, 10), new(-18, 2)) || Box(x, y, 2, 2, 8, 12) || Box(x, y, -14, -10, 4, -7);

    /// <summary>
    /// Absolute values fold the four quadrants into one, so a single range test draws four 20-unit
    /// tiles with an 8-unit gap.
    /// </summary>
    private static bool Grid(float x, float y)
    {
        float gx = MathF.Abs(x), gy = MathF.Abs(y);
        return gx is >= 4 and <= 24 && gy is >= 4 and <= 24;
    }

    private static bool Check(float x, float y) =>
        Segment(x, y, new(-20, 2), new(-6, 16), 5f) || Segment(x, y, new(-6, 16), new(22, -16), 5f);

    /// <summary>
    /// The hole ends at y = -2, above the triangle's top edge at 0; a triangle starting higher
    /// would fill it in.
    /// </summary>
    private static bool Pin(float x, float y) =>
        (Disc(x, y, 0, -8, 16f) && !Disc(x, y, 0, -8, 6f)) || Triangle(x, y, new(-13, 0), new(13, 0), new(0, 26));

    private static bool Team(float x, float y) =>
        Disc(x, y, -12, -12, 8f) || Disc(x, y, 12, -12, 8f) ||
        Disc(x, y, -12, 14, 13f) && y <= 14 || Disc(x, y, 12, 14, 13f) && y <= 14;

    private static bool Target(float x, float y) =>
        Ring(x, y, 0, 0, 20f, 25f) || Ring(x, y, 0, 0, 9f, 13f) || Disc(x, y, 0, 0, 3f) ||
        Box(x, y, -1.5f, -30, 1.5f, -16) || Box(x, y, -1.5f, 16, 1.5f, 30) || Box(x, y, -30, -1.5f, -16, 1.5f) || Box(x, y, 16, -1.5f, 30, 1.5f);
}
