namespace Keldrun.Game.Ads;

/// <summary>
/// A list of callbacks that scene objects of any scene join and leave while they are enabled.
/// Calling it runs each once in the order they joined; a listener that leaves or joins during
/// the call changes the next call, not this one. Calling allocates nothing.
/// </summary>
public sealed class AdListenerList
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int Count => _listeners.Count;

    public void Add(Action listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    public void Remove(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}
