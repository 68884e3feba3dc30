using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Localization;

/// <summary>
/// A row of words and figures that reads from the right in the right-to-left language: while
/// the menu's texts are right to left, every child stands mirrored across the row (a caption
/// and its count trade sides, a hint moves to the right-hand end) and a figure's alignment is
/// mirrored with it (the words mirror their own); in any other language the children stand as
/// laid out. It looks when it is shown and after each change of language.
/// </summary>
public sealed class RightToLeftRow : Component
{
    private readonly List<(UIRect Rect, Vector2 LaidOut, Text? Figure, TextAnchor Alignment)> _children = new();
    private Language_Changer_Manager? _texts;
    private Action? _apply;
    private bool _mirrored;

    protected override void Awake() => _apply = Apply;

    protected override void OnEnable()
    {
        _texts = Language_Changer_Manager.Existing(World);
        if (_texts != null) _texts.LanguageChanged += _apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_texts != null) _texts.LanguageChanged -= _apply;
        _texts = null;
    }

    private void Apply()
    {
        bool mirror = _texts is { ShowsRightToLeft: true };
        if (mirror == _mirrored) return;
        _mirrored = mirror;
        // taken at the first mirroring: until then the children stand as laid out (a builder adds them after the row)
        if (_children.Count == 0)
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i).GameObject;
                // a text that follows another one (the loading dots) places and aligns itself
                if (child.GetComponent<UIRect>() is not { } rect || child.GetComponent<Menus.FollowText>() != null) continue;
                // a translated label mirrors its own alignment while it is right to left
                var figure = child.GetComponent<Langauge_Changer_UI_Text>() == null ? child.GetComponent<Text>() : null;
                _children.Add((rect, rect.AnchoredPosition, figure, figure?.Alignment ?? TextAnchor.MiddleCenter));
            }
        var row = GetComponent<UIRect>()!.GetRect();
        foreach (var (rect, laidOut, figure, alignment) in _children)
        {
            rect.AnchoredPosition = laidOut;
            if (figure != null) figure.Alignment = mirror ? Text.Mirrored(alignment) : alignment;
            if (!mirror) continue;
            var r = rect.GetRect();
            // the centre reflected across the row's centre
            float shift = row.X + row.XMax - 2f * r.Center.X;
            rect.AnchoredPosition = laidOut + new Vector2(shift, 0f);
        }
    }
}
