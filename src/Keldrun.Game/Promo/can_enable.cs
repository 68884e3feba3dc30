using Keldrun.Engine.Core;

namespace Keldrun.Game.Promo;

/// <summary>
/// A control that stays hidden while the release gate is closed, unless it is exempt. It
/// decides when it starts or is enabled, and never shows a control that is hidden.
/// </summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class can_enable : Component
#pragma warning restore CS8981
{
    public bool can_show_without_date;
    public bool is_language_changer_button;

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        if (!can_show_without_date && !is_language_changer_button && !World.Session.read_date.dev_release)
            GameObject.SetActive(false);
    }
}
