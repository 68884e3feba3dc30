/*
 * Checks the main menu as a whole: which panels open, what the buttons store, and how levels, maps
 * and modes lead into the level scene. The nested Menu class starts a game run on a preference
 * store, adds a recording ad manager, loads the menu scene and offers clicks, touches and keys
 * that go through the engine's input. Tests seed the preferences or the session before the menu is
 * built, act on it, then read the shown panels, the store, the session and the recorders.
 * Launching a second Menu on the same store plays the part of a later visit.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Keldrun.Game.Audio;
using Keldrun.Game.Items;
using Keldrun.Game.Localization;
using Keldrun.Game.Menus;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Scenes;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Menus;

/// <summary>The main menu scene as its builder makes it, driven by clicks and keys where a player would use them.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Owns one game run with the menu open. Whatever the menu reads while opening has to be in the
    /// preferences or set by the session callback, since the constructor returns only after the
    /// scene is live.
    /// </summary>
    internal sealed class Menu
    {
        public GameRun Run { get; }
        public RecordingAdManager Ads { get; }
        public MessageRecorder Sounds { get; private set; } = null!;
        public main_menu_1 Controller => Run.Find<main_menu_1>();

        /// <param name="rtlShaper">The right-to-left shaper the app has; without one Arabic texts are shown as stored.</param>
        public Menu(PrefStore? prefs = null, bool fresh = false, Action<GameSession>? session = null, Keldrun.Game.Platform.IRtlShaper? rtlShaper = null)
        {
            prefs ??= PrefStore.InMemory();
            // A store without a chosen language makes the menu open on the language question, so
            // English is filled in unless the test wants a first launch. A language that the test
            // has stored is left alone.
            if (!fresh && !prefs.HasKey(PrefKeys.LanguageSelected)) prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.English);
            // Created with load: false so that the ad recorder and the session callback are in
            // place before the first scene is loaded below; otherwise banner calls made while the
            // menu opens would be missed.
            Run = new GameRun(prefs, options: new GameLaunchOptions(StartScene: SceneRegistry.MainMenu), load: false, rtlShaper: rtlShaper);
            Ads = RecordingAdManager.CreateAdsObject(Run.World);
            session?.Invoke(Run.Session);
            Run.Host.LoadFirstScene(Run.FirstScene);
            // The active name alone is not enough: the scene must also be live before its objects
            // are used, and the step after it gives the menu one more frame.
            Assert.True(Run.Host.RunUntil(() => Run.ActiveScene == SceneRegistry.MainMenu && Run.World.Scenes.ActiveScene!.IsLive, 200));
            Run.Host.Step();
            // Added once the menu is up, as it needs the scene's camera object. Its counts
            // therefore leave out sounds from the opening, and tests compare against a number
            // taken just before the action.
            Sounds = Run.Object("Main Camera").AddComponent<MessageRecorder>();
        }

        public GameObject Panel(string name) => Run.Object(name);

        /// <summary>
        /// Clicks the middle of the button's rectangle through the real input path, then steps once
        /// more so that the panels have settled when the test looks. It fails if the button is
        /// inactive or covered.
        /// </summary>
        public void Press(string panel, string button)
        {
            var b = Panel(panel).Descendant(button);
            Assert.True(b.ActiveInHierarchy, button + " is not shown");
            var centre = b.GetComponent<UIRect>()!.GetRect().Center;
            // the click must land on that button, not on something drawn over it
            Assert.Same(b, Run.World.UI.Raycast(centre)?.GetComponentInParent<Button>()?.GameObject);
            Run.Click(centre);
            Run.Host.Step();
        }

        /// <summary>A finger down on a canvas point for a frame, then up: what a tap on a slider is.</summary>
        public void Touch(Vector2 canvasPoint)
        {
            var pixel = canvasPoint * Run.World.Screen.CanvasScale;
            Run.World.Input.SetTouch(7, pixel, true);
            Run.Host.Step();
            Run.World.Input.SetTouch(7, pixel, false);
            Run.Host.Step();
        }

        /// <summary>A finger pressed at one point, dragged to another and lifted there.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            float scale = Run.World.Screen.CanvasScale;
            Run.World.Input.SetTouch(7, from * scale, true);
            Run.Host.Step();
            for (int i = 1; i <= 4; i++)
            {
                Run.World.Input.SetTouch(7, Vector2.Lerp(from, to, i / 4f) * scale, true);
                Run.Host.Step();
            }
            Run.World.Input.SetTouch(7, to * scale, false);
            Run.Host.Step();
        }

        /// <summary>
        /// Held for one frame and released in the next, so pressing the same key again later counts
        /// as a new press.
        /// </summary>
        public void Key(Key k)
        {
            Run.World.Input.SetKey(k, true);
            Run.Host.Step();
            Run.World.Input.SetKey(k, false);
            Run.Host.Step();
        }

        /// <summary>
        /// The result follows the order of this list, not the order of opening, and expected arrays
        /// must be written in the same order. The loading screen is not in the list and is checked
        /// by its own panel name.
        /// </summary>
        public string[] Shown() =>
            new[] { "main_menu_panel", "level_selection_panel", "MapSelection", "Weapon_Selection", "setting_menu_panel", "languages_panel",
                    ItemStorePanelBuilder.PanelName, "want_to_rate", "rate_us_panel", "coin_reward_panel" }
                .Where(n => Panel(n).ActiveInHierarchy).ToArray();

        /// <summary>
        /// Evaluated on each read against the recent log, so it includes warnings logged after the
        /// menu opened.
        /// </summary>
        public IEnumerable<string> Warnings => Run.World.Log.Recent.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    }

    [Fact]
    public void AFirstLaunch_AsksTheLanguage_StoresEnglishAtOnce_AndALaterLaunchOpensTheMainPanel()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.TotalCoins, 10);
        var first = new Menu(prefs, fresh: true);
        Assert.Equal(new[] { "languages_panel" }, first.Shown());
        // English is in the store before the player has picked anything, so leaving the game at
        // the question still gives the next launch a language.
        Assert.Equal(LanguageCatalog.English, prefs.GetInt(PrefKeys.LanguageSelected));
        Assert.Equal(1, prefs.GetInt(PrefKeys.LevelsUnlocked));
        Assert.Contains("ShowBanner SimpleBanner", first.Ads.Calls);

        // The first launch left its language in the shared store, so this one skips the question
        // although no language was ever pressed.
        var second = new Menu(prefs);
        Assert.Equal(new[] { "main_menu_panel" }, second.Shown());
        Assert.Equal("HideBanner", second.Ads.Calls.Last());
    }

    [Fact]
    public void ComingBackFromAWonLevelWithNext_OpensTheLevelGrid_WithTheNextLevelOpen()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LevelsUnlocked, 2);
        // Set through the session callback because the menu reads the flag while it opens. Despite
        // its name it leads to the level grid, and it is cleared once used, so a later visit would
        // start on the main panel.
        var menu = new Menu(prefs, session: s => s.GameManager1.make_weapon_selection = true);
        Assert.Equal(new[] { "level_selection_panel" }, menu.Shown());
        Assert.False(menu.Run.Session.GameManager1.make_weapon_selection);
        Assert.True(menu.Panel("level_2").ActiveInHierarchy);
        Assert.False(menu.Panel("locked_2").ActiveInHierarchy);
        Assert.True(menu.Panel("locked_3").ActiveInHierarchy);
        Assert.Contains("ShowBanner LevelSelectionBanner", menu.Ads.Calls);
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(10, 1, 10, 10)]
    [InlineData(11, 2, 11, 11)]
    [InlineData(540, 54, 540, 540)]
    // past the last level every level is open and the last page shows
    [InlineData(99999, 54, 540, 540)]
    public void TheGrid_OpensOnThePageOfTheNewestLevel_NumbersOpenLevels_AndPulsesTheNewest(int unlocked, int page, int lastOpen, int pulsing)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LevelsUnlocked, unlocked);
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "play_button");
        var grid = menu.Run.Find<level_next_controller>();
        Assert.Equal(page, grid.count);
        Assert.Equal(54, grid.TotalPanels);
        for (int i = 1; i <= 10; i++)
        {
            // Slots count from 1, which is why index 0 is skipped below. With 11 levels unlocked,
            // page 2 has slot 1 as level 11, open and pulsing, and slots 2 to 10 as levels 12 to
            // 20, locked.
            int level = (page - 1) * 10 + i;
            var button = grid.unlocked_levels[i]!;
            Assert.Equal(level <= lastOpen, button.ActiveInHierarchy);
            Assert.Equal(level > lastOpen, grid.locked_levels[i]!.ActiveInHierarchy);
            if (level > lastOpen) continue;
            Assert.Equal(level, button.GetComponent<LevelUnlockedHandler>()!.MyLevel);
            Assert.Equal(level.ToString(), button.Descendant("number").GetComponent<Text>()!.Value);
            // An open level that is not the newest must have its animator switched off, not merely
            // idle.
            Assert.Equal(level == pulsing, button.GetComponent<Animator>()!.Enabled);
        }
        // the pulse shows on the newest level only
        menu.Run.Host.Steps(20);
        var pulse = grid.unlocked_levels.Skip(1).Where(b => b!.Descendant("pulse_ring").ActiveInHierarchy).Select(b => b!.GetComponent<LevelUnlockedHandler>()!.MyLevel);
        Assert.Equal(new[] { pulsing }, pulse);
    }

    [Fact]
    public void Paging_WrapsAtBothEnds_AndClicks()
    {
        var menu = new Menu();
        menu.Press("main_menu_panel", "play_button");
        var grid = menu.Run.Find<level_next_controller>();
        // Taken after the play button, so the two paging clicks are the only ones counted.
        int clicks = menu.Sounds.Clicks;
        menu.Press("level_selection_panel", "previous_button");
        Assert.Equal(54, grid.count);
        // Only level 1 is open in a new store, so the last page, levels 531 to 540, is locked
        // throughout.
        Assert.All(grid.unlocked_levels.Skip(1), b => Assert.False(b!.ActiveInHierarchy));
        Assert.All(grid.locked_levels.Skip(1), l => Assert.True(l!.ActiveInHierarchy));
        Assert.Equal("54 / 54", grid.page_label!.Value);
        menu.Press("level_selection_panel", "next_button");
        Assert.Equal(1, grid.count);
        Assert.True(grid.unlocked_levels[1]!.ActiveInHierarchy);
        Assert.Equal(clicks + 2, menu.Sounds.Clicks);
    }

    [Fact]
    public void ALockedLevel_PlaysTheLockSound_AndStaysOnTheGrid()
    {
        var menu = new Menu();
        menu.Press("main_menu_panel", "play_button");
        int clicks = menu.Sounds.Clicks;
        // Lock sounds and ordinary clicks are recorded separately, so the test can demand one of
        // the first and none of the second.
        var locks = menu.Run.Object("Main Camera").AddComponent<LockRecorder>();
        menu.Press("level_selection_panel", "locked_5");
        Assert.Equal(1, locks.Locks);
        Assert.Equal(clicks, menu.Sounds.Clicks);
        Assert.Equal(new[] { "level_selection_panel" }, menu.Shown());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(539, 1)]
    [InlineData(540, 2)]
    [InlineData(1080, 3)]
    [InlineData(99999, 3)]
    public void TheMissionBadges_OverTheGrid_ShowTheOpenMissions_AndALockedOneSoundsLocked(int unlocked, int openMissions)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LevelsUnlocked, unlocked);
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "play_button");
        menu.Run.Host.Steps(40);
        var grid = menu.Panel("level_grid").GetComponent<UIRect>()!.GetRect();
        for (int j = 1; j <= 3; j++)
        {
            var open = menu.Panel("mission_" + j);
            var locked = menu.Panel("mission_locked_" + j);
            Assert.Equal(j <= openMissions, open.ActiveInHierarchy);
            Assert.Equal(j > openMissions, locked.ActiveInHierarchy);
            var shown = j <= openMissions ? open : locked;
            Assert.Equal("MISSION " + j, shown.Descendant("mission_label").GetComponent<Text>()!.Value);
            // a tab standing on the grid's box, not over it
            var badge = shown.GetComponent<UIRect>()!.GetRect();
            Assert.InRange(badge.YMax, grid.Y - 6, grid.Y);
            Assert.InRange(badge.X, grid.X, grid.XMax - badge.Width);
        }
        // With three missions open there is no locked badge left to press. In the other rows the
        // third is locked, so the same button serves them.
        if (openMissions == 3) return;
        var locks = menu.Run.Object("Main Camera").AddComponent<LockRecorder>();
        menu.Press("level_selection_panel", "mission_locked_3");
        Assert.Equal(1, locks.Locks);
        Assert.Equal(new[] { "level_selection_panel" }, menu.Shown());
    }

    /// <summary>
    /// Counts the LockButton calls that reach it on the camera object. No test calls the method
    /// directly, so its name must stay the one the menu's lock sound uses.
    /// </summary>
    public sealed class LockRecorder : Component
    {
        public int Locks;
        public void LockButton() => Locks++;
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(99999, 540)]
    public void CampaignMode_PlaysTheNewestOpenLevel_ThroughTheLoadingScreen(int unlocked, int expectedLevel)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LevelsUnlocked, unlocked);
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "play_button");
        menu.Press("level_selection_panel", "campaign_button");
        // The level to play is capped at 540 while the stored 99999 is left as it is, which the
        // last assertion confirms after the level scene has opened.
        Assert.Equal(expectedLevel, menu.Run.Session.GameManager.level_no);
        Assert.Equal(0, menu.Run.Session.GameManager.ModeNum);
        Assert.True(menu.Panel(LoadingScreenBuilder.PanelName).ActiveInHierarchy);
        Assert.True(menu.Run.RunUntilScene(SceneRegistry.Level, 300));
        Assert.Equal(unlocked, prefs.GetInt(PrefKeys.LevelsUnlocked));
    }

    [Fact]
    public void TeamDeathmatch_StartsModeOne_AndAMapGoesThroughTheMapPanel()
    {
        var menu = new Menu();
        menu.Press("main_menu_panel", "play_button");
        menu.Press("level_selection_panel", "map_button");
        Assert.Equal(new[] { "MapSelection" }, menu.Shown());
        menu.Press("MapSelection", "map_2");
        Assert.Equal(2, menu.Run.Session.GameManager.MapSelected);
        Assert.Equal(1, menu.Run.Session.GameManager.ModeNum);
        Assert.True(menu.Run.RunUntilScene(SceneRegistry.Level, 300));

        // The first menu has moved on to the level scene, so the direct button needs a new one. It
        // sets the same mode as the map button but goes to the loading screen without the map
        // panel.
        var tdm = new Menu();
        tdm.Press("main_menu_panel", "play_button");
        tdm.Press("level_selection_panel", "tdm_button");
        Assert.Equal(1, tdm.Run.Session.GameManager.ModeNum);
        Assert.True(tdm.Panel(LoadingScreenBuilder.PanelName).ActiveInHierarchy);
    }

    [Fact]
    public void AGridLevel_GoesThroughTheWeaponScreen_WhoseStoreAndBackReturnWhereTheyCameFrom()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LevelsUnlocked, 3);
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "play_button");
        menu.Press("level_selection_panel", "level_2");
        Assert.Equal(new[] { "Weapon_Selection" }, menu.Shown());
        // The chosen level is already in the session while the weapon screen is open, so that
        // screen does not have to pass it on.
        Assert.Equal(2, menu.Run.Session.GameManager.level_no);

        // the store opened from the weapon screen comes back to it
        menu.Controller.store_open(store_selection.AirStrikeTab);
        menu.Run.Host.Step();
        Assert.Equal(new[] { ItemStorePanelBuilder.PanelName }, menu.Shown());
        Assert.True(menu.Panel("tab_content_1").ActiveInHierarchy);
        menu.Press(ItemStorePanelBuilder.PanelName, "back_button");
        Assert.Equal(new[] { "Weapon_Selection" }, menu.Shown());

        // The weapon screen was entered from the grid, so Escape leads there and not back to the
        // store that was just closed.
        menu.Key(Keldrun.Engine.Input.Key.Escape);
        Assert.Equal(new[] { "level_selection_panel" }, menu.Shown());
    }

    [Theory]
    [InlineData("setting_menu_panel", "settings_button")]
    [InlineData("languages_panel", "language_button")]
    [InlineData("level_selection_panel", "play_button")]
    public void EverySubPanel_HasABackButton_ThatEscAlsoPresses(string panel, string opener)
    {
        var menu = new Menu();
        menu.Press("main_menu_panel", opener);
        Assert.Equal(new[] { panel }, menu.Shown());
        int clicks = menu.Sounds.Clicks;
        menu.Key(Keldrun.Engine.Input.Key.Escape);
        Assert.Equal(new[] { "main_menu_panel" }, menu.Shown());
        // Escape gives the same click sound as the back button, exactly once.
        Assert.Equal(clicks + 1, menu.Sounds.Clicks);

        menu.Press("main_menu_panel", opener);
        menu.Press(panel, "back_button");
        Assert.Equal(new[] { "main_menu_panel" }, menu.Shown());
    }

    [Theory]
    [InlineData(-1, new[] { "want_to_rate" }, false)]
    [InlineData(1, new[] { "main_menu_panel", "rate_us_panel" }, false)]
    [InlineData(0, new[] { "main_menu_panel" }, true)]
    public void Exit_AsksForARatingOnce_ShowsTheRatingPanelToThoseWhoAgreed_AndOtherwiseQuits(int answer, string[] shown, bool quits)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.YesNoRateUs, answer);
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "exit_button");
        // The main panel is dropped from the result unless the row lists it. The -1 row therefore
        // does not care whether it stays visible behind the question, while the other two rows
        // require it.
        Assert.Equal(shown, menu.Shown().Where(n => n != "main_menu_panel" || shown.Contains(n)));
        Assert.Equal(quits, menu.Run.World.App.QuitRequested);
        // The interstitial is requested in all three cases, before it matters whether the game
        // really quits.
        Assert.Contains("ShowInterstitial SimpleInterstitial True", menu.Ads.Calls);
        if (answer != -1) return;

        // the question is asked once a visit: "no" stores the answer and leaves
        menu.Press("want_to_rate", "no_button");
        Assert.Equal(0, prefs.GetInt(PrefKeys.YesNoRateUs));
        Assert.True(menu.Run.World.App.QuitRequested);
    }

    [Fact]
    public void SayingYesToTheRatingQuestion_OpensTheRatingPanel_WhoseCloseQuits()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.YesNoRateUs, -1);
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "exit_button");
        menu.Press("want_to_rate", "yes_button");
        Assert.Equal(1, prefs.GetInt(PrefKeys.YesNoRateUs));
        Assert.True(menu.Panel("rate_us_panel").ActiveInHierarchy);
        // Agreeing must not quit yet; that happens only when the rating panel is closed.
        Assert.False(menu.Run.World.App.QuitRequested);
        // a second exit in the same visit goes straight to the rating panel
        menu.Panel("rate_us_panel").SetActive(false);
        // Calls exit directly, as the exit button might not be reachable here, and finds the
        // stored 1, so the question is not repeated.
        menu.Controller.exit();
        Assert.True(menu.Panel("rate_us_panel").ActiveInHierarchy);
        menu.Press("rate_us_panel", "close_button");
        Assert.True(menu.Run.World.App.QuitRequested);
    }

    [Fact]
    public void MusicAndSoundSwitches_StoreTheirState_MuteTheGroups_AndSwapTheirPictures()
    {
        var prefs = PrefStore.InMemory();
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "settings_button");
        var musicIcon = menu.Panel("music_button").Descendant("icon").GetComponent<Image>()!;
        var soundIcon = menu.Panel("sound_button").Descendant("icon").GetComponent<Image>()!;
        Assert.Same(MenuArt.Get("music"), musicIcon.Sprite);

        menu.Press("setting_menu_panel", "music_button");
        // The stored word says whether the channel is muted, so "yes" under the music key means
        // that music is off, and "no" that it plays.
        Assert.Equal("yes", prefs.GetString(PrefKeys.Music));
        Assert.True(menu.Run.Session.GameManager1.isMusicMute);
        Assert.True(menu.Run.World.Audio.MusicMuted);
        Assert.Same(MenuArt.Get("music_off"), musicIcon.Sprite);

        int clicks = menu.Sounds.Clicks;
        menu.Press("setting_menu_panel", "sound_button");
        Assert.Equal("yes", prefs.GetString(PrefKeys.Sound));
        Assert.True(menu.Run.World.Audio.EffectsMuted);
        Assert.Same(MenuArt.Get("sound_off"), soundIcon.Sprite);
        // The click for switching sound off is still sent, although effects are muted afterwards.
        Assert.Equal(clicks + 1, menu.Sounds.Clicks);
        // turning sound back on clicks twice: once before, once after
        menu.Press("setting_menu_panel", "sound_button");
        Assert.Equal("no", prefs.GetString(PrefKeys.Sound));
        Assert.Equal(clicks + 3, menu.Sounds.Clicks);
        Assert.Same(MenuArt.Get("sound"), soundIcon.Sprite);

        // the next launch shows each switch's own state
        var again = new Menu(prefs);
        again.Press("main_menu_panel", "settings_button");
        Assert.Same(MenuArt.Get("music_off"), again.Panel("music_button").Descendant("icon").GetComponent<Image>()!.Sprite);
        Assert.Same(MenuArt.Get("sound"), again.Panel("sound_button").Descendant("icon").GetComponent<Image>()!.Sprite);
        Assert.True(again.Run.World.Audio.MusicMuted);
    }

    [Fact]
    public void TheFooter_SoundsEachTimeTheMainPanelComesOnScreen_AtTheSoundVolume_ButNotBehindTheLanguageQuestion()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetFloat(PrefKeys.SoundValue, 0.3f);
        var menu = new Menu(prefs, fresh: true);
        menu.Run.Host.Steps(5);
        // Counts in the audio history by clip name, so replays add up and a sound that has already
        // ended is still counted.
        int Footers() => menu.Run.World.Audio.History.Count(n => n == GameClips.Ui + "footer");
        Assert.Equal(new[] { "languages_panel" }, menu.Shown());
        Assert.Equal(0, Footers());

        menu.Press("languages_panel", "language_1");
        menu.Run.Host.Step();
        Assert.Equal(new[] { "main_menu_panel" }, menu.Shown());
        Assert.Equal(1, Footers());
        var source = menu.Panel("bottom_shade").GetComponent<Keldrun.Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Volume, 3);

        // back from a sub-panel it comes up again; while a sub-panel is open it is silent
        menu.Press("main_menu_panel", "settings_button");
        // Thirty frames with a sub-panel open must not add another footer sound; a trigger that
        // fired per frame or on closing the main panel would.
        menu.Run.Host.Steps(30);
        Assert.Equal(1, Footers());
        menu.Key(Key.Escape);
        menu.Run.Host.Step();
        Assert.Equal(2, Footers());
    }

    [Fact]
    public void VolumeSliders_StartAtHalf_StoreWhereTheyAreDragged_AndTheMusicFollowsAtOnce()
    {
        var prefs = PrefStore.InMemory();
        var menu = new Menu(prefs);
        menu.Press("main_menu_panel", "settings_button");
        var music = menu.Panel("music_slider").GetComponent<Slider>()!;
        var sound = menu.Panel("sound_slider").GetComponent<Slider>()!;
        // The store is empty, so 0.5 is the value the menu itself supplies.
        Assert.Equal(0.5f, music.Value);
        Assert.Equal(0.5f, sound.Value);

        // the music handle dragged past the end of its bar, a tap at 30 % of the other
        var rect = music.GetComponent<UIRect>()!.GetRect();
        // The drag ends 80 units beyond the bar, so a stored value of exactly 1 shows that the
        // slider clamps it.
        menu.Drag(rect.Center, new Vector2(rect.XMax + 80, rect.Center.Y));
        var soundRect = sound.GetComponent<UIRect>()!.GetRect();
        menu.Touch(new Vector2(soundRect.X + soundRect.Width * 0.3f, soundRect.Center.Y));

        Assert.Equal(1f, prefs.GetFloat(PrefKeys.MusicValue));
        Assert.Equal(1f, menu.Run.Session.GameManager1.music_volume);
        // Two decimals are enough for a position worked out from canvas units and pixels.
        Assert.Equal(0.3f, prefs.GetFloat(PrefKeys.SoundValue), 2);
        Assert.Equal(0.3f, menu.Run.Session.GameManager1.sound_volume, 2);
        var musicSource = menu.Run.World.FindObjectsOfType<music_sound_on_off>().First(m => m.isMusic).AudioSources[0];
        // The source plays at the slider value divided by MusicDivisor, so full volume on the
        // slider is 1 / MusicDivisor on the source. It has changed without reopening the menu.
        Assert.Equal(1f / music_sound_on_off.MusicDivisor, musicSource.Volume, 3);
    }

    [Fact]
    public void PickingALanguage_StoresIt_TranslatesTheMenu_AndMarksOnlyThatLanguage()
    {
        var prefs = PrefStore.InMemory();
        var menu = new Menu(prefs, fresh: true);
        menu.Press("languages_panel", "language_4");
        Assert.Equal(LanguageCatalog.German, prefs.GetInt(PrefKeys.LanguageSelected));
        Assert.Equal(new[] { "main_menu_panel" }, menu.Shown());
        // The expected word comes from the German language file itself, so a change to the
        // translation does not break the test.
        var german = LanguageDocument.Load(LanguageCatalog.DefaultFiles()[LanguageCatalog.German]!, out _)!;
        Assert.Equal(german.Texts["PLAY"], menu.Panel("play_button").Descendant("Text").GetComponent<Text>()!.Value);

        menu.Press("main_menu_panel", "language_button");
        // Position 0 in the array is language_1, so the single true at position 3 is language_4,
        // the one pressed above.
        var marks = Enumerable.Range(1, 6).Select(l => menu.Panel("language_" + l).Descendant("selected_mark").ActiveSelf).ToArray();
        Assert.Equal(new[] { false, false, false, true, false, false }, marks);
    }

    /// <summary>
    /// Rows hold the key, the damaged value and what the menu must store instead. Typing the values
    /// as object lets int, float and string share a column. A whole float is kept as its integer
    /// (3.0 becomes 3), while 12.5 and text fall back to the default. The last column is unboxed to
    /// int, so its entries must be ints.
    /// </summary>
    public static TheoryData<string, object, object> BadValues => new()
    {
        { PrefKeys.LevelsUnlocked, -3, 1 },
        { PrefKeys.LevelsUnlocked, 0, 1 },
        { PrefKeys.LevelsUnlocked, 3.0f, 3 },
        { PrefKeys.LevelsUnlocked, "many", 1 },
        { PrefKeys.TotalCoins, -50, 0 },
        { PrefKeys.TotalCoins, 12.5f, 0 },
        { PrefKeys.LanguageSelected, 42, LanguageCatalog.English },
        { PrefKeys.CurrentWeapon, 0, 1 },
        { PrefKeys.CurrentWeapon, 77, 1 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ADamagedValue_IsLoggedAndMadeSane_AndNothingElseInTheStoreChanges(string key, object bad, object repaired)
    {
        var prefs = PrefStore.InMemory();
        // The healthy values differ from what a new store would get, so a repair that reset more
        // than the damaged key would show up. The damaged value is written after them and replaces
        // the one under its key.
        prefs.SetInt(PrefKeys.LevelsUnlocked, 4);
        prefs.SetInt(PrefKeys.TotalCoins, 250);
        prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.French);
        prefs.SetInt(PrefKeys.AirStrikeCount, 5);
        prefs.SetString(PrefKeys.Music, "yes");
        prefs.SetFloat(PrefKeys.MusicValue, 0.25f);
        // Each setter stores its own type, so a float or text really ends up under a key that the
        // game reads as an integer.
        switch (bad)
        {
            case int i: prefs.SetInt(key, i); break;
            case float f: prefs.SetFloat(key, f); break;
            case string s: prefs.SetString(key, s); break;
        }
        // Taken after the damage and before the launch, so the comparison shows just what opening
        // the menu changed.
        var before = GameRun.Snapshot(prefs);

        var menu = new Menu(prefs);
        Assert.Equal(new[] { "main_menu_panel" }, menu.Shown());
        Assert.Contains(menu.Warnings, w => w.Contains("'" + key + "'", StringComparison.Ordinal));
        // The fallback int.MinValue matches no expected value, so a key that was removed instead
        // of repaired fails here.
        Assert.Equal((int)repaired, prefs.GetInt(key, int.MinValue));
        var after = GameRun.Snapshot(prefs);
        // Runs over the keys from before the launch: a missing or altered one fails, while keys
        // the menu adds for itself are allowed.
        foreach (var (k, v) in before)
            if (k != key) Assert.Equal(v, after[k]);

        // the menu shows what is stored now: the balance, and a grid with its first level open
        Assert.Equal(prefs.GetInt(PrefKeys.TotalCoins).ToString(), menu.Panel("coin_header").Descendant("coins").GetComponent<Text>()!.Value);
        menu.Press("main_menu_panel", "play_button");
        Assert.True(menu.Panel("level_1").ActiveInHierarchy);
        Assert.Empty(menu.Run.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReleaseGate_HidesMoreGamesWhileClosed_AndNeverTheLanguageButton(bool open)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.DevRel, 0);
        // The gate is set before the scene loads because the button's visibility is decided while
        // the menu opens.
        var menu = new Menu(prefs, session: s => s.read_date.dev_release = open);
        Assert.Equal(open, menu.Panel("more_games_button").ActiveInHierarchy);
        Assert.True(menu.Panel("language_button").ActiveInHierarchy);
        // opening the gate later brings nothing back until the menu opens again
        menu.Run.Session.read_date.dev_release = true;
        menu.Run.Host.Steps(2);
        Assert.Equal(open, menu.Panel("more_games_button").ActiveInHierarchy);
    }

    [Fact]
    public void TheMenuFrame_ShowsTheStreetBehindThePanels_AndTheBalanceOnEveryPanel()
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.TotalCoins, 1234);
        var menu = new Menu(prefs);
        Assert.NotEmpty(menu.Run.World.FindObjectsOfType<Keldrun.Engine.Rendering.MeshRenderer>());
        Assert.NotNull(menu.Run.World.Rendering.MainCamera);
        var coins = menu.Panel("coin_header").Descendant("coins");
        // Escape at the end of each round returns to the main panel, where the next opener button
        // is; without it the following press would fail.
        foreach (var opener in new[] { "settings_button", "language_button", "play_button" })
        {
            menu.Press("main_menu_panel", opener);
            Assert.True(coins.ActiveInHierarchy);
            Assert.Equal("1234", coins.GetComponent<Text>()!.Value);
            // nothing covers the balance
            var centre = coins.GetComponent<UIRect>()!.GetRect().Center;
            // The ray must hit the header itself; another name would mean that a panel is drawn
            // over the balance.
            Assert.Equal("coin_header", menu.Run.World.UI.Raycast(centre)?.Name);
            menu.Key(Keldrun.Engine.Input.Key.Escape);
        }
    }
}
