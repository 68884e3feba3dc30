using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Raylib;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using UIImage = Keldrun.Engine.UI.Image;

namespace Keldrun.App.Tests;

/// <summary>
/// Atlas pictures are drawn as the outline of what they show (a ring as its band) rather than a
/// full quad: that may not change the picture. Small text keeps reading at its layout's width.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceOutlineTests
{
    /// <summary>Alpha of a picture as a function of the pixel centre's offset from the middle, in pixels.</summary>
    private delegate float Shape(float x, float y, int size);

    private static float Edge(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static readonly (string Name, Shape Alpha)[] Shapes =
    {
        ("disc", (x, y, n) => Edge(n * 0.48f - MathF.Sqrt(x * x + y * y))),
        ("ring", (x, y, n) => Edge(2f - MathF.Abs(n * 0.45f - MathF.Sqrt(x * x + y * y)))),
        ("square", (_, _, _) => 1f),
        // off the middle and to one side: the outline is lopsided and the hole, if any, must not be used
        ("crescent", (x, y, n) => Edge(MathF.Min(n * 0.4f - MathF.Sqrt(x * x + y * y), MathF.Sqrt((x - n * 0.2f) * (x - n * 0.2f) + y * y) - n * 0.3f))),
        ("corner", (x, y, n) => x < -n * 0.1f && y < -n * 0.15f && x + y > -n * 0.7f ? 1f : 0f),
    };

    /// <summary>A picture with a colour gradient, so a shifted or mirrored texture coordinate shows.</summary>
    private static Sprite Paint(string name, Shape shape, int size)
    {
        var t = new Texture2D(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = shape(x + 0.5f - size / 2f, y + 0.5f - size / 2f, size);
                t.SetPixel(x, y, new Color32((byte)(255 * x / (size - 1)), (byte)(255 * y / (size - 1)), 200, (byte)MathF.Round(a * 255f)));
            }
        t.Apply();
        return new Sprite(name, t);
    }

    private static readonly (FillMethod Fill, float Amount, bool Flip)[] Fills =
    {
        (FillMethod.None, 1f, false), (FillMethod.None, 1f, true), (FillMethod.Horizontal, 0.62f, false),
        (FillMethod.Horizontal, 0.4f, true), (FillMethod.Vertical, 0.55f, false), (FillMethod.Radial360, 0.7f, true),
    };

    /// <summary>Every shape with every fill, drawn smaller, larger and stretched, over a plate and a light backdrop.</summary>
    private static void BuildPictures(Scene scene)
    {
        var canvas = UIBuild.Canvas(scene, "Canvas");
        UIBuild.Box(canvas, "backdrop", Vector2.Zero, new Vector2(1280, 720), Vector2.Zero, new Color32(120, 130, 140), 0f);
        var sizes = new[] { new Vector2(90, 90), new Vector2(37, 37), new Vector2(150, 110) };
        int column = 0;
        for (int s = 0; s < Shapes.Length; s++)
        {
            var sprite = Paint(Shapes[s].Name, Shapes[s].Alpha, s % 2 == 0 ? 128 : 64);
            for (int f = 0; f < Fills.Length; f++, column++)
            {
                var size = sizes[column % sizes.Length];
                var pos = new Vector2(10 + column % 8 * 158, 10 + column / 8 * 150);
                UIBuild.Box(canvas, $"plate_{column}", Vector2.Zero, new Vector2(60, 40), pos + new Vector2(20, 30), new Color32(14, 20, 34, 200), 0f);
                var img = UIBuild.Box(canvas, $"pic_{column}", Vector2.Zero, size, pos, new Color32(255, 240, 220, 230), 0f).GetComponent<UIImage>()!;
                img.Sprite = sprite;
                (img.FillMethod, img.FillAmount, img.FlipX) = Fills[f];
            }
        }
    }

    [SkippableFact]
    public void PicturesDrawnAsTheirOutlines_LookAsFullQuadsDo()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = new World(new WorldOptions { Seed = 3 });
        world.Scenes.Register("pictures", BuildPictures);
        using var host = new RaylibHost(world, new RaylibHostOptions { Resizable = false, VSync = false, TargetFps = 0, LockStep = true });
        host.LoadFirstScene("pictures");

        host.UIRenderer.SeparateTextures = true;
        var quads = PngImage.Capture(host, tmp.Path, "quads");
        host.UIRenderer.SeparateTextures = false;
        PngImage.Capture(host, tmp.Path, "outlines-first");
        var outlines = PngImage.Capture(host, tmp.Path, "outlines");

        Assert.True(outlines.DistinctColors() > 200, $"{outlines.DistinctColors()} colours: the pictures did not draw");
        var (largest, over) = PngImage.Compare(quads, outlines, 2);
        Assert.True(over == 0, $"{over} pixels differ by more than 2 (largest {largest})");
    }

    private static float Area(in SpriteOutline o)
    {
        float a = 0f;
        for (int i = 0; i < o.OuterCount; i++)
        {
            var p = o.Outer[i];
            var q = o.Outer[(i + 1) % o.OuterCount];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    [Theory]
    // share of the quad the outline covers, at most; and whether it is drawn as a band
    [InlineData("disc", 0.85f, false)]
    [InlineData("ring", 0.85f, true)]
    [InlineData("square", 1f, false)]
    [InlineData("crescent", 0.85f, false)]
    [InlineData("corner", 0.4f, false)]
    public void Outline_HoldsThePicture_AndLeavesOutWhatIsClear(string name, float largestShare, bool band)
    {
        var shape = Shapes.Single(s => s.Name == name).Alpha;
        const int n = 128;
        var sprite = Paint(name, shape, n);
        var o = SpriteOutline.Of(sprite.Texture.Pixels, n, n);

        Assert.False(o.Empty);
        Assert.True(Area(o) <= largestShare, $"the outline covers {Area(o):P0} of the quad");
        Assert.Equal(band, o.HasHole);
        // every texel that shows lies inside the outline (convex, clockwise with y down)
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                if (sprite.Texture.Pixels[y * n + x].A == 0) continue;
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                for (int i = 0; i < o.OuterCount; i++)
                {
                    var a = o.Outer[i];
                    var b = o.Outer[(i + 1) % o.OuterCount];
                    float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                    Assert.True(cross >= 0f, $"texel ({x}, {y}) is outside side {i}");
                }
            }
    }

    [Fact]
    public void Outline_OfAClearPicture_IsEmpty_AndOfBadPixels_TheQuad()
    {
        Assert.True(SpriteOutline.Of(new Color32[16], 4, 4).Empty);
        var quad = SpriteOutline.Of(new Color32[3], 4, 4);
        Assert.False(quad.Empty);
        Assert.Equal(4, quad.OuterCount);
    }

    /// <summary>White captions at the sizes the HUD uses, each on a black strip of its own.</summary>
    private static readonly float[] TextSizes = { 12f, 16f, 20f, 28f, 44f };
    private const string Caption = "Ammo 24 / 120 Привет";

    private static void BuildCaptions(Scene scene)
    {
        var canvas = UIBuild.Canvas(scene, "Canvas");
        UIBuild.Box(canvas, "backdrop", Vector2.Zero, new Vector2(1280, 720), Vector2.Zero, new Color32(0, 0, 0), 0f);
        for (int i = 0; i < TextSizes.Length; i++)
            UIBuild.Label(canvas, $"caption_{i}", Caption, Vector2.Zero, new Vector2(900, 60), new Vector2(20, 20 + i * 80), TextSizes[i],
                TextAnchor.MiddleLeft, Color32.White);
    }

    [SkippableFact]
    public void SmallText_StillReads_AtTheWidthItsLayoutGives()
    {
        using var window = InProcessDisplay.Start();
        using var tmp = new TempDir();
        var world = new World(new WorldOptions { Seed = 3 });
        world.Scenes.Register("captions", BuildCaptions);
        using var host = new RaylibHost(world, new RaylibHostOptions { Resizable = false, VSync = false, TargetFps = 0, LockStep = true });
        host.LoadFirstScene("captions");
        var frame = PngImage.Capture(host, tmp.Path, "captions");
        float scale = world.Screen.CanvasScale;

        for (int i = 0; i < TextSizes.Length; i++)
        {
            float size = TextSizes[i] * scale;
            float laidOut = world.UI.TextMeasurer.Measure(Caption, TextSizes[i] * scale).X;
            int top = (int)((20 + i * 80) * scale), bottom = (int)((80 + i * 80) * scale);
            int left = int.MaxValue, right = -1, peak = 0;
            for (int y = top; y < bottom && y < frame.Height; y++)
                for (int x = (int)(10 * scale); x < Math.Min(frame.Width, (int)(930 * scale)); x++)
                {
                    int v = (int)(frame.Pixels[y * frame.Width + x] >> 24); // red
                    peak = Math.Max(peak, v);
                    if (v < 96) continue;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            Assert.True(right > left, $"no ink at {size} px");
            // the ink spans the laid-out advance, less the side bearings of the first and last glyph
            float ink = right - left + 1;
            Assert.True(ink <= laidOut + 1f && ink >= laidOut - size * 0.35f, $"{size} px: ink {ink} px wide ({left}..{right} of {frame.Width}x{frame.Height}, scale {scale}), laid out {laidOut:0.0} px");
            // a blurred copy would leave the stems grey
            Assert.True(peak >= 200, $"{size} px: the brightest pixel is {peak}");
        }
    }
}
