using System.Globalization;
using System.Numerics;
using System.Text;
using Keldrun.Engine.Input;

namespace Keldrun.Game.Replay;

/// <summary>
/// Writes down, step by step, every change of the raw input the game is about to read: what the
/// window and the scripted player put there. Held state (keys, buttons, pointer, fingers) is
/// written when it changes, a step's own events (queued presses, motion, wheel) when they happen.
/// </summary>
public sealed class InputRecorder : IInputFeed
{
    private readonly StringBuilder _lines = new();
    private readonly bool[] _keys = new bool[InputState.KeyCount];
    private readonly bool[] _mouse = new bool[InputState.MouseButtonCount];
    private Vector2 _pointer;
    private readonly List<(int Id, Vector2 Position, bool Down)> _touches = new();
    private readonly Dictionary<int, (Vector2 Position, bool Down)> _lastTouches = new();
    private readonly List<int> _gone = new();
    /// <summary>The fingers' order as a replay will have it: the last order, the gone dropped, the new at the end.</summary>
    private readonly List<int> _order = new();

    /// <summary>The last step recorded.</summary>
    public int LastStep { get; private set; }

    /// <summary>The event lines so far ("step kind values").</summary>
    public string Events => _lines.ToString();

    public void BeforeStep(InputState input, int step)
    {
        LastStep = step;
        for (int k = 1; k < InputState.KeyCount; k++)
        {
            var key = (Key)k;
            bool down = input.RawKey(key);
            if (down != _keys[k])
            {
                _keys[k] = down;
                Line(step, 'k', k, down ? 1 : 0);
            }
            if (input.RawKeyPressQueued(key)) Line(step, 'K', k);
        }
        for (int b = 0; b < InputState.MouseButtonCount; b++)
        {
            bool down = input.RawMouseButton(b);
            if (down != _mouse[b])
            {
                _mouse[b] = down;
                Line(step, 'b', b, down ? 1 : 0);
            }
            if (input.RawMousePressQueued(b)) Line(step, 'B', b);
        }
        if (input.RawMousePosition != _pointer)
        {
            _pointer = input.RawMousePosition;
            Line(step, 'p', _pointer.X, _pointer.Y);
        }
        if (input.RawMouseDelta != Vector2.Zero) Line(step, 'd', input.RawMouseDelta.X, input.RawMouseDelta.Y);
        if (input.RawWheel != 0f) Line(step, 'w', input.RawWheel);

        input.CopyRawTouches(_touches);
        _gone.Clear();
        foreach (var id in _lastTouches.Keys)
            if (!_touches.Exists(t => t.Id == id)) _gone.Add(id);
        _gone.Sort();
        foreach (var id in _gone)
        {
            _lastTouches.Remove(id);
            Line(step, 'T', id);
        }
        foreach (var id in _gone) _order.Remove(id);
        foreach (var (id, p, down) in _touches)
        {
            if (!_order.Contains(id)) _order.Add(id);
            if (_lastTouches.TryGetValue(id, out var last) && last == (p, down)) continue;
            _lastTouches[id] = (p, down);
            _lines.Append(CultureInfo.InvariantCulture, $"{step} t {id} {F(p.X)} {F(p.Y)} {(down ? 1 : 0)}\n");
        }
        // the step reads the fingers in the order the input holds them; say so where a replay would differ
        bool same = _order.Count == _touches.Count;
        for (int i = 0; same && i < _touches.Count; i++) same = _order[i] == _touches[i].Id;
        if (!same)
        {
            _order.Clear();
            _lines.Append(CultureInfo.InvariantCulture, $"{step} o");
            foreach (var t in _touches)
            {
                _order.Add(t.Id);
                _lines.Append(CultureInfo.InvariantCulture, $" {t.Id}");
            }
            _lines.Append('\n');
        }
    }

    private void Line(int step, char kind, int a) => _lines.Append(CultureInfo.InvariantCulture, $"{step} {kind} {a}\n");
    private void Line(int step, char kind, int a, int b) => _lines.Append(CultureInfo.InvariantCulture, $"{step} {kind} {a} {b}\n");
    private void Line(int step, char kind, float a) => _lines.Append(CultureInfo.InvariantCulture, $"{step} {kind} {F(a)}\n");
    private void Line(int step, char kind, float a, float b) => _lines.Append(CultureInfo.InvariantCulture, $"{step} {kind} {F(a)} {F(b)}\n");

    /// <summary>Exact: a float written this way reads back to the same bits.</summary>
    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
