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

    public bool Opened { get; private set; }
    public bool Switched { get; private set; }
    private int _slotAtOpen = -1;

    protected override void Update()
    {
        if (Starter == null || !Starter.once_called) return;
        if (!Opened)
        {
            Opened = true;
            if (FirstDue)
            {
                TutorialMian?.SetActive(true);
                foreach (var o in HideUntilSwitched) o?.SetActive(false);
            }
            else
            {
                ShowZoomHint();
                Enabled = false;
            }
            return;
        }
        int slot = CurrentSlot;
        if (slot < 0) return;
        // the weapon set selects its first weapon once it runs; a switch is a change after that
        if (_slotAtOpen < 0)
        {
            _slotAtOpen = slot;
            return;
        }
        if (slot == _slotAtOpen) return;
        Switched = true;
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
