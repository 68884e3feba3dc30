using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Menus;

/// <summary>
/// Keeps a text right behind another one on the same line (the loading dots after "Loading"):
/// its rect starts where the leader's drawn text ends, measured with the font the backend draws
/// with. A right-to-left leader reads on to its left, drawn against its rect's right edge: the
/// follower then ends where the leader's text begins, aligned to that end. Both rects are
/// pivoted at their left edge under the same parent.
/// </summary>
public sealed class FollowText : Component
{
    public Text? Leader;

    private string? _measured;
    private float _measuredSize;
    private bool _measuredRightToLeft;
    private Vector2 _measuredAt;
    private TextAnchor? _laidOutAlignment;

    protected override void LateUpdate() => Place();

    /// <summary>Moves this rect behind the leader's text; only when the leader's text, size, direction or place changed.</summary>
    public void Place()
    {
        if (Leader == null) return;
        var mine = GetComponent<UIRect>();
        var leaderRect = Leader.GetComponent<UIRect>();
        if (mine == null || leaderRect == null) return;
        if (ReferenceEquals(_measured, Leader.Value) && _measuredSize == Leader.FontSize && _measuredRightToLeft == Leader.RightToLeft
            && _measuredAt == leaderRect.AnchoredPosition) return;
        _measuredAt = leaderRect.AnchoredPosition;
        _measured = Leader.Value;
        _measuredSize = Leader.FontSize;
        _measuredRightToLeft = Leader.RightToLeft;
        float width = World.UI.TextMeasurer.Measure(Leader.Value, Leader.FontSize).X;
        var own = GetComponent<Text>();
        if (own != null) _laidOutAlignment ??= own.Alignment;
        if (Leader.RightToLeft)
        {
            float leaderRight = leaderRect.AnchoredPosition.X + leaderRect.SizeDelta.X;
            mine.AnchoredPosition = new Vector2(leaderRight - width - mine.SizeDelta.X, leaderRect.AnchoredPosition.Y);
            if (own != null) own.Alignment = Text.Mirrored(_laidOutAlignment!.Value);
        }
        else
        {
            mine.AnchoredPosition = new Vector2(leaderRect.AnchoredPosition.X + width, leaderRect.AnchoredPosition.Y);
            if (own != null) own.Alignment = _laidOutAlignment!.Value;
        }
    }
}
