/*
 * Presses the HUD's medic kit button at chosen health levels and checks that a kit is either spent
 * for health or kept with a message. WithKits puts the kit count into the prefs of a fresh
 * fixture, so no test sees another's count.
 */
using Keldrun.Game.State;
using Keldrun.Game.Tests.Hud;
using Keldrun.Game.Tests.State;

namespace Keldrun.Game.Tests.Items;

public class ItemControllerTests
{
    private static HudFixture WithKits(int kits) => new(new HudFixture.Options
    {
        KitPlayer = true,
        Prepare = p => p.SetInt(PrefKeys.MedicPackCount, kits),
    });

    /// <summary>
    /// With a maximum of 100, 74.9 points plus 50 would be 124.9 and must end capped at 100, while
    /// 20 points end at 70.
    /// </summary>
    [Theory]
    [InlineData(0.749f, 1f)]
    [InlineData(0.2f, 0.7f)]
    public void BelowThreeQuarters_AKitHealsFifty_AndIsUsedUp(float health, float after)
    {
        var f = WithKits(2);
        var kit = f.Kit!.Player;
        Assert.Equal(100f, kit.maximumHitPoints);
        kit.hitPoints = kit.maximumHitPoints * health;
        f.Press(f.Hud.MedicKitButton);
        Assert.Equal(kit.maximumHitPoints * after, kit.hitPoints, 3);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.MedicPackCount));
        Assert.Equal("1", f.Gui.medi_kit_count!.Value);
        Assert.Equal(0, f.Sounds.Count("Click"));
    }

    [Fact]
    public void FromThreeQuartersUp_TheKitIsKept_AndTheMessageShowsForTwoSeconds()
    {
        var f = WithKits(2);
        var kit = f.Kit!.Player;
        // Exactly 75 points is the first health at which the kit is refused.
        kit.hitPoints = kit.maximumHitPoints * 0.75f;
        f.Press(f.Hud.MedicKitButton);
        var message = f.Hud.ItemController.MedicMessagePanel!;
        Assert.True(f.Shown(message));
        Assert.Equal(kit.maximumHitPoints * 0.75f, kit.hitPoints, 3);
        Assert.Equal(2, f.Prefs.GetInt(PrefKeys.MedicPackCount));
        // The checks fall at 1.9 s and 2.1 s, on either side of the two seconds.
        f.Seconds(1.9f);
        Assert.True(f.Shown(message));
        f.Seconds(0.2f);
        Assert.False(f.Shown(message));
    }
}
