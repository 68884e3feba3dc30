using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Level;

namespace Keldrun.Game.Hud;

/// <summary>Writes the level being played (and its mode) into its label whenever its panel opens.</summary>
public sealed class LevelNumberLabel : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        text.Value = World.Session.GameManager.ModeNum != 0
            ? "TEAM DEATHMATCH"
            : "LEVEL " + World.Session.GameManager.level_no.ToString(CultureInfo.InvariantCulture);
    }
}
