using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UIImage = Keldrun.Engine.UI.Image;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Draws the UI over the 3D picture: every active UI object in <see cref="UISystem.DrawOrder"/>,
/// canvas units scaled to pixels by <see cref="ScreenInfo.CanvasScale"/>. Per object: its image
/// (tinted by a button on it), raw image, slider, then text.
/// </summary>
internal sealed unsafe class UIRenderer
{
    // 0 lets raylib pick the segment count from the radius, so big pills stay smooth
    private const int CornerSegments = 0;

    private readonly TextLayout _layout;
    private readonly GpuTextureCache _textures;
    private readonly Vector2[] _fan = new Vector2[8];

    public UIRenderer(FontAtlas font, GpuTextureCache textures)
    {
        _layout = new TextLayout(font);
        _textures = textures;
    }

    public void Draw(World world)
    {
        float s = world.Screen.CanvasScale;
        var order = world.UI.DrawOrder();
        if (order.Count == 0) return;
        // flat shapes wind either way in screen space
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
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
                var tex = _textures.Get(raw.Texture);
                RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), px, Vector2.Zero, 0f, ToColor(raw.Color));
            }
            var slider = go.GetComponent<Slider>();
            if (slider != null && slider.Enabled) DrawSlider(slider, px);
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, px, s);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
                uint texId = sprite != null ? _textures.Get(sprite.Texture).Id : Rlgl.GetTextureIdDefault();
                DrawRadial(px, fill, texId, img.FlipX, color);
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
                if (sprite != null)
                {
                    var tex = _textures.Get(sprite.Texture);
                    var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, uw * tex.Width, vh * tex.Height);
                    if (img.FlipX) src.Width = -src.Width;
                    RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
                }
                else if (img.CornerRadius > 0f)
                {
                    RL.DrawRectangleRounded(dest, Roundness(img.CornerRadius * s, dest), CornerSegments, color);
                }
                else
                {
                    RL.DrawRectangleRec(dest, color);
                }
            }
        }
        if (img.BorderWidth > 0f && img.BorderColor.A > 0)
        {
            float bw = img.BorderWidth * s;
            var border = ToColor(img.BorderColor);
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
        if (text.Shadow)
        {
            float off = MathF.Max(1f, size * 0.05f);
            var shadowRect = new Rectangle(px.X + off, px.Y + off, px.Width, px.Height);
            _layout.Draw(shadowRect, size, text.DrawnAlignment, new Color(0, 0, 0, (int)(text.Color.A * 0.55f)));
        }
        _layout.Draw(px, size, text.DrawnAlignment, ToColor(text.Color));
    }

    /// <summary>A clockwise wipe from twelve o'clock, clipped to the rect.</summary>
    private void DrawRadial(Rectangle r, float fill, uint texId, bool flipX, Color color)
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
            Vertex(r, c, flipX);
            Vertex(r, _fan[i], flipX);
            Vertex(r, _fan[i + 1], flipX);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Rectangle r, Vector2 p, bool flipX)
    {
        float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
        Rlgl.TexCoord2f(flipX ? 1f - u : u, v);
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
