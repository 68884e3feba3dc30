/*
 * Fills a label each time it is enabled from the session's mode and level number, using the
 * world's language manager when there is one and fixed English text otherwise.
 */
using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Level;
using Keldrun.Game.Localization;

namespace Keldrun.Game.Hud;

/// <summary>Writes the level being played (and its mode) into its label whenever its panel opens.</summary>
public sealed class LevelNumberLabel : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        var level = World.Session.GameManager.level_no.ToString(CultureInfo.InvariantCulture);
        var texts = Language_Changer_Manager.Existing(World);
        if (texts == null)
            text.Value = World.Session.GameManager.ModeNum != 0 ? "TEAM DEATHMATCH" : "LEVEL " + level;
        else
        {
            // Any mode but 0 shows the deathmatch title without a number; in mode 0, level 7 fills
            // the {0}.
            text.Value = World.Session.GameManager.ModeNum != 0 ? texts.GetText("TEAM DEATHMATCH") : texts.Format("LEVEL {0}", level);
            text.RightToLeft = texts.ShowsRightToLeft;
        }
    }
}
