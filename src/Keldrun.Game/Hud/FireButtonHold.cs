using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>The HUD's fire button: while it is held, the player's weapon is asked to fire every frame.</summary>
public sealed partial class FireButtonHold : Component
{
    /// <summary>The kit player's object.</summary>
    public GameObject? player;
    private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_button != null && _button.IsPressed && player.Exists()) Fire(player!);
    }
}
