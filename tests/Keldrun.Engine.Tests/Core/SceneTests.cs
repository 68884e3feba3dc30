/*
 * Follows scenes from request to activation, mostly by comparing Probe lines in the world's
 * Journal. Scenes are registered as builders under a name; a load request is taken up while the
 * host steps, the builder fills a scene that stays hidden, and the switch destroys the old objects
 * before it wakes the new ones. A background load returns an AsyncOperation that waits at 0.9 for
 * as long as AllowSceneActivation is false. The later tests cover work done during that wait,
 * objects kept across loads, failing builders and requests that replace one another.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>Build order: "preload" (0), "main_menu" (1), "1" (2); each has one probe object named after it.</summary>
    private static HeadlessHost Make()
    {
        var host = TestWorld.Host();
        foreach (var name in new[] { "preload", "main_menu", "1" })
            host.World.Scenes.Register(name, s => s.CreateObject(name + " object").AddComponent<Probe>());
        host.LoadFirstScene("preload");
        // One frame gets the first object past Start, and the journal is then emptied, so the
        // expected lines in the tests begin with a plain Update.
        host.Frames(1);
        Journal.Of(host.World).Clear();
        return host;
    }

    [Theory]
    [InlineData("LoadScene by name")]
    [InlineData("LoadScene by index")]
    [InlineData("LoadSceneAsync")]
    public void Unknown_scene_is_logged_and_the_current_scene_stays(string how)
    {
        var host = Make();
        // Brings three kinds of refusal down to one flag: the direct loads return false and the
        // background load returns null. Index 17 lies beyond the three registered scenes.
        bool accepted = how switch
        {
            "LoadScene by name" => host.World.Scenes.LoadScene("no_such_scene"),
            "LoadScene by index" => host.World.Scenes.LoadScene(17),
            _ => host.World.Scenes.LoadSceneAsync("no_such_scene") != null,
        };
        // A few frames give a wrongly accepted request the time to do its damage before the scene
        // is checked.
        host.Frames(3);

        Assert.False(accepted);
        Assert.Equal("preload", host.World.Scenes.ActiveScene!.Name);
        Assert.NotNull(host.World.Find("preload object"));
        Assert.DoesNotContain("preload object:OnDestroy", Journal.Of(host.World));
        Assert.Single(host.World.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Direct_load_switches_at_the_end_of_the_frame()
    {
        var host = Make();
        host.World.Scenes.LoadScene("main_menu");
        // The request alone changes nothing; the caller still sees the old scene for the rest of
        // the frame.
        Assert.Equal("preload", host.World.Scenes.ActiveScene!.Name);
        host.Frames(2);
        // The old object completes its frame before it is torn down, and the new one wakes only
        // after that. Start waits for the next frame, so it falls behind the first "|".
        Assert.Equal(new[]
        {
            "preload object:Update", "preload object:LateUpdate",
            "preload object:OnDisable", "preload object:OnDestroy", "main_menu object:Awake", "main_menu object:OnEnable", "|",
            "main_menu object:Start", "main_menu object:Update", "main_menu object:LateUpdate", "|",
        }, Journal.Of(host.World));
        Assert.Equal("main_menu", host.World.Scenes.ActiveScene!.Name);
        // The build index follows the order of registration, counted from 0.
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("by build index")]
    public void Reload_of_the_active_scene_makes_it_afresh(string how)
    {
        var host = Make();
        // The name "1" looks like a number but belongs to build index 2, while index 1 is
        // "main_menu". Mixing up names and indexes would therefore open the wrong scene.
        host.World.Scenes.LoadScene("1");
        host.Frames(1);
        var first = host.World.Find("1 object");
        // Drops the lines of the first load, leaving just the reload to compare.
        Journal.Of(host.World).Clear();

        if (how == "by name") host.World.Scenes.LoadScene(host.World.Scenes.ActiveScene!.Name);
        else host.World.Scenes.LoadScene(host.World.Scenes.ActiveScene!.BuildIndex);
        host.Frames(1);

        var second = host.World.Find("1 object");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
        // Start comes first because the earlier copy woke at the very end of the previous frame
        // and had not started yet.
        Assert.Equal(new[]
        {
            "1 object:Start", "1 object:Update", "1 object:LateUpdate", "1 object:OnDisable", "1 object:OnDestroy",
            "1 object:Awake", "1 object:OnEnable", "|",
        }, Journal.Of(host.World));
    }

    /// <summary>Asks for a background load of "big" from its Start, as a loading screen does.</summary>
    private sealed class AsksForBig : Component
    {
        public AsyncOperation? Op;
        protected internal override void Start()
        {
            // Activation is held back in the same call as the request, before the load can get any
            // further, so the test decides when "big" opens.
            Op = World.Scenes.LoadSceneAsync("big");
            Op!.AllowSceneActivation = false;
        }
    }

    /// <summary>The first frame, the one a start-up waits for, shows the first scene without a stage of the next.</summary>
    [Fact]
    public void A_background_load_the_first_scene_asks_for_in_the_first_step_builds_from_the_second()
    {
        // Starts from a bare host, since Make would already have used up the first step that this
        // test is about.
        var host = TestWorld.Host();
        int stages = 0;
        host.World.Scenes.Register("first", s => s.CreateObject("loading screen").AddComponent<AsksForBig>());
        host.World.Scenes.Register("big", Stages);
        host.LoadFirstScene("first");
        // The first scene's object can be found before any step has run, so its Op can be watched
        // from the start.
        var asker = host.World.FindObjectOfType<AsksForBig>()!;

        host.Step();
        Assert.NotNull(asker.Op);
        Assert.Equal(0, stages);
        Assert.Equal(0f, asker.Op!.Progress);
        host.Step();
        Assert.Equal(1, stages);
        // More steps than stages are left: the count stops at 3 and the load rests at 0.9.
        host.Steps(5);
        Assert.Equal(3, stages);
        Assert.Equal(0.9f, asker.Op.Progress, 3);

        // asked later, a load builds its first stage in the step that asks, as before
        int later = stages;
        asker.Op.AllowSceneActivation = true;
        host.Step();
        Assert.Equal("big", host.World.Scenes.ActiveScene!.Name);
        // This object asks for "big" while "big" is the active scene, so the same builder runs
        // again and adds to the same counter.
        host.World.CreateObject("second screen").AddComponent<AsksForBig>();
        host.Step();
        Assert.Equal(later + 1, stages);

        // As an iterator it does its work when it is pulled: the counter rises by one for each
        // stage the loader asks for, which lets the test see how many stages a step built.
        IEnumerable<float> Stages(Scene s)
        {
            for (int i = 0; i < 3; i++)
            {
                stages++;
                s.CreateObject("part " + i);
                yield return i / 3f;
            }
        }
    }

    [Fact]
    public void Background_load_holds_at_0_9_until_activation_is_allowed()
    {
        var host = Make();
        var op = host.World.Scenes.LoadSceneAsync("main_menu")!;
        op.AllowSceneActivation = false;

        // This builder has no stages, so the load is at 0.9 after the first step already and must
        // not move in the others. Its objects exist by then but cannot be found through the world.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(0.9f, op.Progress, 3);
            Assert.False(op.IsDone);
            Assert.Equal("preload", host.World.Scenes.ActiveScene!.Name);
            Assert.Null(host.World.Find("main_menu object"));
        }
        Assert.DoesNotContain("main_menu object:Awake", Journal.Of(host.World));

        op.AllowSceneActivation = true;
        // Permission takes effect in the next step, where the switch, the final progress of 1 and
        // IsDone arrive together.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("main_menu", host.World.Scenes.ActiveScene!.Name);
        Assert.NotNull(host.World.Find("main_menu object"));
        Assert.Null(host.World.Find("preload object"));
    }

    [Fact]
    public void Staged_builder_reports_rising_progress_below_0_9_one_stage_a_frame()
    {
        var host = Make();
        host.World.Scenes.Register("big", Stages);
        var op = host.World.Scenes.LoadSceneAsync("big")!;
        op.AllowSceneActivation = false;

        // Eight steps cover the four stages, the step in which the builder turns out to be
        // finished, and three of plain waiting.
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }

        // The builder's own 0, 0.25, 0.5 and 0.75 are scaled by 0.9, so the third stage shows 0.5
        // × 0.9 = 0.45. The fifth step finds no further stage and reports 0.9.
        Assert.Equal(new[] { 0f, 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 3)));
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        op.AllowSceneActivation = true;
        host.Step();
        Assert.Equal(4, host.World.Scenes.ActiveScene!.ObjectCount);

        static IEnumerable<float> Stages(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                s.CreateObject("part " + i);
                yield return i / 4f;
            }
        }
    }

    /// <summary>
    /// A builder leaves six slices of work for the hold. <paramref name="heldFrames"/> frames pass
    /// at 0.9 before the switch is allowed (-1: a direct load); <paramref name="failAt"/> is the
    /// slice that throws (-1: none).
    /// </summary>
    [Theory]
    [InlineData(10, -1, 6, new[] { 1, 2, 3, 4, 5, 6 })]  // a long hold: one slice a frame, the switch waits for none
    [InlineData(3, -1, 6, new[] { 1, 2, 3 })]            // a short hold: the rest runs in the frame of the switch
    [InlineData(-1, -1, 6, new int[0])]                  // a direct load: all of it before the switch
    [InlineData(10, 2, 2, new[] { 1, 2 })]               // a failing slice: logged, the rest dropped, the scene opens
    public void Work_left_for_the_hold_runs_a_slice_a_frame_and_the_rest_at_the_switch(int heldFrames, int failAt, int ranBeforeActivation,
        int[] ranWhileHeld)
    {
        var host = Make();
        var ran = new List<int>();
        var during = new List<int>();
        host.World.Scenes.Register("held", Build);
        AsyncOperation? op = null;
        // A direct load returns no operation to hold, so op stays null and the checks that depend
        // on it are skipped.
        if (heldFrames < 0) host.World.Scenes.LoadScene("held");
        else
        {
            op = host.World.Scenes.LoadSceneAsync("held")!;
            op.AllowSceneActivation = false;
            // the build: its one stage, then the frame it ends in
            host.Frames(2);
            Assert.Equal(0.9f, op.Progress);
            Assert.Empty(ran);
            for (int i = 0; i < heldFrames; i++)
            {
                host.Step();
                Assert.Equal("preload", host.World.Scenes.ActiveScene!.Name);
                // Notes the running total after each step; a rise of one at a time is what proves
                // one slice a frame.
                during.Add(ran.Count);
            }
            op.AllowSceneActivation = true;
        }
        host.Step();

        Assert.Equal("held", host.World.Scenes.ActiveScene!.Name);
        Assert.Equal(ranBeforeActivation, ran.Count);
        if (op != null) Assert.True(op.IsDone);
        // Only the leading entries are compared, as a long hold goes on after the slices have run
        // out or failed and then repeats the last total.
        Assert.Equal(ranWhileHeld, during.Take(ranWhileHeld.Length));
        Assert.Equal(failAt >= 0, host.World.Log.Recent.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("held back failed")));

        IEnumerable<float> Build(Scene s)
        {
            s.CreateObject("held object");
            // Hands over the iterator without running any of it. The slices are pulled later, once
            // the build has ended.
            s.WhileHeld = Slices();
            yield return 1f;
        }

        IEnumerable<bool> Slices()
        {
            for (int i = 1; i <= 6; i++)
            {
                // the scene is still held back while its slices run
                Assert.Null(host.World.Find("held object"));
                // Counted before the throw, so the failing slice is included: with failAt 2 the
                // total is 2, and slices 3 to 6 never run.
                ran.Add(i);
                if (i == failAt) throw new InvalidOperationException("slice " + i);
                yield return true;
            }
        }
    }

    /// <summary>The window's loop catching up four steps a frame.</summary>
    private sealed class CatchingUpHost(World world) : GameHost(world)
    {
        protected override int StepsDue() => 4;
    }

    [Fact]
    public void A_frame_that_catches_up_several_steps_runs_one_held_slice()
    {
        // Wraps the world of a fresh test host and gives it another driver. No first scene is
        // loaded here.
        var host = new CatchingUpHost(TestWorld.Host().World);
        var ran = 0;
        host.World.Scenes.Register("held", Build);
        var op = host.World.Scenes.LoadSceneAsync("held")!;
        op.AllowSceneActivation = false;
        host.RunFrame(); // the build, in the frame's first two steps
        for (int i = 0; i < 3; i++) host.RunFrame();

        // Three frames of four steps ran three slices, not twelve: the limit applies to the frame
        // and not to the step. The frame that built the scene ran none.
        Assert.Equal(3, ran);
        op.AllowSceneActivation = true;
        host.RunFrame();
        // The seven slices still left run at the switch, 3 + 7 = 10, before the scene opens.
        Assert.Equal(10, ran);
        Assert.Equal("held", host.World.Scenes.ActiveScene!.Name);

        IEnumerable<float> Build(Scene s)
        {
            s.WhileHeld = Slices();
            yield return 1f;
        }

        IEnumerable<bool> Slices()
        {
            for (int i = 0; i < 10; i++)
            {
                ran++;
                yield return true;
            }
        }
    }

    [Fact]
    public void Staged_builder_that_claims_full_progress_still_stops_below_0_9()
    {
        var host = Make();
        // Claims to be complete from its first stage and makes no objects. The scaling caps what
        // it reports at 1 × 0.9, so a caller cannot take the load for finished.
        host.World.Scenes.Register("eager", s => Enumerable.Repeat(1f, 3));
        var op = host.World.Scenes.LoadSceneAsync("eager")!;
        op.AllowSceneActivation = false;
        host.Step();
        Assert.InRange(op.Progress, 0.85f, 0.9f);
        Assert.False(op.IsDone);
    }

    [Fact]
    public void Kept_objects_survive_loads_without_waking_again()
    {
        var host = Make();
        var keeper = host.World.CreateObject("keeper");
        keeper.Tag = "ads_obj";
        keeper.AddComponent<Probe>();
        var child = host.World.CreateObject("keeper child", keeper.Transform);
        child.AddComponent<Probe>();
        host.World.DontDestroyOnLoad(child); // the whole tree goes, from any member
        // Lets the two objects get through Start, so that any wake-up line seen after the journal
        // is cleared would come from a load.
        host.Frames(1);
        Journal.Of(host.World).Clear();

        host.World.Scenes.LoadScene("main_menu");
        host.Frames(1);
        host.World.Scenes.LoadScene("1");
        host.Frames(1);

        // Two frames repeat the update lines, which Distinct folds together. What remains must be
        // just the updates: an Awake, Start, OnDisable or OnDestroy would show as an extra line.
        var kept = Journal.Of(host.World).Where(l => l.StartsWith("keeper", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.Equal(new[] { "keeper:Update", "keeper child:Update", "keeper:LateUpdate", "keeper child:LateUpdate" }, kept);
        Assert.Same(keeper, host.World.FindWithTag("ads_obj"));
        Assert.Same(host.World.PersistentScene, keeper.Scene);
        Assert.Same(host.World.PersistentScene, child.Scene);
        Assert.False(child.IsDestroyed);
    }

    [Fact]
    public void An_object_kept_while_its_scene_builds_wakes_at_once_and_once()
    {
        var host = Make();
        GameObject? kept = null;
        host.World.Scenes.Register("keeps", s =>
        {
            kept = s.CreateObject("kept");
            kept.AddComponent<Probe>();
            // Wakes the object within the call, whereas other objects made by a builder wait for
            // the switch. It also moves to the persistent scene, so the switch must not wake it a
            // second time.
            s.World.DontDestroyOnLoad(kept);
            // a manager made by a builder is asked for by the rest of that builder
            Assert.Contains("kept:Awake", Journal.Of(s.World));
            Assert.Contains("kept:OnEnable", Journal.Of(s.World));
        });
        host.World.Scenes.LoadScene("keeps");
        host.Frames(2);

        var hooks = Journal.Of(host.World).Where(l => l.StartsWith("kept:", StringComparison.Ordinal)).ToList();
        Assert.Equal(1, hooks.Count(h => h == "kept:Awake"));
        Assert.Equal(1, hooks.Count(h => h == "kept:OnEnable"));
        Assert.Contains("kept:Update", hooks);
        Assert.Same(host.World.PersistentScene, kept!.Scene);
    }

    [Fact]
    public void Keeping_a_destroyed_object_leaves_the_persistent_scene_as_it_was()
    {
        var host = Make();
        var gone = host.World.CreateObject("gone");
        host.World.Destroy(gone);
        host.Frames(1);
        // Counted after the destruction, so that the comparison shows the effect of
        // DontDestroyOnLoad alone.
        int before = host.World.PersistentScene.ObjectCount;
        host.World.DontDestroyOnLoad(gone);
        Assert.Equal(before, host.World.PersistentScene.ObjectCount);
    }

    [Fact]
    public void Newer_request_replaces_a_pending_one()
    {
        var host = Make();
        var first = host.World.Scenes.LoadSceneAsync("main_menu")!;
        first.AllowSceneActivation = false;
        // Two steps bring the first load to its hold at 0.9, so the newer request replaces a scene
        // that is already built.
        host.Steps(2);
        host.World.Scenes.LoadScene("1");
        host.Steps(1);
        Assert.Equal("1", host.World.Scenes.ActiveScene!.Name);
        // The replaced operation reports done although its scene never opened, so code waiting for
        // IsDone does not wait for ever.
        Assert.True(first.IsDone);
        Assert.Null(host.World.Find("main_menu object"));
        // Permission that comes after the replacement has no effect.
        first.AllowSceneActivation = true;
        host.Steps(2);
        Assert.Equal("1", host.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Builder_that_throws_is_logged_and_the_current_scene_stays()
    {
        var host = Make();
        host.World.Scenes.Register("broken", s =>
        {
            // Made before the failure, to show that a half-built scene is dropped whole: the
            // object is neither found nor woken.
            s.CreateObject("half").AddComponent<Probe>();
            throw new InvalidOperationException("bad content");
        });
        host.World.Scenes.LoadScene("broken");
        host.Frames(2);
        Assert.Equal("preload", host.World.Scenes.ActiveScene!.Name);
        Assert.Null(host.World.Find("half"));
        Assert.DoesNotContain(Journal.Of(host.World), l => l.StartsWith("half", StringComparison.Ordinal));
        Assert.Contains(host.World.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("bad content", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_a_builder_makes_through_the_world_belong_to_the_scene_being_built()
    {
        var host = Make();
        var crate = new Prefab("crate", go => go.AddComponent<Probe>());
        host.World.Scenes.Register("level", s =>
        {
            // Both calls go through the world and not through s, so the world itself has to know
            // which scene is being built. Otherwise the objects would land in "preload" and vanish
            // with it.
            s.World.Instantiate(crate, new Vector3(1, 2, 3), Quaternion.Identity);
            s.World.CreateObject("loose").AddComponent<Probe>();
        });
        host.World.Scenes.LoadScene("level");
        host.Frames(1);
        var level = host.World.Scenes.ActiveScene!;
        Assert.Equal("level", level.Name);
        Assert.Same(level, host.World.Find("crate")!.Scene);
        Assert.Same(level, host.World.Find("loose")!.Scene);
        // The new objects wake in the order they were made and get no Start or Update in the frame
        // of the switch.
        Assert.Equal(new[] { "preload object:Update", "preload object:LateUpdate", "preload object:OnDisable", "preload object:OnDestroy",
            "crate:Awake", "crate:OnEnable", "loose:Awake", "loose:OnEnable", "|" }, Journal.Of(host.World));

        // and they go when the scene goes
        host.World.Scenes.LoadScene("main_menu");
        host.Frames(1);
        Assert.Null(host.World.Find("crate"));
        Assert.Null(host.World.Find("loose"));
    }

    [Fact]
    public void Object_made_while_the_old_scene_unloads_goes_with_it()
    {
        var host = Make();
        var go = host.World.CreateObject("leaver");
        go.AddComponent<SpawnOnDestroy>();
        host.World.Scenes.LoadScene("main_menu");
        // Extra frames would let an object that slipped into the new scene write an Update line.
        host.Frames(3);

        var made = host.World.FindObjectsOfType<Probe>(includeInactive: true).Where(p => p.Name == "made in OnDestroy");
        Assert.Empty(made);
        Assert.DoesNotContain("made in OnDestroy:Update", Journal.Of(host.World));
        // The late object is not just dropped: it gets its own OnDestroy as the old scene goes.
        Assert.Contains("made in OnDestroy:OnDestroy", Journal.Of(host.World));
        Assert.Equal(1, host.World.Scenes.ActiveScene!.ObjectCount);
    }

    private sealed class SpawnOnDestroy : Component
    {
        /// <summary>
        /// Creates an object in the middle of the unload, when the old scene is already being taken
        /// down. The Probe on it leaves a trace of what happens next.
        /// </summary>
        protected internal override void OnDestroy() => World.CreateObject("made in OnDestroy").AddComponent<Probe>();
    }

    [Fact]
    public void SceneActivated_is_raised_after_the_objects_woke()
    {
        var host = Make();
        var seen = new List<string>();
        // The handler looks at the journal at the moment of the event, so "True" proves that Awake
        // had already run. A single entry also shows that the event was raised once.
        host.World.Scenes.SceneActivated += s => seen.Add($"{s.Name} {Journal.Of(host.World).Contains("main_menu object:Awake")}");
        host.World.Scenes.LoadScene("main_menu");
        host.Steps(1);
        Assert.Equal(new[] { "main_menu True" }, seen);
    }
}
