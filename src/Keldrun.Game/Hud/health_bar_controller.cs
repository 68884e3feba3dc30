using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>
/// A health bar: the foreground bar is scaled to the health share and shifted so that it stays
/// flush with the left end of a bar 3 units long. On a UI bar the foreground's image fills to
/// the same share, as the interface draws no transform scale.
/// </summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class health_bar_controller : Component
#pragma warning restore CS8981
{
    public Image? fg_image_bar;
    public GameObject? fg_object;

    protected override void Awake() => fg_image_bar = GetComponent<Image>();

    public void change_health(int health_value)
    {
        float c = Math.Clamp(health_value / 100f, 0f, 1f);
        if (fg_object == null) return;
        fg_object.Transform.LocalScale = new Vector3(c, 1f, 1f);
        fg_object.Transform.LocalPosition = new Vector3(-1.5f * (1f - c), 0f, 0f);
        var image = fg_object.GetComponent<Image>();
        if (image != null) image.FillAmount = c;
    }
}
