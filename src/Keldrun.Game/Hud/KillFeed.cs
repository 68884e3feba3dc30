using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Kit.Boundary;

namespace Keldrun.Game.Hud;

/// <summary>
/// Tells the player of every death in the fight: a line in the kill feed ("YOU » RIFLEMAN",
/// gold for a head shot), newest on top, fading after a few seconds; and for every enemy down a
/// "+coins" that rises from under the crosshair, the coins that soldier adds to the level's
/// award. Lines and pop-ups are a fixed set of labels reused in turn, and every text they can
/// show is made when the level starts (and again only when the language changes), so a kill
/// costs no garbage.
/// </summary>
public sealed class KillFeed : Component
{
    public InGameGUI? Gui;
    /// <summary>The feed's labels, top first, built hidden.</summary>
    public List<Text> Lines = new();
    /// <summary>The plate behind each line (its parent), sized to the line's text; shown with it.</summary>
    public List<UIRect> Plates = new();
    /// <summary>The "+coins" labels, built hidden, used in turn.</summary>
    public List<Text> Popups = new();

    public float LineSeconds = 4.5f;
    public float LineFade = 0.6f;
    public float PopupSeconds = 1.2f;
    /// <summary>How far a "+coins" rises: it stays below the crosshair.</summary>
    public float PopupRise = 28f;

    public static readonly Color32 LineColor = new(240, 244, 250);
    public static readonly Color32 HeadShotColor = new(255, 200, 60);
    public static readonly Color32 LossColor = new(255, 120, 110);
    public static readonly Color32 CoinColor = new(255, 206, 64);

    public const string YouKey = "YOU", PoliceKey = "POLICE", AirStrikeKey = "AIR STRIKE", HeadShotKey = "HEADSHOT!";

    // killer (nobody known, you, police, rifleman, sniper, air strike) x victim (police, rifleman,
    // sniper) x head shot: every line the feed can show, in the shown language
    private const int Killers = 6, Victims = 3;
    private readonly string[] _lineTexts = new string[Killers * Victims * 2];
    private string[] _coinTexts = Array.Empty<string>();
    private int _coinFirst;
    private int _language = int.MinValue;
    private bool _prepared;
    private Language_Changer_Manager? _languageManager;

    private readonly double[] _lineBorn = new double[8];
    private readonly Color32[] _lineColor = new Color32[8];
    private double[] _popupBorn = Array.Empty<double>();
    private Vector2[] _popupHome = Array.Empty<Vector2>();
    private int _nextPopup;

    /// <summary>Kills reported since the level opened.</summary>
    public int Reported { get; private set; }

    protected override void Start()
    {
        _languageManager = Language_Changer_Manager.Existing(World);
        _popupBorn = new double[Popups.Count];
        _popupHome = new Vector2[Popups.Count];
        for (int i = 0; i < Popups.Count; i++)
        {
            _popupBorn[i] = double.NegativeInfinity;
            _popupHome[i] = Popups[i].GetComponent<UIRect>()?.AnchoredPosition ?? Vector2.Zero;
            Popups[i].GameObject.SetActive(false);
        }
        for (int i = 0; i < Lines.Count && i < _lineBorn.Length; i++)
        {
            _lineBorn[i] = double.NegativeInfinity;
            (i < Plates.Count ? Plates[i].GameObject : Lines[i].GameObject).SetActive(false);
        }
        PrepareTexts();
    }

    /// <summary>A character died (the level's kit link passes on what the kit told it).</summary>
    public void Report(in KitCharacterDeath death)
    {
        PrepareTexts();
        Reported++;
        double now = World.Time.Time;
        int n = Math.Min(Lines.Count, _lineBorn.Length);
        if (n > 0)
        {
            for (int i = n - 1; i > 0; i--)
            {
                Lines[i].Value = Lines[i - 1].Value;
                _lineBorn[i] = _lineBorn[i - 1];
                _lineColor[i] = _lineColor[i - 1];
            }
            Lines[0].Value = _lineTexts[LineIndex(death)];
            for (int i = 0; i < n && i < Plates.Count; i++)
            {
                float width = World.UI.TextMeasurer.Measure(Lines[i].Value, Lines[i].FontSize).X + 16f;
                Plates[i].SizeDelta = new Vector2(width, Plates[i].SizeDelta.Y);
            }
            _lineBorn[0] = now;
            _lineColor[0] = death.IsCompanion ? LossColor : death.HeadShot ? HeadShotColor : LineColor;
        }
        if (!death.IsCompanion && Gui != null && Popups.Count > 0)
        {
            int coins = Gui.SoldierValue();
            int k = coins - _coinFirst;
            var popup = Popups[_nextPopup];
            popup.Value = k >= 0 && k < _coinTexts.Length ? _coinTexts[k] : "+" + coins.ToString(CultureInfo.InvariantCulture);
            _popupBorn[_nextPopup] = now;
            _nextPopup = (_nextPopup + 1) % Popups.Count;
        }
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        double now = World.Time.Time;
        int n = Math.Min(Lines.Count, _lineBorn.Length);
        for (int i = 0; i < n; i++)
        {
            float age = (float)(now - _lineBorn[i]);
            bool show = age >= 0f && age < LineSeconds;
            var line = Lines[i];
            var shown = i < Plates.Count ? Plates[i].GameObject : line.GameObject;
            if (shown.ActiveSelf != show) shown.SetActive(show);
            if (!show) continue;
            float a = Math.Clamp((LineSeconds - age) / LineFade, 0f, 1f);
            line.Color = _lineColor[i].WithAlpha((byte)(255 * a));
            if (i < Plates.Count)
            {
                var plate = Plates[i];
                var plateImage = plate.GameObject.GetComponent<Image>();
                if (plateImage != null) plateImage.Color = plateImage.Color.WithAlpha((byte)(150 * a));
            }
        }
        for (int i = 0; i < Popups.Count; i++)
        {
            float age = (float)(now - _popupBorn[i]);
            bool show = age >= 0f && age < PopupSeconds;
            var popup = Popups[i];
            if (popup.GameObject.ActiveSelf != show) popup.GameObject.SetActive(show);
            if (!show) continue;
            float t = age / PopupSeconds;
            var rect = popup.GetComponent<UIRect>();
            if (rect != null) rect.AnchoredPosition = _popupHome[i] - new Vector2(0f, PopupRise * (1f - (1f - t) * (1f - t)));
            popup.Color = CoinColor.WithAlpha((byte)(255 * Math.Clamp((1f - t) / 0.35f, 0f, 1f)));
        }
    }

    private static int LineIndex(in KitCharacterDeath death)
    {
        int killer = death.Killer switch
        {
            KitKiller.Player => 1,
            KitKiller.Companion => 2,
            KitKiller.Enemy => death.KillerIsSniper ? 4 : 3,
            KitKiller.AirStrike => 5,
            _ => 0,
        };
        int victim = death.IsCompanion ? 0 : death.IsSniper ? 2 : 1;
        return (killer * Victims + victim) * 2 + (death.HeadShot ? 1 : 0);
    }

    /// <summary>Makes every line and "+coins" text, once per language.</summary>
    private void PrepareTexts()
    {
        int language = _languageManager?.LoadedLanguage ?? -1;
        if (language == _language && _prepared) return;
        _prepared = true;
        _language = language;
        string[] killers = { "", Raw(YouKey), Raw(PoliceKey), Raw(DeathReplayView.RiflemanKey), Raw(DeathReplayView.SniperKey), Raw(AirStrikeKey) };
        string[] victims = { Raw(PoliceKey), Raw(DeathReplayView.RiflemanKey), Raw(DeathReplayView.SniperKey) };
        string headShot = Raw(HeadShotKey);
        for (int k = 0; k < Killers; k++)
            for (int v = 0; v < Victims; v++)
            {
                string line = k == 0 ? victims[v] : killers[k] + "  »  " + victims[v];
                _lineTexts[(k * Victims + v) * 2] = Shown(line);
                _lineTexts[(k * Victims + v) * 2 + 1] = Shown(line + "  ·  " + headShot);
            }
        var rewards = Gui?.Rewards ?? State.LevelEndRewards.Default;
        _coinFirst = rewards.SoldierValueMin;
        int count = Math.Max(0, rewards.SoldierValueMax - rewards.SoldierValueMin + 1);
        _coinTexts = new string[count];
        for (int i = 0; i < count; i++) _coinTexts[i] = "+" + (_coinFirst + i).ToString(CultureInfo.InvariantCulture);
    }

    private string Raw(string key) => _languageManager?.GetRawText(key) ?? key;

    private string Shown(string logical) => _languageManager?.ForDisplay(logical) ?? logical;
}
