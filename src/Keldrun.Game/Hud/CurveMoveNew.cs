using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

/// <summary>The slide-in mover that waits while a house interstitial or its rate-us panel is on screen.</summary>
public sealed class CurveMoveNew : SlideInMover
{
    public GameObject? RateUsPanel;

    protected override bool HeldBack =>
        World.Session.Custom_Interstitial.custom_ins_started || (RateUsPanel != null && RateUsPanel.ActiveInHierarchy);
}
