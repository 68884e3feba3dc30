using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Hud;

/// <summary>
/// The loadout panel of team deathmatch: each time it opens the player picks a loadout for
/// <see cref="TimerForLoadOut"/> seconds, taking no damage meanwhile; then the chosen weapon is
/// equipped, and with the pistol as its sidearm is all the player can hold until the next loadout.
/// </summary>
public sealed partial class LodoutHandler : Component
{
    /// <summary>False while the panel is open: the kit player ignores hits in team deathmatch.</summary>
    public bool PlayerCanGetDamage { get; set; } = true;
    public float TimerForLoadOut = 3f;
    public List<GameObject?> PanelsOfLoadOut = new();
    /// <summary>One per loadout, same index; each carries an image.</summary>
    public List<GameObject?> LoadOutButtons = new();
    public Sprite? SelectedImage;
    public Sprite? DeSelectedImage;
    public InGameGUI? InGameGuiScript;
    /// <summary>
    /// What the panel covers (the touch controls, the crosshair, the item row): hidden while it is
    /// open and given back when it closes, so the choice is not drawn over them and its buttons
    /// never sit under a control that would take the touch.
    /// </summary>
    public List<GameObject?> HideWhileOpen = new();
    private readonly List<GameObject> _hidden = new();

    protected override void OnEnable()
    {
        _hidden.Clear();
        foreach (var o in HideWhileOpen)
        {
            if (o == null || !o.Exists() || !o.ActiveSelf) continue;
            _hidden.Add(o);
            o.SetActive(false);
        }
        PlayerCanGetDamage = false;
        OnLoadOutsPanels(World.Prefs.GetInt(PrefKeys.SelectedLoadOut, 0));
        Invoke(nameof(OFFLoadOut), TimerForLoadOut);
    }

    public void OnLoadOutsPanels(int PrNum)
    {
        if (PrNum < 0 || PrNum >= PanelsOfLoadOut.Count || PrNum >= LoadOutButtons.Count)
        {
            World.Log.Warning($"Loadout {PrNum} does not exist ({LoadOutButtons.Count} loadouts); loadout 0 is chosen");
            PrNum = 0;
        }
        foreach (var p in PanelsOfLoadOut) p?.SetActive(false);
        foreach (var b in LoadOutButtons) SetPicture(b, DeSelectedImage);
        World.Prefs.SetInt(PrefKeys.SelectedLoadOut, PrNum);
        if (PrNum < PanelsOfLoadOut.Count) PanelsOfLoadOut[PrNum]?.SetActive(true);
        if (PrNum < LoadOutButtons.Count) SetPicture(LoadOutButtons[PrNum], SelectedImage);
        InGameGuiScript?.UpdateLoadOutGui();
    }

    public void OFFLoadOut()
    {
        PlayerCanGetDamage = true;
        EquipSlot(World.Prefs.GetInt(PrefKeys.SelectedLoadOut, 0) + 1);
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (var o in _hidden)
            if (o.Exists()) o.SetActive(true);
        _hidden.Clear();
    }

    private static void SetPicture(GameObject? button, Sprite? sprite)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
    }
}
