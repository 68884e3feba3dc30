using System.Numerics;
using System.Text;
using Keldrun.Engine.Core;
using Keldrun.Engine.Input;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Scenes;

namespace Keldrun.Services.Ads;

/// <summary>
/// Development builds: F9 toggles a panel over the game listing the simulated networks' latest
/// requests, each with its network, kind, placement, state, consent extra and last events, for
/// whoever tunes the ad policy. It takes no touches and lives across scene loads.
/// </summary>
public sealed class AdsMonitor : Component
{
    public const Key ToggleKey = Key.F9;
    public const string ObjectName = "ads_inspector";
    public const int Rows = 16;

    public SimulatedAdNetwork? Network;
    private GameObject? _panel;
    private Text? _text;
    private float _refresh;
    private readonly StringBuilder _sb = new(2048);

    public bool Showing => _panel != null && _panel.ActiveSelf;
    public string Listing => _text?.Value ?? "";

    /// <summary>Adds the inspector to the world of a development build.</summary>
    public static AdsMonitor Attach(World world, SimulatedAdNetwork network)
    {
        var canvas = UIBuild.Canvas(world, ObjectName, AdOverlay.SortOrder + 100);
        world.DontDestroyOnLoad(canvas);
        var inspector = canvas.AddComponent<AdsMonitor>();
        inspector.Network = network;
        var panel = UiKit.ShapeAt(canvas, "panel", new Vector2(640, 360), new Vector2(1200, 640), new Color32(0, 0, 0, 200), 10f);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        // the listing fills the panel from its top left corner, a margin in
        var text = UiKit.LabelAt(panel, "listing", "", new Vector2(600, 320), new Vector2(1170, 620), 17f, Color32.White, TextAnchor.UpperLeft);
        text.Wrap = false;
        inspector._panel = panel;
        inspector._text = text;
        panel.SetActive(false);
        return inspector;
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(ToggleKey)) Toggle();
        if (!Showing) return;
        _refresh -= World.Time.UnscaledDeltaTime;
        if (_refresh > 0f) return;
        _refresh = 0.25f;
        Refresh();
    }

    public void Toggle()
    {
        if (_panel == null) return;
        _panel.SetActive(!_panel.ActiveSelf);
        if (_panel.ActiveSelf) Refresh();
    }

    public void Refresh()
    {
        if (_text == null || Network == null) return;
        var records = Network.Records;
        _sb.Clear();
        _sb.Append("ADS INSPECTOR (F9)   requests: ").Append(records.Count).Append("   answers on the way: ").Append(Network.Pending).Append('\n');
        _sb.Append("network    kind            placement                          state          npa  test  last events\n");
        for (int i = Math.Max(0, records.Count - Rows); i < records.Count; i++)
        {
            var r = records[i];
            _sb.Append(r.Network.PadRight(11)).Append(r.Kind.PadRight(16)).Append(r.Placement.PadRight(35)).Append(r.State.PadRight(15))
               .Append((r.Extras.TryGetValue("npa", out var npa) ? npa : "-").PadRight(5)).Append(r.TestDevices.Count.ToString().PadRight(6))
               .Append(string.Join(", ", r.LastEvents)).Append('\n');
        }
        _text.Value = _sb.ToString();
    }
}
