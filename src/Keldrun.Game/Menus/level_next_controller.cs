using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// The paged level grid: shows the page holding the newest open level when it opens, numbers
/// the open levels, locks the rest and lets the newest one pulse; next and previous page
/// through, wrapping at either end.
/// </summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class level_next_controller : Component
#pragma warning restore CS8981
{
    public const string NextTrigger = "next";
    public const string PreviousTrigger = "pre";

    /// <summary>The page; its animator takes the "next" and "pre" triggers.</summary>
    public GameObject? PanelToOpen;
    /// <summary>Level buttons of one page; slot 0 is no position.</summary>
    public List<GameObject?> unlocked_levels = new() { null };
    /// <summary>Lock overlays of the same positions.</summary>
    public List<GameObject?> locked_levels = new() { null };
    /// <summary>The page number label ("PAGE {0}" translated), when there is one.</summary>
    public Text? page_label;
    public int LevelsInPanel;
    public int TotalPanels;
    public int count = 1;
    public int level_no;
    public float panel_no;

    protected override void OnEnable()
    {
        LevelsInPanel = unlocked_levels.Count - 1;
        TotalPanels = LevelsInPanel > 0 ? mission_sel_locking.levels_in_mission / LevelsInPanel : 0;
        PanelToOpen?.SetActive(false);
        level_no = OpenLevels();
        if (LevelsInPanel <= 0) return;
        panel_no = level_no / (float)LevelsInPanel;
        count = PageOf(level_no, LevelsInPanel, TotalPanels);
        FillPage(count);
    }

    /// <summary>The page (1-based) that holds level <paramref name="u"/>: 1 up to a page's worth, 1 past the last page.</summary>
    public static int PageOf(int u, int perPage, int pages)
    {
        if (perPage <= 0 || u <= perPage) return 1;
        int page = (u + perPage - 1) / perPage;
        return page > pages ? 1 : page;
    }

    public void next_btn_click() => Turn(count >= TotalPanels ? 1 : count + 1, NextTrigger);

    public void pre_btn_click() => Turn(count <= 1 ? TotalPanels : count - 1, PreviousTrigger);

    private void Turn(int page, string trigger)
    {
        if (TotalPanels <= 0) return;
        count = page;
        PanelToOpen?.SetActive(false);
        FillPage(count);
        PanelToOpen?.GetComponent<Animator>()?.SetTrigger(trigger);
        MainCameraMessage.Click(World);
    }

    /// <summary>
    /// "levels_unlocked" as the grid can show it: below 1 the first level stays open (a damaged
    /// value must not lock the whole game), past the last page every level is open.
    /// </summary>
    private int OpenLevels()
    {
        int u = World.Prefs.GetInt(PrefKeys.LevelsUnlocked, 1);
        int max = Math.Max(1, TotalPanels * Math.Max(LevelsInPanel, 1));
        return Math.Clamp(u, 1, max);
    }

    private void FillPage(int page)
    {
        int u = level_no;
        int m = u / mission_sel_locking.levels_in_mission;
        int mission = World.Session.main_menu_1.mission_no;
        int open = mission == m ? u % mission_sel_locking.levels_in_mission : mission > m ? 0 : u;
        for (int i = 1; i <= LevelsInPanel; i++)
        {
            int level = (page - 1) * LevelsInPanel + i;
            var button = unlocked_levels[i];
            bool locked = level > open;
            if (button != null)
            {
                if (locked) button.SetActive(false);
                else
                {
                    var handler = button.GetComponent<LevelUnlockedHandler>();
                    if (handler != null)
                    {
                        handler.MyLevel = level;
                        if (handler.MyText != null) handler.MyText.Value = level.ToString(CultureInfo.InvariantCulture);
                    }
                    button.SetActive(true);
                    var pulse = button.GetComponent<Animator>();
                    if (pulse != null) pulse.Enabled = level == open;
                }
            }
            if (i < locked_levels.Count) locked_levels[i]?.SetActive(locked);
        }
        if (page_label != null)
        {
            page_label.Value = page.ToString(CultureInfo.InvariantCulture) + " / " + TotalPanels.ToString(CultureInfo.InvariantCulture);
        }
        PanelToOpen?.SetActive(true);
    }
}
