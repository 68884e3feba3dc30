using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.Tests.Support;
using Keldrun.Engine.UI;

namespace Keldrun.Engine.Tests.UI;

/// <summary>A canvas that covers the screen hides (and shields) whatever is under it, and only while it is up.</summary>
public class ScreenCoverTests
{
    public enum Cover { None, Below, Above, AboveButHidden, AboveButNotCovering }

    [Theory]
    [InlineData(Cover.None, true, false, true)]
    [InlineData(Cover.Below, true, true, true)]
    [InlineData(Cover.Above, false, true, false)]
    [InlineData(Cover.AboveButHidden, true, false, true)]
    [InlineData(Cover.AboveButNotCovering, true, false, false)]
    public void ACoveringCanvas_LeavesOutWhatIsUnderIt(Cover cover, bool menuDrawn, bool covered, bool buttonTouched)
    {
        var world = TestWorld.Host(1280, 720).World;
        var menu = UIBuild.Canvas(world, "menu", 10);
        var button = UIBuild.Button(menu, "play", "Play", new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero, () => { });
        if (cover != Cover.None)
        {
            var ad = UIBuild.Canvas(world, "ad", cover == Cover.Below ? 5 : 20);
            ad.GetComponent<Canvas>()!.CoversScreen = cover != Cover.AboveButNotCovering;
            UIBuild.Panel(ad, "backdrop", new Color32(0, 0, 0, 255));
            if (cover == Cover.AboveButHidden) ad.SetActive(false);
        }
        world.Step(1f / 60f);

        var order = world.UI.DrawOrder();
        Assert.Equal(menuDrawn, order.Any(o => o.Name == "play"));
        Assert.Equal(covered, world.UI.ScreenCovered);
        // a button under an opaque ad cannot be touched either (nor under a see-through one)
        Assert.Equal(buttonTouched, ReferenceEquals(button.GameObject, world.UI.Raycast(new Vector2(640, 360))));
    }
}
