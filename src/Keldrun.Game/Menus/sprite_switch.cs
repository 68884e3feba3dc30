using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>The picture of a music or sound button: <see cref="image_1"/> on, <see cref="image_2"/> muted.</summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class sprite_switch : Component
#pragma warning restore CS8981
{
    public Sprite? image_1;
    public Sprite? image_2;
    public Image? image_com;
    /// <summary>
    /// The button switches music: at start it shows the music setting. Without it the start
    /// shows the sound setting on every such button, as the sound button needs.
    /// </summary>
    public bool shows_music;

    protected override void Start()
    {
        image_com ??= GetComponent<Image>();
        Show(shows_music ? PrefKeys.Music : PrefKeys.Sound);
    }

    public void sprite_swap() => Show(PrefKeys.Music);

    public void sprite_swap2() => Show(PrefKeys.Sound);

    private void Show(string key)
    {
        image_com ??= GetComponent<Image>();
        if (image_com == null) return;
        image_com.Sprite = World.Prefs.GetString(key, "no") == "yes" ? image_2 : image_1;
    }
}
