using System.Numerics;
using System.Runtime.CompilerServices;
using Keldrun.Engine.Rendering;

namespace Keldrun.Engine.Raylib;

[InlineArray(8)]
internal struct Octagon
{
    private Vector2 _v;
}

/// <summary>
/// Where a picture can show anything, worked out once when it is packed: a convex octagon (in
/// the picture's own 0..1 coordinates) outside which every bilinear sample is fully transparent,
/// and, for a ring, an octagonal hole inside that is transparent too. The rasteriser shades every
/// covered pixel of a quad, transparent or not; drawn as this outline a round picture costs some
/// 20% less and a ring only its band, with the same pixels.
/// </summary>
internal struct SpriteOutline
{
    /// <summary>Holes smaller than this share of the picture's width are not worth their triangles.</summary>
    private const float MinHoleShare = 0.3f;

    public Octagon Outer;
    public int OuterCount;
    public Octagon Hole;
    public bool HasHole;
    /// <summary>No pixel shows: nothing to draw.</summary>
    public bool Empty;

    /// <summary>The whole quad, for a picture whose pixels were not looked at.</summary>
    public static SpriteOutline Quad
    {
        get
        {
            var o = new SpriteOutline { OuterCount = 4 };
            o.Outer[0] = new Vector2(0, 0);
            o.Outer[1] = new Vector2(1, 0);
            o.Outer[2] = new Vector2(1, 1);
            o.Outer[3] = new Vector2(0, 1);
            return o;
        }
    }

    public static SpriteOutline Of(ReadOnlySpan<Color32> pixels, int w, int h)
    {
        if (w <= 0 || h <= 0 || pixels.Length < w * h) return Quad;
        // a bilinear sample reads the texels whose centres lie within one texel of it, so texel
        // (x, y) can show anywhere inside (x - 0.5, x + 1.5) x (y - 0.5, y + 1.5)
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        float minS = float.MaxValue, maxS = float.MinValue, minD = float.MaxValue, maxD = float.MinValue;
        float cx = w * 0.5f, cy = h * 0.5f, hole2 = float.MaxValue;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                if (pixels[row + x].A == 0) continue;
                float x0 = x - 0.5f, x1 = x + 1.5f, y0 = y - 0.5f, y1 = y + 1.5f;
                minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1);
                minY = MathF.Min(minY, y0); maxY = MathF.Max(maxY, y1);
                minS = MathF.Min(minS, x0 + y0); maxS = MathF.Max(maxS, x1 + y1);
                minD = MathF.Min(minD, x0 - y1); maxD = MathF.Max(maxD, x1 - y0);
                float dx = MathF.Max(MathF.Max(x0 - cx, cx - x1), 0f), dy = MathF.Max(MathF.Max(y0 - cy, cy - y1), 0f);
                hole2 = MathF.Min(hole2, dx * dx + dy * dy);
            }
        }
        if (minX == float.MaxValue) return new SpriteOutline { Empty = true };
        // outside the quad nothing is drawn anyway
        minX = MathF.Max(minX, 0f); maxX = MathF.Min(maxX, w);
        minY = MathF.Max(minY, 0f); maxY = MathF.Min(maxY, h);

        var o = new SpriteOutline();
        // the eight sides, clockwise from the top (y down): top, top-right diagonal, right, ...
        Span<Vector2> pts = stackalloc Vector2[8];
        pts[0] = new Vector2(minS - minY, minY);           // top meets top-left diagonal (x + y = minS)
        pts[1] = new Vector2(maxD + minY, minY);           // top meets top-right diagonal (x - y = maxD)
        pts[2] = new Vector2(maxX, maxX - maxD);           // right meets it
        pts[3] = new Vector2(maxX, maxS - maxX);           // right meets bottom-right (x + y = maxS)
        pts[4] = new Vector2(maxS - maxY, maxY);           // bottom meets it
        pts[5] = new Vector2(minD + maxY, maxY);           // bottom meets bottom-left (x - y = minD)
        pts[6] = new Vector2(minX, minX - minD);           // left meets it
        pts[7] = new Vector2(minX, minS - minX);           // left meets top-left
        Span<Vector2> outer = stackalloc Vector2[8];
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            // a diagonal that does not cut the box leaves its corner where it is
            var p = Vector2.Clamp(pts[i], new Vector2(minX, minY), new Vector2(maxX, maxY));
            if (n > 0 && Vector2.DistanceSquared(p, outer[n - 1]) < 1e-6f) continue;
            outer[n++] = p;
        }
        if (n > 1 && Vector2.DistanceSquared(outer[0], outer[n - 1]) < 1e-6f) n--;
        if (n < 3) return new SpriteOutline { Empty = true };
        o.OuterCount = n;
        for (int i = 0; i < n; i++) o.Outer[i] = new Vector2(outer[i].X / w, outer[i].Y / h);

        // the hole: inside the circle around the middle that no texel reaches, one corner on the
        // way to each outer corner, so the band is a quad between each pair of corners
        var c = new Vector2(cx, cy);
        float r = MathF.Sqrt(hole2) - 0.5f;
        bool middleInside = cx > minX && cx < maxX && cy > minY && cy < maxY
            && cx + cy > minS && cx + cy < maxS && cx - cy > minD && cx - cy < maxD;
        if (middleInside && r > MinHoleShare * 0.5f * MathF.Min(w, h))
        {
            bool fits = true;
            for (int i = 0; i < n; i++)
            {
                float d = Vector2.Distance(outer[i], c);
                fits &= d > r + 1f;
                var p = c + (outer[i] - c) * (r / d);
                o.Hole[i] = new Vector2(p.X / w, p.Y / h);
            }
            o.HasHole = fits;
        }
        return o;
    }
}
