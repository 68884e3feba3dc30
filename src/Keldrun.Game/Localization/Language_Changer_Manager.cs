using System.Runtime.CompilerServices;
using Keldrun.Engine.Core;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.Game.Localization;

/// <summary>
/// Holds the texts of the chosen language ("language_selected") and answers lookups by key.
/// One per world, kept across scene loads (<see cref="Singleton{T}.Instance"/>). Texts of the
/// right-to-left language are shaped once, when the file is loaded, so a lookup is a
/// dictionary read and allocates nothing.
/// </summary>
/// <remarks>
/// What scenes use: <see cref="SceneLocalization.Apply"/> as a builder's last step (every label
/// whose text is a key translates itself, now and after each change); <see cref="LocalizedLabels.AttachFormat"/>
/// for a label with a number in it; <see cref="GetText"/>, <see cref="Format"/> and
/// <see cref="ForDisplay"/> for texts the game writes itself (a subtitle, a level number);
/// <see cref="language_has_been_changed"/> after storing a new "language_selected";
/// <see cref="LanguageChanged"/> to redo such texts; <see cref="ShapeRightToLeft"/> for a
/// language's own name on the language panel.
/// </remarks>
public sealed class Language_Changer_Manager : Singleton<Language_Changer_Manager>
{
    /// <summary>What a missing translation reads as in a development build.</summary>
    public const string Undefined = "Undefined";

    private static readonly ConditionalWeakTable<World, Language_Changer_Manager> ByWorld = new();

    /// <summary>The language files, by language number.</summary>
    public List<string?> languageFiles = LanguageCatalog.DefaultFiles();
    /// <summary>"language_selected" at the last load or lookup.</summary>
    public int Current_Language_Number;
    /// <summary>ID → LANG of the loaded file (one entry, none when the file was refused).</summary>
    public readonly Dictionary<int, string> lang_dictionary = new();
    /// <summary>Key → translation of the loaded file, as stored.</summary>
    public readonly Dictionary<string, string> key_text_dictionary = new(StringComparer.Ordinal);

    // key → text as drawn (shaped for the right-to-left language, the same string otherwise)
    private readonly Dictionary<string, string> _display = new(StringComparer.Ordinal);
    private readonly List<Langauge_Changer_UI_Text> _labels = new();
    private int _loadedNumber = int.MinValue;
    private bool _warnedNoShaper;

    /// <summary>Raised after the texts of another language were loaded; every registered label has been re-translated by then.</summary>
    public event Action? LanguageChanged;

    /// <summary>The shaper for the right-to-left language; from the world's platform unless set.</summary>
    public IRtlShaper? Shaper { get; set; }

    /// <summary>The number of the language whose file is loaded (it may have given no texts).</summary>
    public int LoadedLanguage => _loadedNumber;
    public bool IsRightToLeft => Current_Language_Number == LanguageCatalog.RightToLeft;
    /// <summary>The texts are right to left and shaped into visual order (there is a shaper).</summary>
    public bool ShowsRightToLeft => IsRightToLeft && Shaper != null;

    /// <summary>
    /// <paramref name="logical"/> (Arabic) shaped for display whatever the current language: the
    /// language panel writes each language's name in its own script.
    /// </summary>
    public string ShapeRightToLeft(string logical) => Shape(logical);

    /// <summary>The manager of <paramref name="world"/> if one exists; never creates one.</summary>
    public static Language_Changer_Manager? Existing(World world) =>
        ByWorld.TryGetValue(world, out var m) && !m.IsDestroyed && !m.GameObject.IsDestroyed ? m : null;

    protected override void Awake()
    {
        ByWorld.AddOrUpdate(World, this);
        Shaper ??= GameContext.Of(World)?.Platform.RtlShaper;
        LoadTexts();
    }

    protected override void OnDestroy()
    {
        if (ByWorld.TryGetValue(World, out var m) && ReferenceEquals(m, this)) ByWorld.Remove(World);
    }

    /// <summary>Reloads the texts for the stored "language_selected" and re-translates every label (the language panel calls it).</summary>
    public void language_has_been_changed()
    {
        LoadTexts();
        Retranslate();
    }

    /// <summary>The translation of <paramref name="key"/> as it is drawn, or the fallback.</summary>
    public string GetText(string key)
    {
        Refresh();
        if (_display.TryGetValue(key, out var text)) return text;
        return Fallback(key);
    }

    /// <summary>The translation of <paramref name="key"/> as stored (not shaped), or the fallback; for texts composed before display.</summary>
    public string GetRawText(string key)
    {
        Refresh();
        if (key_text_dictionary.TryGetValue(key, out var text)) return text;
        return Fallback(key);
    }

    /// <summary>True when the loaded language has a translation of <paramref name="key"/>.</summary>
    public bool HasText(string key)
    {
        Refresh();
        return _display.ContainsKey(key);
    }

    /// <summary>
    /// The translation of a key holding "{0}" with <paramref name="argument"/> put in, as drawn.
    /// Composed before shaping, so a number lands on the right side of a right-to-left text.
    /// </summary>
    public string Format(string key, string argument) => ForDisplay(GetRawText(key).Replace("{0}", argument, StringComparison.Ordinal));

    /// <summary>A text composed by the game (from raw translations) made ready to draw in the current language.</summary>
    public string ForDisplay(string logical)
    {
        Refresh();
        return IsRightToLeft ? Shape(logical) : logical;
    }

    internal void Register(Langauge_Changer_UI_Text label)
    {
        if (!_labels.Contains(label)) _labels.Add(label);
    }

    internal void Unregister(Langauge_Changer_UI_Text label) => _labels.Remove(label);

    /// <summary>The labels that translate themselves through this manager.</summary>
    public IReadOnlyList<Langauge_Changer_UI_Text> Labels => _labels;

    // "Undefined" flags a chosen language's gap in a development build. With no language chosen
    // yet (a level started on its own, before any menu stored one) nothing is missing: the keys
    // are the English texts, shown as they are.
    private string Fallback(string key) => World.App.IsDevelopmentBuild && _loadedNumber != 0 ? Undefined : key;

    // The stored choice can change under the manager (the menu stores the first-run value after
    // the manager loaded): a lookup that finds another number loads that language first, so a
    // fresh install shows its language at once instead of falling back until the player picks.
    private void Refresh()
    {
        Current_Language_Number = World.Prefs.GetInt(PrefKeys.LanguageSelected, 0);
        if (Current_Language_Number != _loadedNumber)
        {
            LoadTexts();
            Retranslate();
        }
    }

    private void LoadTexts()
    {
        int number = World.Prefs.GetInt(PrefKeys.LanguageSelected, 0);
        Current_Language_Number = number;
        _loadedNumber = number;
        lang_dictionary.Clear();
        key_text_dictionary.Clear();
        _display.Clear();

        var path = number >= 0 && number < languageFiles.Count ? languageFiles[number] : null;
        if (path == null)
        {
            if (number != 0)
                World.Log.Warning($"Language {number} has no language file (languages 1 to {languageFiles.Count - 1}); texts fall back to their keys");
            return;
        }

        var warnings = new List<string>();
        var doc = LanguageDocument.Load(path, out var error, warnings);
        string file = Path.GetFileName(path);
        foreach (var w in warnings) World.Log.Warning($"Language file {file}: {w}");
        if (doc == null)
        {
            World.Log.Error($"Language file {file} (language {number}) is refused: {error}; its texts fall back to their keys");
            return;
        }
        if (doc.Id != number)
        {
            World.Log.Error($"Language file {file} has ID {doc.Id} but stands at language {number}; its texts fall back to their keys");
            return;
        }

        lang_dictionary[doc.Id] = doc.Name;
        bool rtl = number == LanguageCatalog.RightToLeft;
        foreach (var (key, text) in doc.Texts)
        {
            key_text_dictionary[key] = text;
            _display[key] = rtl ? Shape(text) : text;
        }
    }

    private string Shape(string logical)
    {
        if (Shaper != null) return Shaper.Shape(logical);
        if (!_warnedNoShaper)
        {
            _warnedNoShaper = true;
            World.Log.Warning("No right-to-left shaper: right-to-left texts are shown as stored");
        }
        return logical;
    }

    private void Retranslate()
    {
        // a label that never woke gets no OnDestroy: drop the ones whose scene has gone
        _labels.RemoveAll(static l => l.IsDestroyed || l.GameObject.IsDestroyed);
        for (int i = 0; i < _labels.Count; i++) _labels[i].Translate();
        LanguageChanged?.Invoke();
    }
}
