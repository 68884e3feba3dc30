using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>
/// What both slide-in movers share: each showing of the object pushes it aside and lets it glide
/// back to where it was laid out, easing along <see cref="curve"/>; at 40 % of the slide the
/// follow-up objects come on. A paused game (time scale at or below 0.1) still slides, by a fixed
/// step a frame. A UI object moves its anchored position (canvas units, y down); any other its
/// local position.
/// </summary>
public abstract class SlideInMover : Component
{
    public const float FollowUpProgress = 0.4f;
    /// <summary>Progress a frame while the game is paused: 40 frames a slide.</summary>
    public const float PausedStep = 0.025f;

    public EaseCurve curve = EaseCurve.EaseInOut();
    /// <summary>Progress per second of game time.</summary>
    public float speed = 2f;
    public Vector3 targetToReach;
    public float incrementStep;
    public Transform? thisTransform;
    public bool QuickSlideOnEnable = true;
    /// <summary>The push, along the object's own axes.</summary>
    public Vector3 quickSlideDistance = new(-200f, 0f, 0f);
    public bool first_time = true;
    public List<GameObject?> next_obj = new();
    public bool once;

    private UIRect? _rect;

    /// <summary>True while something on screen holds the slide back this frame.</summary>
    protected abstract bool HeldBack { get; }

    protected override void Awake()
    {
        thisTransform = Transform;
        _rect = GetComponent<UIRect>();
        targetToReach = Position;
    }

    protected override void Start()
    {
        first_time = false;
        BeginSlide();
    }

    protected override void OnEnable()
    {
        // the first showing is started by Start, which follows
        if (first_time) return;
        BeginSlide();
    }

    private void BeginSlide()
    {
        once = false;
        foreach (var o in next_obj) o?.SetActive(false);
        if (!QuickSlideOnEnable) return;
        Position += _rect != null ? quickSlideDistance : Vector3.Transform(quickSlideDistance, Transform.LocalRotation);
        incrementStep = 0f;
    }

    protected override void Update()
    {
        if (HeldBack) return;
        if (incrementStep >= FollowUpProgress && !once)
        {
            once = true;
            foreach (var o in next_obj) o?.SetActive(true);
        }
        if (incrementStep >= 1f) return;
        if (World.Time.TimeScale <= 0.1f)
        {
            incrementStep += PausedStep;
            Position = Vector3.Lerp(Position, targetToReach, incrementStep);
        }
        Position = Vector3.Lerp(Position, targetToReach, curve.Evaluate(incrementStep));
        incrementStep += speed * World.Time.DeltaTime;
    }

    /// <summary>Puts the object at its resting place at once (for a control bound to it).</summary>
    public void ResetPosition() => Position = targetToReach;

    private Vector3 Position
    {
        get => _rect != null ? new Vector3(_rect.AnchoredPosition, 0f) : Transform.LocalPosition;
        set
        {
            if (_rect != null) _rect.AnchoredPosition = new Vector2(value.X, value.Y);
            else Transform.LocalPosition = value;
        }
    }
}
