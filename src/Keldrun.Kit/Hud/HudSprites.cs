/*
 * Paints each picture on first use and hands out the same sprite afterwards. A property passes a
 * name, a size and a paint routine to Get, which runs the routine on a Canvas of coverage values,
 * converts the result to a texture and caches the sprite. Painting order matters in places:
 * drawing only ever raises coverage, while Hole lowers it and Outline reads what is already there.
 * The damage arrows add a second cache in front, indexed by direction and read without the lock.
 */
using System.Numerics;
using Keldrun.Engine.Rendering;

namespace Keldrun.Kit.Hud;

/// <summary>
/// The HUD's and the touch controls' pictures, drawn in code once per process: white shapes
/// on a clear background (images tint them), edges smoothed from signed distances.
/// </summary>
public static class HudSprites
{
    /// <summary>
    /// The name alone is the key; size, paint routine and colour are not part of it. Two pictures
    /// sharing a name would both return whichever was painted first.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Cache and stays held while painting, so a second thread asking for the same picture
    /// waits and gets the finished sprite.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// A radius of 62 in a half width of 64 leaves room for the smoothed edge inside the texture.
    /// </summary>
    public static Sprite Circle => Get("circle", 128, c => c.Disc(64, 64, 62));
    public static Sprite Ring => Get("ring", 128, c => c.Ring(64, 64, 60, 4f));
    /// <summary>A filled disc with a lighter rim: the controls' button face.</summary>
    public static Sprite ButtonFace => Get("button_face", 128, c =>
    {
        // The disc's 0.55 does not add to the rim: the larger coverage wins, so the rim reaches 1
        // where they overlap.
        c.Disc(64, 64, 61, alpha: 0.55f);
        c.Ring(64, 64, 59, 3.5f);
    });
    /// <summary>White arms and dot with a dark rim: the tint colours the arms, the rim keeps them readable on pale fog and sky.</summary>
    public static Sprite Crosshair => Get("crosshair", 128, c =>
    {
        c.Line(64, 16, 64, 46, 5f);
        c.Line(64, 82, 64, 112, 5f);
        c.Line(16, 64, 46, 64, 5f);
        c.Line(82, 64, 112, 64, 5f);
        c.Disc(64, 64, 3.5f);
        // Has to come last, since it builds the rim from the shapes painted before it.
        c.Outline(3.5f);
    });
    public static Sprite HitMarker => Get("hit_marker", 128, c =>
    {
        c.Line(30, 30, 50, 50, 5f);
        c.Line(98, 30, 78, 50, 5f);
        c.Line(30, 98, 50, 78, 5f);
        c.Line(98, 98, 78, 78, 5f);
    });
    /// <summary>Directions the damage indicator's arrows come in (pre-turned, as images do not rotate).</summary>
    public const int DamageArrowDirections = 24;

    /// <summary>The damage indicator's wedge, turned clockwise from straight up by <paramref name="index"/> × 15°.</summary>
    public static Sprite DamageArrow(int index)
    {
        // Wraps any integer into 0..23, negatives too: -1 becomes 23. The indicator can ask for
        // 24, as 355 degrees rounds up to it, and gets 0.
        index = ((index % DamageArrowDirections) + DamageArrowDirections) % DamageArrowDirections;
        // the indicator asks again each time the wedge turns past a step: no name or closure per call
        return Volatile.Read(ref DamageArrows[index]) ?? PaintDamageArrow(index);
    }

    /// <summary>
    /// A null entry means that direction has not been painted yet.
    /// </summary>
    private static readonly Sprite?[] DamageArrows = new Sprite?[DamageArrowDirections];

    /// <summary>
    /// Two threads may arrive here with the same index. The lock in Get lets one paint and gives
    /// the other the cached sprite, so both store the same object.
    /// </summary>
    private static Sprite PaintDamageArrow(int index)
    {
        var sprite = Get("damage_arrow_" + index, 128, c =>
        {
            float th = index * MathF.Tau / DamageArrowDirections;
            float cs = MathF.Cos(th), sn = MathF.Sin(th);
            // Turns an offset from the centre clockwise, as y grows downwards. For index 6 the
            // angle is a quarter turn, and the tip (0, -58) lands at (122, 64), on the right.
            Vector2 Rot(float x, float y) => new(64f + x * cs - y * sn, 64f + x * sn + y * cs);
            c.Triangle(Rot(0f, -58f), Rot(22f, -30f), Rot(-22f, -30f));
            // The arc's centre lies 40 pixels behind the middle and turns with the wedge. At index
            // 0 its band runs from about y 33.5 to 42.5 at the top, right where the triangle's
            // base ends at 34.
            c.Arc(64f - 0f * cs - 40f * sn, 64f + 0f * sn + 40f * cs, 66f, 9f, th, 0.42f);
        });
        // The volatile write publishes the finished sprite, so a reader without the lock cannot
        // see the reference before the contents.
        Volatile.Write(ref DamageArrows[index], sprite);
        return sprite;
    }
    /// <summary>The player on the radar: an arrowhead pointing up.</summary>
    public static Sprite RadarPlayer => Get("radar_player", 64, c =>
        c.Triangle(new Vector2(32, 6), new Vector2(54, 56), new Vector2(10, 56)));
    public static Sprite RadarDot => Get("radar_dot", 32, c => c.Disc(16, 16, 13));
    /// <summary>A black screen with a round hole and fine cross hairs: the sniper scope.</summary>
    public static Sprite ScopeMask => Get("scope_mask", 256, c =>
    {
        // Fill first, then cut, then draw: the hole would erase cross hairs drawn earlier, and a
        // later fill would close it again.
        c.FillAll(1f);
        c.Hole(128, 128, 118, 2.5f);
        c.Ring(128, 128, 119, 4f);
        c.Line(10, 128, 104, 128, 1.6f);
        c.Line(152, 128, 246, 128, 1.6f);
        c.Line(128, 10, 128, 104, 1.6f);
        c.Line(128, 152, 128, 246, 1.6f);
        // Thinner than a pixel, so these come out faint: the nearest pixel centres lie 0.1 outside
        // the stroke and get a coverage of 0.4.
        c.Line(100, 128, 156, 128, 0.8f);
        c.Line(128, 100, 128, 156, 0.8f);
        c.Disc(128, 128, 1.4f);
    }, black: true);
    /// <summary>A red glow along the screen edges for taking damage.</summary>
    public static Sprite Vignette => Get("vignette", 128, c => c.Vignette());

    // --- control icons ---------------------------------------------------------------------

    public static Sprite FireIcon => Get("icon_fire", 128, c =>
    {
        c.Ring(64, 64, 34, 5f);
        c.Line(64, 14, 64, 46, 5f);
        c.Line(64, 82, 64, 114, 5f);
        c.Line(14, 64, 46, 64, 5f);
        c.Line(82, 64, 114, 64, 5f);
        c.Disc(64, 64, 7f);
    });
    public static Sprite ReloadIcon => Get("icon_reload", 128, c =>
    {
        // The middle 2.975 with 2.62 either side runs from about 20 to 321 degrees clockwise,
        // leaving a gap of some 60 degrees at the top.
        c.Arc(64, 64, 34, 7f, 2.975f, 2.62f);
        c.Triangle(new Vector2(92, 30), new Vector2(108, 60), new Vector2(78, 58));
    });
    public static Sprite JumpIcon => Get("icon_jump", 128, c =>
    {
        c.Line(64, 28, 34, 58, 8f);
        c.Line(64, 28, 94, 58, 8f);
        c.Line(64, 62, 34, 92, 8f);
        c.Line(64, 62, 94, 92, 8f);
    });
    public static Sprite CrouchIcon => Get("icon_crouch", 128, c =>
    {
        c.Line(64, 96, 34, 66, 8f);
        c.Line(64, 96, 94, 66, 8f);
        c.Line(30, 40, 98, 40, 8f);
    });
    public static Sprite ZoomIcon => Get("icon_zoom", 128, c =>
    {
        c.Ring(56, 56, 28, 7f);
        c.Line(76, 76, 104, 104, 10f);
        c.Line(56, 42, 56, 70, 5f);
        c.Line(42, 56, 70, 56, 5f);
    });
    public static Sprite SwitchIcon => Get("icon_switch", 128, c =>
    {
        c.Line(24, 46, 96, 46, 7f);
        c.Triangle(new Vector2(108, 46), new Vector2(86, 30), new Vector2(86, 62));
        c.Line(104, 82, 32, 82, 7f);
        c.Triangle(new Vector2(20, 82), new Vector2(42, 66), new Vector2(42, 98));
    });
    public static Sprite KnifeIcon => Get("icon_knife", 128, c =>
    {
        c.Triangle(new Vector2(100, 22), new Vector2(58, 78), new Vector2(46, 66));
        c.Line(40, 60, 68, 88, 7f);
        c.Line(52, 78, 28, 102, 10f);
    });
    public static Sprite JoystickBase => Get("joystick_base", 256, c =>
    {
        c.Disc(128, 128, 124, alpha: 0.35f);
        c.Ring(128, 128, 121, 4f);
        c.Ring(128, 128, 70, 2f, alpha: 0.5f);
        // One arrowhead per quarter turn, starting on the right and going clockwise. The first has
        // its tip at x 236 and its base 14 pixels further in.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tip = new Vector2(128, 128) + dir * 108f;
            var side = new Vector2(-dir.Y, dir.X) * 10f;
            c.Triangle(tip, tip - dir * 14f + side, tip - dir * 14f - side, alpha: 0.7f);
        }
    });
    public static Sprite JoystickKnob => Get("joystick_knob", 128, c =>
    {
        c.Disc(64, 64, 60, alpha: 0.85f);
        c.Ring(64, 64, 58, 3f);
        c.Disc(64, 64, 40, alpha: 0.35f);
    });

    // --- the painter -----------------------------------------------------------------------

    private static Sprite Get(string name, int size, Action<Canvas> paint, bool black = false)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            var canvas = new Canvas(size);
            paint(canvas);
            var tex = new Texture2D("hud_" + name, size, size);
            canvas.WriteTo(tex, black);
            tex.Apply();
            s = new Sprite(name, tex);
            // Stored only after painting and upload succeed, so an exception leaves no half-made
            // entry and the next request tries again.
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>Coverage per pixel, 0..1; shapes are merged by keeping the larger coverage.</summary>
    private sealed class Canvas
    {
        /// <summary>
        /// Row by row, y times _n plus x; WriteTo uses the same index for the texture's pixels.
        /// </summary>
        private readonly float[] _a;
        private readonly int _n;
        /// <summary>
        /// Stays null unless Outline runs, and WriteTo picks its pixel formula by that.
        /// </summary>
        private float[]? _rim;

        public Canvas(int size)
        {
            _n = size;
            _a = new float[size * size];
        }

        private void Put(int x, int y, float coverage)
        {
            int i = y * _n + x;
            if (coverage > _a[i]) _a[i] = coverage;
        }

        /// <summary>
        /// Turns a signed distance, negative inside, into coverage: with softness 1, -0.5 gives 1,
        /// the edge itself 0.5 and +0.5 gives 0. Softness below 1 is raised to 1, which also rules
        /// out a division by zero.
        /// </summary>
        private static float Cover(float distance, float softness) =>
            Math.Clamp(0.5f - distance / MathF.Max(softness, 1f), 0f, 1f);

        public void FillAll(float alpha) => Array.Fill(_a, alpha);

        public void Disc(float cx, float cy, float r, float softness = 1f, float alpha = 1f)
        {
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    // The added 0.5 measures from the pixel's centre; the other shapes do the
                    // same.
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                    Put(x, y, Cover(d, softness) * alpha);
                }
        }

        public void Ring(float cx, float cy, float r, float width, float alpha = 1f)
        {
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    // Distance from the middle of the stroke less half its width: radius 60 and
                    // width 4 cover 58 to 62.
                    float d = MathF.Abs(MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r) - width * 0.5f;
                    Put(x, y, Cover(d, 1f) * alpha);
                }
        }

        /// <summary>Clears a round hole (for masks), with a soft edge.</summary>
        public void Hole(float cx, float cy, float r, float softness)
        {
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                    float inside = Cover(d, softness);
                    int i = y * _n + x;
                    // Takes the smaller value, since Put can only raise coverage and could not
                    // clear anything.
                    _a[i] = MathF.Min(_a[i], 1f - inside);
                }
        }

        /// <summary>An arc of a circle, centred on <paramref name="mid"/> (radians clockwise from straight up), <paramref name="half"/> either side.</summary>
        public void Arc(float cx, float cy, float r, float width, float mid, float half, float alpha = 1f)
        {
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    // The swapped arguments put zero straight up and make the angle grow
                    // clockwise.
                    float ang = MathF.Atan2(dx, -dy) - mid;
                    // Brings the difference within half a turn either way, so an arc can cross the
                    // point where Atan2 jumps: -5.975 becomes about 0.308.
                    ang = MathF.IEEERemainder(ang, MathF.Tau);
                    // Cuts the ends hard; only the inner and outer edges are smoothed.
                    if (MathF.Abs(ang) > half) continue;
                    float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - width * 0.5f;
                    Put(x, y, Cover(d, 1f) * alpha);
                }
        }

        public void Line(float x0, float y0, float x1, float y1, float width, float alpha = 1f)
        {
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            var ab = b - a;
            // The floor keeps the division valid when both ends coincide; the line then becomes a
            // round dot.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Clamping to the segment gives the line round ends that reach half its width
                    // past both points.
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    float d = Vector2.Distance(p, a + ab * t) - width * 0.5f;
                    Put(x, y, Cover(d, 1f) * alpha);
                }
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, float alpha = 1f)
        {
            var ab = b - a;
            var ac = c - a;
            // Must be set before Edge is called, which reads it to make outside positive for
            // either corner order.
            _winding = ab.X * ac.Y - ab.Y * ac.X >= 0f ? 1f : -1f;
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // The largest of the three distances is negative only when the point is inside
                    // all the edges.
                    float d = MathF.Max(MathF.Max(Edge(a, b, p), Edge(b, c, p)), Edge(c, a, p));
                    Put(x, y, Cover(d, 1f) * alpha);
                }
        }

        // signed distance to the edge's line, positive outside (either winding)
        private float Edge(Vector2 a, Vector2 b, Vector2 p)
        {
            var e = b - a;
            // Two equal corners make a zero-length edge and NaN distances; the comparison in Put
            // rejects those, so nothing is drawn.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            return Vector2.Dot(p - a, n) * _winding;
        }

        private float _winding = 1f;

        public void Vignette()
        {
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    float u = (x + 0.5f) / _n * 2f - 1f, v = (y + 0.5f) / _n * 2f - 1f;
                    // Scaled so that a corner is 1. The middle of a side is about 0.71, which ends
                    // up as a coverage of only 0.22.
                    float r = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f);
                    float k = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
                    Put(x, y, k * k);
                }
        }

        /// <summary>A black rim <paramref name="width"/> pixels round everything painted so far, under it.</summary>
        public void Outline(float width, float alpha = 0.85f)
        {
            // Kept apart from _a, so the rim grows from the shapes alone and not from rim pixels
            // already written.
            _rim = new float[_a.Length];
            int r = (int)MathF.Ceiling(width + 0.5f);
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++)
                {
                    float best = 0f;
                    for (int dy = -r; dy <= r; dy++)
                    {
                        int yy = y + dy;
                        if (yy < 0 || yy >= _n) continue;
                        for (int dx = -r; dx <= r; dx++)
                        {
                            int xx = x + dx;
                            if (xx < 0 || xx >= _n) continue;
                            // Full strength up to half a pixel short of the width, then fading: a
                            // width of 3.5 is full to 3 pixels and gone at 4.
                            float reach = Math.Clamp(width + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                            best = MathF.Max(best, _a[yy * _n + xx] * reach);
                        }
                    }
                    _rim[y * _n + x] = best * alpha;
                }
        }

        public void WriteTo(Texture2D tex, bool black)
        {
            byte rgb = black ? (byte)0 : (byte)255;
            for (int i = 0; i < _a.Length; i++)
            {
                float core = _a[i];
                if (_rim == null)
                {
                    tex.Pixels[i] = new Color32(rgb, rgb, rgb, ToByte(core));
                    continue;
                }
                // the shape over its black rim, as one straight-alpha pixel
                float alpha = core + (1f - core) * _rim[i];
                // Dividing by alpha undoes the blend for straight alpha, and the guard avoids
                // dividing by zero on clear pixels. A core of 0.5 over a rim of 0.85 gives alpha
                // 0.925 and a shade of 138.
                byte shade = alpha > 0f ? ToByte(core / alpha * (rgb / 255f)) : rgb;
                tex.Pixels[i] = new Color32(shade, shade, shade, ToByte(alpha));
            }
        }

        /// <summary>
        /// Clamped before the cast, as a value outside 0..255 would otherwise wrap round.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
