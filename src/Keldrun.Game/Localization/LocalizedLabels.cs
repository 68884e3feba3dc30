using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Localization;

/// <summary>What the scene builders use to make their labels translatable.</summary>
public static class LocalizedLabels
{
    /// <summary>
    /// Puts the translation component on every label under <paramref name="root"/> (hidden ones
    /// included) whose text is a key of the language files. Labels the game writes itself
    /// (counts, names) are not keys and are left alone.
    /// </summary>
    /// <remarks>
    /// With a manager, every translatable label under the root (hidden ones too) is registered
    /// with it and translated now, so a change of language reaches labels that are not showing.
    /// </remarks>
    public static int Attach(GameObject root, Language_Changer_Manager? manager = null) =>
        Attach(root, LanguageCatalog.ReferenceKeys, manager);

    public static int Attach(GameObject root, IReadOnlySet<string> keys, Language_Changer_Manager? manager = null)
    {
        int attached = 0;
        Walk(root.Transform, keys, manager, ref attached);
        return attached;
    }

    /// <summary>
    /// Makes <paramref name="label"/> show the translation of <paramref name="key"/> (which holds
    /// "{0}") with <paramref name="argument"/> put in; its own text stays as shown without a manager.
    /// </summary>
    public static Langauge_Changer_UI_Text AttachFormat(Text label, string key, string argument)
    {
        var c = label.GameObject.GetComponent<Langauge_Changer_UI_Text>();
        bool added = c == null;
        if (c == null)
        {
            // set up before it is enabled, so its first translation already uses the key
            bool wasActive = label.GameObject.ActiveSelf;
            label.GameObject.SetActive(false);
            c = label.GameObject.AddComponent<Langauge_Changer_UI_Text>();
            Configure(c, label, key, argument);
            label.GameObject.SetActive(wasActive);
        }
        else
        {
            Configure(c, label, key, argument);
            c.Translate();
        }
        return c;
    }

    /// <summary>
    /// A weapon's name for the HUD, in capitals: its translation when the language files have
    /// one (the weapon's own name is the key), its own name otherwise.
    /// </summary>
    public static string WeaponLabel(World world, string displayName)
    {
        var texts = Language_Changer_Manager.Existing(world);
        if (texts == null || !texts.HasText(displayName)) return displayName.ToUpperInvariant();
        return texts.ForDisplay(texts.GetRawText(displayName).ToUpperInvariant());
    }

    private static void Configure(Langauge_Changer_UI_Text c, Text label, string key, string argument)
    {
        c.text = label;
        c.temp = key;
        c.save_orignal_word = true;
        c.argument = argument;
    }

    private static void Walk(Transform t, IReadOnlySet<string> keys, Language_Changer_Manager? manager, ref int attached)
    {
        var go = t.GameObject;
        var label = go.GetComponent<Text>();
        var c = go.GetComponent<Langauge_Changer_UI_Text>();
        if (c == null && label != null && keys.Contains(label.Value))
        {
            c = go.AddComponent<Langauge_Changer_UI_Text>();
            c.text = label;
            attached++;
        }
        if (c != null && manager != null)
        {
            c.BindTo(manager);
            c.Translate();
        }
        foreach (var child in t.Children) Walk(child, keys, manager, ref attached);
    }
}
