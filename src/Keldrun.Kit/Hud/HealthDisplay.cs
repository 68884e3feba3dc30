/*
 * Eases the bar towards the player's share of hit points each frame, while the colour and the
 * number follow the real value at once.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Kit.Player;

namespace Keldrun.Kit.Hud;

/// <summary>The kit player's own health bar and number, green turning red as it falls.</summary>
public sealed class HealthDisplay : Component
{
    public FPSPlayer? Player;
    public Image? Bar;
    public Text? Number;

    private int _shown = int.MinValue;
    private float _fill = 1f;

    protected override void LateUpdate()
    {
        if (Player == null) return;
        // A maximum of zero or less counts as 100, which keeps the division valid.
        float max = Player.maximumHitPoints > 0f ? Player.maximumHitPoints : 100f;
        float share = System.Math.Clamp(Player.hitPoints / max, 0f, 1f);
        _fill += (share - _fill) * System.Math.Clamp(World.Time.UnscaledDeltaTime * 10f, 0f, 1f);
        if (Bar != null)
        {
            Bar.FillAmount = _fill;
            // Two blends meet at yellow: a share of 0.75 is halfway from yellow to green, 0.25
            // halfway from red to yellow.
            Bar.Color = share > 0.5f ? Color32.Lerp(new Color32(240, 200, 60), new Color32(70, 210, 90), (share - 0.5f) * 2f)
                : Color32.Lerp(new Color32(230, 50, 40), new Color32(240, 200, 60), share * 2f);
        }
        // Rounds up, so 0.2 hit points still show as 1 and 0 appears only when none are left.
        int hp = (int)System.MathF.Ceiling(System.MathF.Max(0f, Player.hitPoints));
        if (hp != _shown && Number != null)
        {
            _shown = hp;
            Number.Value = NumberStrings.Of(hp);
        }
    }
}
