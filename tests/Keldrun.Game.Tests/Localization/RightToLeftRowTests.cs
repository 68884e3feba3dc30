/*
 * Compares where captions, figures, bars and buttons stand when the language is read from the
 * right. The victory panel is built twice, in English and in Arabic, by playing a level to its end
 * in WonLevel, and the Arabic row must mirror the English one. The upgrade rows are checked in
 * Arabic alone, by the order of their parts. Positions are the laid out rectangles' centres, so
 * the scenes must have been stepped before they are read.
 */
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Localization;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Hud;
using Keldrun.Game.Tests.Menus;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Services.Rtl;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Localization;

/// <summary>Rows of a caption and its figures, on the real scenes, read from the right in Arabic.</summary>
public class RightToLeftRowTests
{
    /// <summary>
    /// Goes the way a player does: load, click start, then end the game as won. The language is
    /// stored before the run is made, and the shaper is handed in for the Arabic text. The last 240
    /// frames give the victory panel time to come up before its rows are measured.
    /// </summary>
    private static GameRun WonLevel(int language)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LanguageSelected, language);
        var run = new GameRun(prefs, options: new GameLaunchOptions(Mode: 0, StartScene: SceneRegistry.Level), load: false, rtlShaper: new RtlTextShaper());
        run.Session.GameManager.level_no = 1;
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(5);
        run.Click(LevelSceneBuilder.StartButtonCentre);
        run.Host.Steps(3);
        run.Find<InGameGUI>().game_is_ended(true);
        run.Host.Steps(60 * 4);
        return run;
    }

    /// <summary>
    /// Returns the horizontal centre, which can be compared between languages even where the text
    /// widths differ.
    /// </summary>
    private static float CentreOf(GameRun run, string row, string child) =>
        run.Object(row).Descendant(child).GetComponent<UIRect>()!.GetRect().Center.X;

    [Fact]
    public void TheVictoryPanel_InArabic_PutsEachCaptionRightOfItsFigure_AsTheMirrorOfEnglish_AndNothingOverlaps()
    {
        var english = WonLevel(LanguageCatalog.English);
        var arabic = WonLevel(LanguageCatalog.Arabic);
        foreach (var row in new[] { "kills_row", "coins_row" })
        {
            float enCaption = CentreOf(english, row, "caption"), enValue = CentreOf(english, row, "value");
            float arCaption = CentreOf(arabic, row, "caption"), arValue = CentreOf(arabic, row, "value");
            Assert.True(enCaption < enValue, $"{row} in English: caption {enCaption}, figure {enValue}");
            Assert.True(arValue < arCaption, $"{row} in Arabic: caption {arCaption}, figure {arValue}");
            var box = arabic.Object(row).GetComponent<UIRect>()!.GetRect();
            // Mirrors the English centre within the row: in a row from 100 to 500 a caption at 180
            // must stand at 420, within half a unit. The box is the Arabic one, so this also needs
            // the row to be in the same place in both languages.
            Assert.Equal(box.X + box.XMax - enCaption, arCaption, 0.5f);
            Assert.True(arabic.Object(row).Descendant("caption").GetComponent<Text>()!.RightToLeft);
            // the figure keeps to the outer edge: the row's left end in Arabic, as the right end in English
            var figure = LayoutCheck.Elements(arabic.World).Single(e => e.Object == arabic.Object(row).Descendant("value")).Rect;
            // Uses the element's rectangle from LayoutCheck, not the centre, because the gap to
            // the row's left edge is what counts.
            Assert.InRange(figure.X - box.X, 0f, 40f);
        }
        var overlaps = LayoutCheck.Overlaps(arabic.World);
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    [Fact]
    public void TheUpgradeRows_InArabic_ReadFromTheRight_CaptionFirst_ButtonLast()
    {
        var menu = MenuLayoutTests.Show(LanguageCatalog.Arabic, MenuLayoutTests.Screen.Upgrade);
        var rows = menu.Panel("upgrades_1");
        foreach (var name in new[] { "clipsize", "damage", "stability" })
        {
            float caption = rows.Descendant("caption_" + name).GetComponent<UIRect>()!.GetRect().Center.X;
            float bar = rows.Descendant("bar_" + name).GetComponent<UIRect>()!.GetRect().Center.X;
            float button = rows.Descendant("upgrade_button_" + name).GetComponent<UIRect>()!.GetRect().Center.X;
            // Compares centres from left to right: button, bar, caption. Read from the right, the
            // caption comes first.
            Assert.True(button < bar && bar < caption, $"{name}: button {button}, bar {bar}, caption {caption}");
        }
    }
}
