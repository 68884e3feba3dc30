/*
 * Exercises the life of components from waking to destruction, along with templates, coroutines,
 * update slots and exceptions in hooks. The ordering scenarios sit in a table of actions and
 * expected journals, and one theory runs each against a fresh host. Probes and small private
 * components write to the journal that belongs to their world, and the tests compare it whole or
 * search it. Entries pile up from the moment a component is added, so scenarios interested only in
 * later behaviour clear the journal after a warm-up frame.
 */
using System.Collections;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

/// <summary>
/// The order of the hooks, recorded by probes into the journal and compared whole. "|" marks
/// the end of a frame, so a hook on the wrong side of a frame boundary shows up too.
/// </summary>
public class LifecycleTests
{
    /// <summary>Spawns a probe object called "new" during its first Update.</summary>
    private sealed class Spawner : Component
    {
        private bool _done;

        protected internal override void Update()
        {
            Journal.Write(World, "spawner:Update");
            // The journal entry comes before this check, so the spawner still reports each Update
            // after its one spawn.
            if (_done) return;
            _done = true;
            World.CreateObject("new").AddComponent<Probe>();
            // Written after AddComponent returns, so the new probe's Awake and OnEnable have to
            // appear ahead of this entry if they run at once.
            Journal.Write(World, "spawner:spawned");
        }
    }

    private sealed class Tock : Component
    {
        /// <summary>
        /// Has one hook only, to show that a neighbour on the same object keeps running after a
        /// probe is removed.
        /// </summary>
        protected internal override void Update() => Journal.Write(World, "tock:Update");
    }

    /// <summary>Spawns a probe object called "new" in Start and in LateUpdate ("late").</summary>
    private sealed class StartSpawner : Component
    {
        private bool _done;

        protected internal override void Start() => World.CreateObject("new").AddComponent<Probe>();

        protected internal override void LateUpdate()
        {
            // LateUpdate comes round each frame, so the flag limits it to one spawn; Start needs
            // no such guard.
            if (_done) return;
            _done = true;
            World.CreateObject("late").AddComponent<Probe>();
        }
    }

    /// <summary>
    /// Maps a readable scenario name to the steps and the complete journal they must leave. A new
    /// entry is picked up by the theory without further wiring; its expected list has to include
    /// the hooks that run as soon as a component is added.
    /// </summary>
    private static readonly Dictionary<string, (Action<HeadlessHost> Run, string[] Expected)> Scenarios = new()
    {
        ["scene builder: two objects wake at activation, start on the first frame"] = (host =>
        {
            host.World.Scenes.Register("s", s =>
            {
                s.CreateObject("a").AddComponent<Probe>();
                s.CreateObject("b").AddComponent<Probe>();
                // Marks the end of the builder. Both Awake entries must follow it, which shows
                // that hooks are held back until the whole scene is built.
                Journal.Write(s.World, "built");
            });
            host.LoadFirstScene("s");
            host.Frames(2);
        }, new[]
        {
            "built", "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable",
            "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "|",
            "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "|",
        }),

        ["created during an Update: awake at once, starts next frame before its first Update"] = (host =>
        {
            // In frame 2 "new:Start" comes before "spawner:Update", although the spawner is older:
            // pending starts run ahead of the updates for the frame.
            host.World.CreateObject("s").AddComponent<Spawner>();
            host.Frames(2);
        }, new[]
        {
            "spawner:Update", "new:Awake", "new:OnEnable", "spawner:spawned", "|",
            "new:Start", "spawner:Update", "new:Update", "new:LateUpdate", "|",
        }),

        ["created in Start and in LateUpdate: both start on the next frame"] = (host =>
        {
            // Both probes wake during frame 1 but get no Start, Update or LateUpdate in it, even
            // though one of them was made before the update phase. The third frame shows that
            // Start is not repeated.
            host.World.CreateObject("s").AddComponent<StartSpawner>();
            host.Frames(3);
        }, new[]
        {
            "new:Awake", "new:OnEnable", "late:Awake", "late:OnEnable", "|",
            "new:Start", "late:Start", "new:Update", "late:Update", "new:LateUpdate", "late:LateUpdate", "|",
            "new:Update", "late:Update", "new:LateUpdate", "late:LateUpdate", "|",
        }),

        ["added to an inactive object: wakes when the object is first activated"] = (host =>
        {
            var go = host.World.CreateObject("a");
            // Must come before AddComponent, since adding a probe to an active object wakes it at
            // once. The first frame is then empty, leaving a lone "|".
            go.SetActive(false);
            go.AddComponent<Probe>();
            host.Frames(1);
            go.SetActive(true);
            host.Frames(1);
        }, new[]
        {
            "|", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "|",
        }),

        ["added under an inactive parent: wakes when the parent is activated"] = (host =>
        {
            var parent = host.World.CreateObject("p");
            parent.SetActive(false);
            // The child itself is active; it is held back only by its parent.
            host.World.CreateObject("c", parent.Transform).AddComponent<Probe>();
            host.Frames(1);
            parent.SetActive(true);
            host.Frames(1);
        }, new[]
        {
            "|", "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "|",
        }),

        ["parent deactivated and reactivated: children disabled and enabled, no second Awake or Start"] = (host =>
        {
            var p = host.World.CreateObject("p");
            p.AddComponent<Probe>();
            host.World.CreateObject("c", p.Transform).AddComponent<Probe>();
            host.Frames(1);
            // Drops the waking and first-frame entries, so the expected list begins with the
            // deactivation.
            Journal.Of(host.World).Clear();
            p.SetActive(false);
            // Two silent frames show that disabled objects get no updates, and the OnDisable
            // entries come before the first "|" because SetActive runs them immediately.
            host.Frames(2);
            p.SetActive(true);
            host.Frames(1);
        }, new[]
        {
            "p:OnDisable", "c:OnDisable", "|", "|",
            "p:OnEnable", "c:OnEnable", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "|",
        }),

        ["disabled before its first frame: Start waits until it is enabled"] = (host =>
        {
            var probe = host.World.CreateObject("a").AddComponent<Probe>();
            // The probe has already woken and been enabled by AddComponent, so this adds an
            // OnDisable before the first frame. Start then stays pending until the probe is
            // enabled again.
            probe.Enabled = false;
            host.Frames(1);
            probe.Enabled = true;
            host.Frames(1);
        }, new[]
        {
            "a:Awake", "a:OnEnable", "a:OnDisable", "|", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "|",
        }),

        ["destroyed: there for the rest of the frame, then OnDisable and OnDestroy"] = (host =>
        {
            var go = host.World.CreateObject("a");
            go.AddComponent<Probe>();
            host.Frames(1);
            host.World.Destroy(go);
            // Read straight after the call, before a frame runs: Destroy only marks the object, so
            // "still there" is expected.
            Journal.Write(host.World, go.IsDestroyed ? "gone" : "still there");
            // The first frame still updates the object and ends with OnDisable and OnDestroy; the
            // second must be empty.
            host.Frames(2);
        }, new[]
        {
            "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "|",
            "still there", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy", "|", "|",
        }),

        ["destroyed parent takes its children, which never update again"] = (host =>
        {
            var p = host.World.CreateObject("p");
            host.World.CreateObject("c", p.Transform).AddComponent<Probe>();
            host.Frames(1);
            Journal.Of(host.World).Clear();
            // Only the parent is named here. The child gets one last Update and LateUpdate, then
            // goes with it at the end of the same frame.
            host.World.Destroy(p);
            host.Frames(2);
        }, new[]
        {
            "c:Update", "c:LateUpdate", "c:OnDisable", "c:OnDestroy", "|", "|",
        }),

        ["component disabled and enabled: no updates between, no second Start"] = (host =>
        {
            var probe = host.World.CreateObject("a").AddComponent<Probe>();
            host.Frames(1);
            Journal.Of(host.World).Clear();
            probe.Enabled = false;
            host.Frames(1);
            // Start has already run in the warm-up frame, so enabling brings back OnEnable and the
            // updates only.
            probe.Enabled = true;
            host.Frames(1);
        }, new[] { "a:OnDisable", "|", "a:OnEnable", "a:Update", "a:LateUpdate", "|" }),

        ["one component destroyed: it goes at the end of the frame, the object and the rest stay"] = (host =>
        {
            var go = host.World.CreateObject("a");
            var first = go.AddComponent<Probe>();
            go.AddComponent<Tock>();
            host.Frames(1);
            Journal.Of(host.World).Clear();
            // Passes the component instead of its object, so the object and its Tock must survive.
            host.World.Destroy(first);
            host.Frames(2);
            // Runs after both frames, so the lookup must no longer return the removed probe.
            Journal.Write(host.World, $"probe found: {go.GetComponent<Probe>() != null}, object destroyed: {go.IsDestroyed}");
        }, new[]
        {
            "a:Update", "tock:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy", "|",
            "tock:Update", "|", "probe found: False, object destroyed: False",
        }),

        ["never activated and destroyed: no hooks at all"] = (host =>
        {
            var go = host.World.CreateObject("a");
            go.SetActive(false);
            go.AddComponent<Probe>();
            // The probe never woke, so it has nothing to undo: neither OnDisable nor OnDestroy may
            // appear.
            host.World.Destroy(go);
            host.Frames(1);
        }, new[] { "|" }),
    };

    /// <summary>
    /// Hands only the names to the theory, which looks up the delegate and the expected list
    /// itself; test output then shows the scenario name.
    /// </summary>
    public static TheoryData<string> ScenarioNames => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Hooks_run_in_order(string scenario)
    {
        // A fresh host for each scenario, without a scene loaded by the helper, because one
        // scenario loads its own first scene.
        var host = TestWorld.Host();
        var (run, expected) = Scenarios[scenario];
        run(host);
        Assert.Equal(expected, Journal.Of(host.World));
        // A matching journal is not enough; a scenario must also leave the world with no reported
        // problems.
        Assert.Empty(host.World.Problems());
    }

    [Fact]
    public void Deactivated_parent_reports_children_inactive_in_hierarchy_but_active_themselves()
    {
        var host = TestWorld.Host();
        var p = host.World.CreateObject("p");
        var c = host.World.CreateObject("c", p.Transform);
        var g = host.World.CreateObject("g", c.Transform);
        // The probe sits two levels below the object that is switched off, so the state has to
        // pass through a child that is itself active.
        var probe = g.AddComponent<Probe>();

        p.SetActive(false);

        Assert.False(p.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        Assert.False(g.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);

        // moving the grandchild out from under the inactive parent brings it back
        g.Transform.SetParent(null);
        // No step is taken between the move and this check, so the hierarchy state has to follow
        // the new parent immediately.
        Assert.True(g.ActiveInHierarchy);
        Assert.True(probe.IsActiveAndEnabled);
    }

    // --- templates -------------------------------------------------------------------------

    /// <summary>Notes in Awake whether the builder's wiring is already visible.</summary>
    private sealed class Wired : Component
    {
        public Transform? Muzzle;
        public int Rounds;

        /// <summary>
        /// Puts the field values into the entry itself. Had Awake run inside AddComponent, the text
        /// would read muzzle=null rounds=0.
        /// </summary>
        protected internal override void Awake() =>
            Journal.Write(World, $"{Name}:Awake muzzle={(Muzzle == null ? "null" : Muzzle.GameObject.Name)} rounds={Rounds}");
    }

    /// <summary>
    /// Builds a gun whose fields are filled in only after its component is added, so correct values
    /// in Awake depend on waking being put off until the builder returns. The child's probe is
    /// added first, yet the gun is expected to wake before it, so waking follows the hierarchy and
    /// not the order in which components were added.
    /// </summary>
    private static Prefab Gun() => new("gun", go =>
    {
        var muzzle = go.World.CreateObject("muzzle", go.Transform);
        muzzle.AddComponent<Probe>();
        muzzle.Transform.LocalPosition = new Vector3(0, 0, -1);
        var w = go.AddComponent<Wired>();
        w.Muzzle = muzzle.Transform;
        w.Rounds = 30;
        Journal.Write(go.World, "builder returned");
    });

    [Fact]
    public void Template_wakes_after_its_builder_returned_with_the_wiring_visible_in_Awake()
    {
        var host = TestWorld.WithScene();
        var go = host.World.Instantiate(Gun(), new Vector3(5, 0, 0), Quaternion.Identity);

        Assert.Equal(new[] { "builder returned", "gun:Awake muzzle=muzzle rounds=30", "muzzle:Awake", "muzzle:OnEnable" },
            Journal.Of(host.World));
        // The local offset (0, 0, -1) is added to the spawn position (5, 0, 0), with no rotation
        // to turn it.
        Assert.Equal(new Vector3(5, 0, -1), go.Transform.Find("muzzle")!.Position);
        Assert.Same(host.World.Scenes.ActiveScene, go.Scene);
    }

    [Fact]
    public void Template_built_inside_another_template_wakes_with_the_outer_one()
    {
        var host = TestWorld.WithScene();
        var gun = Gun();
        var soldier = new Prefab("soldier", go =>
        {
            // The inner template finishes its builder while the outer one is still running, so its
            // hooks must wait for the outer builder as well.
            go.World.Instantiate(gun, Vector3.Zero, Quaternion.Identity, go.Transform);
            go.AddComponent<Probe>();
            Journal.Write(go.World, "soldier built");
        });

        host.World.Instantiate(soldier, Vector3.Zero, Quaternion.Identity);

        var j = Journal.Of(host.World);
        // The first two entries are fixed by position, which rules out any hook between the
        // builders. The wake entries are only searched for, so their order relative to each other
        // is left open.
        Assert.Equal("builder returned", j[0]);
        Assert.Equal("soldier built", j[1]);
        Assert.Contains("gun:Awake muzzle=muzzle rounds=30", j);
        Assert.Contains("soldier:Awake", j);
    }

    /// <summary>A template's builder that reaches an object outside the template must still wake it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Template_builder_that_touches_an_existing_object_still_wakes_it(bool addComponent)
    {
        var host = TestWorld.WithScene();
        var existing = host.World.CreateObject("existing");
        // Prepares the two routes to a wake-up: a probe waiting on an inactive object that the
        // builder activates, or an active object to which the builder adds a probe.
        if (!addComponent)
        {
            existing.SetActive(false);
            existing.AddComponent<Probe>();
        }
        var prefab = new Prefab("t", go =>
        {
            // The object touched here is not a child of the template's root, so waking only what
            // lies under that root would miss it.
            if (addComponent) existing.AddComponent<Probe>();
            else existing.SetActive(true);
        });

        host.World.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        host.Frames(1);

        // Both routes must leave the same journal, with one Awake and a Start in the following
        // frame.
        Assert.Equal(new[] { "existing:Awake", "existing:OnEnable", "existing:Start", "existing:Update", "existing:LateUpdate", "|" },
            Journal.Of(host.World));
    }

    [Fact]
    public void Template_instantiated_inactive_wakes_when_activated()
    {
        var host = TestWorld.WithScene();
        var prefab = new Prefab("t", go =>
        {
            go.AddComponent<Probe>();
            // The probe is added while the root is still active, yet it must not wake, because the
            // builder has not returned and leaves the object inactive.
            go.SetActive(false);
        });
        var obj = host.World.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        host.Frames(1);
        obj.SetActive(true);
        // No frame runs after the activation, so both hooks must happen within SetActive, and
        // Start is not expected yet.
        Assert.Equal(new[] { "|", "t:Awake", "t:OnEnable" }, Journal.Of(host.World));
    }

    // --- coroutines stop with their object ---------------------------------------------------

    private sealed class Ticker : Component
    {
        public int Ticks;
        public IEnumerator Tick()
        {
            // Never ends by itself, so a tick count that stops rising can only mean that the
            // coroutine was stopped.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    public void Deactivation_stops_the_coroutines_for_good(string what)
    {
        var host = TestWorld.WithScene();
        var parent = host.World.CreateObject("p");
        var go = host.World.CreateObject("t", parent.Transform);
        var t = go.AddComponent<Ticker>();
        t.StartCoroutine(t.Tick());
        host.Steps(3);
        // Takes the count as a baseline instead of assuming how many ticks three steps produce.
        int before = t.Ticks;

        (what == "self" ? go : parent).SetActive(false);
        host.Steps(3);
        (what == "self" ? go : parent).SetActive(true);
        // Stepping again after reactivation separates stopped from paused: a paused coroutine
        // would resume here and raise the count.
        host.Steps(3);

        Assert.Equal(before, t.Ticks);
        // The coroutine must also have left the scheduler, not just gone quiet.
        Assert.Equal(0, host.World.Coroutines.Count);
    }

    private abstract class Ticking : Component
    {
        public int Ticks;
        /// <summary>
        /// The override sits in the abstract base, so finding it for a derived type means looking
        /// beyond the methods that type declares itself.
        /// </summary>
        protected internal override void Update() => Ticks++;
    }

    private sealed class DerivedTicking : Ticking { }

    private sealed class Idle : Component { }

    [Fact]
    public void Update_inherited_from_a_base_class_runs_and_components_without_one_cost_no_slot()
    {
        var host = TestWorld.WithScene();
        // Read before the components are added, so updaters already present in the scene do not
        // affect the result.
        int before = host.World.UpdaterCount;
        var t = host.World.CreateObject("t").AddComponent<DerivedTicking>();
        host.World.CreateObject("i").AddComponent<Idle>();
        host.Steps(3);
        Assert.Equal(3, t.Ticks);
        // Two components were added but only one slot, since Idle has no Update of its own or from
        // a base below Component.
        Assert.Equal(before + 1, host.World.UpdaterCount);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var host = TestWorld.WithScene();
        // Created before the good probe, so its exception comes first and would cut off the
        // probe's updates if it ended the frame.
        host.World.CreateObject("bad").AddComponent<Thrower>();
        host.World.CreateObject("good").AddComponent<Probe>();
        host.Frames(2);
        Assert.Equal(2, Journal.Of(host.World).Count(l => l == "good:Update"));
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("Thrower.Update on 'bad' threw", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hook_that_throws_every_frame_is_logged_whole_once_then_counted()
    {
        var host = TestWorld.WithScene();
        host.World.CreateObject("bad").AddComponent<Thrower>();
        host.Frames(120);
        var lines = host.World.Log.Recent.Where(l => l.Text.Contains("Thrower.Update", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        // 120 failures give three lines: the first in full, then short ones at the 10th and the
        // 100th. This keeps a hook that fails each frame from flooding the log.
        Assert.Equal(3, lines.Count);
        Assert.Contains("on 'bad' threw", lines[0]);
        Assert.Contains("again (10 times)", lines[1]);
        Assert.Contains("again (100 times)", lines[2]);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
