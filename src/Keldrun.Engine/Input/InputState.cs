using System.Numerics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Touches, keys and mouse for one frame. The host (window or script) writes the raw state;
/// <see cref="BeginFrame"/> turns it into edges and touches. While the pointer is not
/// captured the mouse is finger 0, so on-screen touch controls work with the mouse.
/// Positions are in pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    private readonly ScreenInfo _screen;
    private readonly bool[] _keys = new bool[(int)Key.F12 + 1];
    private readonly bool[] _keysPrev = new bool[(int)Key.F12 + 1];
    private readonly bool[] _rawKeys = new bool[(int)Key.F12 + 1];
    private readonly bool[] _keyPressQueued = new bool[(int)Key.F12 + 1];
    private readonly bool[] _keyDownEdge = new bool[(int)Key.F12 + 1];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _mousePressQueued = new bool[3];
    private readonly bool[] _mouseDownEdge = new bool[3];
    private readonly List<Touch> _touches = new(10);
    private readonly Dictionary<int, (Vector2 pos, bool down)> _rawTouches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly List<int> _scratch = new(10);
    private Vector2 _rawMousePos, _rawMouseDelta;
    private float _rawWheel;
    private Vector2 _lastMousePos;
    private bool _mouseTouchDown;
    private bool _captured, _wanted, _heldThroughRelease;
    private bool _mouseSeen;

    public InputState(ScreenInfo screen) => _screen = screen;

    public Vector2 MousePosition { get; private set; }
    /// <summary>Pixels moved this frame; while the pointer is captured, the look input.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }

    /// <summary>
    /// Set by the game to capture the pointer for mouse look; the host honours it. While a panel
    /// that wants the pointer is open (<see cref="PointerWanted"/>) it stays false: asking to
    /// capture then does nothing.
    /// </summary>
    public bool PointerCaptured
    {
        get => _captured;
        set => _captured = value && !PointerWanted;
    }

    /// <summary>
    /// A panel that wants the pointer is open (the UI sets it): any capture is let go at once
    /// and none is taken until every such panel has closed. Look resumes only when the game
    /// captures again (a click on the 3D view).
    /// </summary>
    public bool PointerWanted
    {
        get => _wanted;
        internal set
        {
            _wanted = value;
            if (value && _captured)
            {
                _captured = false;
                // a button held through the release (firing as the panel opened) is no press on the panel
                if (_rawMouse[0] || _mouse[0]) _heldThroughRelease = true;
            }
        }
    }

    /// <summary>Takes a key's press from the rest of the frame: whoever reads it later sees it held, not pressed.</summary>
    public void ConsumeKeyDown(Key k) => _keyDownEdge[(int)k] = false;

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(Key k) => _keys[(int)k];
    public bool GetKeyDown(Key k) => _keyDownEdge[(int)k];
    public bool GetKeyUp(Key k) => !_keys[(int)k] && _keysPrev[(int)k];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDownEdge[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouse[b] && _mousePrev[b];
    public bool AnyKeyDown { get; private set; }

    // --- raw state, written by the host or a script ----------------------------------

    public void SetKey(Key k, bool down) => _rawKeys[(int)k] = down;
    public void SetMouseButton(int b, bool down) { if (b is >= 0 and < 3) _rawMouse[b] = down; }

    /// <summary>
    /// A press the host saw since the last frame, however short: the next frame sees the key go
    /// down (and held for that frame) even when it was let go before the frame began, and a
    /// release and press again between two frames is a second press. Held state still comes
    /// from <see cref="SetKey"/>.
    /// </summary>
    public void QueueKeyPress(Key k) => _keyPressQueued[(int)k] = true;

    /// <summary>The mouse button's <see cref="QueueKeyPress"/>.</summary>
    public void QueueMouseButtonPress(int b) { if (b is >= 0 and < 3) _mousePressQueued[b] = true; }

    public void SetMousePosition(Vector2 p) => _rawMousePos = p;
    /// <summary>Relative motion, for a captured pointer (added up until the next frame).</summary>
    public void AddMouseDelta(Vector2 d) => _rawMouseDelta += d;
    public void AddWheel(float w) => _rawWheel += w;

    /// <summary>An extra finger (id 1 and up; 0 is the mouse). Lift it with down = false.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        if (fingerId <= 0) throw new ArgumentOutOfRangeException(nameof(fingerId), "finger 0 is the mouse");
        if (down) _rawTouches[fingerId] = (position, true);
        else if (_rawTouches.ContainsKey(fingerId)) _rawTouches[fingerId] = (position, false);
    }

    public void ReleaseAll()
    {
        Array.Clear(_rawKeys);
        Array.Clear(_rawMouse);
        Array.Clear(_keyPressQueued);
        Array.Clear(_mousePressQueued);
        foreach (var id in _rawTouches.Keys.ToList()) _rawTouches[id] = (_rawTouches[id].pos, false);
    }

    /// <summary>Reads or replaces the raw state at each step's start (recording, replays); null for none.</summary>
    public IInputFeed? Feed { get; set; }

    // --- the raw state as a whole, for recording and replays ------------------------------

    public bool RawKey(Key k) => _rawKeys[(int)k];
    public bool RawKeyPressQueued(Key k) => _keyPressQueued[(int)k];
    public bool RawMouseButton(int b) => b is >= 0 and < 3 && _rawMouse[b];
    public bool RawMousePressQueued(int b) => b is >= 0 and < 3 && _mousePressQueued[b];
    public Vector2 RawMousePosition => _rawMousePos;
    public Vector2 RawMouseDelta => _rawMouseDelta;
    public float RawWheel => _rawWheel;

    /// <summary>
    /// The raw fingers (id, position, down) into <paramref name="into"/> (cleared first), in the
    /// order the step will read them: a replay must hand them over in the same order.
    /// </summary>
    public void CopyRawTouches(List<(int Id, Vector2 Position, bool Down)> into)
    {
        into.Clear();
        foreach (var (id, (p, down)) in _rawTouches) into.Add((id, p, down));
    }

    /// <summary>
    /// Replaces the whole raw state: held keys and buttons, presses queued, the pointer, this
    /// step's motion and wheel, and the fingers. What the host wrote before is overwritten.
    /// </summary>
    public void ReplaceRaw(ReadOnlySpan<bool> keys, ReadOnlySpan<bool> keysQueued, ReadOnlySpan<bool> mouse, ReadOnlySpan<bool> mouseQueued,
        Vector2 mousePosition, Vector2 mouseDelta, float wheel, IReadOnlyList<(int Id, Vector2 Position, bool Down)> touches)
    {
        keys[..Math.Min(keys.Length, _rawKeys.Length)].CopyTo(_rawKeys);
        keysQueued[..Math.Min(keysQueued.Length, _keyPressQueued.Length)].CopyTo(_keyPressQueued);
        mouse[..Math.Min(mouse.Length, _rawMouse.Length)].CopyTo(_rawMouse);
        mouseQueued[..Math.Min(mouseQueued.Length, _mousePressQueued.Length)].CopyTo(_mousePressQueued);
        _rawMousePos = mousePosition;
        _rawMouseDelta = mouseDelta;
        _rawWheel = wheel;
        _rawTouches.Clear();
        for (int i = 0; i < touches.Count; i++) _rawTouches[touches[i].Id] = (touches[i].Position, touches[i].Down);
    }

    public const int KeyCount = (int)Key.F12 + 1;
    public const int MouseButtonCount = 3;

    internal void BeginFrame(int step)
    {
        Feed?.BeforeStep(this, step);
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        AnyKeyDown = false;
        for (int i = 1; i < _keys.Length; i++)
        {
            bool queued = _keyPressQueued[i];
            _keyPressQueued[i] = false;
            _keys[i] = _rawKeys[i] || queued;
            _keyDownEdge[i] = _keys[i] && (!_keysPrev[i] || queued);
            if (_keyDownEdge[i]) AnyKeyDown = true;
        }
        for (int b = 0; b < _mouse.Length; b++)
        {
            bool queued = _mousePressQueued[b];
            _mousePressQueued[b] = false;
            _mouse[b] = _rawMouse[b] || queued;
            _mouseDownEdge[b] = _mouse[b] && (!_mousePrev[b] || queued);
        }

        var pos = _rawMousePos;
        // the first position the host reports is where the pointer is, not a move from (0, 0)
        if (!_mouseSeen && pos != Vector2.Zero)
        {
            _mouseSeen = true;
            _lastMousePos = pos;
        }
        MouseDelta = PointerCaptured ? _rawMouseDelta : pos - _lastMousePos;
        _rawMouseDelta = Vector2.Zero;
        MousePosition = pos;
        _lastMousePos = pos;
        MouseWheel = _rawWheel;
        _rawWheel = 0;

        _touches.Clear();
        // finger 0: the left mouse button, unless the pointer is captured for mouse look
        if (!_mouse[0]) _heldThroughRelease = false;
        bool mouseDown = _mouse[0] && !PointerCaptured && !_heldThroughRelease;
        if (mouseDown && !_mouseTouchDown)
            _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
        else if (mouseDown)
            _touches.Add(new Touch(0, pos, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (_mouseTouchDown)
            _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Ended));
        _mouseTouchDown = mouseDown;

        _scratch.Clear();
        foreach (var (id, (p, down)) in _rawTouches)
        {
            bool had = _lastTouch.TryGetValue(id, out var last);
            if (down && !had) _touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
            else if (down) _touches.Add(new Touch(id, p, p - last, p == last ? TouchPhase.Stationary : TouchPhase.Moved));
            else
            {
                if (had) _touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Ended));
                _scratch.Add(id);
            }
            if (down) _lastTouch[id] = p;
        }
        foreach (var id in _scratch)
        {
            _rawTouches.Remove(id);
            _lastTouch.Remove(id);
        }
    }

    public ScreenInfo Screen => _screen;
}
