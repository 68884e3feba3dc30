/*
 * Slides a fixed set of labels and ticks sideways so that the direction Player faces sits at the
 * strip's centre. Build creates the graphics once and fills the parallel arrays; LateUpdate
 * derives the heading every frame and passes each graphic with its own compass angle to Slide.
 * Both methods walk the tick angles in the same order with the same skip, so a change to one loop
 * must be made in the other. Until Build has run the arrays are empty and only the heading is
 * updated.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Kit.Hud;

/// <summary>
/// The compass along the top of the screen: N, NE, E… and ticks slide past as the player
/// turns, with the heading in degrees under the centre mark. North is the world's -Z.
/// </summary>
public sealed class CompassStrip : Component
{
    /// <summary>
    /// The index times 45 is the name's angle, so the order matters: "E" at index 2 stands at 90
    /// degrees.
    /// </summary>
    private static readonly string[] Names = { "N", "NE", "E", "SE", "S", "SW", "W", "NW" };

    public Transform? Player;
    /// <summary>Canvas width of the strip and the degrees it spans.</summary>
    public float Width = 440f;
    public float DegreesShown = 150f;
    public Text? HeadingText;

    private Text[] _labels = Array.Empty<Text>();
    private UIRect[] _labelRects = Array.Empty<UIRect>();
    private Image[] _ticks = Array.Empty<Image>();
    private UIRect[] _tickRects = Array.Empty<UIRect>();
    /// <summary>
    /// Starts at -1, outside the 0..359 that can be shown, so the first heading is written even
    /// when it is 0.
    /// </summary>
    private int _shownHeading = -1;

    /// <summary>Heading in degrees clockwise from north, 0..360.</summary>
    public float Heading { get; private set; }

    public void Build(GameObject strip)
    {
        _labels = new Text[Names.Length];
        _labelRects = new UIRect[Names.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            // Even indices are N, E, S and W, which get the larger, whiter text.
            bool main = (i & 1) == 0;
            var t = UIBuild.Label(strip, "label_" + Names[i], Names[i], new Vector2(0.5f, 0.5f), new Vector2(48, 30),
                default, main ? 24f : 17f, TextAnchor.MiddleCenter, main ? new Color32(255, 255, 255) : new Color32(200, 210, 220));
            if (i == 0) t.Color = new Color32(255, 110, 90);
            _labels[i] = t;
            _labelRects[i] = t.GameObject.GetComponent<UIRect>()!;
        }
        // a tick every 15 degrees between the names
        var ticks = new List<(Image, UIRect)>();
        for (int a = 0; a < 360; a += 15)
        {
            if (a % 45 == 0) continue;
            var r = UIBuild.Rect(strip, "tick_" + a).At(new Vector2(0.5f, 0.5f), new Vector2(2, 10), new Vector2(0, 6));
            var img = r.GameObject.AddComponent<Image>();
            img.Color = new Color32(255, 255, 255, 150);
            img.RaycastTarget = false;
            ticks.Add((img, r));
        }
        _ticks = new Image[ticks.Count];
        _tickRects = new UIRect[ticks.Count];
        for (int i = 0; i < ticks.Count; i++) (_ticks[i], _tickRects[i]) = ticks[i];
    }

    protected override void LateUpdate()
    {
        if (Player == null) return;
        // The yaw grows to the left and a compass to the right, hence the minus: a yaw of 90
        // becomes -90, then 270.
        float h = -MathX.YawOf(Player.Forward);
        h %= 360f;
        if (h < 0f) h += 360f;
        Heading = h;
        float half = DegreesShown * 0.5f;
        float k = Width / DegreesShown;
        for (int i = 0; i < _labels.Length; i++) Slide(_labels[i], _labelRects[i], i * 45f, h, half, k, 0f);
        int t = 0;
        for (int a = 0; a < 360 && t < _ticks.Length; a += 15)
        {
            if (a % 45 == 0) continue;
            Slide(_ticks[t], _tickRects[t], a, h, half, k, 6f);
            t++;
        }
        // The remainder comes after rounding, so 359.6 shows as 0 and not 360.
        int shown = (int)MathF.Round(h) % 360;
        if (shown != _shownHeading && HeadingText != null)
        {
            _shownHeading = shown;
            HeadingText.Value = NumberStrings.Heading(shown);
        }
    }

    private static void Slide(Graphic g, UIRect r, float angle, float heading, float half, float k, float y)
    {
        // The signed shortest turn carries labels across north: heading 350 and angle 0 give 10
        // degrees, about 29 units right of centre at the default scale.
        float dx = MathX.DeltaAngle(heading, angle);
        bool on = MathF.Abs(dx) < half;
        if (g.Enabled != on) g.Enabled = on;
        if (!on) return;
        r.AnchoredPosition = new Vector2(dx * k, y);
        var c = g.Color;
        // Fades over the last 20 degrees: with a half span of 75, a label 65 degrees off gets half
        // its alpha.
        float edge = Math.Clamp((half - MathF.Abs(dx)) / 20f, 0f, 1f);
        g.Color = c with { A = (byte)(edge * (g is Text ? 255 : 150)) };
    }
}
