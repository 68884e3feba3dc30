using System.Numerics;
using System.Text;
using Keldrun.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Breaks a string into lines (at newlines, and at spaces when wrapping to a width) and draws
/// them aligned in a rect. Buffers are reused from call to call, so drawing text allocates nothing.
/// Text arrives in visual order (right-to-left strings are shaped and reversed before they get
/// here), so every line is laid out left to right.
/// </summary>
internal sealed unsafe class TextLayout
{
    /// <summary>Distance between baselines, in font sizes.</summary>
    public const float LineSpacing = 1.15f;

    private readonly FontAtlas _font;
    private int[] _cps = new int[256];
    private int _count;
    private readonly List<(int Start, int Count, float Width)> _lines = new();

    public TextLayout(FontAtlas font) => _font = font;

    public int LineCount => _lines.Count;

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="sizePx"/>; a non-positive width means no
    /// wrapping. A right-to-left text (in visual order) wraps from the right end of each paragraph.
    /// </summary>
    public void Layout(string text, float sizePx, float wrapWidth, bool rightToLeft = false)
    {
        Decode(text);
        _lines.Clear();
        int start = 0;
        for (int i = 0; i <= _count; i++)
        {
            if (i < _count && _cps[i] != '\n') continue;
            if (rightToLeft) WrapRightToLeft(start, i, sizePx, wrapWidth);
            else WrapLeftToRight(start, i, sizePx, wrapWidth);
            start = i + 1;
        }
    }

    private void WrapLeftToRight(int from, int to, float sizePx, float wrapWidth)
    {
        int lineStart = from;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = from; i < to; i++)
        {
            int c = _cps[i];
            float adv = _font.Advance(c, sizePx);
            if (wrapWidth > 0f && width + adv > wrapWidth && i > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = 0f;
                    for (int k = lineStart; k < i; k++) width += _font.Advance(_cps[k], sizePx);
                }
                else
                {
                    // one word wider than the rect: break inside it
                    _lines.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        _lines.Add((lineStart, to - lineStart, width));
    }

    // the mirror image of WrapLeftToRight: lines are cut from the right-hand end leftwards
    private void WrapRightToLeft(int from, int to, float sizePx, float wrapWidth)
    {
        int lineEnd = to;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = to - 1; i >= from; i--)
        {
            int c = _cps[i];
            float adv = _font.Advance(c, sizePx);
            if (wrapWidth > 0f && width + adv > wrapWidth && i < lineEnd - 1 && c != ' ')
            {
                if (lastSpace >= 0 && lastSpace < lineEnd - 1)
                {
                    _lines.Add((lastSpace + 1, lineEnd - lastSpace - 1, widthAtSpace));
                    lineEnd = lastSpace;
                    width = 0f;
                    for (int k = i + 1; k < lineEnd; k++) width += _font.Advance(_cps[k], sizePx);
                }
                else
                {
                    _lines.Add((i + 1, lineEnd - i - 1, width));
                    lineEnd = i + 1;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            width += adv;
        }
        _lines.Add((from, lineEnd - from, width));
    }

    public Vector2 Size(float sizePx)
    {
        float w = 0f;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return new Vector2(w, BlockHeight(sizePx));
    }

    private float BlockHeight(float sizePx) => _lines.Count == 0 ? 0f : sizePx + (_lines.Count - 1) * sizePx * LineSpacing;

    /// <summary>Draws the last layout inside <paramref name="rect"/> (pixels).</summary>
    public void Draw(Rectangle rect, float sizePx, TextAnchor align, Color color)
    {
        float block = BlockHeight(sizePx);
        int row = (int)align / 3, col = (int)align % 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block) * 0.5f,
            _ => rect.Y + rect.Height - block,
        };
        fixed (int* cps = _cps)
        {
            foreach (var (start, count, width) in _lines)
            {
                if (count > 0)
                {
                    float x = col switch
                    {
                        0 => rect.X,
                        1 => rect.X + (rect.Width - width) * 0.5f,
                        _ => rect.X + rect.Width - width,
                    };
                    // whole pixels keep the glyphs from smearing across two texel columns
                    RL.DrawTextCodepoints(_font.Font, cps + start, count, new Vector2(MathF.Round(x), MathF.Round(y)), sizePx, 0f, color);
                }
                y += sizePx * LineSpacing;
            }
        }
    }

    private void Decode(string text)
    {
        _count = 0;
        if (_cps.Length < text.Length) _cps = new int[Math.Max(text.Length, _cps.Length * 2)];
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c == '\r') continue;
            if (c == '\t') c = ' ';
            _cps[_count++] = c;
        }
    }
}

/// <summary>Measures text with the UI font's real advances, so layout code sizes boxes to what is drawn.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly TextLayout _layout;

    public RaylibTextMeasurer(FontAtlas font) => _layout = new TextLayout(font);

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, fontSize);
        _layout.Layout(text, fontSize, 0f);
        return _layout.Size(fontSize);
    }
}
