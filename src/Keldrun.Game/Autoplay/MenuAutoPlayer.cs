using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;

namespace Keldrun.Game.Autoplay;

/// <summary>
/// The scripted player on the preloading scene and the main menu: answers the consent dialog,
/// picks the first language on a first launch, presses play and the campaign mode, the way a
/// person taps them (a finger down one frame, up the next, through the engine's touches). It
/// waits a moment before each tap, as a person reads before pressing.
/// </summary>
public sealed class MenuAutoPlayer : Component
{
    /// <summary>Real seconds a screen is shown before its button is tapped.</summary>
    public float ReadDelay = 0.6f;

    /// <summary>The buttons pressed, in order, each the first shown one of its panel: consent, language, play, mode.</summary>
    public static readonly (string Panel, string Button)[] Route =
    {
        ("consent_dialog", "yes_button"),
        ("languages_panel", "language_1"),
        ("main_menu_panel", "play_button"),
        ("level_selection_panel", "campaign_button"),
    };

    private const int FingerId = 5;
    private GameObject? _target;
    private double _shownSince = -1;
    private bool _down;
    private Vector2 _at;

    protected override void Update()
    {
        var input = World.Input;
        if (_down)
        {
            input.SetTouch(FingerId, _at, false);
            _down = false;
            _target = null;
            _shownSince = -1;
            return;
        }
        var next = NextButton();
        if (next != _target)
        {
            _target = next;
            _shownSince = World.Time.UnscaledTime;
            return;
        }
        if (_target == null || World.Time.UnscaledTime - _shownSince < ReadDelay) return;
        var rect = _target.GetComponent<UIRect>();
        if (rect == null) return;
        _at = rect.GetRect().Center * World.Screen.CanvasScale;
        input.SetTouch(FingerId, _at, true);
        _down = true;
        World.Log.Info("Autoplay: pressing " + _target.Name);
    }

    /// <summary>The button of the route whose panel is on top: a dialog before what is behind it.</summary>
    private GameObject? NextButton()
    {
        foreach (var (panel, button) in Route)
        {
            var p = FindActive(panel);
            if (p == null) continue;
            var b = Find(p.Transform, button);
            if (b != null && b.ActiveInHierarchy && b.GetComponent<Button>() is { Interactable: true }) return b;
        }
        return null;
    }

    private GameObject? FindActive(string name)
    {
        foreach (var scene in World.LiveScenes)
            foreach (var root in scene.RootObjects)
                if (Find(root.Transform, name) is { ActiveInHierarchy: true } found) return found;
        return null;
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
