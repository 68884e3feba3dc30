using Keldrun.Engine.Core;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Hud;

namespace Keldrun.Game.Hud;

// How the in-level interface reaches the kit's characters and its radar holder.
public partial class InGameGUI
{
    /// <summary>The radar the kit's HUD canvas (tagged "HudCanvas") holds, or null.</summary>
    private GameObject? HeldRadar() => World.FindWithTag(HudCanvasTag)?.GetComponent<RadarHandler>()?.Radar;

    /// <summary>
    /// Every character, enemy or companion, stops fighting: its AI loses the permission to
    /// attack and both its AI and its rifle are switched off. The kit tags a character's hit
    /// boxes "Flesh" and keeps the AI on the character's root, so the characters are found by
    /// their AI rather than by the tag.
    /// </summary>
    public void OffAllEnemies()
    {
        foreach (var ai in World.FindObjectsOfType<AI>())
        {
            ai.IsAllowToAttack = false;
            ai.Enabled = false;
            var attack = ai.GetComponent<NPCAttack>();
            if (attack != null) attack.Enabled = false;
        }
    }
}
