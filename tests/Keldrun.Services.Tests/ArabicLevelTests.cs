/*
 * Loads the real level scene headless with Arabic as the stored language and compares each
 * translated label with its dictionary text passed through the same shaper. It then switches to
 * English in the running scene and checks that the same label components follow. The language must
 * be stored before the host is built, and the scene must be live before its labels are collected.
 */
using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.UI;
using Keldrun.Game;
using Keldrun.Game.Localization;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Services.Rtl;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Services.Tests;

/// <summary>The level scene in the right-to-left language, with the shaper the app uses.</summary>
public class ArabicLevelTests
{
    [Fact]
    public void TheLevelHud_InArabic_ShowsShapedRightToLeftTexts_AndEnglishAgainAfterASwitch()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.Arabic);
        var host = new HeadlessHost(new WorldOptions { Prefs = prefs, App = new Application() });
        var shaper = new RtlTextShaper();
        var first = GameSetup.Register(host.World, new GameLaunchOptions(StartScene: SceneRegistry.Level), new GamePlatform { RtlShaper = shaper });
        host.LoadFirstScene(first);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene is { Name: SceneRegistry.Level, IsLive: true }, 200));
        host.Step();

        var manager = Language_Changer_Manager.Instance(host.World);
        var arabic = LanguageDocument.Load(LanguageCatalog.DefaultFiles()[LanguageCatalog.Arabic]!, out _)!;
        var labels = new List<Text>();
        // Inactive objects are included, because panels such as the victory panel are hidden at
        // this point.
        foreach (var root in host.World.Scenes.ActiveScene!.RootObjects) root.GetComponentsInChildren(labels, includeInactive: true);
        var translated = labels.Select(l => l.GameObject.GetComponent<Langauge_Changer_UI_Text>()).Where(c => c != null).ToList();
        Assert.NotEmpty(translated);
        foreach (var c in translated)
        {
            // The component's temp is the key into the dictionary. Its argument replaces {0}
            // before shaping, because the inserted characters take part in the right-to-left
            // ordering.
            var logical = arabic.Texts[c!.temp];
            if (c.argument != null) logical = logical.Replace("{0}", c.argument);
            Assert.Equal(shaper.Shape(logical), c.text!.Value);
            Assert.True(c.text.RightToLeft, c.temp);
        }
        // "VICTORY" drawn: the letters of al-nasr in their joined forms, last letter first
        var victory = translated.First(c => c!.temp == "VICTORY")!.text!.Value;
        Assert.Equal(ArabicShaper.FromCodePoints(new[] { 0xFEAE, 0xFEBC, 0xFEE8, 0xFEDF, 0xFE8D }), victory);

        prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.English);
        // The new language is stored first and the manager told second, so that it finds the new
        // value. The scene is not reloaded: the list collected above is checked again.
        manager.language_has_been_changed();
        Assert.Equal("VICTORY", translated.First(c => c!.temp == "VICTORY")!.text!.Value);
        Assert.All(translated, c => Assert.False(c!.text!.RightToLeft, c.temp));
    }
}
