/*
 * Sends operations by name to components and judges the outcome from text. Make or MakeDevelopment
 * builds a headless world holding one object with a Camera, and the tests then call SendMessage,
 * BroadcastMessage or Invoke on it. Camera and Speaker write a line to the world's Journal when an
 * operation runs, so delivery, converted arguments and order show up as strings to compare.
 * Messages that cannot be delivered are looked for in the world's log, through Problems or
 * Log.Recent. The journal and log belong to a world, which is why a test makes its own.
 */
using System.Collections;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Tests.Support;

namespace Keldrun.Engine.Tests.Core;

/// <summary>Named messages: an operation addressed by its name, resolved once per object.</summary>
public class MessageTests
{
    private enum Mode { Campaign, Deathmatch }

    /// <summary>
    /// Differs in parameter type, visibility and marking from one operation to the next, so that a
    /// test can pick the one case it needs by name.
    /// </summary>
    private sealed class Camera : Component
    {
        public void Click() => Got("Click");
        public void start_loading(string scene) => Got($"start_loading({scene ?? "null"})");
        public void set_level(int n) => Got($"set_level({n})");
        public void set_volume(float v) => Got($"set_volume({v})");
        public void set_mode(Mode m) => Got($"set_mode({m})");
        // reached only by name, which the unused-member analysis cannot see
#pragma warning disable IDE0051
        [MessageTarget] private void hidden_op() => Got("hidden_op");
        private void private_op() => Got("private_op");
        internal void internal_op() => Got("internal_op");
        public void delayed() => Got("delayed");
        [MessageTarget] private void delayed_private() => Got("delayed_private");
        private void delayed_unmarked() => Got("delayed_unmarked");
#pragma warning restore IDE0051
        /// <summary>
        /// The exception text is what the log is searched for later, so it has to stay in step with
        /// that test.
        /// </summary>
        public void Explode() => throw new InvalidOperationException("receiver failed");

        /// <summary>
        /// Writes a line on either side of the wait. The frame numbers in the two lines show when
        /// the body began and when it was resumed.
        /// </summary>
        public IEnumerator fade(float seconds)
        {
            Got($"fade begins {seconds}");
            yield return new WaitForSeconds(seconds);
            Got("fade ends");
        }

        private void Got(string what) => Journal.Write(World, $"camera:{what}@{World.Time.FrameCount}");
    }

    /// <summary>
    /// Writes no frame number, unlike Camera, so its lines can be counted by plain equality
    /// whatever frame they came from.
    /// </summary>
    private sealed class Speaker : Component
    {
        public void Click() => Journal.Write(World, "speaker:Click");
    }

    /// <summary>
    /// Camera writes nothing when it is created, so the journal is still empty when a test receives
    /// the object and can be compared as a whole.
    /// </summary>
    private static (HeadlessHost host, GameObject go) Make()
    {
        var host = TestWorld.WithScene();
        var go = host.World.CreateObject("Main Camera");
        go.AddComponent<Camera>();
        return (host, go);
    }

    /// <summary>
    /// The argument arrives boxed and is fitted to the parameter: 7L and 2.0 become the ints 7 and
    /// 2, the int 1 becomes a float, and 1 becomes the second Mode, Deathmatch. A null reaches a
    /// string parameter as null, while Click takes no parameter at all.
    /// </summary>
    [Theory]
    [InlineData("Click", null, "camera:Click@0")]
    [InlineData("start_loading", "main_menu", "camera:start_loading(main_menu)@0")]
    [InlineData("start_loading", null, "camera:start_loading(null)@0")]
    [InlineData("set_level", 7, "camera:set_level(7)@0")]
    [InlineData("set_level", 7L, "camera:set_level(7)@0")]
    [InlineData("set_level", 2.0, "camera:set_level(2)@0")]
    [InlineData("set_volume", 1, "camera:set_volume(1)@0")]
    [InlineData("set_mode", 1, "camera:set_mode(Deathmatch)@0")]
    [InlineData("hidden_op", null, "camera:hidden_op@0")]
    public void Message_reaches_the_operation_with_its_argument(string message, object? arg, string expected)
    {
        var (host, go) = Make();
        go.SendMessage(message, arg);
        // Comparing the whole journal also catches a message that is delivered twice.
        Assert.Equal(new[] { expected }, Journal.Of(host.World));
        Assert.Empty(host.World.Problems());
    }

    [Theory]
    [InlineData("play_buy_sound", null)]
    [InlineData("refresh_values", "x")]
    [InlineData("", 3)]
    public void Message_without_a_receiver_is_not_an_error_and_logs_nothing(string message, object? arg)
    {
        var (host, go) = Make();
        go.SendMessage(message, arg);
        go.BroadcastMessage(message, arg);
        // Gives anything deferred by the two calls a frame to surface before the journal and log
        // are read.
        host.Steps(1);
        Assert.Empty(Journal.Of(host.World));
        // Lines about scenes are let through, since the setup loads one; any other text fails the
        // test.
        Assert.DoesNotContain(host.World.Log.Recent, l => !l.Text.StartsWith("Scene", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("private_op")]
    [InlineData("internal_op")]
    public void An_unmarked_non_public_operation_is_no_message_target(string message)
    {
        var (host, go) = Make();
        go.SendMessage(message);
        Assert.Empty(Journal.Of(host.World));
    }

    [Fact]
    public void Delayed_calls_reach_public_and_marked_operations_only()
    {
        var (host, go) = Make();
        var camera = go.GetComponent<Camera>()!;
        camera.Invoke(nameof(Camera.delayed), 0f);
        camera.Invoke("delayed_private", 0f);
        camera.Invoke("delayed_unmarked", 0f);
        host.Steps(2);
        // Frame marks are dropped and the lines sorted, so the order in which the two calls fire
        // does not matter. Ordinal order puts '@' before '_', hence "delayed@1" comes ahead of
        // "delayed_private@1".
        Assert.Equal(new[] { "camera:delayed@1", "camera:delayed_private@1" }, Journal.Of(host.World).Where(l => l != "|").Order(StringComparer.Ordinal));
        // Unlike an unmatched message, a delayed call with no usable target is reported, under the
        // component and operation name.
        Assert.Contains(host.World.Problems(), l => l.Text.Contains("Camera.delayed_unmarked"));
    }

    /// <summary>
    /// Builds the same object as Make, but in a world whose application is flagged as a development
    /// build. The flag goes in through the options when the host is constructed, so the shared
    /// TestWorld setup is not used here.
    /// </summary>
    private static (HeadlessHost host, GameObject go) MakeDevelopment()
    {
        var host = new HeadlessHost(new WorldOptions
        {
            Seed = TestWorld.Seed,
            Log = new Logger(),
            App = new Keldrun.Engine.App.Application { IsDevelopmentBuild = true },
        });
        // The builder makes nothing, so the scene holds just the objects a test creates.
        host.World.Scenes.Register("test", _ => { });
        host.LoadFirstScene("test");
        var go = host.World.CreateObject("Main Camera");
        go.AddComponent<Camera>();
        return (host, go);
    }

    [Fact]
    public void In_a_development_build_a_message_nobody_receives_is_logged_once_per_object_and_message()
    {
        var (host, go) = MakeDevelopment();
        var other = host.World.CreateObject("hud");
        for (int i = 0; i < 3; i++)
        {
            go.SendMessage("play_buy_sound");
            other.SendMessage("play_buy_sound");
            go.SendMessage("LockButton", 2);
        }
        go.AddComponent<Speaker>(); // the receivers are looked up again; the report is not repeated
        go.SendMessage("play_buy_sound");

        var warnings = host.World.Problems().Select(l => l.Text).ToList();
        // Ten sends collapse to three warnings, one per pair of object and message: the same name
        // counts again for "hud", and a second name counts again for "Main Camera".
        Assert.Equal(3, warnings.Count);
        Assert.Contains("Message 'play_buy_sound' sent to 'Main Camera' has no receiver in the scene", warnings);
        Assert.Contains("Message 'play_buy_sound' sent to 'hud' has no receiver in the scene", warnings);
        Assert.Contains("Message 'LockButton' sent to 'Main Camera' has no receiver in the scene", warnings);
    }

    [Fact]
    public void In_a_development_build_a_message_another_object_receives_is_not_reported()
    {
        var (host, go) = MakeDevelopment();
        var hud = host.World.CreateObject("hud");
        hud.SetActive(false);
        go.SendMessage("Click");      // received where it was sent
        hud.SendMessage("Click");     // inactive: not delivered, and not reported either
        // "bare" has no component to take the message, yet nothing is logged, because the Camera
        // on another object in the scene has a Click.
        host.World.CreateObject("bare").SendMessage("Click"); // the camera takes "Click": a scene choice
        Assert.Empty(host.World.Problems());
    }

    [Fact]
    public void Message_reaches_every_component_that_has_the_operation()
    {
        var (host, go) = Make();
        go.AddComponent<Speaker>();
        go.AddComponent<Probe>(); // no Click
        go.SendMessage("Click");
        // Probe adds its own Awake and OnEnable lines as soon as it is attached, ahead of the
        // send. The two receivers then answer in the order their components were added.
        Assert.Equal(new[] { "Main Camera:Awake", "Main Camera:OnEnable", "camera:Click@0", "speaker:Click" }, Journal.Of(host.World));
    }

    [Fact]
    public void Operation_returning_an_enumerator_starts_as_a_coroutine()
    {
        var (host, go) = Make();
        go.SendMessage("fade", 0.1f);
        // Ten steps leave room beyond the wait of 0.1 seconds, which ends in frame 6.
        host.Steps(10);
        Assert.Equal(new[] { "camera:fade begins 0.1@0", "camera:fade ends@6" }, Journal.Of(host.World));
    }

    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("destroyed")]
    public void Message_to_an_inactive_or_destroyed_object_is_not_delivered(string why)
    {
        var host = TestWorld.WithScene();
        var parent = host.World.CreateObject("p");
        var go = host.World.CreateObject("c", parent.Transform);
        go.AddComponent<Camera>();
        switch (why)
        {
            // In the "parent" case the object's own active flag is untouched; it is inactive
            // through its ancestor alone, and that must stop delivery just the same.
            case "self": go.SetActive(false); break;
            case "parent": parent.SetActive(false); break;
            default: host.World.Destroy(go); host.Steps(1); break;
        }
        go.SendMessage("Click");
        Assert.Empty(Journal.Of(host.World));
    }

    [Fact]
    public void Disabled_component_still_receives_messages()
    {
        var (host, go) = Make();
        // Switching off the component is not the same as deactivating its object: delivery depends
        // on the object.
        go.GetComponent<Camera>()!.Enabled = false;
        go.SendMessage("Click");
        Assert.Single(Journal.Of(host.World));
    }

    [Fact]
    public void Receivers_are_resolved_once_per_name_until_the_components_change()
    {
        var (host, go) = Make();
        // Taken as a baseline so that the checks count look-ups made from here on, whatever the
        // setup caused.
        int before = host.World.MessageResolves;

        for (int i = 0; i < 5; i++) go.SendMessage("Click");
        go.SendMessage("nobody_here");
        go.SendMessage("nobody_here");
        // Seven sends cost two look-ups, one for each name. The miss is remembered too, so the
        // second "nobody_here" does not search again.
        Assert.Equal(before + 2, host.World.MessageResolves);

        // a new component may be a new receiver: the next call looks again and finds it
        go.AddComponent<Speaker>();
        go.SendMessage("Click");
        go.SendMessage("Click");
        // One more look-up covers both sends after the component was added.
        Assert.Equal(before + 3, host.World.MessageResolves);
        Assert.Equal(2, Journal.Of(host.World).Count(l => l == "speaker:Click"));

        // and a removed one is forgotten
        host.World.Destroy(go.GetComponent<Speaker>());
        // The removal needs a step to take effect before the next send.
        host.Steps(1);
        go.SendMessage("Click");
        Assert.Equal(before + 4, host.World.MessageResolves);
        // Still two: the look-up after the removal no longer finds the Speaker.
        Assert.Equal(2, Journal.Of(host.World).Count(l => l == "speaker:Click"));
    }

    /// <summary>
    /// Conversion has limits: text is not parsed as a number, an enum is not matched by its name,
    /// and 1e20 lies far outside the range of an int.
    /// </summary>
    [Theory]
    [InlineData("set_level", "seven")]
    [InlineData("set_mode", "deathmatch")]
    [InlineData("set_level", 1e20)]
    public void Argument_that_does_not_fit_is_logged_and_not_delivered(string message, object arg)
    {
        var (host, go) = Make();
        go.SendMessage(message, arg);
        Assert.Empty(Journal.Of(host.World));
        Assert.Contains(host.World.Log.Recent, l => l.Level == Logging.LogLevel.Error && l.Text.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Receiver_that_throws_is_logged_and_the_sender_goes_on()
    {
        var (host, go) = Make();
        go.AddComponent<Speaker>();
        go.SendMessage("Explode");
        // Reaching this line shows that the exception did not come back through SendMessage, and
        // the Click shows that the object still receives.
        go.SendMessage("Click");
        Assert.Contains(host.World.Log.Recent, l => l.Text.Contains("receiver failed", StringComparison.Ordinal));
        Assert.Contains("speaker:Click", Journal.Of(host.World));
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_only()
    {
        var host = TestWorld.WithScene();
        var root = host.World.CreateObject("root");
        var a = host.World.CreateObject("a", root.Transform);
        var b = host.World.CreateObject("b", a.Transform);
        var off = host.World.CreateObject("off", root.Transform);
        foreach (var o in new[] { root, a, b, off }) o.AddComponent<Speaker>();
        off.SetActive(false);
        root.BroadcastMessage("Click");
        // root, its child a and its grandchild b answer, so the reach is the whole tree and not
        // just direct children; the inactive "off" stays silent.
        Assert.Equal(3, Journal.Of(host.World).Count);
    }
}
