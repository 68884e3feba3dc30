using System.Numerics;
using Keldrun.Engine.Input;

namespace Keldrun.Game.Replay;

/// <summary>
/// Puts the recorded raw input back, step by step, over whatever the window read: the game sees
/// what it saw when the recording was made.
/// </summary>
public sealed class InputReplayer : IInputFeed
{
    private readonly IReadOnlyList<ReplayEvent> _events;
    private int _next;
    private readonly bool[] _keys = new bool[InputState.KeyCount];
    private readonly bool[] _keysQueued = new bool[InputState.KeyCount];
    private readonly bool[] _mouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] _mouseQueued = new bool[InputState.MouseButtonCount];
    private Vector2 _pointer;
    /// <summary>The fingers in the order the recorded steps read them.</summary>
    private readonly List<(int Id, Vector2 Position, bool Down)> _touches = new();

    public InputReplayer(IReadOnlyList<ReplayEvent> events) => _events = events;

    public void BeforeStep(InputState input, int step)
    {
        Array.Clear(_keysQueued);
        Array.Clear(_mouseQueued);
        Vector2 delta = Vector2.Zero;
        float wheel = 0f;
        while (_next < _events.Count && _events[_next].Step <= step)
        {
            var e = _events[_next++];
            if (e.Step < step) continue; // cannot happen in a file read in order; kept harmless
            switch (e.Kind)
            {
                case 'k': _keys[e.A] = e.B != 0; break;
                case 'K': _keysQueued[e.A] = true; break;
                case 'b': _mouse[e.A] = e.B != 0; break;
                case 'B': _mouseQueued[e.A] = true; break;
                case 'p': _pointer = new Vector2(e.X, e.Y); break;
                case 'd': delta = new Vector2(e.X, e.Y); break;
                case 'w': wheel = e.X; break;
                case 't':
                    int at = _touches.FindIndex(t => t.Id == e.A);
                    var finger = (e.A, new Vector2(e.X, e.Y), e.B != 0);
                    if (at >= 0) _touches[at] = finger;
                    else _touches.Add(finger);
                    break;
                case 'T': _touches.RemoveAll(t => t.Id == e.A); break;
                case 'o': _touches.Sort((a, b) => Array.IndexOf(e.Ids!, a.Id).CompareTo(Array.IndexOf(e.Ids!, b.Id))); break;
            }
        }
        input.ReplaceRaw(_keys, _keysQueued, _mouse, _mouseQueued, _pointer, delta, wheel, _touches);
    }
}
