/*
 * Tests small scene components, mostly one or two at a time on a Stage, whose empty scene holds
 * only what the test makes. A test adds the component, steps the host in frames of 1/60 s or calls
 * the component's handler directly, and then reads active flags, transforms or the log. Turns are
 * measured with TurnAbout, which gives signed degrees about one axis. The watch tower test is the
 * exception: it loads the real level through GameRun.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Behaviours;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;

namespace Keldrun.Game.Tests.Behaviours;

public class SceneBehaviourTests
{
    /// <summary>A headless world with one empty scene; <see cref="Make"/> adds objects to it.</summary>
    private sealed class Stage
    {
        public HeadlessHost Host { get; } = new(new WorldOptions { Seed = 1 });
        /// <summary>
        /// Null only until LoadFirstScene runs the builder registered in the constructor, so tests
        /// can rely on it.
        /// </summary>
        public Scene Scene = null!;
        public World World => Host.World;

        public Stage()
        {
            // The builder adds nothing and just keeps the scene it is handed. It must be
            // registered before LoadFirstScene asks for "s" by name.
            Host.World.Scenes.Register("s", s => Scene = s);
            Host.LoadFirstScene("s");
            Host.Step();
        }

        public GameObject Make(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

        /// <summary>
        /// Steps whole frames, so 0.9 s is 54 of them. Rounding matters because a plain cast would
        /// lose a frame whenever the product fell just below a whole number.
        /// </summary>
        public float Seconds(float s)
        {
            Host.Steps((int)MathF.Round(s * 60f));
            return s;
        }
    }

    /// <summary>The turn a rotation makes about <paramref name="axis"/>, in degrees (signed).</summary>
    private static float TurnAbout(Quaternion q, Vector3 axis) =>
        2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis), q.W) * 180f / MathF.PI;

    [Fact]
    public void WhilePaused_ARealTimePopUpStillHides_AndAGameTimeOneWaitsForTimeToRun()
    {
        var s = new Stage();
        var real = s.Make("real");
        // Both objects are hidden before they get their component, so that their first showing
        // comes later, once time has been stopped.
        real.SetActive(false);
        real.AddComponent<MakeDisableAfterSomeTime>().WaitTime = 1f;
        var game = s.Make("game");
        game.SetActive(false);
        game.AddComponent<diable_after>().disable_after = 1f;

        s.World.Time.TimeScale = 0f;
        real.SetActive(true);
        game.SetActive(true);
        // 54 frames leave the pop-up on; the next 12 make 66, past its wait of 1 s (60 frames).
        s.Seconds(0.9f);
        Assert.True(real.ActiveSelf);
        s.Seconds(0.2f);
        Assert.False(real.ActiveSelf);
        s.Seconds(3f);
        Assert.True(game.ActiveSelf);

        s.World.Time.TimeScale = 1f;
        // The game-time object has been shown for over 4 s of real time by now, none of which
        // counted; 66 frames of running time hide it.
        s.Seconds(1.1f);
        Assert.False(game.ActiveSelf);

        // each showing starts a new wait
        real.SetActive(true);
        // Shown for 30 frames, hidden, then shown for 42: that is 72 in all but only 42 since the
        // second showing, so it must still be on. Another 24 make 66 and hide it.
        s.Seconds(0.5f);
        real.SetActive(false);
        real.SetActive(true);
        s.Seconds(0.7f);
        Assert.True(real.ActiveSelf);
        s.Seconds(0.4f);
        Assert.False(real.ActiveSelf);
    }

    /// <summary>
    /// Six frames are 0.1 s, so a rate of 10 degrees a second gives 1 degree, while 10 degrees a
    /// frame gives 60.
    /// </summary>
    public static readonly TheoryData<string, float, float, float, bool> Spins = new()
    {
        // rotate_along, degrees after 6 frames at 1/60 s about x, y, z; warned
        { "y", 0f, 60f, 0f, false }, // 10 a frame: 600 a second at 60 frames, 300 at 30
        { "x", 1f, 0f, 0f, false },  // 10 a second
        { "z", 0f, 0f, 1f, false },
        { "-z", 0f, 0f, -1f, false },
        { "-x", -1f, 0f, 0f, false },
        { "Y", 0f, 0f, 0f, true },   // compared exactly: no spin, a warning every frame
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void SpinningProps_TurnAboutTheirOwnAxis(string along, float x, float y, float z, bool warned)
    {
        var s = new Stage();
        var prop = s.Make("fan_" + along);
        var spin = prop.AddComponent<rotate>();
        spin.rotate_along = along;
        // rotate1 gets the same setting and must turn exactly as rotate does, but stay silent even
        // for the "Y" that rotate warns about.
        var quiet = s.Make("quiet_" + along).AddComponent<rotate1>();
        quiet.rotate_along = along;
        int warningsBefore = Warnings(s.World, prop.Name);
        s.Host.Steps(6);
        var q = prop.Transform.LocalRotation;
        Assert.Equal(x, TurnAbout(q, Vector3.UnitX), 2);
        Assert.Equal(y, TurnAbout(q, Vector3.UnitY), 2);
        Assert.Equal(z, TurnAbout(q, Vector3.UnitZ), 2);
        Assert.Equal(q, quiet.Transform.LocalRotation);
        Assert.Equal(warned ? 6 : 0, Warnings(s.World, prop.Name) - warningsBefore);
        Assert.Equal(0, Warnings(s.World, quiet.GameObject.Name));
    }

    /// <summary>
    /// The warning ends with the object's name, so the warnings of two props in one world can be
    /// counted apart.
    /// </summary>
    private static int Warnings(World w, string name) =>
        w.Log.Recent.Count(l => l.Level == LogLevel.Warning && l.Text == "please! check your cordinate for rotating for " + name);

    [Fact]
    public void RotateSpinsAboutZ_AThousandDegreesASecondOfGameTime()
    {
        var s = new Stage();
        var r = s.Make("spinner").AddComponent<Rotate>();
        s.Host.Steps(3);
        // A thousand degrees a second is 16.67 a frame, so three frames make 50; three more with
        // time stopped add nothing.
        Assert.Equal(50f, TurnAbout(r.Transform.LocalRotation, Vector3.UnitZ), 2);
        s.World.Time.TimeScale = 0f;
        s.Host.Steps(3);
        Assert.Equal(50f, TurnAbout(r.Transform.LocalRotation, Vector3.UnitZ), 2);
    }

    [Fact]
    public void ADisplayedCharacter_TurnsTenDegreesPerSidewaysDrag_HoweverFarItGoes()
    {
        var s = new Stage();
        var character = s.Make("character");
        var turner = s.Make("turn_area").AddComponent<RotatingCharacters>();
        turner.Character = character;
        float Yaw() => TurnAbout(character.Transform.LocalRotation, Vector3.UnitY);
        PointerEventData At(float x) => new() { ScreenPosition = new Vector2(x, 300f), Position = new Vector2(x, 300f) };

        turner.OnPointerDown(At(100f));
        // The drag covers 1100 units and still turns the character only 10 degrees: the direction
        // counts, not the distance.
        turner.OnDrag(At(1200f)); // one fast drag across the screen, to the right
        Assert.Equal(-10f, Yaw(), 3);
        turner.OnDrag(At(1200f)); // no sideways move: nothing, and the last position stays
        Assert.Equal(-10f, Yaw(), 3);
        Assert.Equal(1200f, turner.LastMousePos.X);
        // Two drags to the left, of 1 and 199 units, add 10 degrees each: -10 + 10 + 10 = 10.
        turner.OnDrag(At(1199f));
        turner.OnDrag(At(1000f));
        Assert.Equal(10f, Yaw(), 3);
        Assert.Equal(1000f, turner.LastMousePos.X);
    }

    [Fact]
    public void GroupsAndPanels_SwitchOnAndOffThroughTheirControls()
    {
        var s = new Stage();
        var a = s.Make("a");
        var b = s.Make("b");
        a.SetActive(false);
        b.SetActive(false);
        var crate = s.Make("crate").AddComponent<ScifiCrate>();
        crate.objs.Add(a);
        crate.objs.Add(null); // an emptied entry is skipped
        crate.objs.Add(b);
        crate.OnThem();
        Assert.True(a.ActiveSelf && b.ActiveSelf);

        var pane = s.Make("pane").AddComponent<OffSwitchPane>();
        pane.OffThis();
        Assert.False(pane.GameObject.ActiveSelf);
    }

    [Fact]
    public void DetachedObjects_KeepTheirPlaceInTheWorld()
    {
        var s = new Stage();
        var parent = s.Make("parent");
        // The parent is moved and turned, so a child that kept its local position when detached
        // would land somewhere else and fail the distance check.
        parent.Transform.Position = new Vector3(5f, 1f, -2f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var one = s.Make("one", parent.Transform);
        one.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        one.AddComponent<remove_parent>();
        var two = s.Make("two", parent.Transform);
        two.Transform.LocalPosition = new Vector3(-1f, 0f, 4f);
        two.AddComponent<disbale_parent>();
        var where = (one.Transform.Position, two.Transform.Position);
        s.Host.Step();
        Assert.Null(one.Transform.Parent);
        Assert.Null(two.Transform.Parent);
        Assert.True(Vector3.Distance(where.Item1, one.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(where.Item2, two.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void TheAnimatorKeeper_SwitchesItBackOn_ExceptUnderAHouseInterstitial()
    {
        var s = new Stage();
        var o = s.Make("animated");
        var anim = o.AddComponent<Animator>();
        o.AddComponent<check>();
        s.Host.Step();
        anim.Enabled = false;
        // Set before any frame is stepped; otherwise the check component would switch the animator
        // back on at once.
        s.World.Session.Custom_Interstitial.custom_ins_started = true;
        s.Host.Steps(3);
        Assert.False(anim.Enabled);
        s.World.Session.Custom_Interstitial.custom_ins_started = false;
        s.Host.Step();
        Assert.True(anim.Enabled);
    }

    [Fact]
    public void TheLevelsWatchTowers_CarryARadarThatTurnsEveryFrame()
    {
        var run = new GameRun(options: new GameLaunchOptions(StartScene: SceneRegistry.Level), load: false, seed: 2);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(2);
        var radars = run.World.FindObjectsOfType<rotate>().Where(r => r.Name == "tower_radar").ToList();
        Assert.NotEmpty(radars);
        var radar = radars[0];
        var before = radar.Transform.LocalRotation;
        run.Host.Step();
        // The radar has been turning since the level loaded, so the earlier rotation is divided
        // out to leave the turn of a single frame.
        float turned = TurnAbout(Quaternion.Inverse(before) * radar.Transform.LocalRotation, Vector3.UnitY);
        Assert.Equal(Keldrun.Game.Scenes.Environments.EnvironmentBuilder.RadarDegreesPerFrame, turned, 2);
    }

    [Fact]
    public void TheAirStrikesMissile_SpinsItsExhaustFlameAboutTheFlightAxis()
    {
        var s = new Stage();
        var missile = s.World.Instantiate(Keldrun.Game.Level.AirStrikeTemplates.Missile(), new Vector3(0f, 30f, 0f), Quaternion.Identity);
        var flame = missile.Transform.Find("exhaust")!;
        Assert.NotNull(flame.GameObject.GetComponent<Rotate>());
        s.Host.Step();
        var before = flame.LocalRotation;
        s.Host.Step();
        // One frame's share of the spin, about 16.67 degrees, taken relative to the frame before
        // so that the flame's starting rotation does not matter.
        Assert.Equal(Rotate.DegreesPerSecond / 60f, TurnAbout(Quaternion.Inverse(before) * flame.LocalRotation, Vector3.UnitZ), 2);
    }
}
