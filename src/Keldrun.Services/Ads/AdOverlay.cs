using System.Globalization;
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Scenes;

namespace Keldrun.Services.Ads;

/// <summary>
/// A simulated full-screen ad in the game's window: a drawn advertisement, a countdown, and a
/// close button (interstitial) or a skip button then a close button (rewarded video) once the
/// ad allows it. It stops game time while it is up and gives back the time scale it found,
/// frees the mouse like the game's panels, survives scene loads, and ends exactly once.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "simulated_fullscreen_ad";
    public const int SortOrder = 6000;
    public static readonly Vector2 ButtonCentre = new(1180, 60);

    public bool Rewarded { get; private set; }
    public float Length { get; private set; }
    public float SkipAfter { get; private set; }
    public float Elapsed { get; private set; }
    public string Placement { get; private set; } = "";
    public bool Ended { get; private set; }
    /// <summary>The close (or skip) button, shown when the ad allows it.</summary>
    public Button? CloseButton { get; private set; }

    private ShowOutcome _outcome;
    private Action<bool>? _ended;
    private float _savedTimeScale = 1f;
    private Text? _countdown;
    private Text? _buttonLabel;
    private int _shownSecond = -1;

    internal static AdOverlay Open(World world, string network, string placement, bool rewarded, float length, float skipAfter,
        ShowOutcome outcome, Action<bool> ended)
    {
        var canvas = UIBuild.Canvas(world, ObjectName, SortOrder);
        // the backdrop is opaque and fills the screen: nothing under the ad is drawn while it is up
        canvas.GetComponent<Canvas>()!.CoversScreen = true;
        world.DontDestroyOnLoad(canvas);
        var overlay = canvas.AddComponent<AdOverlay>();
        overlay.Rewarded = rewarded;
        overlay.Length = length;
        overlay.SkipAfter = Math.Min(skipAfter, length);
        overlay.Placement = placement;
        overlay._outcome = outcome;
        overlay._ended = ended;
        overlay._savedTimeScale = world.Time.TimeScale;
        world.Time.TimeScale = 0f;
        overlay.Draw(canvas, network, placement);
        return overlay;
    }

    private void Draw(GameObject canvas, string network, string placement)
    {
        // the backdrop is the night sky itself: one full-screen fill fewer for the software rasteriser
        var back = UIBuild.Panel(canvas, "backdrop", new Color32(32, 22, 70, 255));
        // the advertised game: a night road, a car's lights and a title
        UiKit.ShapeAt(back, "sun", new Vector2(640, 330), new Vector2(300, 300), new Color32(255, 120, 60, 230), 150f);
        UiKit.ShapeAt(back, "road", new Vector2(640, 610), new Vector2(1280, 220), new Color32(24, 24, 30), 0f);
        for (int i = 0; i < 6; i++)
            UiKit.ShapeAt(back, "stripe" + i, new Vector2(120 + i * 210, 610), new Vector2(110, 12), UiKit.Gold, 4f);
        UiKit.ShapeAt(back, "car", new Vector2(640, 540), new Vector2(260, 90), UiKit.PoliceRed, 22f);
        UiKit.ShapeAt(back, "lamp_l", new Vector2(545, 545), new Vector2(34, 22), new Color32(255, 250, 210), 10f);
        UiKit.ShapeAt(back, "lamp_r", new Vector2(735, 545), new Vector2(34, 22), new Color32(255, 250, 210), 10f);
        UiKit.LabelAt(back, "title", "STREET CHASE 3", new Vector2(640, 150), new Vector2(1000, 110), 92f, UiKit.Gold);
        UiKit.LabelAt(back, "tagline", Rewarded ? "Watch to the end for your reward" : "Free to play. Install now!",
            new Vector2(640, 240), new Vector2(1000, 50), 34f);
        UiKit.ShapeAt(back, "ad_badge", new Vector2(60, 40), new Vector2(80, 40), UiKit.Gold, 8f);
        UiKit.LabelAt(back, "ad_badge_text", "Ad", new Vector2(60, 40), new Vector2(80, 40), 26f, UiKit.Night);
        UiKit.LabelAt(back, "source", network + " · " + placement, new Vector2(260, 40), new Vector2(320, 30), 20f, UiKit.Muted);
        _countdown = UiKit.LabelAt(back, "countdown", "", new Vector2(640, 690), new Vector2(800, 40), 28f, UiKit.Muted);
        CloseButton = UiKit.ButtonAt(back, "close_button", "", ButtonCentre, new Vector2(150, 64), Close, UiKit.Navy, 30f);
        _buttonLabel = CloseButton.GetComponentInChildren<Text>();
        CloseButton.GameObject.SetActive(false);
        UiKit.WantsPointer(back, CloseButton);
        Refresh();
    }

    private bool Finished => Elapsed >= Length;
    private bool MayLeave => Elapsed >= SkipAfter;

    protected override void Update()
    {
        if (Ended) return;
        Elapsed += World.Time.UnscaledDeltaTime;
        Refresh();
        if (_outcome == ShowOutcome.Skip && MayLeave) Close();
        else if (_outcome is ShowOutcome.Finish or ShowOutcome.Twice && Finished) Close();
    }

    private void Refresh()
    {
        if (CloseButton == null || _countdown == null) return;
        bool show = MayLeave;
        if (CloseButton.GameObject.ActiveSelf != show) CloseButton.GameObject.SetActive(show);
        if (_buttonLabel != null)
        {
            string label = Rewarded && !Finished ? "Skip" : "Close";
            if (!ReferenceEquals(_buttonLabel.Value, label)) _buttonLabel.Value = label;
        }
        int second = (int)MathF.Ceiling(Math.Max(0f, (Rewarded ? Length : SkipAfter) - Elapsed));
        if (second == _shownSecond) return;
        _shownSecond = second;
        string s = second.ToString(CultureInfo.InvariantCulture);
        _countdown.Value = Rewarded
            ? (second > 0 ? "Reward in " + s + " s" : "Reward earned")
            : (second > 0 ? "Close in " + s + " s" : "");
    }

    /// <summary>The close or skip press; before the ad allows it, nothing happens.</summary>
    public void Close()
    {
        if (Ended || !MayLeave) return;
        End();
        World.Destroy(GameObject);
    }

    private void End()
    {
        if (Ended) return;
        Ended = true;
        World.Time.TimeScale = _savedTimeScale;
        var ended = _ended;
        _ended = null;
        ended?.Invoke(Finished);
    }

    // whatever takes the overlay away, the game's time comes back and the kit hears of the end
    protected override void OnDestroy() => End();
}
