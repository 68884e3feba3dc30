namespace Keldrun.Engine.Hosting;

/// <summary>
/// Turns real frame times into whole fixed simulation steps. The game counts steps (the death
/// replay, spawn protection, AI thinking), so it must see the same 1/60 s steps on a 144 Hz
/// screen, a slow machine and the headless host alike.
/// </summary>
public sealed class FixedStepClock
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// Backlog cap: at most this many steps (0.1 s) are caught up in one frame. A longer stall (a
    /// breakpoint, a swapped-out process) is dropped, so the game slows down for a moment
    /// instead of leaping ahead or spiralling into ever longer frames.
    /// </summary>
    public const int MaxStepsPerFrame = 6;

    // A frame within half a millisecond of a whole number of steps counts as exactly that: a
    // 60 Hz vsync measures 16.2-17.1 ms, which would otherwise give 0 and 2 steps by turns. A
    // 59.94 Hz screen then runs the game 0.1 % fast, which nobody sees; a stutter would be seen.
    private const double SnapSeconds = 0.0005;

    private double _backlog; // in steps

    /// <summary>Real seconds dropped by the backlog cap since the clock was made.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>How many steps a frame that took <paramref name="seconds"/> real seconds runs.</summary>
    public int Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        double whole = Math.Round(seconds / Step);
        _backlog += whole >= 1 && Math.Abs(seconds - whole * Step) <= SnapSeconds ? whole : seconds / Step;
        int steps = (int)Math.Floor(_backlog);
        if (steps > MaxStepsPerFrame)
        {
            DroppedSeconds += (_backlog - MaxStepsPerFrame) * Step;
            _backlog = 0;
            return MaxStepsPerFrame;
        }
        _backlog -= steps;
        return steps;
    }
}
