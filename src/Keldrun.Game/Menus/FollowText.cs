using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Menus;

/// <summary>
/// Keeps a text right behind another one on the same line (the loading dots after "Loading"):
/// its rect starts where the leader's drawn text ends, measured with the font the backend draws
/// with. Both rects are pivoted at their left edge under the same parent.
/// </summary>
public sealed class FollowText : Component
{
    public Text? Leader;

    private string? _measured;
    private float _measuredSize;

    protected override void LateUpdate() => Place();

    /// <summary>Moves this rect behind the leader's text; only when the leader's text or size changed.</summary>
    public void Place()
    {
        if (Leader == null) return;
        if (ReferenceEquals(_measured, Leader.Value) && _measuredSize == Leader.FontSize) return;
        var mine = GetComponent<UIRect>();
        var leaderRect = Leader.GetComponent<UIRect>();
        if (mine == null || leaderRect == null) return;
        _measured = Leader.Value;
        _measuredSize = Leader.FontSize;
        float width = World.UI.TextMeasurer.Measure(Leader.Value, Leader.FontSize).X;
        mine.AnchoredPosition = new Vector2(leaderRect.AnchoredPosition.X + width, leaderRect.AnchoredPosition.Y);
    }
}
