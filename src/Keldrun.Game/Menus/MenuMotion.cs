using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Menus;

/// <summary>
/// The newest open level's pulse: while the button's animator is enabled its ring breathes
/// (scale and glow, in real time so it also runs behind a paused game); otherwise it rests.
/// </summary>
public sealed class LevelButtonPulse : Component
{
    public Animator? animator;
    public Image? ring;
    public float Period = 1.1f;

    protected override void Update()
    {
        if (ring == null) return;
        bool on = animator != null && animator.Enabled;
        if (!on)
        {
            if (ring.GameObject.ActiveSelf) ring.GameObject.SetActive(false);
            if (GetComponent<UIRect>() is { } rest) rest.Scale = 1f;
            return;
        }
        if (!ring.GameObject.ActiveSelf) ring.GameObject.SetActive(true);
        float phase = 0.5f + 0.5f * MathF.Sin((float)World.Time.UnscaledTime * MathF.Tau / Period);
        ring.BorderColor = ring.BorderColor.WithAlpha((byte)(110 + 145 * phase));
        if (GetComponent<UIRect>() is { } rect) rect.Scale = 1f + 0.07f * phase;
    }
}

/// <summary>The grid page slides in from the side it was paged to when its animator is given "next" or "pre".</summary>
public sealed class GridPageMotion : Component
{
    public Animator? animator;
    public float Distance = 160f;
    public float Duration = 0.22f;

    private float _offset;
    private float _elapsed = float.MaxValue;
    private Vector2 _rest;
    private bool _hasRest;

    protected override void Update()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null || animator == null) return;
        if (!_hasRest)
        {
            _rest = rect.AnchoredPosition;
            _hasRest = true;
        }
        if (animator.ConsumeTrigger(level_next_controller.NextTrigger)) Begin(Distance);
        if (animator.ConsumeTrigger(level_next_controller.PreviousTrigger)) Begin(-Distance);
        if (_elapsed >= Duration) return;
        _elapsed += World.Time.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / Duration, 0f, 1f);
        float ease = 1f - (1f - t) * (1f - t) * (1f - t);
        rect.AnchoredPosition = _rest + new Vector2(_offset * (1f - ease), 0f);
    }

    private void Begin(float offset)
    {
        _offset = offset;
        _elapsed = 0f;
    }
}
