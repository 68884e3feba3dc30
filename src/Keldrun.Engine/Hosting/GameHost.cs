using System.Diagnostics;
using Keldrun.Engine.Core;

namespace Keldrun.Engine.Hosting;

/// <summary>
/// The frame loop both hosts share. A frame reads input once, runs the simulation steps the
/// host asks for (always whole <see cref="FixedStep"/> steps), then draws once. The headless
/// host runs one step a frame as fast as it can; the window runs as many as real time asks
/// (<see cref="FixedStepClock"/>). So one seed and one input script give the same game in both.
/// </summary>
/// <remarks>
/// Input read once for several steps reaches them as a player means it: each step begins with
/// <see cref="Input.InputState"/>'s frame start, so a press is an edge in the first step only,
/// a held key is held in all of them, and mouse motion is taken by the first step.
/// </remarks>
public abstract class GameHost : IDisposable
{
    public const float FixedStep = FixedStepClock.Step;

    protected GameHost(World world) => World = world;

    public World World { get; }

    /// <summary>Frames run (drawn, in the window). The game's own frame count is the step count.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Simulation steps the last frame ran (0 when real time had not yet asked for one).</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>True once the game quit or the window was asked to close.</summary>
    public bool ShouldStop => World.App.QuitRequested || CloseRequested || StepLimitReached;

    /// <summary>The game stops after this many steps, mid-frame if need be (a replay's length); 0 for no limit.</summary>
    public int StepLimit { get; set; }

    private bool StepLimitReached => StepLimit > 0 && World.Time.FrameCount >= StepLimit;

    protected virtual bool CloseRequested => false;

    /// <summary>Builds and activates the first scene straight away, as a build starts on its first scene.</summary>
    public void LoadFirstScene(string name) => World.Scenes.LoadImmediately(name);

    /// <summary>
    /// Runs frames until the game quits, the window closes or <paramref name="maxFrames"/> have
    /// run (0 = no limit). The last frame is saved to <paramref name="screenshotPath"/> where the
    /// host draws. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        int frames = 0;
        while (true)
        {
            bool lastByCount = maxFrames > 0 && frames == maxFrames - 1;
            bool stopped = RunFrame(lastByCount ? screenshotPath : null, screenshotPath);
            frames++;
            if (lastByCount || stopped) break;
        }
        return frames;
    }

    /// <summary>
    /// One frame: input, the steps due, drawing. Returns true when it was the last one (the game
    /// quit or the window closed), in which case it was saved to <paramref name="screenshotIfLast"/>.
    /// </summary>
    public bool RunFrame(string? screenshotPath = null, string? screenshotIfLast = null)
    {
        long start = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        BeginFrame();
        World.Scenes.BeginHostFrame();
        int steps = StepsDue();
        long simStart = Stopwatch.GetTimestamp();
        // a quit ends the frame's steps there, so a recording ends on the step the game stopped in
        for (int i = 0; i < steps && !World.App.QuitRequested && !StepLimitReached; i++) World.Step(FixedStep);
        long simEnd = Stopwatch.GetTimestamp();
        LastFrameSteps = steps;
        AfterSteps();
        bool last = ShouldStop;
        Draw(last ? screenshotIfLast ?? screenshotPath : screenshotPath);
        long end = Stopwatch.GetTimestamp();
        if (FrameCount == 0) FirstFramePresented?.Invoke(end);
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        FrameLog?.Write(FrameCount, Ms(start, end), Ms(simStart, simEnd), Ms(simEnd, end), steps, LastFrameAllocatedBytes, World.Notes);
        World.Notes.Clear();
        FrameCount++;
        if (!last) WaitForNextFrame();
        return last;
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Where each frame's line goes (<c>--frame-log</c>); none when null. The host does not own it.</summary>
    public FrameLog? FrameLog { get; set; }

    /// <summary>
    /// Called once, right after the first frame was drawn and presented, with the monotonic
    /// timestamp (<see cref="Stopwatch.GetTimestamp"/>) of that moment: the start-up measurement.
    /// A note it adds lands on the first frame's line of the frame log.
    /// </summary>
    public Action<long>? FirstFramePresented { get; set; }

    /// <summary>Bytes the main thread allocated in the last frame (meant to stay 0 in steady play).</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>Holds the frame cap, if the host has one.</summary>
    protected virtual void WaitForNextFrame() { }

    /// <summary>Reads the window's state (size, input) for the frame about to run.</summary>
    protected virtual void BeginFrame() { }

    /// <summary>How many fixed steps this frame runs.</summary>
    protected abstract int StepsDue();

    /// <summary>Hands what the steps asked of the host (pointer capture) back to the window.</summary>
    protected virtual void AfterSteps() { }

    protected virtual void Draw(string? screenshotPath) { }

    /// <summary>
    /// Seconds since the previous call, from the monotonic clock. The first call gives one step:
    /// opening the window and building the first scene is no time the game should catch up on.
    /// </summary>
    protected double MeasureFrameSeconds()
    {
        long now = Stopwatch.GetTimestamp();
        double s = _lastFrameStamp == 0 ? FixedStep : Stopwatch.GetElapsedTime(_lastFrameStamp, now).TotalSeconds;
        _lastFrameStamp = now;
        return s;
    }

    private long _lastFrameStamp;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
