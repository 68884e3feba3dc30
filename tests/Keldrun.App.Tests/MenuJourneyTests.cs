using Keldrun.Engine.Logging;
using Keldrun.Game.State;
using Xunit.Abstractions;
using PrefsStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.App.Tests;

/// <summary>
/// A new player's first evening with the game, in the real window with real X input: consent,
/// language, the main menu, the level grid, the weapon screen, level 1 (fought by the scripted
/// player, the menus and the end panel left to the person), next, the grid with level 2 open,
/// the weapon screen again to buy the next weapon, settings (music off, sound at 30 %), leaving
/// through the rating question; then a second
/// launch that opens on the main menu with those settings. Each screen is kept as a picture
/// under TestResults/menu-journey. It is the build a player has, not a development build: a
/// fresh store with its ten coins, the shop's real prices, and the weapon paid for with what
/// level 1 earned (the debug log only says where the buttons are).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuJourneyTests
{
    private static readonly TimeSpan Screen = TimeSpan.FromSeconds(30);
    private readonly ITestOutputHelper _out;

    public MenuJourneyTests(ITestOutputHelper output) => _out = output;

    private static string ShotsFolder()
    {
        var dir = Path.Combine(AppProcess.RepoRoot, "TestResults", "menu-journey");
        Directory.CreateDirectory(dir);
        // the pictures kept are this run's only
        foreach (var old in Directory.GetFiles(dir, "*.png")) File.Delete(old);
        return dir;
    }

    [SkippableFact]
    public void FirstLaunch_ThroughTheMenusAndLevelOne_AndBack_TheSettingsStay()
    {
        var missing = WindowGame.Missing();
        Skip.If(missing != null, missing);
        var shots = ShotsFolder();
        using var kept = new TempDir();
        string data;
        var economy = Economy.Load(Path.Combine(AppProcess.RepoRoot, "content", "economy.json"), new Logger());
        int weaponPrice = economy.WeaponShop.Find(2)!.Price;
        using (var game = new WindowGame("--debug-log", "--autoplay-fights", "--offline", "--seed", "3"))
        {
            data = game.DataDir;
            game.WaitForLog("Scene 'preloading' activated", Screen, "the first scene");
            var (yesX, yesY) = game.ButtonOf("consent_dialog", "yes_button", Screen);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "01-consent.png"));
            game.Click(yesX, yesY);

            game.WaitForLog("Main menu: first launch, asking the language", Screen, "the language question");
            Assert.True(WindowGame.WaitFor(() => game.StoredInt(PrefKeys.TotalCoins) == FirstRunValues.DefaultCoins, TimeSpan.FromSeconds(5)),
                $"a fresh store holds {game.StoredInt(PrefKeys.TotalCoins)} coins");
            var (enX, enY) = game.ButtonOf("languages_panel", "language_1", Screen);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "02-languages.png"));
            game.Click(enX, enY);

            var (playX, playY) = game.ButtonOf("main_menu_panel", "play_button", Screen);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "03-main-menu.png"));
            game.Click(playX, playY);

            var (level1X, level1Y) = game.ButtonOf("level_selection_panel", "level_1", Screen);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "04-level-grid.png"));
            game.Click(level1X, level1Y);

            var (goX, goY) = game.ButtonOf("Weapon_Selection", "play_button", Screen);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "05-weapon-screen.png"));
            game.Click(goX, goY);

            game.WaitForLog("Scene '1' activated", Screen, "the level");
            game.WaitForLog("Autoplay: level 1 (mode 0) won", TimeSpan.FromSeconds(240), "the scripted player winning level 1");
            var (nextX, nextY) = game.ButtonOf("CompaignSuccessPanel", "next_button", Screen);
            Thread.Sleep(1500);
            game.Screenshot(Path.Combine(shots, "06-victory.png"));
            game.Click(nextX, nextY);

            game.WaitForLog("Main menu: back from a won level, opening the level selection", Screen, "the level grid after next");
            Thread.Sleep(800);
            var grid = Path.Combine(shots, "07-level-grid-after-next.png");
            game.Screenshot(grid);
            Assert.Equal(2, game.StoredInt(PrefKeys.LevelsUnlocked));
            // level 1's award, doubled for the victory: at least seven soldiers at the lowest value and the newest level's bonus
            int coinsAfterLevel = (int)(game.StoredInt(PrefKeys.TotalCoins) ?? 0);
            int award = coinsAfterLevel - FirstRunValues.DefaultCoins;
            Assert.True(award % 2 == 0 && award >= 2 * (7 * economy.LevelEnd.SoldierValueMin + 5 * 1 + 20),
                $"level 1 credited {award} coins");
            Assert.True(coinsAfterLevel >= weaponPrice, $"{coinsAfterLevel} coins do not pay for the second weapon ({weaponPrice})");
            // level 2's button is drawn open (police blue), level 3's locked (grey)
            var (l2X, l2Y) = game.ButtonOf("level_selection_panel", "level_2", Screen);
            var (l3X, l3Y) = game.ButtonOf("level_selection_panel", "locked_3", Screen);
            var picture = PngImage.Load(grid);
            uint open = At(picture, l2X - 35, l2Y + 40), locked = At(picture, l3X - 35, l3Y + 40);
            Assert.True(IsBlue(open), $"level 2 is not drawn open: {open:X8}");
            Assert.False(IsBlue(locked), $"level 3 is drawn open: {locked:X8}");

            // level 2 through the weapon screen: the next weapon, still locked, bought with the coins there are
            game.Click(l2X, l2Y);
            Thread.Sleep(900);
            var next = Keldrun.Game.Menus.WeaponScreenBuilder.NextCentre;
            game.Click((int)next.X, (int)next.Y);
            Thread.Sleep(600);
            game.Screenshot(Path.Combine(shots, "08-weapon-for-sale.png"));
            var buy = Keldrun.Game.Menus.WeaponScreenBuilder.BuyCentre;
            game.Click((int)buy.X, (int)buy.Y);
            Assert.True(WindowGame.WaitFor(() => game.StoredInt(PrefKeys.WeaponsUnlocked(2)) is > 0, TimeSpan.FromSeconds(5)),
                "BUY did not buy the second weapon\n" + game.Describe());
            Assert.True(WindowGame.WaitFor(() => game.StoredInt(PrefKeys.TotalCoins) == coinsAfterLevel - weaponPrice, TimeSpan.FromSeconds(5)),
                $"the second weapon did not cost its price: {game.StoredInt(PrefKeys.TotalCoins)} coins left of {coinsAfterLevel}");
            Thread.Sleep(400);
            game.Screenshot(Path.Combine(shots, "09-weapon-bought.png"));

            game.Focus();
            game.Xdotool("key", "Escape");
            Thread.Sleep(500);
            game.Xdotool("key", "Escape");
            var (setX, setY) = game.ButtonOf("main_menu_panel", "settings_button", Screen);
            Thread.Sleep(400);
            game.Click(setX, setY);
            var (musicX, musicY) = game.ButtonOf("setting_menu_panel", "music_button", Screen);
            Thread.Sleep(400);
            game.Click(musicX, musicY);
            game.WaitForLog("Main menu: music off", TimeSpan.FromSeconds(5), "the music switch");
            // the sound slider: 560 units wide, centred under its caption; 30 % along it
            var (sliderX, sliderY) = (410 + (int)(560 * 0.3), 160 + 180 + 14);
            game.Click(sliderX, sliderY);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "10-settings.png"));

            game.Focus();
            game.Xdotool("key", "Escape");
            var (exitX, exitY) = game.ButtonOf("main_menu_panel", "exit_button", Screen);
            Thread.Sleep(400);
            game.Click(exitX, exitY);
            var (noX, noY) = game.ButtonOf("want_to_rate", "no_button", Screen);
            Thread.Sleep(500);
            game.Screenshot(Path.Combine(shots, "11-rate-question.png"));
            game.Click(noX, noY);
            Assert.True(WindowGame.WaitFor(() => game.HasExited, Screen), "the game did not quit after NO\n" + game.Describe());

            using var prefs = PrefsStore.OpenSqlite(Path.Combine(data, "prefs.db"), new Logger());
            Assert.Equal("yes", prefs.GetString(PrefKeys.Music));
            Assert.Equal(0.3f, prefs.GetFloat(PrefKeys.SoundValue), 1);
            Assert.Equal(0, prefs.GetInt(PrefKeys.YesNoRateUs, -1));
            Assert.Equal(2, prefs.GetInt(PrefKeys.LevelsUnlocked));
            Assert.Equal(1, prefs.GetInt(PrefKeys.WeaponsUnlocked(2)));
            Assert.Equal(coinsAfterLevel - weaponPrice, prefs.GetInt(PrefKeys.TotalCoins));
            _out.WriteLine($"coins after level 1: {prefs.GetInt(PrefKeys.TotalCoins)}, sound {prefs.GetFloat(PrefKeys.SoundValue)}");
            CopyStore(data, kept.Path);
        }

        // the second launch: no consent, no language question, the main menu with the settings kept
        using (var again = new WindowGame(dir => CopyStore(kept.Path, dir), "--debug-log", "--offline", "--seed", "4"))
        {
            again.WaitForLog("Main menu: opening the main panel", TimeSpan.FromSeconds(45), "the second launch's menu");
            Assert.False(again.LogHas("Main menu: first launch"));
            var (setX, setY) = again.ButtonOf("main_menu_panel", "settings_button", Screen);
            Thread.Sleep(500);
            again.Screenshot(Path.Combine(shots, "12-second-launch.png"));
            again.Click(setX, setY);
            again.ButtonOf("setting_menu_panel", "music_button", Screen);
            Thread.Sleep(500);
            again.Screenshot(Path.Combine(shots, "13-settings-kept.png"));
            Assert.Equal(1, again.StoredInt(PrefKeys.WeaponsUnlocked(2)));
            again.Stop(Screen);
        }
    }

    private static void CopyStore(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "prefs.db*")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    private static uint At(PngImage p, int x, int y) => p.Pixels[y * p.Width + x];

    /// <summary>The police blue of an open level button, under the pulse's glow.</summary>
    private static bool IsBlue(uint rgba)
    {
        int r = (int)(rgba >> 24), g = (int)((rgba >> 16) & 0xFF), b = (int)((rgba >> 8) & 0xFF);
        return b > 120 && b > r + 60 && b > g + 30;
    }
}
