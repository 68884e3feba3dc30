/*
 * Checks where rects end up from their anchors, pivot, size and scale, on the reference canvas and
 * on other screen sizes. Each test builds a fresh world and canvas, places rects with the UIBuild
 * helpers and compares GetRect with numbers worked out by hand. GetRect answers in canvas units
 * straight after a change, so the layout tests step no frame; only the draw order test does.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Tests.Support;
using Keldrun.Engine.UI;

namespace Keldrun.Engine.Tests.UI;

/// <summary>Layout in canvas units: a 1280x720 reference, y down, (0,0) the top-left corner.</summary>
public class UIRectTests
{
    /// <summary>
    /// Compares all four numbers with a small tolerance, since scaled layouts are not exact in
    /// floats, and prints both rects on failure.
    /// </summary>
    private static void Same(Rect expected, Rect actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= eps && MathF.Abs(expected.Y - actual.Y) <= eps
                    && MathF.Abs(expected.Width - actual.Width) <= eps && MathF.Abs(expected.Height - actual.Height) <= eps,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// Each call makes its own world, so a resize or a scale in one test does not reach another.
    /// </summary>
    private static GameObject Canvas(int width = 1280, int height = 720)
    {
        var w = TestWorld.Host(width, height).World;
        return UIBuild.Canvas(w, "canvas");
    }

    /// <summary>
    /// Each name picks a case in Build. For the bottom-right box the anchor is (1280, 720), moved
    /// by (-10, -20); the pivot follows the anchor unless given, so the box ends at that point and
    /// starts at (1070, 600).
    /// </summary>
    public static TheoryData<string, Rect> Layouts => new()
    {
        { "top-left box", new Rect(10, 20, 200, 100) },
        { "bottom-right box", new Rect(1070, 600, 200, 100) },
        { "centred box", new Rect(490, 320, 300, 80) },
        { "stretched with inset", new Rect(20, 20, 1240, 680) },
        { "horizontal band", new Rect(50, 370, 1180, 60) },
        { "pivot apart from anchor", new Rect(1250, 360, 150, 50) },
        { "child stretched in a box", new Rect(450, 270, 380, 180) },
        { "child at a box's corner", new Rect(440 + 5, 260 + 200 - 40 - 5, 60, 40) },
    };

    /// <summary>
    /// Returns the rect to be measured, which for the two child layouts is the child and not its
    /// parent. A name without a case of its own ends up in the last branch, so a new layout needs a
    /// case here as well as a row in the table.
    /// </summary>
    private static UIRect Build(GameObject canvas, string layout)
    {
        var r = UIBuild.Rect(canvas, "r");
        switch (layout)
        {
            case "top-left box": return r.At(new Vector2(0, 0), new Vector2(200, 100), new Vector2(10, 20));
            case "bottom-right box": return r.At(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-10, -20));
            case "centred box": return r.At(new Vector2(0.5f, 0.5f), new Vector2(300, 80));
            case "stretched with inset": return r.Stretch(20);
            // Where the anchors lie apart, SizeDelta is added to the distance between them: 1280 -
            // 100 = 1180 wide. Where they meet, it is the size itself: 60 high. The pivot at the
            // middle of the top edge sits at (640, 370), so the left edge is 640 - 590 = 50.
            case "horizontal band":
                r.AnchorMin = new Vector2(0, 0.5f);
                r.AnchorMax = new Vector2(1, 0.5f);
                r.Pivot = new Vector2(0.5f, 0);
                r.SizeDelta = new Vector2(-100, 60);
                r.AnchoredPosition = new Vector2(0, 10);
                return r;
            // The anchor point (1280, 360) moved by -30 holds the top-left corner, not the right
            // edge, so the box reaches past the screen to 1400.
            case "pivot apart from anchor": return r.At(new Vector2(1, 0.5f), new Vector2(150, 50), new Vector2(-30, 0), pivot: Vector2.Zero);
            // The parent covers (440, 260) to (840, 460); ten units in on each side leave 380x180.
            case "child stretched in a box":
                r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
                return UIBuild.Rect(r.GameObject, "child").Stretch(10);
            // Anchor and pivot are both the bottom-left corner. The parent's is (440, 460), so the
            // child starts at x 445 and ends at y 455, which puts its top at 415.
            default:
                r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
                return UIBuild.Rect(r.GameObject, "child").At(new Vector2(0, 1), new Vector2(60, 40), new Vector2(5, -5));
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rect(string layout, Rect expected)
    {
        Same(expected, Build(Canvas(), layout).GetRect());
    }

    /// <summary>
    /// On another screen the canvas is scaled by the geometric mean of the width and height
    /// ratios: a 16:9 screen keeps the 1280x720 canvas, a wider one gets a wider canvas.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    [InlineData(2560, 1080, 1.7320508f, 1478.0167f, 623.5383f)]
    [InlineData(1024, 768, 0.9237604f, 1108.5125f, 831.3844f)]
    public void Canvas_scales_from_the_reference_size(int width, int height, float scale, float canvasW, float canvasH)
    {
        // For 2560x1080 the ratios are 2 and 1.5, and the root of their product 3 is 1.732.
        // Dividing the screen by that gives a canvas of about 1478x623.5.
        var canvas = Canvas(width, height);
        var screen = canvas.World.Screen;
        Assert.Equal(scale, screen.CanvasScale, 4);
        Assert.Equal(canvasW, screen.CanvasSize.X, 2);
        Assert.Equal(canvasH, screen.CanvasSize.Y, 2);

        // corner-anchored boxes stay in their corners, stretched ones fill the screen
        var tr = UIBuild.Rect(canvas, "tr").At(new Vector2(1, 0), new Vector2(200, 100), new Vector2(-10, 10)).GetRect();
        Same(new Rect(canvasW - 210, 10, 200, 100), tr);
        var bl = UIBuild.Rect(canvas, "bl").At(new Vector2(0, 1), new Vector2(200, 100)).GetRect();
        Same(new Rect(0, canvasH - 100, 200, 100), bl);
        var full = UIBuild.Rect(canvas, "full").Stretch().GetRect();
        Same(new Rect(0, 0, canvasW, canvasH), full);
        // Back in pixels, the stretched rect must cover the real screen, which ties the scale and
        // the canvas size together.
        Assert.Equal(width, full.Width * scale, 1);
        Assert.Equal(height, full.Height * scale, 1);
    }

    /// <summary>
    /// The same rect is asked twice with only a resize between. It must not hold on to its first
    /// answer: its left edge moves from 1080 to about 1278.
    /// </summary>
    [Fact]
    public void Layout_follows_a_resize()
    {
        var canvas = Canvas();
        var r = UIBuild.Rect(canvas, "tr").At(new Vector2(1, 0), new Vector2(200, 100));
        Same(new Rect(1080, 0, 200, 100), r.GetRect());
        canvas.World.Screen.Resize(2560, 1080);
        Same(new Rect(canvas.World.Screen.CanvasSize.X - 200, 0, 200, 100), r.GetRect());
    }

    /// <summary>
    /// Scale shrinks the drawn size but not the position. With the pivot in the centre at (200,
    /// 150), a 100x50 result starts at (150, 125).
    /// </summary>
    [Fact]
    public void Own_scale_shrinks_the_rect_about_its_pivot()
    {
        var canvas = Canvas();
        var r = UIBuild.Rect(canvas, "r").At(new Vector2(0, 0), new Vector2(200, 100), new Vector2(100, 100));
        r.Scale = 0.5f;
        Same(new Rect(100, 100, 100, 50), r.GetRect()); // pivot at the top-left corner stays put
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(200, 150);
        Same(new Rect(150, 125, 100, 50), r.GetRect());
    }

    /// <summary>A panel popping in with its scale takes its children with it, about the panel's own pivot.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(1.25f)]
    public void Parent_scale_shrinks_children_toward_the_parents_pivot(float scale)
    {
        // At scale 0.5 the panel is (540, 310, 200, 100), its corner child 50x25, and the icon in
        // that child's bottom-right corner starts at (580, 330) and is 10x5. At 0 they all shrink
        // to the point (640, 360).
        var canvas = Canvas();
        var panel = UIBuild.Rect(canvas, "panel").At(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var corner = UIBuild.Rect(panel.GameObject, "corner").At(new Vector2(0, 0), new Vector2(100, 50));
        var fill = UIBuild.Rect(panel.GameObject, "fill").Stretch();
        var grandchild = UIBuild.Rect(corner.GameObject, "icon").At(new Vector2(1, 1), new Vector2(20, 10));
        // Set after the children are built, so they must pick the scale up when they are measured.
        panel.Scale = scale;

        var p = panel.GetRect();
        Same(new Rect(640 - 200 * scale, 360 - 100 * scale, 400 * scale, 200 * scale), p);
        Same(p, fill.GetRect());
        Same(new Rect(p.X, p.Y, 100 * scale, 50 * scale), corner.GetRect());
        Same(new Rect(p.X + 80 * scale, p.Y + 40 * scale, 20 * scale, 10 * scale), grandchild.GetRect());
    }

    /// <summary>
    /// The inner object is both a child of the outer canvas and a canvas itself, so a walk over
    /// canvases and children could list it and its panel twice.
    /// </summary>
    [Fact]
    public void Nested_canvas_is_drawn_once()
    {
        var canvas = Canvas();
        var inner = canvas.World.CreateObject("inner", canvas.Transform);
        inner.AddComponent<Canvas>().SortOrder = 3;
        UIBuild.Panel(inner, "panel");
        canvas.World.Step(1f / 60f);
        var order = canvas.World.UI.DrawOrder();
        Assert.Equal(order.Count, order.Distinct().Count());
        Assert.Equal(new[] { "canvas", "inner", "panel" }, order.Select(o => o.Name));
    }
}
