namespace Keldrun.Game.Hud;

/// <summary>The slide-in mover that waits while a level gift or a house interstitial is on screen.</summary>
public sealed class curveMove : SlideInMover
{
    protected override bool HeldBack =>
        World.Session.InGameGUI.IsGiftShown || World.Session.Custom_Interstitial.custom_ins_started;
}
