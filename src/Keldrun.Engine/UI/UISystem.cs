using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;

namespace Keldrun.Engine.UI;

/// <summary>Measures text the way the backend will draw it.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Headless estimate: every glyph about half as wide as it is tall.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.52f, fontSize);
}

/// <summary>
/// Canvases, the order they draw in, and the pointer events: a touch that begins on an
/// element that takes touches goes to the nearest handler at or above it; the click fires
/// when the touch ends over the same element.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly Dictionary<int, Pressed> _pressed = new();
    private readonly List<GameObject> _drawList = new();
    private readonly List<int> _ended = new();
    private readonly List<PointerPanel> _openPanels = new();
    private readonly List<Button> _shortcuts = new();
    private readonly List<(PointerPanel Panel, string Buttons, int Same, int Frames)> _announce = new();

    private sealed class Pressed
    {
        public required GameObject Target;
        public required PointerEventData Data;
        public required GameObject Hit;
    }

    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    internal UISystem(World world) => _world = world;

    /// <summary>True while a panel that wants the pointer is open: the pointer cannot be captured.</summary>
    public bool PanelWantsPointer => _openPanels.Count > 0;

    /// <summary>The pointer-wanting panel opened last, which the keyboard drives; null when none is open.</summary>
    public PointerPanel? TopPanel => _openPanels.Count > 0 ? _openPanels[^1] : null;

    internal void PanelOpened(PointerPanel panel)
    {
        _openPanels.Remove(panel);
        _openPanels.Add(panel);
        _world.Input.PointerWanted = true;
        // said at the next frame's input, when the panel's own children have come alive too
        if (_world.Log.WriteDebug && !_announce.Exists(a => a.Panel == panel)) _announce.Add((panel, "", 0, 0));
    }

    /// <summary>
    /// Development builds log where a newly opened panel's buttons are, for scripted and window
    /// tests: once they have stood still for a few frames, since a panel may slide in.
    /// </summary>
    private void Announce()
    {
        const int StillFrames = 3, MostFrames = 600;
        for (int i = _announce.Count - 1; i >= 0; i--)
        {
            var (panel, last, same, frames) = _announce[i];
            if (!_openPanels.Contains(panel))
            {
                _announce.RemoveAt(i);
                continue;
            }
            var now = panel.DescribeButtons();
            same = now == last ? same + 1 : 0;
            if (same >= StillFrames || frames >= MostFrames)
            {
                _world.Log.Debug($"Panel '{panel.GameObject.Name}' open, buttons: {now}");
                _announce.RemoveAt(i);
            }
            else _announce[i] = (panel, now, same, frames + 1);
        }
    }

    internal void PanelClosed(PointerPanel panel)
    {
        _openPanels.Remove(panel);
        _world.Input.PointerWanted = _openPanels.Count > 0;
    }

    internal void AddShortcut(Button b)
    {
        if (!_shortcuts.Contains(b)) _shortcuts.Add(b);
    }

    internal void RemoveShortcut(Button b) => _shortcuts.Remove(b);

    // keys before touches: a panel's Esc, Tab, Enter and Space, or a button's shortcut when no panel is open
    private void ProcessKeys(InputState input)
    {
        if (!input.AnyKeyDown) return;
        if (TopPanel is { } panel)
        {
            panel.HandleKeys(input);
            return;
        }
        for (int i = _shortcuts.Count - 1; i >= 0; i--)
        {
            var b = _shortcuts[i];
            if (!input.GetKeyDown(b.Shortcut) || !b.Interactable || !b.IsActiveAndEnabled || !b.GameObject.ActiveInHierarchy) continue;
            input.ConsumeKeyDown(b.Shortcut);
            try { b.OnClick.Invoke(); }
            catch (Exception e) { _world.Log.Error($"Button '{b.GameObject.Name}' threw on its shortcut {b.Shortcut}: {e}"); }
            return;
        }
    }

    internal void AddCanvas(Canvas c) => _canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>True while the finger's touch began on an element that takes touches.</summary>
    public bool IsPointerOverUI(int fingerId) => _pressed.ContainsKey(fingerId);

    /// <summary>True when a pixel lies over an element that takes touches.</summary>
    public bool IsOverUI(Vector2 pixel) => Raycast(pixel / _world.Screen.CanvasScale) != null;

    /// <summary>Active UI objects in draw order: canvases by sort order, then depth first.
    /// Canvases under the topmost one that covers the screen are left out: they cannot be seen
    /// nor touched.</summary>
    public List<GameObject> DrawOrder()
    {
        _drawList.Clear();
        var sorted = SortedCanvases();
        int from = CoveringIndex(sorted);
        for (int i = Math.Max(from, 0); i < sorted.Count; i++) Collect(sorted[i].GameObject, true);
        return _drawList;
    }

    /// <summary>True while an active canvas covers the whole screen: the 3D view under it need not be drawn.</summary>
    public bool ScreenCovered
    {
        get
        {
            foreach (var c in _canvases)
                if (c.CoversScreen && c.GameObject.ActiveInHierarchy) return true;
            return false;
        }
    }

    private static int CoveringIndex(List<Canvas> sorted)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
            if (sorted[i].CoversScreen && sorted[i].GameObject.ActiveInHierarchy) return i;
        return -1;
    }

    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder != b.SortOrder
        ? a.SortOrder.CompareTo(b.SortOrder)
        : a.GameObject.CreationOrder.CompareTo(b.GameObject.CreationOrder);

    // the backend asks every frame: one list, reused
    private List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        _sorted.Sort(BySortOrder);
        return _sorted;
    }

    private void Collect(GameObject o, bool root)
    {
        if (!o.ActiveInHierarchy) return;
        // a canvas inside another draws in its own place in the canvas order, not twice
        if (!root && o.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        _drawList.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, false);
    }

    /// <summary>The topmost active element that takes touches at a canvas point.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var o = order[i];
            var g = o.GetComponent<Graphic>();
            if (g == null || !g.RaycastTarget || !g.Enabled) continue;
            var r = o.GetComponent<UIRect>();
            if (r != null && r.GetRect().Contains(canvasPoint)) return o;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = _world.Input;
        if (_announce.Count > 0) Announce();
        ProcessKeys(input);
        if (input.TouchCount == 0 && _pressed.Count == 0) return;
        float scale = _world.Screen.CanvasScale;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = t.Position / scale;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = Raycast(p);
                    if (hit == null) break;
                    var target = HandlerAbove<IPointerDownHandler>(hit) ?? HandlerAbove<IPointerClickHandler>(hit)
                                 ?? HandlerAbove<IDragHandler>(hit) ?? hit;
                    var data = new PointerEventData { FingerId = t.FingerId, Position = p, PressPosition = p, ScreenPosition = t.Position };
                    _pressed[t.FingerId] = new Pressed { Target = target, Data = data, Hit = hit };
                    ForEach<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d));
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_pressed.TryGetValue(t.FingerId, out var pr) && t.Phase == TouchPhase.Moved)
                    {
                        pr.Data.Delta = t.DeltaPosition / scale;
                        pr.Data.Position = p;
                        pr.Data.ScreenPosition = t.Position;
                        ForEach<IDragHandler>(pr.Target, pr.Data, static (h, d) => h.OnDrag(d));
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_pressed.Remove(t.FingerId, out var done))
                    {
                        done.Data.Position = p;
                        done.Data.ScreenPosition = t.Position;
                        ForEach<IPointerUpHandler>(done.Target, done.Data, static (h, d) => h.OnPointerUp(d));
                        var over = Raycast(p);
                        if (t.Phase == TouchPhase.Ended && over != null && IsWithin(over, done.Target) && done.Target.ActiveInHierarchy)
                            ForEach<IPointerClickHandler>(done.Target, done.Data, static (h, d) => h.OnPointerClick(d));
                    }
                    break;
            }
        }
        // a pressed element that was hidden lets go of its finger
        _ended.Clear();
        foreach (var (id, pr) in _pressed)
            if (!pr.Target.ActiveInHierarchy) _ended.Add(id);
        foreach (var id in _ended)
        {
            var pr = _pressed[id];
            _pressed.Remove(id);
            ForEach<IPointerUpHandler>(pr.Target, pr.Data, static (h, d) => h.OnPointerUp(d));
        }
    }

    private static bool IsWithin(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject == ancestor) return true;
        return false;
    }

    private static GameObject? HandlerAbove<T>(GameObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() != null && t.GameObject.GetComponent<T>() == null) return null;
            if (t.GameObject.GetComponent<T>() is Component c && c.Enabled) return t.GameObject;
        }
        return null;
    }

    // static callbacks and a pooled copy: a drag reaches its handler every frame without garbage
    private void ForEach<T>(GameObject o, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = o.AllComponents;
        int n = comps.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        for (int i = 0; i < n; i++) copy[i] = comps[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (copy[i] is not T h || !copy[i].Enabled || copy[i].IsDestroyed) continue;
                // a failing handler (a button's listener, mostly) is its own fault: the frame goes on
                try { call(h, data); }
                catch (Exception e) { _world.Log.Error($"{copy[i].GetType().Name}.{typeof(T).Name} on '{o.Name}' threw: {e}"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>Presses and releases at a canvas point within one frame's events (tests, scripts).</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        var hit = Raycast(canvasPoint);
        if (hit == null) return;
        var target = HandlerAbove<IPointerClickHandler>(hit);
        if (target == null) return;
        var data = new PointerEventData { Position = canvasPoint, PressPosition = canvasPoint };
        ForEach<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d));
        ForEach<IPointerUpHandler>(target, data, static (h, d) => h.OnPointerUp(d));
        ForEach<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d));
    }
}
