using Keldrun.Engine.Core;
using Keldrun.Game.Level;

namespace Keldrun.Game.Hud;

/// <summary>
/// The first level's lessons for a player who has not had them: when play starts, the main
/// tutorial asks for a weapon switch while the controls that come later wait hidden; the first
/// switch (button, wheel or key) brings them in through the level starter's
/// <see cref="game_starter.WeaponSitched"/>, and the zoom hint follows, until the first zoom
/// hands over to the knife hint. Which lessons are due is decided before the level's entry
/// marks them done.
/// </summary>
public sealed partial class LevelTutorial : Component
{
    public game_starter? Starter;
    public GameObject? TutorialMian;
    public GameObject? ZoomTut;
    /// <summary>Controls taught after the weapon switch, hidden while the main tutorial is up.</summary>
    public List<GameObject?> HideUntilSwitched = new();
    /// <summary>The weapon-switch lesson ("TutFirstLevel" was absent when the level was built).</summary>
    public bool FirstDue;
    /// <summary>The zoom and knife lessons ("TutSecondLevel" was absent).</summary>
    public bool SecondDue;

    /// <summary>Game seconds after which the switch lesson gives up and the controls come in anyway.</summary>
    public float SwitchLessonSeconds = 25f;

    public bool Opened { get; private set; }
    public bool Switched { get; private set; }
    private int _slotAtOpen = -1;
    private double _openedAt;

    protected override void Update()
    {
        if (Starter == null || !Starter.once_called) return;
        int slot = CurrentSlot;
        if (!Opened)
        {
            // the weapon set selects its first weapon once it runs; a switch is a change after that
            if (FirstDue && slot < 0) return;
            Opened = true;
            _openedAt = World.Time.Time;
            _slotAtOpen = slot;
            // with one weapon there is nothing to switch to: that lesson cannot be done, so it is not asked
            if (FirstDue && OwnedWeapons >= 2)
            {
                TutorialMian?.SetActive(true);
                foreach (var o in HideUntilSwitched) o?.SetActive(false);
                return;
            }
            if (FirstDue) Starter.WeaponSitched();
            ShowZoomHint();
            Enabled = false;
            return;
        }
        // a player who never switches gets the controls all the same after a while
        if (slot == _slotAtOpen && World.Time.Time - _openedAt < SwitchLessonSeconds) return;
        Switched = slot != _slotAtOpen;
        Starter.WeaponSitched();
        ShowZoomHint();
        Enabled = false;
    }

    private void ShowZoomHint()
    {
        // a player who already zoomed has had the hint's answer: the knife hint came with it
        if (SecondDue && !ScopeAlreadyUsed) ZoomTut?.SetActive(true);
    }
}
