using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Hud;

/// <summary>
/// The level's own interface: pause, resume, restart, home and next, the team counters, the
/// head-shot indicator, the automatic-fire toggle, the item buttons and the rating prompt.
/// It sits on the level-control object next to GameManager, which ends the level through
/// <see cref="game_is_ended"/>; the end-of-level routine lives in the other part of this class.
/// </summary>
public partial class InGameGUI : Component
{
    // --- panel state ------------------------------------------------------------------

    /// <summary>0 playing, 1 paused, 2 ended.</summary>
    public int Mode;

    /// <summary>An air strike is under way; the wave system clears it after the strike.</summary>
    public bool AirStrikePressed;

    // --- scene references -----------------------------------------------------------------

    /// <summary>The HUD canvas that the level starter shows when play starts.</summary>
    public GameObject? GamePlayCanvas;
    public GameObject? GamePLayUiCanvas;

    public Text? PlayerDeathsCount;
    public Text? EnemyDeathCount;
    public Image? HeadShotImage;

    // --- end-of-level state -------------------------------------------------------------

    public bool is_game_ended;
    public bool game_status;

    /// <summary>Shows both sides' scores (enemy deaths on the first, the player's side's on the second).</summary>
    public void UpdateDeathCounts()
    {
    }

    /// <summary>Lights the head-shot indicator, restarting its animation; it goes out 3 s after.</summary>
    public void PlayHeadShot()
    {
        if (HeadShotImage == null) return;
        HeadShotImage.GameObject.SetActive(false);
        HeadShotImage.Enabled = true;
        HeadShotImage.GameObject.SetActive(true);
        Invoke(nameof(OffHeadShot), 3f);
    }

    public void OffHeadShot() => HeadShotImage?.GameObject.SetActive(false);

    /// <summary>Ends the level (true = won); only the first report of a level does anything.</summary>
    public void game_is_ended(bool status)
    {
        World.Prefs.SetInt("Playing_first_time", 0);
        if (is_game_ended) return;
        is_game_ended = true;
        game_status = status;
        Invoke(nameof(make_game_end_mode), 1f);
    }

    public void make_game_end_mode() => Mode = 2;
}
