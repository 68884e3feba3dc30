/*
 * Checks the HUD's smaller parts by their numbers: the pause sliders, zoom dial, clip display,
 * health bar, line to the killer and first-level lessons. Most tests start the real level through
 * Playing and then find the live component; the health bar and the line are built alone in a tiny
 * scene on a bare HeadlessHost. Preferences link the parts, since sliders write them and lessons
 * read them, and one test hands the same store to two runs to stand for successive levels. Input
 * and time take effect as the host is stepped, so most actions are followed by a few steps before
 * the checks.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Hud;
using Keldrun.Game.Level;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Kit.Characters;
using Keldrun.Kit.Damage;
using Keldrun.Kit.Player;
using Keldrun.Kit.Weapons;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Hud;

public class HudWidgetTests
{
    /// <summary>The real level scene, entered and started (play running).</summary>
    private static GameRun Playing(int mode = 0, PrefStore? prefs = null, Action<GameRun>? before = null)
    {
        // The scene is not loaded yet, so the before hook can change the run's state ahead of any
        // component in the level reading it.
        var run = new GameRun(prefs: prefs, options: new GameLaunchOptions(Mode: mode, StartScene: SceneRegistry.Level), load: false);
        before?.Invoke(run);
        run.Host.LoadFirstScene(run.FirstScene);
        run.Host.Steps(2);
        // Play is started by a direct call instead of a click on the start button, so these tests
        // do not depend on where that button lies.
        run.Find<game_starter>().start_the_game();
        run.Host.Steps(3);
        return run;
    }

    // --- the pause panel's sliders --------------------------------------------------------------

    [Theory]
    // "sen_value" before, slider shown, slider moved to, stored then, shown then
    [InlineData(null, 0.5f, 0.02f, 0.1f, 0.05f)]   // first use writes 1.0; moving to 0.02 stores the floor 0.1
    [InlineData(1.5f, 0.75f, 0.6f, 1.2f, 0.6f)]
    [InlineData(0.5f, 0.25f, 1f, 2f, 1f)]
    public void TheSensitivitySlider_StoresTwiceItsValue_ClampedToTheMouseLooksRange(float? stored, float shown, float moveTo, float storedAfter,
        float shownAfter)
    {
        var run = Playing();
        // The preference is changed while play runs and before the pause, because the panel takes
        // its value when it opens. A null row deletes the key to reach the first-use case.
        if (stored is { } v) run.Prefs.SetFloat(PrefKeys.SenValue, v);
        else run.Prefs.DeleteKey(PrefKeys.SenValue);
        run.Find<InGameGUI>().paused_btn_pressed();
        run.Host.Step();
        var slider = run.Object("sen_slider").GetComponent<Slider>()!;
        Assert.True(slider.GameObject.ActiveInHierarchy);
        // With no stored value, opening the panel writes 1, which the slider shows as half of
        // that, 0.5.
        Assert.Equal(stored ?? 1f, run.Prefs.GetFloat(PrefKeys.SenValue), 4);
        Assert.Equal(shown, slider.Value, 4);

        // Stored value is twice the slider's, then clamped: 0.02 gives 0.04, which is raised to
        // 0.1, and the slider is moved back to 0.05 to match; 0.6 gives 1.2 and 1 gives 2.
        slider.Value = moveTo;
        Assert.Equal(storedAfter, run.Prefs.GetFloat(PrefKeys.SenValue), 4);
        Assert.Equal(shownAfter, slider.Value, 4);
        // No step runs in between, so the mouse look must receive the clamped value as part of the
        // assignment itself.
        Assert.Equal(storedAfter, run.Find<MouseLook>().Sensitivity, 4);
    }

    [Fact]
    public void TheSpeedSlider_WritesItsFirstValue_AndChangesThePlayersWalkingSpeed()
    {
        var run = Playing();
        run.Prefs.DeleteKey(PrefKeys.PlayerSen);
        run.Find<InGameGUI>().paused_btn_pressed();
        run.Host.Step();
        var slider = run.Object("speed_slider").GetComponent<Slider>()!;
        // The default of -1 proves that 0.5 was really written and is not just a fallback for the
        // missing key.
        Assert.Equal(0.5f, run.Prefs.GetFloat(PrefKeys.PlayerSen, -1f));
        Assert.Equal(0.5f, slider.Value);
        var walker = run.Find<FPSRigidBodyWalker>();
        // Read while the slider rests at 0.5, so the comparison below shows the effect of moving
        // to 0.9 alone. The direction is checked, not the amount.
        float before = walker.walkSpeed;

        slider.Value = 0.9f;
        Assert.Equal(0.9f, run.Prefs.GetFloat(PrefKeys.PlayerSen), 4);
        Assert.True(walker.walkSpeed > before, $"walking speed {walker.walkSpeed} after {before}");
    }

    // --- the zoom dial --------------------------------------------------------------------------

    [Theory]
    // value, fill, knob degrees (nothing changes for values outside 0..under 100)
    [InlineData(50f, 155f / 720f, -77.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(99f, 0.99f * 155f / 360f, -0.99f * 155f)]
    public void TheDialsMaths(float value, float fill, float knob)
    {
        var run = Playing();
        var dial = run.Find<radial_slider_zoom>();
        // The full sweep is 155 degrees: fill is value / 100 * 155 / 360 and the knob turns by
        // -value / 100 * 155. For 50 that is 77.5 / 360, the same as 155 / 720, and -77.5 degrees.
        dial.value_change(value);
        Assert.Equal(fill, dial._bar!.FillAmount, 5);
        Assert.Equal(knob, dial.KnobRotationZ, 3);
        // Each refused value must leave the last good one in place. NaN compares false with every
        // number, so a guard that only rejects values below 0 or from 100 up would let it through.
        dial.value_change(100f);
        dial.value_change(-0.5f);
        dial.value_change(float.NaN);
        Assert.Equal(fill, dial._bar!.FillAmount, 5);
        Assert.Equal(knob, dial.KnobRotationZ, 3);
    }

    [Fact]
    public void DraggingTheDialDown_ZoomsTheWeaponCamera_AndLetsGoOnRelease()
    {
        var run = Playing();
        var dial = run.Find<radial_slider_zoom>();
        var camera = run.Find<PlayerWeapons>().ViewCamera!;
        // The field of view and the facing are taken before the touch, as the values to compare
        // with while the finger is down.
        float baseFov = camera.FieldOfView;
        var input = run.World.Input;
        var view = run.Find<FPSPlayer>().Transform.Root;
        var facing = view.Rotation;
        // the dial's centre, 240 px below the top of a 720 px screen: 480 px above the bottom
        var at = LevelHudBuilder.ZoomDialCentre;
        input.SetTouch(1, at, true);
        run.Host.Step();
        // The dial has to win the touch. If something covers it, the message names what was hit
        // instead.
        Assert.True(dial.can_save_value, "the touch went to " + (run.World.UI.Raycast(at)?.Name ?? "nothing"));
        Assert.Equal(1, dial.slider_finger_id);
        Assert.Equal(480f, dial.start_pos_val);

        // Touch positions grow downwards, while start_pos_val counts from the bottom. The finger
        // is now 240 above the bottom, having covered 240 of the 480 it started with, which makes
        // 50.
        input.SetTouch(1, at + new Vector2(0f, 240f), true); // halfway to the bottom
        run.Host.Steps(2);
        Assert.Equal(50f, dial._value, 3);
        Assert.Equal(155f / 720f, dial._bar!.FillAmount, 4);
        Assert.True(camera.FieldOfView < baseFov - 1f, $"field of view {camera.FieldOfView} (at the hip {baseFov})");
        Assert.Equal(facing, view.Rotation); // the dial's finger does not turn the view

        // The finger lifts where it was, so letting go is the sole change; -1 then marks that no
        // finger holds the dial.
        input.SetTouch(1, at + new Vector2(0f, 240f), false);
        run.Host.Steps(2);
        Assert.False(dial.can_save_value);
        Assert.Equal(-1, dial.slider_finger_id);
        // a later drag keeps the first drag's start height
        Assert.True(dial.touch_start);
        Assert.Equal(480f, dial.start_pos_val);
    }

    // --- clip display, health bar, line -------------------------------------------------------

    [Fact]
    public void TheClipDisplay_ShowsOneIconPerClipLevel_AndKeepsIconZero()
    {
        // The clip size is set before the scene loads, because the display takes its starting
        // level when the level opens.
        var run = Playing(before: r =>
        {
            // what the weapon screen left for the selected weapon
            game_data.Instance(r.World).ist_clip_size = 3;
        });
        var clip = run.Find<clip_size_manager>();
        Assert.Equal(3, clip.last_time_bullets);
        // Level 3 lights icon 0 and icons 1 to 3, four in all, and leaves 4 and 5 dark.
        Assert.Equal(new[] { true, true, true, true, false, false }, clip.bullets.Select(b => b!.ActiveSelf));
        Assert.False(clip.fired_bullet_anim!.ActiveSelf);

        // Icon 0 is switched off by hand to show that set_bullet_active leaves it alone: level 1
        // lights icon 1, darkens 2 to 5 and does not bring icon 0 back.
        clip.bullets[0]!.SetActive(false);
        clip.set_bullet_active(1);
        Assert.Equal(new[] { false, true, false, false, false, false }, clip.bullets.Select(b => b!.ActiveSelf));
        Assert.True(clip.fired_bullet_anim.ActiveSelf); // below the level shown at start
    }

    /// <summary>
    /// Scale is health / 100 held between 0 and 1, and x is -1.5 * (1 - scale), which moves the
    /// shrunken bar to one side. For 35 that gives 0.35 and -1.5 * 0.65 = -0.975; 150 counts as
    /// full and -20 as empty.
    /// </summary>
    [Theory]
    [InlineData(35, 0.35f, -0.975f)]
    [InlineData(100, 1f, 0f)]
    [InlineData(150, 1f, 0f)]
    [InlineData(-20, 0f, -1.5f)]
    public void TheHealthBar_ScalesAndShiftsItsForeground(int health, float scale, float x)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        health_bar_controller bar = null!;
        GameObject fg = null!;
        host.World.Scenes.Register("s", scene =>
        {
            var canvas = UIBuild.Canvas(scene, "c");
            var back = UIBuild.Rect(canvas, "bar").GameObject;
            back.AddComponent<Image>();
            fg = UIBuild.Rect(back, "fg").GameObject;
            fg.AddComponent<Image>().FillMethod = FillMethod.Horizontal;
            bar = back.AddComponent<health_bar_controller>();
            bar.fg_object = fg;
        });
        host.LoadFirstScene("s");
        host.Step();
        // Health arrives as a message by name with an int argument, so the receiving method's name
        // and parameter type are part of what is tested.
        bar.GameObject.SendMessage(MessageNames.change_health, health);
        Assert.Equal(new Vector3(scale, 1f, 1f), fg.Transform.LocalScale);
        Assert.Equal(x, fg.Transform.LocalPosition.X, 5);
        Assert.Equal(scale, fg.GetComponent<Image>()!.FillAmount, 5);
        // Despite its name, fg_image_bar holds the Image on the bar object itself and not the one
        // on fg.
        Assert.Same(bar.GetComponent<Image>(), bar.fg_image_bar);
    }

    [Fact]
    public void TheLine_ReachesItsTarget_WithTheDashRepeatedOverItsLength()
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 1 });
        LineRenderControl line = null!;
        GameObject target = null!;
        host.World.Scenes.Register("s", scene =>
        {
            target = scene.CreateObject("target");
            // Seen from the line's start the target is 3 across and 4 along, so the distance is
            // exactly 5.
            target.Transform.Position = new Vector3(3f, 1f, 4f);
            var from = scene.CreateObject("line");
            from.Transform.Position = new Vector3(0f, 1f, 0f);
            // The start object is scaled by 2 so that a length wrongly affected by scale would
            // show: the line must still be 5 long and end on the target.
            from.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            from.AddComponent<LineRenderer>();
            line = from.AddComponent<LineRenderControl>();
            line.target = target;
            line.mat = new Material("dash");
            from.AddComponent<MeshRenderer>();
        });
        host.LoadFirstScene("s");
        host.Steps(2);
        Assert.Equal(new Vector2(5f, 1f), line.DashScale);
        // The end lies straight along local -Z, so the object has been turned to face the target
        // and its local end holds only the distance.
        Assert.Equal(new Vector3(0f, 0f, -5f), line.LocalEnd);
        Assert.True(Vector3.Distance(target.Transform.Position, line.lR!.To) < 1e-4f, $"line ends at {line.lR.To}");
        Assert.Same(line.mat, line.rend!.Material);

        // The target moves to 7 units away. One step must be enough for the dash count and the end
        // point to follow.
        target.Transform.Position = new Vector3(0f, 1f, -7f);
        host.Step();
        Assert.Equal(new Vector2(7f, 1f), line.DashScale);
        Assert.True(Vector3.Distance(target.Transform.Position, line.lR.To) < 1e-4f);
    }

    [Fact]
    public void TheDeathReplay_DrawsALineToTheKiller_AndShowsTheHealthHeHasLeft()
    {
        // The lessons are marked as done, so no tutorial panel takes part in this run.
        var run = Playing(prefs: Lessons.Done());
        var enemy = run.Find<EnemyWaveSystem>().EnemySpawned.First(e => e.Exists());
        var soldier = enemy.GetComponentInParent<CharacterDamage>()!;
        // The killer is left with 40 percent of his health, which his bar in the replay must show
        // as a fill of 0.4.
        soldier.HitPoints = soldier.MaxHitPoints * 0.4f;
        enemy.GetComponent<AI>()!.AmAttacking = true;
        var kit = run.Find<FPSPlayer>();
        // The enemy's transform is passed as the source of the fatal hit, and the replay takes its
        // killer from there.
        kit.ApplyDamage(new DamageInfo(100000f, DamageKind.Bullet, kit.Transform.Position, Vector3.UnitX, enemy.Transform, false));
        run.Host.Steps(30);
        var view = run.Find<DeathReplayView>();
        Assert.True(view.Showing);
        Assert.Same(enemy, view.Killer);

        var line = view.KillerLine!;
        Assert.True(line.GameObject.ActiveInHierarchy);
        Assert.Same(enemy, line.target);
        Assert.True(Vector3.Distance(enemy.Transform.Position, line.lR!.To) < 0.01f, $"the line ends at {line.lR.To}, the killer stands at {enemy.Transform.Position}");
        var fill = view.KillerHealth!.fg_object!.GetComponent<Image>()!;
        Assert.True(view.KillerHealth.GameObject.ActiveInHierarchy);
        Assert.Equal(0.4f, fill.FillAmount, 2);

        // Waits for the replay to close, for at most 600 steps, and fails with the message if the
        // player has not returned by then.
        Assert.True(run.Host.RunUntil(() => !view.Showing, 60 * 10), "the player never came back");
        // ActiveSelf is used because the line itself must be switched off; ActiveInHierarchy would
        // also be false if just a parent were hidden.
        Assert.False(line.GameObject.ActiveSelf);
    }

    /// <summary>Stores of a player who has had the first level's lessons.</summary>
    private static class Lessons
    {
        /// <summary>
        /// Both keys are needed, as each lesson has its own.
        /// </summary>
        public static PrefStore Done()
        {
            var prefs = PrefStore.InMemory();
            prefs.SetInt(PrefKeys.TutFirstLevel, 1);
            prefs.SetInt(PrefKeys.TutSecondLevel, 1);
            return prefs;
        }
    }

    // --- the first level's lessons ---------------------------------------------------------------

    [Fact]
    public void AFirstTimePlayer_IsTaughtTheSwitch_ThenTheZoom_ThenTheKnife_Once()
    {
        // This store is used again for the second level below, which is how the lessons are known
        // to have been given.
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.GiftWeapon(1), 1); // a second weapon to switch to
        var run = Playing(prefs: prefs);
        var starter = run.Find<game_starter>();
        var tutorial = run.Find<LevelTutorial>();
        Assert.True(tutorial.FirstDue && tutorial.SecondDue);
        Assert.True(starter.TutorialMian!.ActiveInHierarchy);
        // During the switch lesson zoom, jump and crouch are kept back, while the weapon switch
        // and the pause button must stay usable.
        Assert.False(starter.ZoomButton!.ActiveSelf);
        Assert.False(starter.JumpButton!.ActiveSelf);
        Assert.False(starter.CrouchButton!.ActiveSelf);
        Assert.True(starter.WeaponSwitchButton!.ActiveInHierarchy);
        Assert.True(starter.PauseButton!.ActiveInHierarchy);

        var weapons = run.Find<PlayerWeapons>();
        // Thirty steps fall within SwitchLessonSeconds, after which the lesson also closes without
        // a switch.
        run.Host.Steps(30);
        Assert.True(starter.TutorialMian.ActiveInHierarchy); // nothing but a switch closes it
        weapons.CycleWeapon(1);
        run.Host.Steps(2);
        Assert.False(starter.TutorialMian.ActiveSelf);
        Assert.True(starter.ZoomButton.ActiveInHierarchy && starter.JumpButton.ActiveInHierarchy && starter.CrouchButton.ActiveInHierarchy);
        Assert.True(starter.ZoomTut!.ActiveInHierarchy);

        var knife = run.Object("KillWithKnifeTut");
        // Zooming does two things at once: it ends the zoom hint and brings up the knife hint, so
        // the hints follow one another.
        weapons.SetZoom(true);
        run.Host.Step();
        Assert.False(starter.ZoomTut.ActiveSelf);
        Assert.True(knife.ActiveInHierarchy);
        run.World.Time.TimeScale = 0f; // the knife hint goes on real time
        // Runs the hint's full time at sixty steps a second, with two steps to spare.
        run.Host.Steps(60 * (int)LevelHudBuilder.KnifeHintSeconds + 2);
        Assert.False(knife.ActiveSelf);

        // the next level: the store says both lessons are done
        var again = Playing(prefs: prefs);
        var tutorialAgain = again.Find<LevelTutorial>();
        Assert.False(tutorialAgain.FirstDue || tutorialAgain.SecondDue);
        var starterAgain = again.Find<game_starter>();
        Assert.False(starterAgain.TutorialMian!.ActiveSelf);
        Assert.True(starterAgain.ZoomButton!.ActiveInHierarchy);
        // Zooming is what opened the knife hint in the first level, so it is done again here to
        // show that it no longer does.
        again.Find<PlayerWeapons>().SetZoom(true);
        again.Host.Steps(2);
        Assert.False(starterAgain.ZoomTut!.ActiveSelf);
        Assert.False(again.Object("KillWithKnifeTut").ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // only the starting weapon: nothing to switch to, so the lesson is not asked
    [InlineData(true)]  // two weapons, but the player never switches: the controls come in after a while
    public void TheSwitchLesson_NeverKeepsTheControlsAway(bool secondWeapon)
    {
        var prefs = PrefStore.InMemory();
        if (secondWeapon) prefs.SetInt(PrefKeys.GiftWeapon(1), 1);
        var run = Playing(prefs: prefs);
        var starter = run.Find<game_starter>();
        var tutorial = run.Find<LevelTutorial>();
        // With one weapon the lesson is already closed by the time Playing returns. With two it
        // must first be open and then close once SwitchLessonSeconds has passed.
        if (secondWeapon)
        {
            Assert.True(starter.TutorialMian!.ActiveSelf);
            run.Host.Steps((int)(60 * tutorial.SwitchLessonSeconds) + 2);
        }
        Assert.False(starter.TutorialMian!.ActiveSelf);
        // Switched stays false in both cases, so it was not a weapon change that closed the
        // lesson.
        Assert.False(tutorial.Switched);
        Assert.True(starter.ZoomButton!.ActiveInHierarchy && starter.JumpButton!.ActiveInHierarchy && starter.CrouchButton!.ActiveInHierarchy);
        Assert.True(starter.ZoomTut!.ActiveSelf);
    }

    [Fact]
    public void TeamDeathmatch_TeachesNothing()
    {
        var run = Playing(mode: 1);
        var starter = run.Find<game_starter>();
        Assert.False(starter.TutorialMian!.ActiveSelf);
        Assert.False(starter.ZoomTut!.ActiveSelf);
        // Nothing is shown in mode 1, yet the key is present after the start. HasKey checks just
        // that it exists, not its value.
        Assert.True(run.Prefs.HasKey(PrefKeys.TutFirstLevel));
    }
}
