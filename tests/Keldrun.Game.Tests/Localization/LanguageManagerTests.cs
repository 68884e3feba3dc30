/*
 * Checks the language files and the manager that serves texts from them, with good files, broken
 * ones, missing ones and no chosen language. The first tests read the shipped documents directly;
 * the others start a scene through SceneLabelTests.Start and ask the world's
 * Language_Changer_Manager. MenuWithFile swaps one entry of the manager's file list and makes it
 * reload, which is how a bad file gets into a running menu. A text that can't be found comes back
 * as its own key in a normal build and as the Undefined marker in a development build, so several
 * tests choose the build on purpose.
 */
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.Localization;

public class LanguageManagerTests
{
    /// <summary>
    /// Indexed by language number. Entry 0 is null, which is why the loads below start at 1.
    /// </summary>
    private static readonly List<string?> Shipped = LanguageCatalog.DefaultFiles();

    /// <summary>
    /// Takes the count from the catalog, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> Languages()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i < LanguageCatalog.FileNames.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryShippedFile_HasItsNumber_AndTranslatesEveryEnglishKey(int language)
    {
        var english = LanguageDocument.Load(Shipped[LanguageCatalog.English]!, out _)!;
        var doc = LanguageDocument.Load(Shipped[language]!, out var error);
        Assert.Null(error);
        Assert.Equal(language, doc!.Id);
        Assert.False(string.IsNullOrWhiteSpace(doc.Name));
        // Both key lists are sorted, so the order within a file is free, but a missing or an extra
        // key fails.
        Assert.Equal(english.Texts.Keys.OrderBy(k => k, StringComparer.Ordinal), doc.Texts.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, text) in doc.Texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            // A translation must have the placeholder exactly when its key has it. Otherwise the
            // argument would be lost, or a bare {0} would be shown.
            Assert.Equal(key.Contains("{0}"), text.Contains("{0}"));
        }
    }

    [Fact]
    public void TheNamedLanguages_StandAtTheirNumbers()
    {
        Assert.Equal("English", LanguageDocument.Load(Shipped[1]!, out _)!.Name);
        Assert.Equal("العربية", LanguageDocument.Load(Shipped[LanguageCatalog.RightToLeft]!, out _)!.Name);
        Assert.Equal(5, LanguageCatalog.RightToLeft);
        Assert.Null(Shipped[0]);
    }

    /// <summary>
    /// The menu starts first with its usual files; only then is the path replaced and the manager
    /// told to reload. With null text no file is written, but the path is still set, which gives
    /// the missing file case. The new directory keeps runs from sharing a file.
    /// </summary>
    private static GameRun MenuWithFile(string? fileText, int language, bool development, out string file)
    {
        var dir = Directory.CreateTempSubdirectory("keldrun-lang-").FullName;
        file = Path.Combine(dir, "broken.xml");
        if (fileText != null) File.WriteAllText(file, fileText);
        var run = SceneLabelTests.Start(SceneRegistry.MainMenu, language, development);
        var manager = Language_Changer_Manager.Instance(run.World);
        manager.languageFiles[language] = file;
        manager.language_has_been_changed();
        return run;
    }

    /// <summary>
    /// Each row holds the file's text, the language number it is put at, and a part of the reason
    /// the log must give. In the fourth row the file says 2 but is put at 4, so the mismatch itself
    /// is the error.
    /// </summary>
    public static TheoryData<string?, int, string> BadFiles => new()
    {
        { null, 2, "the file is missing" },
        { "this is not XML <", 2, "not well-formed XML" },
        { "<Language ID=\"3\" LANG=\"x\"><t key=\"PLAY\">A</t><t key=\"PLAY\">B</t></Language>", 3, "the key \"PLAY\" appears twice" },
        { "<Language ID=\"2\" LANG=\"x\"><t key=\"PLAY\">JUGAR</t></Language>", 4, "has ID 2 but stands at language 4" },
        { "<Lang ID=\"2\"><t key=\"PLAY\">JUGAR</t></Lang>", 2, "not \"Language\"" },
        { "<Language ID=\"two\" LANG=\"x\"/>", 2, "not a language number" },
        { "<!DOCTYPE Language [<!ENTITY a \"aaaa\">]><Language ID=\"2\" LANG=\"x\"><t key=\"PLAY\">&a;</t></Language>", 2, "XML" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_IsLoggedWithItsName_AndItsLanguageFallsBack(string? fileText, int language, string reason)
    {
        // Both builds must log the same error, yet show different texts: the marker in
        // development, the key otherwise.
        foreach (bool development in new[] { false, true })
        {
            var run = MenuWithFile(fileText, language, development, out var file);
            var manager = Language_Changer_Manager.Instance(run.World);

            var line = Assert.Single(run.World.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(file)));
            Assert.Contains(reason, line.Text);
            Assert.Equal(development ? Language_Changer_Manager.Undefined : "PLAY", manager.GetText("PLAY"));
            // Nothing of a bad file is kept. The file with PLAY twice, for example, does not leave
            // its first entry behind.
            Assert.Empty(manager.lang_dictionary);
            // the game goes on
            run.Host.Steps(10);
            Assert.Equal(SceneRegistry.MainMenu, run.ActiveScene);
        }
    }

    [Fact]
    public void AFileLackingAKey_FallsBackForThatKeyOnly()
    {
        // The entry without a key costs only a warning and the rest of the file is used. SETTINGS
        // is not in the file, so it comes back as its key.
        var run = MenuWithFile("<Language ID=\"2\" LANG=\"Español\"><t key=\"PLAY\">JUGAR</t><t>no key</t></Language>", 2, false, out var file);
        var manager = Language_Changer_Manager.Instance(run.World);
        Assert.Equal("JUGAR", manager.GetText("PLAY"));
        Assert.Equal("SETTINGS", manager.GetText("SETTINGS"));
        Assert.Contains(run.World.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains(Path.GetFileName(file)) && l.Text.Contains("no \"key\""));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelStartedOnItsOwn_BeforeAnyLanguageIsChosen_ShowsItsTexts(bool development)
    {
        var run = SceneLabelTests.Start(SceneRegistry.Level, language: null, development);
        var manager = Language_Changer_Manager.Instance(run.World);
        // Shows that the level did not store a language itself, so the texts below come without
        // any choice having been made.
        Assert.False(run.Prefs.HasKey(PrefKeys.LanguageSelected));
        Assert.Equal("PLAY", manager.GetText("PLAY"));
        Assert.DoesNotContain(run.World.FindObjectsOfType<Text>(), t => t.Value == Language_Changer_Manager.Undefined);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-3)]
    public void ANumberWithoutAFile_FallsBackToTheKeys(int language)
    {
        var run = SceneLabelTests.Start(SceneRegistry.MainMenu, language);
        var manager = Language_Changer_Manager.Instance(run.World);
        Assert.Equal("PLAY", manager.GetText("PLAY"));
        Assert.Equal("LEVEL 7", manager.Format("LEVEL {0}", "7"));
        // The number 0 falls back silently; 42 and -3 fall back with a warning.
        Assert.Equal(language != 0, run.World.Log.Recent.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("has no language file")));
    }

    [Fact]
    public void AFreshInstall_ShowsEnglishOnceTheMenuStoresItsFirstRunLanguage()
    {
        // the manager loads before anything stores a language; the menu's first start stores English
        var run = SceneLabelTests.Start(SceneRegistry.MainMenu, language: null, development: true);
        var manager = Language_Changer_Manager.Instance(run.World);
        Assert.Equal(LanguageCatalog.English, run.Prefs.GetInt(PrefKeys.LanguageSelected));
        run.Host.Step();
        // In a development build a fallback would give the Undefined marker, so PLAY here proves
        // that the English file was loaded. In a normal build the key would read the same.
        Assert.Equal("PLAY", manager.GetText("PLAY"));
        Assert.Equal(LanguageCatalog.English, manager.LoadedLanguage);
        Assert.Equal("English", manager.lang_dictionary[LanguageCatalog.English]);
    }

    [Fact]
    public void TheManager_OutlivesSceneLoads_AndIsOnePerWorld()
    {
        var run = SceneLabelTests.Start(SceneRegistry.MainMenu, LanguageCatalog.German);
        var manager = Language_Changer_Manager.Instance(run.World);
        // Living in the persistent scene is what lets the manager survive the scene load below.
        Assert.Same(run.World.PersistentScene, manager.GameObject.Scene);
        run.World.Scenes.LoadScene(SceneRegistry.WeaponRange);
        SceneLabelTests.Built(run, SceneRegistry.WeaponRange);
        Assert.Same(manager, Language_Changer_Manager.Instance(run.World));
        Assert.Single(run.World.FindObjectsOfType<Language_Changer_Manager>());
        // A label of the newly loaded scene is in German, so the surviving manager also serves
        // scenes built after it.
        Assert.Equal("MENÜ", run.Object("menu_button").GetComponentInChildren<Text>()!.Value);
    }

    [Theory]
    [InlineData(1, "BEWERTE UNS")]
    [InlineData(0, "MEHR SPIELE")]
    public void TheRatingButton_ShowsItsLabelTranslated(int rateAnswer, string expected)
    {
        var run = SceneLabelTests.Start(SceneRegistry.MainMenu, LanguageCatalog.German);
        // The answer is stored before the component is added and the frame is stepped, so it is
        // there when the label gets chosen. The button is built with RATE, and both answers must
        // replace that caption.
        run.Prefs.SetInt(PrefKeys.YesNoRateUs, rateAnswer);
        var button = Engine.UI.UIBuild.Button(run.World.Scenes.ActiveScene!.RootObjects[0], "rate", "RATE", System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(200, 80), System.Numerics.Vector2.Zero, () => { });
        button.GameObject.AddComponent<Promo.rate_us_check>();
        run.Host.Step();
        Assert.Equal(expected, button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Value);
    }
}
