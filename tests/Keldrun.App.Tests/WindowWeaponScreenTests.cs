/*
 * Goes from the main menu through level selection and the weapon screen into the level, with a
 * purse that holds exactly the price of weapon 2. ButtonOf gives the position for each named
 * button, and the next click depends on the panel the previous one opened. The stored prefs then
 * show the purchase, and the log shows whether the level accepted the weapon.
 */
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;

namespace Keldrun.App.Tests;

/// <summary>The weapon screen in the real window, pressed with real X input: a weapon bought there is the one in hand.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowWeaponScreenTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    /// <summary>A player who chose English and has exactly the assault rifle's price.</summary>
    private static void RiflePriceInThePurse(string dataDir) =>
        StoredPrefs.Write(dataDir, $"('language_selected', 'int', 1), ('total_coins', 'int', {WeaponShopTable.Default.Find(2)!.Price})");

    [SkippableFact]
    public void LevelOne_ThroughTheWeaponScreen_BuyTheRifle_AndPlayWithIt()
    {
        var missing = WindowGame.Missing();
        Skip.If(missing != null, missing);
        using var game = new WindowGame(RiflePriceInThePurse, "--scene", SceneRegistry.MainMenu, "--development", "--frames", "100000");

        var play = game.ButtonOf("main_menu_panel", "play_button", Long);
        Thread.Sleep(400);
        game.Click(play.X, play.Y);
        var level1 = game.ButtonOf("level_selection_panel", "level_1", Long);
        Thread.Sleep(400);
        game.Click(level1.X, level1.Y);
        var next = game.ButtonOf("Weapon_Selection", "next_button", Long);
        Thread.Sleep(400);
        game.Click(next.X, next.Y);
        Thread.Sleep(400);
        // One press of next has moved the screen on to weapon 2, the one the purse can pay for.
        game.Click((int)WeaponScreenBuilder.BuyCentre.X, (int)WeaponScreenBuilder.BuyCentre.Y);
        Assert.True(WindowGame.WaitFor(() => game.StoredInt(PrefKeys.WeaponsUnlocked(2)) == 1, Long), "the rifle was not bought\n" + game.Describe());
        // Because the purse held exactly the price, a rest of 0 shows that the full price was
        // taken.
        Assert.True(WindowGame.WaitFor(() => game.StoredInt(PrefKeys.TotalCoins) == 0, Long), "the price was not paid to the last coin\n" + game.Describe());

        var weaponPlay = game.ButtonOf("Weapon_Selection", "play_button", Long);
        game.Click(weaponPlay.X, weaponPlay.Y);
        game.WaitForLog($"Scene '{SceneRegistry.Level}' activated", Long, "the level never came up");
        Assert.Equal(2, game.StoredInt(PrefKeys.MyWeapon));
        // The check below is for a message that must not appear, so there is nothing to poll for;
        // the level gets 1.5 s in which it could have logged it.
        Thread.Sleep(1500);
        Assert.False(game.LogHas("is not owned"), "the level did not hand out the bought rifle\n" + game.Describe());
        Assert.Equal(0, game.Stop(Long));
    }
}
