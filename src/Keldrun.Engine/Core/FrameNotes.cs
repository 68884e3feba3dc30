namespace Keldrun.Engine.Core;

/// <summary>
/// What happened in this frame, in a few words ("explosion", "air strike", a scene load), for
/// the host's frame log: a slow frame can then be matched with its cause. Pass constant
/// strings where the note is frequent, so noting costs no garbage; the host clears the notes
/// after every frame, whether or not it logs them.
/// </summary>
public sealed class FrameNotes
{
    /// <summary>Notes kept per frame; more are counted, not kept.</summary>
    public const int MaxPerFrame = 16;

    private readonly List<string> _notes = new(MaxPerFrame);

    public IReadOnlyList<string> ThisFrame => _notes;

    /// <summary>Notes past <see cref="MaxPerFrame"/> in this frame.</summary>
    public int Dropped { get; private set; }

    public void Note(string what)
    {
        if (string.IsNullOrEmpty(what)) return;
        if (_notes.Count < MaxPerFrame) _notes.Add(what);
        else Dropped++;
    }

    internal void Clear()
    {
        _notes.Clear();
        Dropped = 0;
    }
}
