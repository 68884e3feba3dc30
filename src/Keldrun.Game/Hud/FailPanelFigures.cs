using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

/// <summary>On the fail panel: shows the level's kills when the panel opens (the end routine writes no figure on a defeat).</summary>
public sealed class FailPanelFigures : Component
{
    public InGameGUI? gui;

    protected override void OnEnable() => gui?.update_soldier_killed();
}
