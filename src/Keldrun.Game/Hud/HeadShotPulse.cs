using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>
/// The head-shot indicator's animation: it pops in large and settles, then holds. Runs on
/// real time so a slow-motion kill still shows it at once.
/// </summary>
public sealed class HeadShotPulse : Component
{
    public const float PopSeconds = 0.25f;
    public const float PopScale = 1.6f;

    private float _age;
    private UIRect? _rect;

    public float Age => _age;

    protected override void Awake() => _rect = GetComponent<UIRect>();

    protected override void OnEnable() => Restart();

    public void Restart()
    {
        _age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_age >= PopSeconds) return;
        _age += World.Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_rect == null) return;
        float t = Math.Clamp(_age / PopSeconds, 0f, 1f);
        _rect.Scale = PopScale + (1f - PopScale) * (1f - (1f - t) * (1f - t));
    }
}
