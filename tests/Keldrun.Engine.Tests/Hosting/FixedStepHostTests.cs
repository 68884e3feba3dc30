/*
 * Checks that game time moves in whole fixed steps however long the real frames are, and that the
 * outcome does not depend on the frame rate. FixedStepClock turns frame lengths into step counts;
 * the two small hosts feed it from a list or from real time through StepsDue, and RunFrame then
 * runs that many steps. Probe components, placed by Build in a first scene, record what the steps
 * saw. Worlds share one seed, so two runs can be compared number by number.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Input;
using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Tests.Hosting;

public class FixedStepHostTests
{
    /// <summary>A windowed host without a window: real frame times come from a list, input from a callback once per frame.</summary>
    private sealed class ClockedHost(World world, IReadOnlyList<double> frameSeconds) : GameHost(world)
    {
        /// <summary>
        /// The clock carries leftover time from frame to frame, so a host needs one of its own for
        /// its whole life.
        /// </summary>
        private readonly FixedStepClock _clock = new();
        private int _frame;
        public Action<int>? ReadInput;
        public readonly List<int> StepsPerFrame = new();

        /// <summary>
        /// Gets the index of the frame about to run, because StepsDue raises _frame only
        /// afterwards. The frame numbers in the key test rely on this order.
        /// </summary>
        protected override void BeginFrame() => ReadInput?.Invoke(_frame);

        protected override int StepsDue()
        {
            // The list starts again at its end, so a short pattern can drive a run of any length.
            int n = _clock.Advance(frameSeconds[_frame++ % frameSeconds.Count]);
            StepsPerFrame.Add(n);
            return n;
        }
    }

    /// <summary>Real time from the monotonic clock, as the window measures it.</summary>
    private sealed class RealTimeHost(World world) : GameHost(world)
    {
        private readonly FixedStepClock _clock = new();
        protected override int StepsDue() => _clock.Advance(MeasureFrameSeconds());
    }

    [Fact]
    public void The_first_frame_runs_one_step_however_long_the_start_took()
    {
        var host = new RealTimeHost(NewWorld());
        host.World.Scenes.Register("test", _ => Thread.Sleep(150)); // a slow first scene, before any frame
        host.LoadFirstScene("test");
        host.RunFrame();
        // The 150 ms spent in the scene would be worth nine steps at 60 per second, so a single
        // step shows that loading time is not counted as frame time.
        Assert.Equal(1, host.LastFrameSteps);
    }

    /// <summary>Draws from the random source and integrates by the step's time: any variable step or skipped step changes its figure.</summary>
    private sealed class Drifter : Component
    {
        public double Position;
        public long Mix = 17;

        protected internal override void Update()
        {
            Position += World.Random.Range(-1f, 1f) * World.Time.DeltaTime;
            // Multiplying before adding makes the figure depend on the order of the steps as well
            // as their values, so two equal results mean the same history.
            Mix = Mix * 31 + World.Time.FrameCount + (long)(Position * 1e6);
        }
    }

    /// <summary>Writes per step: D (press edge), H (held), - (up).</summary>
    private sealed class KeyReader : Component
    {
        public readonly List<char> Seen = new();

        /// <summary>
        /// The press edge is asked first because GetKey is true in that step too and would hide it.
        /// </summary>
        protected internal override void Update() =>
            Seen.Add(World.Input.GetKeyDown(Key.Space) ? 'D' : World.Input.GetKey(Key.Space) ? 'H' : '-');
    }

    private static World NewWorld() => new(new WorldOptions { Seed = 99, Log = new Logger() });

    /// <summary>
    /// Register must come before LoadFirstScene, whose call runs the callback that sets made. The
    /// component exists on return, before the first frame.
    /// </summary>
    private static T Build<T>(GameHost host) where T : Component, new()
    {
        T? made = null;
        host.World.Scenes.Register("test", _ => made = host.World.CreateObject("probe").AddComponent<T>());
        host.LoadFirstScene("test");
        return made!;
    }

    [Theory]
    [InlineData("60 Hz vsync with jitter", new[] { 0.0164, 0.0169, 0.0166, 0.0171, 0.0162 }, 100, 100, 1, 1)]
    [InlineData("144 Hz screen", new[] { 1 / 144.0 }, 144, 60, 0, 1)]
    [InlineData("30 fps machine", new[] { 1 / 30.0 }, 30, 60, 2, 2)]
    [InlineData("a 2 s stall then 60 Hz", new[] { 2.0, 1 / 60.0, 1 / 60.0, 1 / 60.0 }, 4, 9, 1, 6)]
    public void The_clock_runs_whole_steps_at_real_time_with_a_capped_backlog(
        string why, double[] frameSeconds, int frames, int totalSteps, int fewest, int most)
    {
        var clock = new FixedStepClock();
        var steps = new List<int>();
        // The stall row: 2 s would be 120 steps, is cut to 6, and three normal frames bring the
        // sum to 9. In the jitter row the first frame is shorter than 1/60 s and must still give a
        // step, so counting whole steps from an empty start would not pass.
        for (int i = 0; i < frames; i++) steps.Add(clock.Advance(frameSeconds[i % frameSeconds.Length]));
        Assert.True(Math.Abs(steps.Sum() - totalSteps) <= 1, $"{why}: {steps.Sum()} steps, expected {totalSteps}");
        Assert.True(steps.Min() >= fewest && steps.Max() <= most, $"{why}: steps per frame {steps.Min()}..{steps.Max()}");
        Assert.True(steps.Max() <= FixedStepClock.MaxStepsPerFrame);
    }

    [Fact]
    public void A_stall_beyond_the_cap_is_dropped_not_caught_up()
    {
        var clock = new FixedStepClock();
        Assert.Equal(FixedStepClock.MaxStepsPerFrame, clock.Advance(2.0));
        Assert.Equal(1, clock.Advance(1 / 60.0)); // back to real time at once, no second burst
        // Six steps use 0.1 s of the 2 s, so about 1.9 s is thrown away.
        Assert.InRange(clock.DroppedSeconds, 1.89, 1.91);
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0 })]
    [InlineData(new[] { 1 / 144.0 })]
    [InlineData(new[] { 0.004, 0.031, 0.012, 0.050, 0.0166, 0.3 })]
    public void The_same_seed_gives_the_same_game_in_the_window_as_headless(double[] frameSeconds)
    {
        const int steps = 600;
        var headless = new HeadlessHost(NewWorld());
        var reference = Build<Drifter>(headless);
        headless.Steps(steps);

        var window = new ClockedHost(NewWorld(), frameSeconds);
        var drifter = Build<Drifter>(window);
        while (window.World.Time.FrameCount < steps)
        {
            window.RunFrame();
            // Ends the loop if the clock stops handing out steps. The 144 Hz row needs about 1,440
            // frames for 600 steps, far below the limit.
            Assert.True(window.FrameCount < 100_000);
        }

        // A frame can run several steps, so a new row of frame times has to land on 600 exactly;
        // one that jumps from 598 to 601 fails here.
        Assert.Equal(steps, window.World.Time.FrameCount);
        Assert.Equal(reference.Mix, drifter.Mix);
        // Compared without tolerance: the same operations in the same order must give the same
        // bits.
        Assert.Equal(reference.Position, drifter.Position);
        Assert.Equal(headless.World.Time.Time, window.World.Time.Time, 9);
    }

    [Fact]
    public void Input_read_once_for_several_steps_is_a_press_in_the_first_and_held_in_all()
    {
        // 20 Hz: three steps a frame; the key goes down for frames 1 and 2
        var host = new ClockedHost(NewWorld(), [0.05]);
        var reader = Build<KeyReader>(host);
        host.ReadInput = frame => host.World.Input.SetKey(Key.Space, frame is 1 or 2);
        for (int i = 0; i < 4; i++) host.RunFrame();

        Assert.All(host.StepsPerFrame, n => Assert.Equal(3, n));
        // Three letters a frame: "---", then "DHH" for frame 1, "HHH" for frame 2 and "---" for
        // frame 3. The edge must be used up by the first step, or frame 1 would read "DDD".
        Assert.Equal("---DHHHHH---", new string(reader.Seen.ToArray()));
    }
}
