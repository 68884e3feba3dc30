/*
 * Checks calls that are scheduled by method name, and destruction that is scheduled by delay,
 * against a stepped clock. Each test builds a host with a scene, attaches small recording
 * components, schedules something on them and then steps the host a fixed number of frames. The
 * components keep frame numbers, arguments or counts in public fields, which the assertions read
 * afterwards. Nothing is due until game time advances, so scheduling and any time scale change
 * must come before the steps that they are meant to affect.
 */
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

/// <summary>Invoke, InvokeRepeating, CancelInvoke and delayed Destroy, all in game time.</summary>
public class DelayedCallTests
{
    private sealed class Target : Component
    {
        public readonly List<int> Frames = new();
        public readonly List<string> Args = new();
        /// <summary>
        /// Storing the frame number rather than a plain count lets a test pin down when a call ran
        /// as well as how often.
        /// </summary>
        public void Fire() => Frames.Add(World.Time.FrameCount);
        /// <summary>
        /// A null argument is stored as visible text, so a call made with null can be told from no
        /// call at all.
        /// </summary>
        public void Named(string s) => Args.Add(s ?? "<null>");
    }

    private static (HeadlessHost host, Target t) Make()
    {
        var host = TestWorld.WithScene();
        return (host, host.World.CreateObject("t").AddComponent<Target>());
    }

    // frame numbers are 1-based (FrameCount after the step that ran the call); one frame is 1/60 s
    [Theory]
    [InlineData(0.5f, -1f, 60, new[] { 30 })]
    [InlineData(0f, -1f, 5, new[] { 1 })]
    [InlineData(0.1f, 0.25f, 60, new[] { 6, 21, 36, 51 })]
    [InlineData(1.5f, -1f, 60, new int[0])]
    [InlineData(float.NaN, 0.25f, 60, new[] { 1, 15, 30, 45, 60 })]   // a NaN delay is no delay, not a call every frame
    public void Invoke_fires_after_the_delay_in_game_time(float delay, float rate, int frames, int[] expected)
    {
        var (host, t) = Make();
        // A rate of -1 selects the one-shot call. Repeats are expected to be spaced from the due
        // time, not from the frame that ran them: with no delay the first call lands on frame 1,
        // yet the second is due at 0.25 s, which is frame 15 and not 16.
        if (rate > 0) t.InvokeRepeating(nameof(Target.Fire), delay, rate);
        else t.Invoke(nameof(Target.Fire), delay);
        host.Steps(frames);
        Assert.Equal(expected, t.Frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Invoke_does_not_fire_while_time_scale_is_zero(bool repeating)
    {
        var (host, t) = Make();
        host.World.Time.TimeScale = 0f;
        if (repeating) t.InvokeRepeating(nameof(Target.Fire), 0.1f, 0.1f);
        else t.Invoke(nameof(Target.Fire), 0.1f);
        host.Steps(120);
        Assert.Empty(t.Frames);
        Assert.True(t.IsInvoking(nameof(Target.Fire)));

        // The 120 frozen frames must not have used up the delay. Seven frames are about 0.117 s,
        // past the 0.1 s due time but short of 0.2 s, so the repeating case has also run just
        // once.
        host.World.Time.TimeScale = 1f;
        host.Steps(7);
        Assert.Single(t.Frames);
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("all")]
    [InlineData("destroyed")]
    public void CancelInvoke_and_destruction_stop_pending_calls(string how)
    {
        var (host, t) = Make();
        t.InvokeRepeating(nameof(Target.Fire), 0.1f, 0.1f);
        // Due times of 0.1 s and 0.2 s fall on frames 6 and 12, and the next would be frame 18, so
        // stopping at 13 keeps clear of rounding at either edge.
        host.Steps(13); // two calls so far
        switch (how)
        {
            case "by name": t.CancelInvoke(nameof(Target.Fire)); break;
            case "all": t.CancelInvoke(); break;
            default: host.World.Destroy(t.GameObject); break;
        }
        host.Steps(60);
        Assert.Equal(2, t.Frames.Count);
        Assert.False(t.IsInvoking(nameof(Target.Fire)));
        // An empty queue shows that the entry was removed, not just skipped each time it came due.
        Assert.Equal(0, host.World.Invokes.Count);
    }

    [Fact]
    public void CancelInvoke_by_name_leaves_other_calls()
    {
        var (host, t) = Make();
        // Both calls share a target and a due time, so the method name is the only thing that can
        // tell them apart.
        t.Invoke(nameof(Target.Fire), 0.1f);
        t.Invoke(nameof(Target.Named), 0.1f);
        t.CancelInvoke(nameof(Target.Named));
        host.Steps(10);
        Assert.Single(t.Frames);
        Assert.Empty(t.Args);
    }

    [Fact]
    public void Invoke_of_an_operation_taking_an_argument_passes_its_default()
    {
        var (host, t) = Make();
        t.Invoke(nameof(Target.Named), 0f);
        host.Steps(1);
        Assert.Equal(new[] { "<null>" }, t.Args);
    }

    [Fact]
    public void Invoke_of_a_missing_operation_is_logged_and_skipped()
    {
        var (host, t) = Make();
        t.Invoke("NoSuchThing", 0f);
        // Neither scheduling nor running the unknown name may throw here; the failure has to show
        // up in the log and the entry has to leave the queue.
        host.Steps(2);
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("NoSuchThing", StringComparison.Ordinal));
        Assert.Equal(0, host.World.Invokes.Count);
    }

    [Fact]
    public void Repeating_call_that_cancels_itself_stops()
    {
        var host = TestWorld.WithScene();
        var c = host.World.CreateObject("c").AddComponent<SelfCancel>();
        // The interval is one frame, so without the cancellation 20 steps would run far more than
        // the expected three calls.
        c.InvokeRepeating(nameof(SelfCancel.Tick), 0f, 1f / 60f);
        host.Steps(20);
        Assert.Equal(3, c.Count);
    }

    [Fact]
    public void Call_that_throws_is_logged_and_the_frame_and_other_calls_go_on()
    {
        var host = TestWorld.WithScene();
        var bad = host.World.CreateObject("bad").AddComponent<Thrower>();
        var t = host.World.CreateObject("t").AddComponent<Target>();
        var probe = host.World.CreateObject("probe").AddComponent<UpdateCounter>();
        // The failing call is scheduled ahead of the good one, so an exception that escaped would
        // cost the later call and the updates.
        bad.InvokeRepeating(nameof(Thrower.Explode), 0f, 1f / 60f);
        t.InvokeRepeating(nameof(Target.Fire), 0f, 1f / 60f);
        host.Steps(5);
        Assert.Equal(5, t.Frames.Count);
        Assert.Equal(5, probe.Updates);
        Assert.Equal(5, bad.Calls);
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("invoked call failed", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        public int Calls;
        public void Explode()
        {
            // Counting before the throw lets the test see that a failing repeat stays scheduled:
            // five frames, five attempts.
            Calls++;
            throw new InvalidOperationException("invoked call failed");
        }
    }

    private sealed class UpdateCounter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class SelfCancel : Component
    {
        public int Count;
        public void Tick()
        {
            // Cancels from inside the running call, so the queue is changed while it is being
            // worked through.
            if (++Count == 3) CancelInvoke(nameof(Tick));
        }
    }

    // --- delayed destroy -----------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 1)]      // end of this frame
    [InlineData(0.5f, 30)]   // 30 frames of 1/60 s
    [InlineData(1f, 60)]
    public void Destroy_with_a_delay_removes_the_object_after_that_much_game_time(float delay, int framesUntilGone)
    {
        var host = TestWorld.WithScene();
        var go = host.World.CreateObject("x");
        go.Tag = "Finish";
        host.World.Destroy(go, delay);
        // Stops one frame short to prove the object is not removed early. For a delay of 0 this is
        // zero steps, so the checks run straight after Destroy.
        host.Steps(framesUntilGone - 1);
        Assert.False(go.IsDestroyed);
        Assert.Same(go, host.World.FindWithTag("Finish"));
        host.Steps(1);
        Assert.True(go.IsDestroyed);
        Assert.Null(host.World.FindWithTag("Finish"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_while_time_scale_is_zero()
    {
        var host = TestWorld.WithScene();
        var go = host.World.CreateObject("x");
        host.World.Destroy(go, 0.1f);
        // Time is frozen after the destroy was scheduled, so a due time already fixed in real time
        // would be caught by the 100 steps.
        host.World.Time.TimeScale = 0f;
        host.Steps(100);
        Assert.False(go.IsDestroyed);
        host.World.Time.TimeScale = 1f;
        // The 0.1 s delay needs six frames, and the seventh leaves room for rounding.
        host.Steps(7);
        Assert.True(go.IsDestroyed);
    }
}
