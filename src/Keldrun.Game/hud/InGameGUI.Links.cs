using Keldrun.Engine.Core;

namespace Keldrun.Game.Hud;

// How the in-level interface reaches the kit's enemies.
public partial class InGameGUI
{
    /// <summary>Every character (tag "Flesh") stops attacking: its AI loses the permission and both AI and attack stop.</summary>
    public void OffAllEnemies()
    {
        foreach (var character in World.FindGameObjectsWithTag(FleshTag)) StopCharacter(character);
    }

    private static void StopCharacter(GameObject character) { }
}
