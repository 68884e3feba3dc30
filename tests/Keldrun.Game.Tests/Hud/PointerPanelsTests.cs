using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Scenes;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Player;

namespace Keldrun.Game.Tests.Hud;

/// <summary>
/// The real level scene driven through the input the window gives: the pointer captured for
/// mouse look, then the panels that want it (start, pause, mission failed) free it and answer
/// the mouse and the keyboard.
/// </summary>
public class PointerPanelsTests
{
    // a spot of the 3D view with no HUD element on it
    private static readonly Vector2 OpenView = new(420, 300);

    private sealed class Play
    {
        public readonly GameRun Run;
        public InputState Input => Run.World.Input;

        public Play(int mode = 0)
        {
            Run = new GameRun(options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false);
            Run.Prefs.SetInt(FPSPlayer.LivesKey, 1);
            Run.Host.LoadFirstScene(Run.FirstScene);
            Run.Host.Steps(3);
        }

        public void Click(Vector2 pixel)
        {
            Input.SetMousePosition(pixel);
            Run.Host.Step();
            Input.SetMouseButton(0, true);
            Run.Host.Steps(2);
            Input.SetMouseButton(0, false);
            Run.Host.Steps(2);
        }

        public void Tap(Key k)
        {
            Input.SetKey(k, true);
            Run.Host.Step();
            Input.SetKey(k, false);
            Run.Host.Steps(2);
        }

        public Vector2 Centre(GameObject under, string button) =>
            Descendant(under, button).GetComponent<UIRect>()!.GetRect().Center * Run.World.Screen.CanvasScale;

        private static GameObject Descendant(GameObject o, string name) =>
            Find(o, name) ?? throw new InvalidOperationException(name + " not under " + o.Name);

        private static GameObject? Find(GameObject o, string name)
        {
            if (o.Name == name) return o;
            foreach (var c in o.Transform.Children)
                if (Find(c.GameObject, name) is { } hit) return hit;
            return null;
        }

        /// <summary>START pressed with the mouse, then a click into the view captures the pointer.</summary>
        public void StartAndCapture()
        {
            Assert.False(Input.PointerCaptured);
            Click(LevelSceneBuilder.StartButtonCentre * Run.World.Screen.CanvasScale);
            Assert.Equal(1f, Run.World.Time.TimeScale);
            // team deathmatch opens with the loadout choice, which wants the pointer for its few seconds
            Assert.True(Run.Host.RunUntil(() => !Run.World.UI.PanelWantsPointer, 600), "a panel stayed open after START");
            Click(OpenView);
            Assert.True(Input.PointerCaptured, "a click on the 3D view captures the pointer");
        }

        public GameObject DieToTheFailPanel()
        {
            var player = Run.Find<FPSPlayer>();
            player.ApplyDamage(new DamageInfo(10_000f, DamageKind.Bullet, player.Transform.Position, -Vector3.UnitZ, null, false));
            var fail = Run.Find<InGameGUI>().level_fail_panel!;
            Assert.True(Run.Host.RunUntil(() => fail.ActiveInHierarchy, 1200), "the fail panel never came up");
            Run.Host.Steps(2);
            return fail;
        }

        public int LevelLoads => Run.World.Log.Recent.Count(l => l.Text == $"Scene '{SceneRegistry.Level}' activated");
    }

    [Fact]
    public void AfterTheViewCapturedThePointer_TheFailPanelFreesIt_AndAClickOnRestartReloadsTheLevel()
    {
        var p = new Play();
        p.StartAndCapture();
        var fail = p.DieToTheFailPanel();
        Assert.False(p.Input.PointerCaptured);

        // a click on the dimmed level behind the panel does not capture it again
        p.Click(OpenView);
        Assert.False(p.Input.PointerCaptured);

        int loads = p.LevelLoads;
        p.Click(p.Centre(fail, "restart_button"));
        Assert.True(p.Run.Host.RunUntil(() => p.LevelLoads > loads, 1200), "restart did not reload the level");
    }

    [Theory]
    [InlineData(Key.Enter, SceneRegistry.Level)]   // the panel's first choice: restart
    [InlineData(Key.Space, SceneRegistry.Level)]
    [InlineData(Key.Escape, SceneRegistry.MainMenu)] // back: home
    public void OnTheFailPanel_TheKeyboardChooses(Key key, string scene)
    {
        var p = new Play();
        p.StartAndCapture();
        p.DieToTheFailPanel();
        int loads = p.LevelLoads;
        p.Tap(key);
        Assert.True(p.Run.Host.RunUntil(() => scene == SceneRegistry.Level ? p.LevelLoads > loads : p.Run.ActiveScene == scene, 1200),
            $"{key} did not lead to '{scene}'");
    }

    /// <summary>Won with the pointer captured: the victory panels free it and Enter walks them to "next".</summary>
    [Theory]
    [InlineData(0, 1)] // mission accomplished: NEXT
    [InlineData(1, 2)] // team deathmatch: CONTINUE on the squad panel, then NEXT on the score
    public void AfterAWin_TheVictoryPanelsFreeThePointer_AndEnterGoesOnToTheNextLevel(int mode, int enters)
    {
        var p = new Play(mode);
        p.StartAndCapture();
        var gui = p.Run.Find<InGameGUI>();
        p.Run.Find<Keldrun.Game.Level.GameManager>().CallGameWon();
        Assert.True(p.Run.Host.RunUntil(() => gui.level_success_panel!.ActiveInHierarchy, 1200), "the victory panel never came up");
        p.Run.Host.Steps(2);
        Assert.False(p.Input.PointerCaptured);

        int level = p.Run.Session.GameManager.level_no;
        for (int i = 0; i < enters; i++) p.Tap(Key.Enter);
        Assert.True(p.Run.Host.RunUntil(() => p.Run.ActiveScene == SceneRegistry.MainMenu, 1200), "Enter did not lead to the menu");
        Assert.Equal(level + 1, p.Run.Session.GameManager.level_no);
    }

    [Fact]
    public void EscPausesAndFreesThePointer_EscAgainResumes_AndOnlyAClickOnTheViewCapturesAgain()
    {
        var p = new Play();
        var gui = p.Run.Find<InGameGUI>();
        p.StartAndCapture();

        p.Tap(Key.Escape);
        Assert.True(gui.pause_panel!.ActiveInHierarchy);
        Assert.Equal(0f, p.Run.World.Time.TimeScale);
        Assert.False(p.Input.PointerCaptured);

        p.Tap(Key.Escape);
        Assert.False(gui.pause_panel.ActiveInHierarchy);
        Assert.Equal(1f, p.Run.World.Time.TimeScale);
        Assert.False(p.Input.PointerCaptured);

        p.Click(OpenView);
        Assert.True(p.Input.PointerCaptured);
        Assert.DoesNotContain(p.Run.World.Log.Recent, l => l.Level == LogLevel.Error);
    }
}
