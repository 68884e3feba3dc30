using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>A level-gift panel: the crate shows when the panel opens and opens after <see cref="time"/> seconds.</summary>
public sealed class GiftPanelController : Component
{
    /// <summary>The gift crate; its animator plays the opening.</summary>
    public GameObject? Crate;
    /// <summary>Game seconds before the crate opens.</summary>
    public float time;

    protected override void OnEnable()
    {
        Crate?.SetActive(true);
        Invoke(nameof(OpenCrate), time);
    }

    public void OpenCrate()
    {
        var own = GetComponent<Animator>();
        if (own != null) own.Enabled = false;
        var crate = Crate?.GetComponent<Animator>();
        if (crate != null) crate.Enabled = true;
    }
}
