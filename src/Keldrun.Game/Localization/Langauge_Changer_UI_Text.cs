using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Localization;

/// <summary>
/// Translates the label it sits on: the label's designer-entered text is the key, captured the
/// first time, so the label can be translated again into any language. It translates itself
/// whenever it is enabled and whenever the manager loads another language.
/// </summary>
public sealed class Langauge_Changer_UI_Text : Component
{
    /// <summary>The label; the one on this object when not set.</summary>
    public Text? text;
    /// <summary>The key (the designer-entered text).</summary>
    public string temp = "";
    /// <summary>The key has been captured.</summary>
    public bool save_orignal_word;
    /// <summary>Put in for "{0}" in the translation (a key such as "FIRST TO {0}"); none when null.</summary>
    public string? argument;

    private Language_Changer_Manager? _manager;

    /// <summary>Registered with a manager.</summary>
    public bool IsBound => _manager != null;

    protected override void OnEnable()
    {
        var manager = Language_Changer_Manager.Existing(World);
        if (manager == null) return; // no manager: the label keeps its designer-entered text
        BindTo(manager);
        Translate();
    }

    /// <summary>Registers with <paramref name="manager"/>, which re-translates the label (shown or hidden) whenever it loads another language.</summary>
    internal void BindTo(Language_Changer_Manager manager)
    {
        if (ReferenceEquals(manager, _manager)) return;
        _manager?.Unregister(this);
        _manager = manager;
        manager.Register(this);
    }

    protected override void OnDestroy() => _manager?.Unregister(this);

    /// <summary>Sets the label's text to the translation of its key in the manager's language.</summary>
    public void Translate()
    {
        text ??= GameObject.GetComponent<Text>();
        if (text == null || _manager == null) return;
        if (!save_orignal_word)
        {
            temp = text.Value;
            save_orignal_word = true;
        }
        text.Value = argument == null ? _manager.GetText(temp) : _manager.Format(temp, argument);
        // shaped right-to-left text is in visual order: a wrapped one is cut from its right end
        text.RightToLeft = _manager.ShowsRightToLeft && _manager.HasText(temp);
    }
}
