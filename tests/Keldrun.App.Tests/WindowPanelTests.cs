using Keldrun.Game.Scenes;

namespace Keldrun.App.Tests;

/// <summary>
/// The blocker a first player met: after a click on the 3D view captured the pointer, the end
/// panels ignored every click. Played in the real window with real X input.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPanelTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private const string LevelUp = $"Scene '{SceneRegistry.Level}' activated";

    /// <summary>
    /// One life and one hit point, as a store a player left could hold: the first blast ends the
    /// level. The rocket launcher (weapon 5) is bought, so the level hands it out.
    /// </summary>
    private static void OneLifeOneHitPoint(string dataDir) =>
        StoredPrefs.Write(dataDir, "('PlayerLives', 'int', 1), ('PlayerArmour', 'float', 1.0), ('weapons_unlocked_5', 'int', 1)");

    [SkippableFact]
    public void CaptureThePointer_Die_ThenAClickOnRestartReloadsTheLevel()
    {
        var missing = WindowGame.Missing();
        Skip.If(missing != null, missing);
        // a development build logs where each panel's buttons are and when the pointer is captured or let go
        using var game = new WindowGame(OneLifeOneHitPoint, "--scene", SceneRegistry.Level, "--development", "--frames", "100000");

        var start = game.ButtonOf("start_panel", "start_button", Long);
        Thread.Sleep(300);
        game.Click(start.X, start.Y);
        Thread.Sleep(500);
        game.Click(420, 300); // the 3D view, away from the HUD
        game.WaitForLog("Pointer captured for mouse look", Long, "the click on the view did not capture the pointer");

        // the rocket launcher fired at the player's own feet
        game.Focus();
        game.Xdotool("keydown", "5");
        Thread.Sleep(80);
        game.Xdotool("keyup", "5");
        Thread.Sleep(700);
        game.Xdotool("mousemove_relative", "--", "0", "600");
        Thread.Sleep(300);
        game.Xdotool("mousedown", "1");
        Thread.Sleep(80);
        game.Xdotool("mouseup", "1");

        var restart = game.ButtonOf("level_fail_panel", "restart_button", Long);
        game.WaitForLog("Pointer released", Long, "the fail panel did not free the pointer");
        Assert.Equal(1, game.Count(LevelUp));
        Thread.Sleep(300);
        game.Click(restart.X, restart.Y);
        Assert.True(WindowGame.WaitFor(() => game.Count(LevelUp) == 2, Long), "restart did not reload the level\n" + game.Describe());

        Assert.Equal(0, game.Stop(Long));
    }
}
