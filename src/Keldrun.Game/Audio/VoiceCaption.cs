using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Audio;

/// <summary>
/// A short caption at the top centre of the screen while a radio line plays. On unless the
/// store says "voice_subtitles" = 0. The text comes from <see cref="Translate"/> (the
/// language files, by the line's key) when set, else the English line.
/// </summary>
public sealed class VoiceCaption : Component
{
    /// <summary>Seconds the caption stays after its line ends, so a short line can be read.</summary>
    public const float Linger = 0.6f;

    /// <summary>The plate (with the text inside) shown while a line plays.</summary>
    public GameObject? Plate;
    public Text? Label;
    /// <summary>Key to translated text; null, or an answer of null or empty, keeps the English line.</summary>
    public Func<string, string?>? Translate;
    /// <summary>Panels that cover the caption's place: while one is up the caption waits hidden.</summary>
    public List<GameObject?> HideWhile = new();

    private double _hideAt;

    /// <summary>The key of the line on screen, or null.</summary>
    public string? ShownKey { get; private set; }

    public static bool CaptionsOn(World world) => world.Prefs.GetInt(PrefKeys.VoiceSubtitles, 1) != 0;

    /// <summary>Captions <paramref name="clip"/> for its length when it is a spoken line and captions are on.</summary>
    public void Show(AudioClip clip)
    {
        if (Label == null || !CaptionsOn(World) || !VoiceLines.TryGet(clip.Name, out var line)) return;
        string? text = Translate?.Invoke(line.Key);
        Label.Value = string.IsNullOrEmpty(text) ? line.Text : text;
        ShownKey = line.Key;
        // the voice plays on through a pause, and so does its caption
        _hideAt = World.Time.UnscaledTime + clip.Length + Linger;
        Place();
    }

    protected override void Update()
    {
        if (ShownKey == null) return;
        if (World.Time.UnscaledTime >= _hideAt) Hide();
        else Place();
    }

    private void Place()
    {
        bool covered = false;
        for (int i = 0; i < HideWhile.Count && !covered; i++) covered = HideWhile[i] is { } o && o.Exists() && o.ActiveInHierarchy;
        if (Plate != null && Plate.ActiveSelf == covered) Plate.SetActive(!covered);
    }

    public void Hide()
    {
        ShownKey = null;
        Plate?.SetActive(false);
    }
}
