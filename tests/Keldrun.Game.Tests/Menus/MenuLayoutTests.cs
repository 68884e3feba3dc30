using Keldrun.Engine.UI;
using Keldrun.Game.Items;
using Keldrun.Game.Localization;
using Keldrun.Game.State;
using Keldrun.Game.Tests.Hud;
using Keldrun.Game.Tests.Scenes;
using Keldrun.Services.Rtl;
using PrefStore = Keldrun.Engine.Prefs.Prefs;

namespace Keldrun.Game.Tests.Menus;

/// <summary>
/// Every screen of the real main menu, in English and in the right-to-left language with the
/// app's shaper: no two texts of the screen on top are drawn over or against each other (the menu's
/// pictures are layered on purpose, so only its words are checked), and none leaves the screen.
/// </summary>
public class MenuLayoutTests
{
    public enum Screen { Main, Grid, Maps, Weapons, Upgrade, Settings, Languages, StoreKits, StoreStrikes, StoreArmour }

    public static TheoryData<int, Screen> Screens()
    {
        var data = new TheoryData<int, Screen>();
        foreach (int language in new[] { LanguageCatalog.English, LanguageCatalog.Arabic })
            foreach (var screen in Enum.GetValues<Screen>())
                data.Add(language, screen);
        return data;
    }

    private static readonly Dictionary<Screen, string[]> Presses = new()
    {
        [Screen.Main] = Array.Empty<string>(),
        [Screen.Grid] = new[] { "main_menu_panel/play_button" },
        [Screen.Maps] = new[] { "main_menu_panel/play_button", "level_selection_panel/map_button" },
        [Screen.Weapons] = new[] { "main_menu_panel/play_button", "level_selection_panel/level_1" },
        [Screen.Upgrade] = new[] { "main_menu_panel/play_button", "level_selection_panel/level_1", "Weapon_Selection/upgrade_button" },
        [Screen.Settings] = new[] { "main_menu_panel/settings_button" },
        [Screen.Languages] = new[] { "main_menu_panel/language_button" },
        [Screen.StoreKits] = new[] { "main_menu_panel/store_button" },
        [Screen.StoreStrikes] = new[] { "main_menu_panel/store_button", ItemStorePanelBuilder.PanelName + "/tab_1" },
        [Screen.StoreArmour] = new[] { "main_menu_panel/store_button", ItemStorePanelBuilder.PanelName + "/tab_2" },
    };

    internal static MainMenuTests.Menu Show(int language, Screen screen)
    {
        var prefs = PrefStore.InMemory();
        prefs.SetInt(PrefKeys.LanguageSelected, language);
        var menu = new MainMenuTests.Menu(prefs, rtlShaper: new RtlTextShaper());
        foreach (var press in Presses[screen])
        {
            var parts = press.Split('/');
            menu.Press(parts[0], parts[1]);
            // the screen's boxes slide in; the next press waits for them, as a player would
            menu.Run.Host.Steps(40);
        }
        menu.Run.Host.Steps(40);
        return menu;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTwoTextsOfAMenuScreenOverlap(int language, Screen screen)
    {
        var menu = Show(language, screen);
        var world = menu.Run.World;
        var top = world.UI.TopPanel!.GameObject;
        var texts = LayoutCheck.Elements(world).Where(e => e.Object.GetComponent<Text>() != null && IsUnder(e.Object, top)).ToList();
        Assert.NotEmpty(texts);
        var faults = new List<string>();
        for (int i = 0; i < texts.Count; i++)
        {
            var r = texts[i].Rect;
            if (r.X < 0 || r.Y < 0 || r.XMax > 1280 || r.YMax > 720) faults.Add($"{texts[i]} leaves the screen");
            for (int j = i + 1; j < texts.Count; j++)
                if (LayoutCheck.Intersect(Grown(r), texts[j].Rect)) faults.Add($"{texts[i]} overlaps or touches {texts[j]}");
        }
        Assert.True(faults.Count == 0, $"language {language}, {screen} ({top.Name}):\n" + string.Join("\n", faults));
    }

    /// <summary>Words on one line closer than this (canvas units) read as one: a caption run into the hint beside it.</summary>
    private const float Gap = 6f;

    private static Keldrun.Engine.UI.Rect Grown(Keldrun.Engine.UI.Rect r) => new(r.X - Gap, r.Y, r.Width + 2 * Gap, r.Height);

    // every screen that asks for a banner (the main panel hides it)
    [Theory]
    [InlineData(Screen.Grid)]
    [InlineData(Screen.Maps)]
    [InlineData(Screen.Weapons)]
    [InlineData(Screen.Settings)]
    [InlineData(Screen.Languages)]
    [InlineData(Screen.StoreKits)]
    public void TheBannerAtTheBottom_LiesOverNoButtonOfAMenuScreen(Screen screen)
    {
        var menu = Show(LanguageCatalog.English, screen);
        var world = menu.Run.World;
        var top = world.UI.TopPanel!.GameObject;
        // the house banner's own slot, as the ads object builds it; the networks' banners take the same
        var (_, banner) = Keldrun.Game.Ads.HouseAdsBuilder.Build(world);
        banner.GameObject.Transform.Parent!.GameObject.SetActive(true);
        banner.banner_obj!.SetActive(true);
        var slot = banner.banner_obj.GetComponent<UIRect>()!.GetRect();
        var covered = LayoutCheck.Elements(world)
            .Where(e => e.Object.GetComponent<Button>() != null && IsUnder(e.Object, top) && LayoutCheck.Intersect(e.Rect, slot))
            .Select(e => e.ToString()).ToList();
        Assert.True(covered.Count == 0, $"{screen}: the banner [{slot.X:0},{slot.Y:0} {slot.Width:0}x{slot.Height:0}] lies over\n" + string.Join("\n", covered));
    }

    [Fact]
    public void TheUpgradePanel_CoversTheWeaponScreenItOpensOver_WhoseTitleWouldShowThrough()
    {
        var menu = Show(LanguageCatalog.English, Screen.Upgrade);
        var world = menu.Run.World;
        var top = world.UI.TopPanel!.GameObject;
        Assert.Equal("Weapon_Upgrade_panel", top.Name);
        // the weapon screen stays open beneath, its title where this panel's title is
        var beneath = LayoutCheck.Elements(world).Where(e => e.Object.GetComponent<Text>() != null && !IsUnder(e.Object, top)
            && IsUnder(e.Object, menu.Panel("Weapon_Selection"))).ToList();
        Assert.Contains(beneath, e => e.Object.Name == "title");
        Assert.Equal(255, top.GetComponent<Image>()!.Color.A);
    }

    [Theory]
    [InlineData(0, "A kit heals 50 when your health is under 75%.", PrefKeys.MedicPackCount)]
    [InlineData(1, "A jet fires one homing missile at every living enemy.", PrefKeys.AirStrikeCount)]
    public void EachStoreTab_ShowsItsOwnHintAndCount_ReadFromTheRightInArabic(int tab, string hint, string countKey)
    {
        var english = Show(LanguageCatalog.English, tab == 0 ? Screen.StoreKits : Screen.StoreStrikes);
        english.Run.Prefs.SetInt(countKey, 7);
        english.Press(ItemStorePanelBuilder.PanelName, "tab_" + (tab == 0 ? 1 : 0));
        english.Press(ItemStorePanelBuilder.PanelName, "tab_" + tab);
        english.Run.Host.Steps(5);
        var shownHints = ShownTexts(english, "hint");
        Assert.Equal(new[] { hint }, shownHints.Select(t => t.Value));
        var count = Assert.Single(ShownTexts(english, "owned_count"));
        Assert.Equal("7", count.Value);
        var caption = Assert.Single(ShownTexts(english, "owned_caption"));
        // in English the hint reads first, on the left, and the caption stands left of its count
        Assert.True(Centre(shownHints[0]) < Centre(caption) && Centre(caption) < Centre(count));

        var arabic = Show(LanguageCatalog.Arabic, tab == 0 ? Screen.StoreKits : Screen.StoreStrikes);
        var arHint = Assert.Single(ShownTexts(arabic, "hint"));
        var arCaption = Assert.Single(ShownTexts(arabic, "owned_caption"));
        var arCount = Assert.Single(ShownTexts(arabic, "owned_count"));
        Assert.True(arHint.RightToLeft);
        Assert.True(Centre(arCount) < Centre(arCaption) && Centre(arCaption) < Centre(arHint),
            $"count {Centre(arCount)}, caption {Centre(arCaption)}, hint {Centre(arHint)}");
        // the whole box reads from the right: the first tab, the smallest pack and BACK stand on the right
        float X(MainMenuTests.Menu m, string name) => m.Panel(ItemStorePanelBuilder.PanelName).Descendant(name).GetComponent<UIRect>()!.GetRect().Center.X;
        Assert.True(X(english, "tab_0") < X(english, "tab_2") && X(english, "back_button") < X(english, "play_button"));
        Assert.True(X(arabic, "tab_2") < X(arabic, "tab_0") && X(arabic, "play_button") < X(arabic, "back_button"));
        var packs = arabic.Panel("tab_content_" + tab);
        float Pack(int i) => packs.Descendant("pack_" + i).GetComponent<UIRect>()!.GetRect().Center.X;
        Assert.True(Pack(2) < Pack(1) && Pack(1) < Pack(0), "the packs do not read from the right");
        // the row is the mirror image of the English one
        Assert.Equal(1280 - Centre(count), Centre(arCount), 0.5f);
        Assert.Equal(1280 - Centre(shownHints[0]), Centre(arHint), 0.5f);

        // back in English the row stands as laid out again
        arabic.Run.Prefs.SetInt(PrefKeys.LanguageSelected, LanguageCatalog.English);
        Keldrun.Game.Localization.Language_Changer_Manager.Instance(arabic.Run.World).language_has_been_changed();
        arabic.Run.Host.Step();
        Assert.Equal(Centre(count), Centre(Assert.Single(ShownTexts(arabic, "owned_count"))), 0.5f);
    }

    [Theory]
    [InlineData(LanguageCatalog.English)]
    [InlineData(LanguageCatalog.Arabic)]
    public void TheSettings_StartWhereTheLanguageReadsFrom_SwitchesFirst_AndEachCaptionOverItsSlidersEnd(int language)
    {
        var menu = Show(language, Screen.Settings);
        var world = menu.Run.World;
        var caption = LayoutCheck.Elements(world).Single(e => e.Object.Name == "music_slider_caption").Rect;
        var slider = menu.Panel("music_slider").GetComponent<UIRect>()!.GetRect();
        bool rightToLeft = language == LanguageCatalog.Arabic;
        Assert.Equal(rightToLeft, menu.Panel("music_slider_caption").GetComponent<Text>()!.RightToLeft);
        // the caption's words begin over the slider's left end in English, over its right end in Arabic
        if (rightToLeft) Assert.InRange(caption.XMax, slider.XMax - 80, slider.XMax);
        else Assert.InRange(caption.X, slider.X, slider.X + 80);
        // and the switches stand where the reading starts
        var music = menu.Panel("music_button").GetComponent<UIRect>()!.GetRect();
        Assert.Equal(rightToLeft, music.X > slider.XMax);
    }

    [Theory]
    [InlineData(LanguageCatalog.English)]
    [InlineData(LanguageCatalog.Arabic)]
    public void TheLoadingLine_ReadsFromTheSideOfItsLanguage_TheDotsFollowingTheWord(int language)
    {
        var menu = Show(language, Screen.Main);
        var loading = menu.Panel(Keldrun.Game.Menus.LoadingScreenBuilder.PanelName);
        loading.SetActive(true);
        menu.Run.Host.Steps(30);
        var elements = LayoutCheck.Elements(menu.Run.World);
        var word = elements.Single(e => e.Object.Name == "loading_caption").Rect;
        var dots = elements.Single(e => e.Object.Name == "loading_string").Rect;
        var percent = elements.Single(e => e.Object.Name == "percentage_loaded").Rect;
        if (language == LanguageCatalog.Arabic) Assert.InRange(word.X - dots.XMax, -1f, 1f);
        else Assert.InRange(dots.X - word.XMax, -1f, 1f);
        // the word stands at the end of the bar the language reads from, the percentage at the other
        Assert.Equal(language == LanguageCatalog.Arabic, word.X > percent.XMax);
        Assert.Equal(word.Center.Y, dots.Center.Y, 1f);
    }

    private static List<Text> ShownTexts(MainMenuTests.Menu menu, string name)
    {
        var texts = new List<Text>();
        menu.Panel(ItemStorePanelBuilder.PanelName).GetComponentsInChildren(texts, includeInactive: false);
        return texts.Where(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy).ToList();
    }

    private static float Centre(Text t) => t.GetComponent<UIRect>()!.GetRect().Center.X;

    private static bool IsUnder(Keldrun.Engine.Core.GameObject o, Keldrun.Engine.Core.GameObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }
}
