using Keldrun.Game.Scenes;
using Keldrun.Kit.Weapons;

namespace Keldrun.App.Tests;

/// <summary>Input in the real window, from real X events: presses quicker than a frame are not lost.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    private static int WeaponNumberOf(int slot) => Array.IndexOf(WeaponDefaults.WeaponOrderNumber(), slot, 1);

    /// <summary>A store whose player bought the assault rifle, the shotgun and the sniper rifle (the level hands out only what is owned).</summary>
    private static void RiflesBought(string dataDir) =>
        StoredPrefs.Write(dataDir, "('weapons_unlocked_2', 'int', 1), ('weapons_unlocked_3', 'int', 1), ('weapons_unlocked_4', 'int', 1)");

    [SkippableFact]
    public void NumberKeysTappedQuickerThanAFrame_SwitchWeapons_EvenDuringADraw()
    {
        var missing = WindowGame.Missing();
        Skip.If(missing != null, missing);
        using var game = new WindowGame(RiflesBought, "--scene", SceneRegistry.Level, "--frames", "100000");
        game.WaitForLog($"Scene '{SceneRegistry.Level}' activated", Long, "the level never came up");
        Thread.Sleep(700);
        game.Click((int)LevelSceneBuilder.StartButtonCentre.X, (int)LevelSceneBuilder.StartButtonCentre.Y);
        Assert.True(WindowGame.WaitFor(() => game.StoredInt(PlayerWeapons.MyWeaponKey) != null, Long), "play did not start\n" + game.Describe());
        Thread.Sleep(500);
        game.Focus();

        // Each tap is one xdotool call with no delay: down and up microseconds apart, well inside one frame.
        // Every weapon takes 0.3 s to come up and the taps are 0.15 s apart, so each choice
        // after the first lands in the middle of the draw before it.
        var taps = new[] { ("3", WeaponDefaults.Shotgun), ("2", WeaponDefaults.AssaultRifle), ("3", WeaponDefaults.Shotgun),
            ("4", WeaponDefaults.SniperRifle), ("2", WeaponDefaults.AssaultRifle), ("3", WeaponDefaults.Shotgun) };
        foreach (var (key, slot) in taps)
        {
            game.Xdotool("keydown", "--delay", "0", key, "keyup", "--delay", "0", key);
            Assert.True(WindowGame.WaitFor(() => game.StoredInt(PlayerWeapons.MyWeaponKey) == WeaponNumberOf(slot), TimeSpan.FromSeconds(5)),
                $"the quick {key} was lost: \"MyWeapon\" is {game.StoredInt(PlayerWeapons.MyWeaponKey)}\n" + game.Describe());
            Thread.Sleep(150);
        }

        Assert.Equal(0, game.Stop(Long));
    }
}
