using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Level;
using Keldrun.Game.Localization;

namespace Keldrun.Game.Hud;

/// <summary>
/// What the player sees from dying to coming back: the combat HUD (weapon, crosshair, item row,
/// controls) is hidden, a card names who killed them and counts down to the respawn, and a
/// marker stands over the killer in the replay camera's picture. It follows the kit player's
/// death and return, so every way of dying and every respawn path show and clear it; a level
/// that has ended shows nothing of it.
/// </summary>
public sealed partial class DeathReplayView : Component
{
    public GameManager? Manager;
    public game_starter? Starter;
    public InGameGUI? Gui;
    /// <summary>The replay camera, whose picture the killer's marker is placed in.</summary>
    public Camera? ReplayCamera;
    /// <summary>The combat HUD: hidden for the whole replay, shown again at the respawn.</summary>
    public List<GameObject?> HideDuring = new();
    /// <summary>The card with the killer's name and the countdown.</summary>
    public GameObject? Card;
    public Text? KillerText;
    public Text? CountdownText;
    /// <summary>The marker over the killer; its rect's position is set each frame.</summary>
    public UIRect? Marker;

    /// <summary>The killer's health left, told as "change_health" when the replay begins.</summary>
    public health_bar_controller? KillerHealth;
    /// <summary>A line from where the player fell to the killer, for the replay camera.</summary>
    public LineRenderControl? KillerLine;
    /// <summary>Height of the line's start above the player's feet (the chest).</summary>
    public float LineHeight = 1.2f;

    /// <summary>Above the soldier's origin, where the marker points (over the head).</summary>
    public float MarkerHeight = 2.05f;

    public bool Showing { get; private set; }
    /// <summary>The soldier the card names; null when the player died to no one in particular.</summary>
    public GameObject? Killer { get; private set; }

    public const string KilledByKey = "KILLED BY", CountdownKey = "RESPAWN IN {0}", RiflemanKey = "RIFLEMAN", SniperKey = "SNIPER",
        NoKillerKey = "YOU ARE DOWN";

    // "RESPAWN IN 0".."9" in the shown language, made again only when the language changes
    private readonly string[] _countdown = new string[10];
    private int _countdownLanguage = int.MinValue;
    private Language_Changer_Manager? _language;

    protected override void Awake() => SetVisible(false);

    protected override void Start()
    {
        _language = Language_Changer_Manager.Existing(World);
        // made before play, so a death in the fight costs no garbage for them
        CountdownFor(0);
    }

    protected override void LateUpdate()
    {
        bool ended = Gui != null && (Gui.is_game_ended || Gui.Mode == InGameGUI.ModeEnded);
        bool dying = PlayerIsDead && !ended;
        if (dying && !Showing) Begin();
        else if (!dying && Showing) End(restore: !ended);
        if (!Showing) return;

        foreach (var o in HideDuring)
            if (o != null && o.ActiveSelf) o.SetActive(false);
        if (CountdownText != null) CountdownText.Value = CountdownFor(Math.Clamp((int)MathF.Ceiling(SecondsLeft()), 0, _countdown.Length - 1));
        FollowKiller();
        PlaceMarker();
    }

    /// <summary>
    /// After the flight the camera stays where it ended, still turned to the killer, so a soldier
    /// who walks on (team deathmatch fights on) stays in the picture until the respawn.
    /// </summary>
    private void FollowKiller()
    {
        if (Manager == null || Manager.AllowMoveDeathCam || ReplayCamera == null || !ReplayCamera.IsActiveAndEnabled) return;
        if (!Killer.Exists()) return;
        ReplayCamera.Transform.LookAt(Killer!.Transform.Position + new Vector3(0f, 2f, 0f));
    }

    /// <summary>Seconds until the respawn puts the player back: the rest of the camera's flight, then the wait.</summary>
    public float SecondsLeft()
    {
        double now = World.Time.Time;
        if (Starter != null && Starter.RespawnDue > now) return (float)(Starter.RespawnDue - now);
        float flight = 0f;
        if (Manager != null && Manager.AllowMoveDeathCam)
            flight = MathF.Max(0f, Manager.frames - Manager.ReplayFramesPlaced) / 60f;
        return flight + game_starter.RespawnDelay;
    }

    private string CountdownFor(int seconds)
    {
        int language = _language?.LoadedLanguage ?? -1;
        if (language != _countdownLanguage)
        {
            _countdownLanguage = language;
            for (int i = 0; i < _countdown.Length; i++)
            {
                string n = i.ToString(CultureInfo.InvariantCulture);
                _countdown[i] = _language != null ? _language.Format(CountdownKey, n) : CountdownKey.Replace("{0}", n, StringComparison.Ordinal);
            }
        }
        return _countdown[seconds];
    }

    private string Raw(string key) => _language?.GetRawText(key) ?? key;

    private string Shown(string logical) => _language?.ForDisplay(logical) ?? logical;

    private void Begin()
    {
        Showing = true;
        Killer = Manager?.SelectedEnemy;
        if (KillerText != null) KillerText.Value = Killer != null ? NameOf(Killer) : Shown(Raw(NoKillerKey));
        SetVisible(true);
        if (Killer != null) ShowKiller(Killer);
    }

    private void End(bool restore)
    {
        Showing = false;
        Killer = null;
        SetVisible(false);
        // a pause during the replay keeps its own hiding; resuming shows the HUD again
        if (!restore || (Gui != null && Gui.Mode != InGameGUI.ModePlaying)) return;
        foreach (var o in HideDuring) o?.SetActive(true);
    }

    private void SetVisible(bool visible)
    {
        Card?.SetActive(visible);
        Marker?.GameObject.SetActive(false);
        if (!visible) KillerLine?.GameObject.SetActive(false);
        KillerHealth?.GameObject.SetActive(false);
    }

    private void ShowKiller(GameObject killer)
    {
        if (KillerHealth != null && KillerHealthPercent(killer) is { } health)
        {
            KillerHealth.GameObject.SetActive(true);
            KillerHealth.GameObject.SendMessage(MessageNames.change_health, health);
        }
        if (KillerLine != null && PlayerFeet is { } feet)
        {
            KillerLine.Transform.Position = feet + new Vector3(0f, LineHeight, 0f);
            KillerLine.target = killer;
            KillerLine.GameObject.SetActive(true);
        }
    }

    /// <summary>"RIFLEMAN · 23 m": the killer's role (translated) and how far from the player they stood.</summary>
    private string NameOf(GameObject killer)
    {
        string role = Raw(IsSniper(killer) ? SniperKey : RiflemanKey);
        if (PlayerFeet is not { } feet) return Shown(role);
        float metres = Vector3.Distance(feet, killer.Transform.Position);
        return Shown(string.Create(CultureInfo.InvariantCulture, $"{role}  ·  {metres:0} m"));
    }

    private void PlaceMarker()
    {
        if (Marker == null) return;
        bool show = false;
        if (Killer.Exists() && ReplayCamera != null && ReplayCamera.IsActiveAndEnabled)
        {
            var p = ReplayCamera.WorldToScreenPoint(Killer!.Transform.Position + new Vector3(0f, MarkerHeight, 0f));
            float scale = World.Screen.CanvasScale;
            if (p.Z > 0.1f && scale > 0f)
            {
                var canvas = World.Screen.CanvasSize;
                var at = new Vector2(p.X, p.Y) / scale;
                show = at.X >= 0f && at.X <= canvas.X && at.Y >= 0f && at.Y <= canvas.Y;
                Marker.AnchoredPosition = at;
            }
        }
        if (Marker.GameObject.ActiveSelf != show) Marker.GameObject.SetActive(show);
    }
}
