using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

/// <summary>Holds the radar of the HUD navigation overlay, on the object tagged "HudCanvas".</summary>
public sealed class RadarHandler : Component
{
    public GameObject? Radar;
}
