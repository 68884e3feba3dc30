using Keldrun.Engine.Core;

namespace Keldrun.Kit.Controls;

/// <summary>
/// The player's input for the current frame, gathered once from every registered control
/// scheme the first time anyone reads it in a frame, so the walker, the view and the
/// weapons all see the same frame whatever order they update in.
/// </summary>
public sealed class PlayerInput : Component
{
    private readonly List<IPlayerInputSource> _sources = new(4);
    private PlayerInputFrame _frame = PlayerInputFrame.Empty;
    private int _sampledFrame = -1;

    /// <summary>While set every reader sees no input (dead, replay, menus).</summary>
    public bool Frozen;

    public void AddSource(IPlayerInputSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveSource(IPlayerInputSource source) => _sources.Remove(source);

    public ref readonly PlayerInputFrame Current
    {
        get
        {
            int f = World.Time.FrameCount;
            if (f != _sampledFrame)
            {
                _sampledFrame = f;
                _frame = PlayerInputFrame.Empty;
                for (int i = 0; i < _sources.Count; i++)
                {
                    var s = _sources[i];
                    if (s is Component c && !c.IsActiveAndEnabled) continue;
                    s.Contribute(ref _frame);
                }
                if (_frame.Move.LengthSquared() > 1f) _frame.Move = System.Numerics.Vector2.Normalize(_frame.Move);
                if (Frozen) _frame = PlayerInputFrame.Empty;
            }
            return ref _frame;
        }
    }
}
