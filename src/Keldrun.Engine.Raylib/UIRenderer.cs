using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UIImage = Keldrun.Engine.UI.Image;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Draws the UI over the 3D picture: every active UI object in <see cref="UISystem.DrawOrder"/>,
/// canvas units scaled to pixels by <see cref="ScreenInfo.CanvasScale"/>. Per object: its image
/// (tinted by a button on it), raw image, slider, then text. Pictures come from one sprite
/// atlas and shapes from a white block in the texture already in the batch (<see cref="UIAtlas"/>),
/// so the batch splits only between text and pictures, and at pictures too large for the atlas.
/// An atlas picture is drawn as the outline of its visible pixels (<see cref="SpriteOutline"/>).
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    // 0 lets raylib pick the segment count from the radius, so big pills stay smooth
    private const int CornerSegments = 0;

    private readonly TextLayout _layout;
    private readonly GpuTextureCache _textures;
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly UIAtlas _atlas;
    private readonly uint _fontTexture;
    private uint _lastTexture;
    private int _batches;

    /// <summary>Draw batches the last frame's interface took: one, plus one at every change of texture.</summary>
    public int BatchesLastFrame { get; private set; }
    /// <summary>Interface drawn from separate textures, as before the atlas (for comparing).</summary>
    internal bool SeparateTextures { get; set; }
    internal UIAtlas Atlas => _atlas;

    public UIRenderer(FontAtlas font, GpuTextureCache textures, Logger log)
    {
        _layout = new TextLayout(font);
        _textures = textures;
        _atlas = new UIAtlas(font.Font.Texture, log);
        _fontTexture = font.Font.Texture.Id;
    }

    private bool UseAtlas => !SeparateTextures;

    /// <summary>Counts a switch of texture, the way the batch splits its draw calls.</summary>
    private void Use(uint texture)
    {
        if (texture == _lastTexture) return;
        _lastTexture = texture;
        _batches++;
    }

    /// <summary>
    /// Points raylib's shapes at a white block in the texture the batch already holds (the sprite
    /// atlas or the font), counts the switch if neither is current, and returns the texture with
    /// the block's place in it (pixels) and the texture's size, for drawing a fill by hand.
    /// </summary>
    private (uint Id, Rectangle White, float Width, float Height) Shapes()
    {
        // the atlas also when nothing is current yet: pictures usually come next
        if (UseAtlas && _atlas.Texture.Id != 0 && (_lastTexture == _atlas.Texture.Id || _lastTexture != _atlas.FontTexture.Id))
        {
            RL.SetShapesTexture(_atlas.Texture, _atlas.White);
            Use(_atlas.Texture.Id);
            return (_atlas.Texture.Id, _atlas.White, _atlas.Texture.Width, _atlas.Texture.Height);
        }
        if (UseAtlas && _atlas.FontHasWhite)
        {
            var font = _atlas.FontTexture;
            RL.SetShapesTexture(font, _atlas.FontWhite);
            Use(font.Id);
            return (font.Id, _atlas.FontWhite, font.Width, font.Height);
        }
        RL.SetShapesTexture(DefaultWhite, new Rectangle(0, 0, 1, 1));
        Use(DefaultWhite.Id);
        return (DefaultWhite.Id, new Rectangle(0, 0, 1, 1), 1f, 1f);
    }

    private static Raylib_cs.Texture2D DefaultWhite =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose() => _atlas.Dispose();

    public void Draw(World world)
    {
        float s = world.Screen.CanvasScale;
        var order = world.UI.DrawOrder();
        BatchesLastFrame = 0;
        if (order.Count == 0) return;
        // flat shapes wind either way in screen space
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _batches = 0;
        _lastTexture = 0;
        bool atlas = UseAtlas;
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            var rt = go.GetComponent<UIRect>();
            if (rt == null) continue;
            var r = rt.GetRect();
            var px = new Rectangle(r.X * s, r.Y * s, r.Width * s, r.Height * s);

            var img = go.GetComponent<UIImage>();
            if (img != null && img.Enabled)
            {
                var tint = img.Color;
                var button = go.GetComponent<Button>();
                if (button != null && button.Enabled) tint = Multiply(tint, button.CurrentTint);
                DrawImage(img, px, s, tint);
            }
            var raw = go.GetComponent<RawImage>();
            if (raw != null && raw.Enabled && raw.Texture != null && raw.Color.A > 0)
            {
                if (atlas && _atlas.TryGet(raw.Texture, out var at, out var outline))
                {
                    Use(_atlas.Texture.Id);
                    DrawOutlined(in outline, at, px, false, 0f, 0f, 1f, 1f, ToColor(raw.Color));
                }
                else
                {
                    var tex = _textures.Get(raw.Texture);
                    Use(tex.Id);
                    RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), px, Vector2.Zero, 0f, ToColor(raw.Color));
                }
            }
            var slider = go.GetComponent<Slider>();
            if (slider != null && slider.Enabled) DrawSlider(slider, px);
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, px, s);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // raylib's own white texture again for shapes drawn outside the interface
        RL.SetShapesTexture(DefaultWhite, new Rectangle(0, 0, 1, 1));
        BatchesLastFrame = _batches;
    }

    private void DrawImage(UIImage img, Rectangle px, float s, Color32 tint)
    {
        if (tint.A == 0 && (img.BorderWidth <= 0f || img.BorderColor.A == 0)) return;
        var color = ToColor(tint);
        float fill = img.FillMethod == FillMethod.None ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        var sprite = img.Sprite;
        if (tint.A > 0 && fill > 0f)
        {
            if (img.FillMethod == FillMethod.Radial360 && fill < 1f)
            {
                uint texId;
                var uv = new Rectangle(0, 0, 1, 1);
                if (sprite == null)
                {
                    var (id, white, w, h) = Shapes();
                    texId = id;
                    uv = new Rectangle(white.X / w, white.Y / h, white.Width / w, white.Height / h);
                }
                else if (UseAtlas && _atlas.TryGet(sprite.Texture, out var at))
                {
                    texId = _atlas.Texture.Id;
                    uv = new Rectangle(at.X / UIAtlas.Width, at.Y / UIAtlas.Height, at.Width / UIAtlas.Width, at.Height / UIAtlas.Height);
                }
                else texId = _textures.Get(sprite.Texture).Id;
                Use(texId);
                DrawRadial(px, fill, texId, uv, img.FlipX, color);
            }
            else
            {
                var dest = px;
                float u0 = 0f, v0 = 0f, uw = 1f, vh = 1f;
                if (img.FillMethod == FillMethod.Horizontal)
                {
                    // a mirrored image fills from its mirrored origin, the right
                    if (img.FlipX) dest.X += px.Width * (1f - fill);
                    dest.Width = px.Width * fill;
                    uw = fill;
                }
                else if (img.FillMethod == FillMethod.Vertical)
                {
                    dest.Y += px.Height * (1f - fill);
                    dest.Height = px.Height * fill;
                    v0 = 1f - fill;
                    vh = fill;
                }
                if (sprite != null && UseAtlas && _atlas.TryGet(sprite.Texture, out var area, out var outline))
                {
                    Use(_atlas.Texture.Id);
                    DrawOutlined(in outline, area, px, img.FlipX, u0, v0, u0 + uw, v0 + vh, color);
                }
                else if (sprite != null)
                {
                    var tex = _textures.Get(sprite.Texture);
                    var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, uw * tex.Width, vh * tex.Height);
                    if (img.FlipX) src.Width = -src.Width;
                    Use(tex.Id);
                    RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
                }
                else if (img.CornerRadius > 0f)
                {
                    Shapes();
                    RL.DrawRectangleRounded(dest, Roundness(img.CornerRadius * s, dest), CornerSegments, color);
                }
                else
                {
                    Shapes();
                    RL.DrawRectangleRec(dest, color);
                }
            }
        }
        if (img.BorderWidth > 0f && img.BorderColor.A > 0)
        {
            float bw = img.BorderWidth * s;
            var border = ToColor(img.BorderColor);
            Shapes();
            if (img.CornerRadius > 0f)
            {
                // raylib strokes outside the rect; inset so the border sits on the image's edge
                var inner = new Rectangle(px.X + bw, px.Y + bw, px.Width - 2 * bw, px.Height - 2 * bw);
                if (inner.Width > 0 && inner.Height > 0)
                    RL.DrawRectangleRoundedLinesEx(inner, Roundness(MathF.Max(img.CornerRadius * s - bw, 0f), inner), CornerSegments, bw, border);
            }
            else
            {
                RL.DrawRectangleLinesEx(px, bw, border);
            }
        }
    }

    private void DrawSlider(Slider slider, Rectangle px)
    {
        float t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        Shapes();
        if (slider.BackgroundColor.A > 0) RL.DrawRectangleRounded(px, 1f, CornerSegments, ToColor(slider.BackgroundColor));
        if (t > 0f && slider.FillColor.A > 0)
            RL.DrawRectangleRounded(new Rectangle(px.X, px.Y, px.Width * t, px.Height), 1f, CornerSegments, ToColor(slider.FillColor));
        if (slider.ShowHandle && slider.HandleColor.A > 0)
        {
            var c = new Vector2(px.X + px.Width * t, px.Y + px.Height * 0.5f);
            float radius = MathF.Max(px.Height * 0.9f, 4f);
            RL.DrawCircleV(c, radius + 1f, new Color(0, 0, 0, 90));
            RL.DrawCircleV(c, radius, ToColor(slider.HandleColor));
        }
    }

    private void DrawText(Text text, Rectangle px, float s)
    {
        if (string.IsNullOrEmpty(text.Value) || text.Color.A == 0) return;
        float size = text.FontSize * s;
        if (size < 1f) return;
        _layout.Layout(text.Value, size, text.Wrap ? px.Width : 0f, text.RightToLeft);
        Use(_fontTexture);
        if (text.Shadow)
        {
            float off = MathF.Max(1f, size * 0.05f);
            var shadowRect = new Rectangle(px.X + off, px.Y + off, px.Width, px.Height);
            _layout.Draw(shadowRect, size, text.DrawnAlignment, new Color(0, 0, 0, (int)(text.Color.A * 0.55f)));
        }
        _layout.Draw(px, size, text.DrawnAlignment, ToColor(text.Color));
    }

    /// <summary>
    /// An atlas picture drawn in <paramref name="px"/> as its outline (a ring as its band), the part
    /// [u0, u1] x [v0, v1] of it (0..1 of the picture, before mirroring) shown. The texture coordinates
    /// are those of the full quad at every point, so the pixels are the quad's. Quads only, like the
    /// rest of the interface, so the batch keeps one draw call.
    /// </summary>
    private void DrawOutlined(in SpriteOutline o, Rectangle area, Rectangle px, bool flipX, float u0, float v0, float u1, float v1, Color color)
    {
        if (o.Empty || u1 <= u0 || v1 <= v0) return;
        bool whole = u0 <= 0f && v0 <= 0f && u1 >= 1f && v1 >= 1f;
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> spare = stackalloc Vector2[16];
        int n = o.OuterCount;
        for (int i = 0; i < n; i++) poly[i] = o.Outer[i];
        if (!whole)
        {
            n = Clip(poly, n, spare, 0, u0, true);
            n = Clip(spare, n, poly, 0, u1, false);
            n = Clip(poly, n, spare, 1, v0, true);
            n = Clip(spare, n, poly, 1, v1, false);
            if (n < 3) return;
        }
        bool band = whole && o.HasHole;
        int quads = band ? n : (n - 1) / 2;
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (band)
        {
            for (int k = 0; k < n; k++)
            {
                int next = k + 1 == n ? 0 : k + 1;
                OutlineVertex(o.Outer[k], area, px, flipX);
                OutlineVertex(o.Hole[k], area, px, flipX);
                OutlineVertex(o.Hole[next], area, px, flipX);
                OutlineVertex(o.Outer[next], area, px, flipX);
            }
        }
        else
        {
            // a fan of quads from the first corner; an odd corner left over closes a degenerate quad
            for (int i = 1; i + 1 < n; i += 2)
            {
                OutlineVertex(poly[0], area, px, flipX);
                OutlineVertex(poly[i], area, px, flipX);
                OutlineVertex(poly[i + 1], area, px, flipX);
                OutlineVertex(poly[Math.Min(i + 2, n - 1)], area, px, flipX);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void OutlineVertex(Vector2 uv, Rectangle area, Rectangle px, bool flipX)
    {
        Rlgl.TexCoord2f((area.X + uv.X * area.Width) / UIAtlas.Width, (area.Y + uv.Y * area.Height) / UIAtlas.Height);
        Rlgl.Vertex2f(px.X + (flipX ? 1f - uv.X : uv.X) * px.Width, px.Y + uv.Y * px.Height);
    }

    /// <summary>One side of a convex polygon's clip to a rect: keeps the part where coordinate <paramref name="axis"/> is on the kept side of <paramref name="bound"/>.</summary>
    private static int Clip(Span<Vector2> src, int n, Span<Vector2> dst, int axis, float bound, bool keepGreater)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[i + 1 == n ? 0 : i + 1];
            float da = (axis == 0 ? a.X : a.Y) - bound, db = (axis == 0 ? b.X : b.Y) - bound;
            if (!keepGreater) { da = -da; db = -db; }
            if (da >= 0f) dst[m++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                var p = Vector2.Lerp(a, b, da / (da - db));
                // exactly on the bound, as the quad's edge would be
                if (axis == 0) p.X = bound; else p.Y = bound;
                dst[m++] = p;
            }
        }
        return m;
    }

    /// <summary>A clockwise wipe from twelve o'clock, clipped to the rect.</summary>
    private void DrawRadial(Rectangle r, float fill, uint texId, Rectangle uv, bool flipX, Color color)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        if (hw <= 0f || hh <= 0f) return;
        float end = fill * MathF.Tau;
        float a = MathF.Atan2(hw, hh);
        int n = 0;
        _fan[n++] = RadialPoint(c, hw, hh, 0f);
        Span<float> corners = stackalloc float[] { a, MathF.PI - a, MathF.PI + a, MathF.Tau - a };
        foreach (var corner in corners)
            if (corner < end) _fan[n++] = RadialPoint(c, hw, hh, corner);
        _fan[n++] = RadialPoint(c, hw, hh, end);

        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(r, c, uv, flipX);
            Vertex(r, _fan[i], uv, flipX);
            Vertex(r, _fan[i + 1], uv, flipX);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A fan vertex, its texture coordinate placed in <paramref name="uv"/> (0..1 of the whole texture).</summary>
    private static void Vertex(Rectangle r, Vector2 p, Rectangle uv, bool flipX)
    {
        float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
        if (flipX) u = 1f - u;
        Rlgl.TexCoord2f(uv.X + u * uv.Width, uv.Y + v * uv.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 RadialPoint(Vector2 c, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static float Roundness(float radiusPx, Rectangle r)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(2f * radiusPx / m, 0f, 1f);
    }

    internal static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    internal static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
