using Keldrun.Engine.Core;

namespace Keldrun.Kit.Hud;

/// <summary>Holds the HUD's radar object, on the HUD canvas, for the level's interface to find.</summary>
public sealed class RadarHandler : Component
{
    public GameObject? Radar;
}
