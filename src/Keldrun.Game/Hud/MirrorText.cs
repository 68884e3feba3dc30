using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>Shows another label's text: one figure drawn on two panels.</summary>
public sealed class MirrorText : Component
{
    public Text? source;
    private Text? _own;

    protected override void Awake() => _own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_own != null && source != null && !ReferenceEquals(_own.Value, source.Value)) _own.Value = source.Value;
    }
}
