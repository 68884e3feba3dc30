using Keldrun.Engine.Core;
using Keldrun.Engine.Input;

namespace Keldrun.Engine.UI;

/// <summary>
/// Marks a panel that wants the pointer (an end panel, the pause panel, a store, a dialog).
/// While one is active in the hierarchy the pointer is free: a capture for mouse look is let
/// go the moment the panel opens and refused while it stays open, so its buttons answer the
/// mouse. The keyboard drives the panel opened last: Esc presses <see cref="Back"/>, Tab and
/// Shift+Tab move the focus over its buttons, Enter and Space press the focused button or,
/// with none focused, the first usable one of <see cref="Defaults"/>. Keys the panel uses are taken from the frame, so
/// the game behind it does not also act on them.
/// </summary>
public sealed class PointerPanel : Component
{
    /// <summary>Pressed by Esc: the panel's way back (resume, close, home).</summary>
    public Button? Back { get; set; }
    /// <summary>Pressed by Enter or Space when no button has the focus: the first of them that is shown and usable.</summary>
    public List<Button> Defaults { get; } = new();

    /// <summary>The button Tab moved to, if it is still usable.</summary>
    public Button? Focused => _focused != null && Usable(_focused) && IsUnder(_focused) ? _focused : null;

    private Button? _focused;
    private readonly List<Button> _buttons = new();

    protected internal override void OnEnable() => World.UI.PanelOpened(this);

    protected internal override void OnDisable()
    {
        SetFocus(null);
        World.UI.PanelClosed(this);
    }

    /// <summary>Handles this frame's keys; called for the panel opened last.</summary>
    internal void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            input.ConsumeKeyDown(Key.Escape);
            Press(Back);
        }
        if (input.GetKeyDown(Key.Tab))
        {
            input.ConsumeKeyDown(Key.Tab);
            MoveFocus(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
        }
        bool enter = input.GetKeyDown(Key.Enter), space = input.GetKeyDown(Key.Space);
        if (enter || space)
        {
            var target = Focused ?? FirstUsableDefault();
            if (target == null) return;
            if (enter) input.ConsumeKeyDown(Key.Enter);
            if (space) input.ConsumeKeyDown(Key.Space);
            Press(target);
        }
    }

    private Button? FirstUsableDefault()
    {
        foreach (var b in Defaults) if (b != null && Usable(b)) return b;
        return null;
    }

    private void Press(Button? b)
    {
        if (b == null || !Usable(b)) return;
        try { b.OnClick.Invoke(); }
        catch (Exception e) { World.Log.Error($"Button '{b.GameObject.Name}' on panel '{GameObject.Name}' threw on a key press: {e}"); }
    }

    private void MoveFocus(int direction)
    {
        _buttons.Clear();
        GameObject.GetComponentsInChildren(_buttons);
        _buttons.RemoveAll(b => !Usable(b));
        if (_buttons.Count == 0) return;
        int at = Focused is { } f ? _buttons.IndexOf(f) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : _buttons.Count - 1) : ((at + direction) % _buttons.Count + _buttons.Count) % _buttons.Count;
        SetFocus(_buttons[next]);
    }

    private void SetFocus(Button? b)
    {
        if (_focused != null) _focused.HasFocus = false;
        _focused = b;
        if (b != null) b.HasFocus = true;
    }

    private static bool Usable(Button b) => !b.IsDestroyed && b.Enabled && b.Interactable && b.GameObject.ActiveInHierarchy;

    private bool IsUnder(Button b)
    {
        for (var t = b.Transform; t != null; t = t.Parent) if (t == Transform) return true;
        return false;
    }

    /// <summary>Where each usable button of the panel sits, in canvas units: "name (x, y)", for the development log.</summary>
    internal string DescribeButtons()
    {
        _buttons.Clear();
        GameObject.GetComponentsInChildren(_buttons);
        var parts = new List<string>();
        foreach (var b in _buttons)
        {
            if (!Usable(b) || b.GetComponent<UIRect>() is not { } r) continue;
            var c = r.GetRect().Center;
            parts.Add(FormattableString.Invariant($"{b.GameObject.Name} ({c.X:0}, {c.Y:0})"));
        }
        return string.Join(", ", parts);
    }
}
