using System.Buffers;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;

namespace Keldrun.Engine.UI;

/// <summary>The root of a UI tree; canvases draw in <see cref="SortOrder"/>, higher on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Set by a canvas whose opaque backdrop fills the whole screen (a full-screen ad): while it
    /// is up nothing under it can be seen, so the 3D view and the canvases below it are not drawn.
    /// </summary>
    public bool CoversScreen { get; set; }

    protected internal override void OnEnable() => World.UI.AddCanvas(this);
    protected internal override void OnDisable() => World.UI.RemoveCanvas(this);
}

/// <summary>A listener list that scenes bind operations to; listeners can be removed and added.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        // a listener may add or remove listeners: walk a copy, pooled, since a drag invokes every frame
        int n = _listeners.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) copy[i]();
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Action>.Shared.Return(copy);
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) copy[i](value);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Action<T>>.Shared.Return(copy);
        }
    }
}

public abstract class Graphic : Component
{
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>Catches touches (and so blocks what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;
    public UIRect? Rect => GameObject.GetComponent<UIRect>();
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1 share of the image shown when a fill method is set.</summary>
    public float FillAmount { get; set; } = 1f;
    public float CornerRadius { get; set; }
    public Color32 BorderColor { get; set; } = Color32.Clear;
    public float BorderWidth { get; set; }
    /// <summary>Draws the sprite mirrored (right-to-left layouts, arrows).</summary>
    public bool FlipX { get; set; }
}

public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Shadow { get; set; } = true;
    /// <summary>Wrap to the rect's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// <see cref="Value"/> is a right-to-left text already in visual order: when it wraps, its
    /// first line is the right-hand end of each paragraph, the next the part left of that.
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>
    /// The alignment the text is drawn with: a right-to-left text starts at the right, so its
    /// left and right alignments trade places (a caption set to start at the left edge starts
    /// at the right edge); centred texts stay centred.
    /// </summary>
    public TextAnchor DrawnAlignment => RightToLeft ? Mirrored(Alignment) : Alignment;

    public static TextAnchor Mirrored(TextAnchor a) => ((int)a % 3) switch
    {
        0 => a + 2,
        2 => a - 2,
        _ => a,
    };
}

/// <summary>Pointer callbacks a component may implement to take touches on its rect.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

public sealed class PointerEventData
{
    public int FingerId { get; init; }
    /// <summary>Canvas units.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; init; }
    /// <summary>Pixels, as the input reported them.</summary>
    public Vector2 ScreenPosition { get; set; }
}

public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }
    public Color32 NormalColor { get; set; } = Color32.White;
    public Color32 PressedColor { get; set; } = new(200, 200, 200);
    public Color32 DisabledColor { get; set; } = new(150, 150, 150, 200);
    public Color32 FocusedColor { get; set; } = new(255, 236, 170);
    /// <summary>Tab moved the keyboard focus here (see <see cref="PointerPanel"/>).</summary>
    public bool HasFocus { get; internal set; }

    /// <summary>
    /// A key that presses this button while it is active and no panel that wants the pointer
    /// is open (Esc on the pause button). <see cref="Keldrun.Engine.Input.Key.None"/> for none.
    /// </summary>
    public Keldrun.Engine.Input.Key Shortcut
    {
        get => _shortcut;
        set
        {
            if (_shortcut == value) return;
            if (IsActiveAndEnabled) World.UI.RemoveShortcut(this);
            _shortcut = value;
            if (IsActiveAndEnabled && value != Keldrun.Engine.Input.Key.None) World.UI.AddShortcut(this);
        }
    }

    private Keldrun.Engine.Input.Key _shortcut;

    protected internal override void OnEnable()
    {
        if (_shortcut != Keldrun.Engine.Input.Key.None) World.UI.AddShortcut(this);
    }

    protected internal override void OnDisable()
    {
        World.UI.RemoveShortcut(this);
        IsPressed = false;
    }

    public void OnPointerDown(PointerEventData e) => IsPressed = Interactable;
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) OnClick.Invoke();
    }

    /// <summary>The tint the backend multiplies the button's image by.</summary>
    public Color32 CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : HasFocus ? FocusedColor : NormalColor;
}

public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public UIEvent<float> OnValueChanged { get; } = new();
    public Color32 BackgroundColor { get; set; } = new(30, 30, 40, 200);
    public Color32 FillColor { get; set; } = new(250, 190, 40);
    public Color32 HandleColor { get; set; } = Color32.White;
    public bool ShowHandle { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            float v = Fit(value);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling the listeners (restoring a stored setting).</summary>
    public void SetValueWithoutNotify(float value) => _value = Fit(value);

    // not Math.Clamp: it throws when a builder sets the bounds the wrong way round
    private float Fit(float value)
    {
        float v = float.IsFinite(value) ? value : MinValue;
        return v < MinValue ? MinValue : v > MaxValue ? MaxValue : v;
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 canvasPos)
    {
        if (!Interactable) return;
        var rect = GameObject.GetComponent<UIRect>()?.GetRect();
        if (rect is not { } r || r.Width <= 0) return;
        float t = Math.Clamp((canvasPos.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}

/// <summary>
/// A small state holder standing in for an animation controller: scenes switch it on and
/// off, set triggers and read the current state; the game's components animate from it.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string State { get; private set; } = "Idle";
    public float StateTime { get; private set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Advance with real time (animations that play behind a paused game).</summary>
    public bool UnscaledTime { get; set; }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
    public bool HasTrigger(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool v) => _bools[name] = v;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void Play(string state)
    {
        State = state;
        StateTime = 0f;
    }

    protected internal override void Update() =>
        StateTime += (UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime) * Speed;
}
