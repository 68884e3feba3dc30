using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// A button that asks for a rating until the player has declined, then advertises the
/// maker's other games instead.
/// </summary>
public sealed class rate_us_check : Component
{
    public const string RateUsLabel = "RATE US";
    public const string MoreGamesLabel = "MORE GAMES";

    /// <summary>The button's label, found among its children.</summary>
    public Text? text;
    public Image? icon;
    public Sprite? rate_us;
    public Sprite? more_Games;

    protected override void OnEnable()
    {
        text = GetComponentInChildren<Text>(includeInactive: true);
        Do_Rate_Us_Things();
    }

    protected override void Start()
    {
        text = GetComponentInChildren<Text>(includeInactive: true);
        Do_Rate_Us_Things();
    }

    public void Do_Rate_Us_Things()
    {
        if (World.Prefs.GetInt(PrefKeys.YesNoRateUs, 0) != 0)
        {
            SetLabel(RateUsLabel);
        }
        else
        {
            SetLabel(MoreGamesLabel);
            if (icon != null) icon.Sprite = more_Games;
        }
        var button = GetComponent<Button>();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(call_listner);
    }

    public void call_listner()
    {
        var link = World.Prefs.GetInt(PrefKeys.YesNoRateUs, 0) != 0 ? World.Session.links.rate_us_link : World.Session.links.more_games_link;
        World.App.OpenURL(link);
    }

    private void SetLabel(string label)
    {
        // the label is a key of the language files: shown translated when there is a manager
        if (text != null) text.Value = Language_Changer_Manager.Existing(World)?.GetText(label) ?? label;
    }
}
