/*
 * Drives the pause panel and the buttons that leave a level, checking time scale, enemies,
 * canvases, ads and the scene that loads next. Pausing sets the time scale to 0, and each way out
 * must set it back to 1, or the next scene would start frozen. Scene changes take several steps,
 * so most tests run the host until the expected scene is active, and build counts tell a reload
 * from staying put.
 */
using System.Numerics;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Menus;
using Keldrun.Game.State;
using Keldrun.Game.Tests.State;
using Keldrun.Kit.Characters;

namespace Keldrun.Game.Tests.Hud;

public class PauseTests
{
    [Fact]
    public void Pause_StopsTimeAndEnemies_HidesTheHud_ResumeBringsThemBack()
    {
        var f = new HudFixture(new HudFixture.Options { Level = 4 });
        var enemy = f.SpawnEnemy(new Vector3(0, 0, -20));
        // Attacks are allowed first, so that the pause has something to switch off.
        f.Waves.MakeEneiesAllowAttack();
        var ai = enemy.GetComponent<AI>()!;
        Assert.True(ai.IsAllowToAttack);

        f.Press(f.Hud.PauseButton);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(InGameGUI.ModePaused, f.Gui.Mode);
        Assert.False(ai.IsAllowToAttack);
        Assert.False(f.Shown(f.Gui.GamePlayCanvas));
        Assert.False(f.Shown(f.Gui.GamePLayUiCanvas));
        Assert.True(f.Shown(f.Gui.pause_panel));
        Assert.Contains("ShowBanner PauseBanner", f.AdManager!.Calls);
        Assert.Contains("ShowInterstitial PauseInterstitial False", f.AdManager.Calls);
        Assert.Equal(1, f.Sounds.Count("Click"));

        var before = f.World.Time.Time;
        // The host keeps running for this second, yet game time must not move while the scale is
        // 0.
        f.Seconds(1f);
        Assert.Equal(before, f.World.Time.Time);

        f.Press(HudFixture.Child(f.Gui.pause_panel!, "resume_button"));
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(InGameGUI.ModePlaying, f.Gui.Mode);
        Assert.True(ai.IsAllowToAttack);
        Assert.True(f.Shown(f.Gui.GamePlayCanvas));
        Assert.True(f.Shown(f.Gui.GamePLayUiCanvas));
        Assert.False(f.Shown(f.Gui.pause_panel));
        // Checks the last call, so nothing may be sent to the ads after the banner is hidden.
        Assert.Equal("HideBanner", f.AdManager.Calls[^1]);
        Assert.Equal(2, f.Sounds.Count("Click"));
    }

    [Fact]
    public void Restart_FromThePause_RunsTimeAgain_AndReloadsTheSameScene()
    {
        var f = new HudFixture();
        f.Gui.paused_btn_pressed();
        f.Press(HudFixture.Child(f.Gui.pause_panel!, "restart_button"));
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Shown(f.Gui.loading_obj));
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.PlayingFirstTime, -1));

        // The scene is named "1" before and after, so only the second build proves the reload; the
        // fixture's own load was the first.
        Assert.True(f.Host.RunUntil(() => f.LevelBuilds == 2 && f.ActiveScene == "1" && f.Gui.IsActiveAndEnabled, 600));
        Assert.Equal(0, f.MenuBuilds);
    }

    [Fact]
    public void Home_LoadsTheMainMenu()
    {
        var f = new HudFixture();
        f.Gui.paused_btn_pressed();
        f.Gui.home_btn_pressed();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == "main_menu", 600));
        // Stays false here, whereas the next button sets it to open the menu on a selection.
        Assert.False(f.Session.GameManager1.make_weapon_selection);
    }

    [Fact]
    public void Next_RaisesTheLevel_AndOpensTheMenuOnLevelSelection()
    {
        var f = new HudFixture(new HudFixture.Options { Level = 7 });
        f.EndLevel(won: true);
        // Gives the success panel time to appear before its button is pressed.
        f.Seconds(2.5f);
        f.Press(HudFixture.Child(f.Gui.CompaignSuccessPanel!, "next_button"));

        // The raised level must reach both the shared session and the GUI's own copy.
        Assert.Equal(8, f.Session.GameManager.level_no);
        Assert.Equal(8, f.Gui.level_no);
        Assert.True(f.Session.GameManager1.make_weapon_selection);
        Assert.True(f.Host.RunUntil(() => f.ActiveScene == "main_menu", 600));
    }

    [Fact]
    public void StartPlay_ReloadsTheLevelAtOnce()
    {
        var f = new HudFixture();
        f.World.Time.TimeScale = 0f;
        // Called by name, so renaming the method would not fail at compile time.
        f.Gui.SendMessage("start_play");
        Assert.Equal(1f, f.World.Time.TimeScale);
        // One step is enough here, with no loading panel, unlike the restart button.
        f.Host.Step();
        Assert.Equal(2, f.LevelBuilds);
        Assert.False(f.Shown(f.Hud.LoadingPanel));
    }
}
