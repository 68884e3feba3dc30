/*
 * Pins down on which frame each part of a coroutine runs, and what ends one. Test routines write
 * entries such as "b@2" to the world's journal through Note, or count their turns, while the
 * headless host is moved on by an exact number of frames. Runner is the component that owns the
 * routines and can also start one from a chosen hook. The first segment runs inside StartCoroutine
 * itself, so a routine started before any step begins at frame 0.
 */
using System.Collections;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

public class CoroutineTests
{
    /// <summary>A component that starts a given routine from the hook named in <see cref="StartIn"/>.</summary>
    private sealed class Runner : Component
    {
        public string StartIn = "";
        public Func<Runner, IEnumerator>? Routine;
        public Coroutine? Running;

        private void Maybe(string hook)
        {
            if (StartIn != hook || Routine == null) return;
            // Cleared before the start so that the routine starts only once; otherwise the Update
            // and LateUpdate hooks would start a new one every frame.
            StartIn = "";
            Running = StartCoroutine(Routine(this));
        }

        protected internal override void Start() => Maybe("Start");
        protected internal override void Update() => Maybe("Update");
        protected internal override void LateUpdate() => Maybe("LateUpdate");
    }

    private static (HeadlessHost host, Runner r) Make()
    {
        var host = TestWorld.WithScene();
        return (host, host.World.CreateObject("r").AddComponent<Runner>());
    }

    /// <summary>
    /// The frame number is part of the entry, so comparing the journal checks order and timing
    /// together.
    /// </summary>
    private static void Note(Runner r, string what) => Journal.Write(r.World, $"{what}@{r.World.Time.FrameCount}");

    private static IEnumerator ThreeSegments(Runner r)
    {
        Note(r, "a");
        yield return null;
        Note(r, "b");
        yield return null;
        Note(r, "c");
    }

    /// <summary>`yield return null` waits one frame wherever the routine was started; the first segment runs at once.</summary>
    [Theory]
    [InlineData("Start", new[] { "a@1", "b@2", "c@3" })]
    [InlineData("Update", new[] { "a@1", "b@2", "c@3" })]
    [InlineData("LateUpdate", new[] { "a@1", "b@2", "c@3" })]
    [InlineData("between frames", new[] { "a@0", "b@1", "c@2" })]
    public void Yield_null_resumes_on_the_next_frame(string startIn, string[] expected)
    {
        var (host, r) = Make();
        r.Routine = ThreeSegments;
        // Started before the first step, the routine has its first segment at frame 0. The hooks
        // first run in frame 1, which is why their expected entries are all one higher.
        if (startIn == "between frames") r.StartCoroutine(ThreeSegments(r));
        else r.StartIn = startIn;
        host.Steps(5);
        Assert.Equal(expected, Journal.Of(host.World));
    }

    /// <summary>
    /// Has to be public, because a public test method takes it as a parameter.
    /// </summary>
    public enum WaitKind { Game, Real }

    /// <summary>
    /// At time scale 1 a wait of 0.5 s ends at frame 30. At scale 0.5 each frame adds half as much
    /// game time, so it ends at frame 60. A wait of 0 s still gives up the current frame and
    /// resumes at 1.
    /// </summary>
    private static IEnumerator Wait(Runner r, WaitKind kind, float seconds)
    {
        Note(r, "before");
        yield return kind == WaitKind.Game ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        Note(r, "after");
    }

    /// <summary>Game-time waits stand still at time scale 0; real-time waits go on. 1 s = 60 frames.</summary>
    [Theory]
    [InlineData(WaitKind.Game, 1f, 0.5f, 120, "after@30")]
    [InlineData(WaitKind.Game, 0.5f, 0.5f, 120, "after@60")]
    [InlineData(WaitKind.Game, 0f, 0.5f, 600, null)]
    [InlineData(WaitKind.Real, 0f, 0.5f, 120, "after@30")]
    [InlineData(WaitKind.Real, 1f, 1f, 120, "after@60")]
    [InlineData(WaitKind.Game, 1f, 0f, 5, "after@1")]
    public void Waits_count_the_right_clock(WaitKind kind, float timeScale, float seconds, int frames, string? resumed)
    {
        var (host, r) = Make();
        host.World.Time.TimeScale = timeScale;
        r.StartCoroutine(Wait(r, kind, seconds));
        host.Steps(frames);
        // A null means the wait must not end within the given frames, so only the first entry is
        // expected.
        var expected = resumed == null ? new[] { "before@0" } : new[] { "before@0", resumed };
        Assert.Equal(expected, Journal.Of(host.World));
    }

    [Fact]
    public void Game_wait_started_while_paused_resumes_once_time_runs_again()
    {
        var (host, r) = Make();
        host.World.Time.TimeScale = 0f;
        r.StartCoroutine(Wait(r, WaitKind.Game, 0.25f));
        // These 100 paused frames add nothing to the wait. It then needs 0.25 s, or 15 frames, of
        // running time, which gives frame 115.
        host.Steps(100);
        host.World.Time.TimeScale = 1f;
        host.Steps(20);
        Assert.Equal(new[] { "before@0", "after@115" }, Journal.Of(host.World));
    }

    [Fact]
    public void Nested_enumerators_run_in_place_without_losing_a_frame()
    {
        var (host, r) = Make();

        // The only place in the three routines that waits for a frame. Middle runs it twice, so
        // the whole chain takes two frames.
        IEnumerator Inner()
        {
            Note(r, "inner1");
            yield return null;
            Note(r, "inner2");
        }

        IEnumerator Middle()
        {
            Note(r, "middle1");
            yield return Inner();
            Note(r, "middle2");
            yield return Inner();
        }

        IEnumerator Outer()
        {
            Note(r, "outer1");
            yield return Middle();
            Note(r, "outer2");
        }

        r.StartCoroutine(Outer());
        host.Steps(4);
        // When an inner routine ends, its parent goes on in the same frame: inner2, middle2 and
        // the second inner1 all fall in frame 1. Losing a frame at each return would push outer2
        // past 2.
        Assert.Equal(new[] { "outer1@0", "middle1@0", "inner1@0", "inner2@1", "middle2@1", "inner1@1", "inner2@2", "outer2@2" },
            Journal.Of(host.World));
    }

    [Fact]
    public void Yielding_a_coroutine_waits_for_its_end()
    {
        var (host, r) = Make();

        IEnumerator Slow()
        {
            Note(r, "slow start");
            yield return new WaitForSeconds(0.1f);
            Note(r, "slow end");
        }

        IEnumerator Outer()
        {
            yield return r.StartCoroutine(Slow());
            Note(r, "outer resumed");
        }

        var outer = r.StartCoroutine(Outer());
        host.Steps(10);

        var j = Journal.Of(host.World);
        // 0.1 s is 6 frames, so the slow routine ends at frame 6.
        Assert.Equal(new[] { "slow start@0", "slow end@6" }, j.Take(2));
        Assert.Equal("outer resumed", j[2].Split('@')[0]);
        // The waiting routine may resume in the frame the other one ends or in the next; either is
        // accepted, because it depends on which of the two is advanced first.
        Assert.InRange(int.Parse(j[2].Split('@')[1]), 6, 7);
        Assert.True(outer.IsFinished);
    }

    [Fact]
    public void Waiting_for_a_stopped_coroutine_resumes()
    {
        var (host, r) = Make();
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        var inner = r.StartCoroutine(Forever());
        IEnumerator Outer()
        {
            yield return inner;
            Note(r, "resumed");
        }
        r.StartCoroutine(Outer());
        host.Steps(3);
        // The inner routine never ends by itself, so the outer one can only go on if being stopped
        // counts as an end for those who wait.
        r.StopCoroutine(inner);
        host.Steps(2);
        // The journal's single entry is "resumed": the outer routine got past its wait, and did so
        // once.
        Assert.Single(Journal.Of(host.World));
    }

    [Fact]
    public void Waiting_for_a_scene_load_resumes_after_activation()
    {
        var host = TestWorld.WithScene();
        host.World.Scenes.Register("next", s => s.CreateObject("in next"));
        var go = host.World.CreateObject("keeper");
        // Loading a scene removes the objects of the old one. Without this the routine's owner
        // would go too, and nothing would be left to resume.
        host.World.DontDestroyOnLoad(go);
        var r = go.AddComponent<Runner>();
        AsyncOperation? op = null;

        IEnumerator Load()
        {
            op = r.World.Scenes.LoadSceneAsync("next");
            Note(r, "asked");
            yield return op;
            // All three values are read at the moment of resuming, so they show that the new scene
            // is already active and filled by then, not merely loaded.
            Note(r, $"loaded {r.World.Scenes.ActiveScene!.Name} progress={op!.Progress} found={r.World.Find("in next") != null}");
        }

        r.StartCoroutine(Load());
        host.Steps(5);
        Assert.Equal(new[] { "asked@0", "loaded next progress=1 found=True@2" }, Journal.Of(host.World));
        Assert.True(op!.IsDone);
    }

    [Fact]
    public void WaitUntil_checks_once_a_frame()
    {
        var (host, r) = Make();
        int checks = 0;
        bool open = false;
        IEnumerator Gate()
        {
            // The predicate counts its own calls, so both a skipped and a doubled check in a frame
            // would show.
            yield return new WaitUntil(() => { checks++; return open; });
            Note(r, "through");
        }
        r.StartCoroutine(Gate());
        host.Steps(3);
        open = true;
        host.Steps(1);
        Assert.Equal(4 + 1, checks); // the check at the yield, then one per frame
        Assert.Equal(new[] { "through@4" }, Journal.Of(host.World));
    }

    [Theory]
    [InlineData("StopCoroutine")]
    [InlineData("StopAllCoroutines")]
    [InlineData("component destroyed")]
    [InlineData("component disabled")]
    public void Stopping(string how)
    {
        var (host, r) = Make();
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        // The first tick happens here and two more in the steps below, so the count is 3 when the
        // routine is stopped. A destroyed component gets one further tick, making 4, and a
        // disabled one gets all three, making 6.
        var co = r.StartCoroutine(Tick());
        host.Steps(2);
        switch (how)
        {
            case "StopCoroutine": r.StopCoroutine(co); break;
            case "StopAllCoroutines": r.StopAllCoroutines(); break;
            case "component destroyed": host.World.Destroy(r); break;
            default: r.Enabled = false; break;
        }
        host.Steps(3);
        // disabling a component, unlike deactivating its object, leaves its routines running;
        // a destroyed component is still there until the end of the frame
        int expected = how switch { "component disabled" => 6, "component destroyed" => 4, _ => 3 };
        Assert.Equal(expected, ticks);
        // Only the disabled component still has a live routine; the other three ways must leave it
        // marked as finished.
        Assert.Equal(how == "component disabled", !co.IsFinished);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_logged_and_does_nothing()
    {
        var (host, r) = Make();
        r.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        var co = r.StartCoroutine(Body());
        // Not even the first segment may run, though it normally runs at once. The caller still
        // gets a coroutine object, already finished, and need not check for null.
        Assert.False(ran);
        Assert.True(co.IsFinished);
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void Exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        var (host, r) = Make();
        int ticks = 0;
        IEnumerator Bad()
        {
            // Waiting a frame first makes the exception come while the host is stepping, not out
            // of the StartCoroutine call in the test.
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var bad = r.StartCoroutine(Bad());
        r.StartCoroutine(Good());
        host.Steps(3);
        Assert.True(bad.IsFinished);
        // One tick at the start and one in each of the 3 frames: the neighbour missed none,
        // including the frame of the exception.
        Assert.Equal(4, ticks);
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("broken routine", StringComparison.Ordinal));
    }

    [Fact]
    public void Wait_condition_that_throws_is_logged_and_ends_only_that_routine()
    {
        var (host, r) = Make();
        int ticks = 0, checks = 0;
        IEnumerator Bad()
        {
            // The condition is false at the yield and in frame 1, and throws on its third check,
            // in frame 2.
            yield return new WaitUntil(() => ++checks < 3 ? false : throw new InvalidOperationException("broken condition"));
            ticks += 100;
        }
        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var bad = r.StartCoroutine(Bad());
        r.StartCoroutine(Good());
        host.Steps(5);
        Assert.True(bad.IsFinished);
        // Still 3 after five frames, so the condition is not asked again once it has thrown.
        Assert.Equal(3, checks);
        // One tick at the start plus five frames. Had the broken routine gone on past its wait, it
        // would have added 100.
        Assert.Equal(6, ticks);
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("broken condition", StringComparison.Ordinal));
    }
}
