/*
 * Checks that the labels of the built scenes are shown in the chosen language and follow a change
 * of it. Start and Built bring up a scene with a given language, and other test classes use them
 * too. Labels gathers the texts of the live scenes, hidden ones included, and the tests compare
 * them with the language document, loaded separately from the manager. A label with a
 * Langauge_Changer_UI_Text is compared by its key and argument; one without must be among the
 * known exceptions.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Localization;

public class SceneLabelTests
{
    /// <summary>Texts that stay as they are in every language: the game's name, marks and counts the game writes.</summary>
    private static readonly HashSet<string> Untranslated = new(StringComparer.Ordinal)
    {
        "KELDRUN", "K", "P O L I C E", "II", "$", "+", ":", "i",
    };

    /// <summary>
    /// Labels the first-person kit's HUD writes itself (compass points, the weapon name it asks the
    /// game for, range tallies), and the names of the maker's games on the house ads, which come
    /// from the cross-promotion server as they are.
    /// </summary>
    private static readonly string[] KitLabels = { "weapon", "totals", "label_", "game_name" };

    /// <summary>The language panel writes each language's name in that language, whatever the one in use.</summary>
    private const string OwnNameLabel = "language_name";

    internal static GameRun Start(string scene, int? language, bool development = false, int? mode = null)
    {
        var prefs = PrefStore.InMemory();
        // Null leaves the setting absent, which differs from storing 0: HasKey then stays false.
        if (language is { } l) prefs.SetInt(PrefKeys.LanguageSelected, l);
        var run = new GameRun(prefs, developmentBuild: development, options: new GameLaunchOptions(StartScene: scene, Mode: mode));
        Built(run, scene);
        return run;
    }

    /// <summary>Steps until <paramref name="scene"/> is active and its builder has finished.</summary>
    internal static void Built(GameRun run, string scene)
    {
        // Allows 200 frames for the scene to become active and live, then runs one more so that
        // what was just built has had a frame before a test reads it.
        Assert.True(run.Host.RunUntil(() => run.ActiveScene == scene && run.World.Scenes.ActiveScene!.IsLive, 200));
        run.Host.Step();
    }

    /// <summary>
    /// One list is handed to all the roots, each adding its texts. Inactive objects count, so
    /// panels that are still closed are checked as well.
    /// </summary>
    internal static List<Text> Labels(World world)
    {
        var list = new List<Text>();
        foreach (var s in world.LiveScenes)
            foreach (var root in s.RootObjects)
                root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static bool HasLetter(string s) => s.Any(char.IsLetter);

    public static TheoryData<string> Scenes => new() { SceneRegistry.Preloading, SceneRegistry.MainMenu, SceneRegistry.Level, SceneRegistry.WeaponRange };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryWordyLabelOfTheScene_IsTranslated(string scene)
    {
        var run = Start(scene, LanguageCatalog.Spanish);
        var spanish = LanguageDocument.Load(LanguageCatalog.DefaultFiles()[LanguageCatalog.Spanish]!, out var error)!;
        Assert.Null(error);

        var untranslated = new List<string>();
        foreach (var label in Labels(run.World))
        {
            var c = label.GameObject.GetComponent<Langauge_Changer_UI_Text>();
            if (c == null)
            {
                bool kit = KitLabels.Any(n => label.GameObject.Name.StartsWith(n, StringComparison.Ordinal)) || label.GameObject.Name == OwnNameLabel;
                // A label without the component passes if it has no letters, belongs to the kit or
                // the exceptions, or starts with a small v or x. The others are collected, so one
                // failure names them all.
                if (HasLetter(label.Value) && !kit && !Untranslated.Contains(label.Value) && !label.Value.StartsWith('v') && !label.Value.StartsWith('x'))
                    untranslated.Add(label.GameObject.Name + ": " + label.Value);
                continue;
            }
            Assert.True(c.IsBound, label.GameObject.Name);
            // Looks up by the label's key, so a key missing from the Spanish file fails here too.
            var expected = spanish.Texts[c.temp];
            if (c.argument != null) expected = expected.Replace("{0}", c.argument);
            Assert.Equal(expected, label.Value);
        }
        Assert.True(untranslated.Count == 0, string.Join("\n", untranslated));
    }

    /// <summary>
    /// Leaves out inactive objects, so a panel must be shown before its texts are asked for.
    /// </summary>
    private static IEnumerable<string> Texts(GameObject root)
    {
        var list = new List<Text>();
        root.GetComponentsInChildren(list);
        return list.Select(t => t.Value);
    }

    /// <summary>
    /// Builds the text from the document and not through the manager, so a fault in the manager
    /// can't hide itself.
    /// </summary>
    private static string Expected(LanguageDocument doc, Langauge_Changer_UI_Text c)
    {
        var t = doc.Texts[c.temp];
        return c.argument == null ? t : t.Replace("{0}", c.argument);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SwitchingTheLanguage_RetranslatesTheLevelHud_AndAPanelShownLater(int mode)
    {
        var run = Start(SceneRegistry.Level, LanguageCatalog.Spanish, mode: mode);
        var manager = Language_Changer_Manager.Instance(run.World);
        var french = LanguageDocument.Load(LanguageCatalog.DefaultFiles()[LanguageCatalog.French]!, out _)!;
        var pause = run.Object("pause_panel");
        Assert.False(pause.ActiveInHierarchy);

        run.Prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.French);
        // Storing the number is not enough; the manager is told of the change, and must raise its
        // event once for it.
        int changed = 0;
        manager.LanguageChanged += () => changed++;
        manager.language_has_been_changed();

        Assert.Equal(1, changed);
        var bound = Labels(run.World).Select(l => l.GameObject.GetComponent<Langauge_Changer_UI_Text>()).Where(c => c is { IsBound: true }).ToList();
        // Guards the loop below, which would pass without checking anything if no bound labels
        // were found.
        Assert.True(bound.Count > 100, bound.Count.ToString());
        // The pause panel is still closed here, so its labels must be translated while hidden.
        foreach (var c in bound) Assert.Equal(Expected(french, c!), c!.text!.Value);

        pause.SetActive(true);
        Assert.Contains("PAUSE", Texts(pause));
        Assert.Contains("REPRENDRE", Texts(pause));

        // and back: the keys were kept, so English returns
        run.Prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.English);
        manager.language_has_been_changed();
        Assert.Contains("RESUME", Texts(pause));
        // The label depends on the mode, and for mode 0 it carries the level number, so the
        // argument has to survive both switches.
        Assert.Equal(mode == 0 ? "MISSION 1" : "TEAM DEATHMATCH", run.Object("mode").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Language 0 has no file, so the weapon's name is shown as its key, PISTOL.
    /// </summary>
    [Theory]
    [InlineData(LanguageCatalog.Spanish, "PISTOLA")]
    [InlineData(LanguageCatalog.Russian, "ПИСТОЛЕТ")]
    [InlineData(0, "PISTOL")]
    public void TheKitHud_ShowsTheHeldWeaponsNameInTheLanguage(int language, string expected)
    {
        var run = Start(SceneRegistry.WeaponRange, language);
        run.Host.Steps(3);
        Assert.Equal(expected, run.Object("weapon").GetComponent<Text>()!.Value);
    }
}
