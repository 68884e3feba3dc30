using System.Collections;
using System.Globalization;
using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.Localization;
using Keldrun.Game.Ads;

namespace Keldrun.Game.Menus;

/// <summary>
/// The loading screen: loads a scene in the background with activation held back, shows the
/// progress, holds a fully loaded scene at "99%" for <see cref="HoldFrames"/> frames, then
/// switches. Started by the named messages "start_loading" (scene name) and
/// "start_loading_loaded" (the active scene again), sent right after its panel is shown.
/// </summary>
public sealed class loading_text : Component
{
    /// <summary>Frames a fully loaded scene is held at "99%" by a fresh loading screen.</summary>
    public const int HoldFrames = 15;
    /// <summary>Progress the engine reports for a scene that is built and held back.</summary>
    public const float FullyLoaded = 0.9f;
    public const float BannerHideProgress = 0.75f;
    private const int FramesPerDot = 8;

    public Text? loading_string;
    /// <summary>Hidden when the loading screen is shown; empty slots are skipped.</summary>
    public List<GameObject?> objs = new();
    public Text? percentage_loaded;
    public Slider? loading_bar;
    public int changer;
    public int looper;
    public bool loaded;
    public bool next_pressed;
    /// <summary>Frames spent at the hold; deliberately kept across loads of this screen.</summary>
    public int counter;
    public GameObject? ads_obj;

    private readonly List<GameObject> _hidden = new();

    /// <summary>"0%".."100%", made once: the label changes every frame of a load.</summary>
    private static readonly string[] PercentTexts =
        Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    protected override void Start() => ads_obj = AdsCalls.FindAdsObject(World);

    protected override void OnEnable()
    {
        loaded = false;
        _hidden.Clear();
        foreach (var o in objs)
        {
            if (!o.Exists()) continue;
            if (o!.ActiveSelf) _hidden.Add(o);
            o.SetActive(false);
        }
    }

    protected override void Update()
    {
        looper++;
        if (looper < FramesPerDot) return;
        looper = 0;
        changer++;
        if (loaded || loading_string == null) return;
        loading_string.Value = (changer % 3) switch
        {
            0 => " ...",
            1 => " .",
            _ => " ..",
        };
    }

    /// <summary>Named message "start_loading": load <paramref name="scene"/> and switch to it.</summary>
    public IEnumerator start_loading(string scene) => LoadRoutine(scene);

    /// <summary>Named message "start_loading_loaded": reload the active scene by its own name.</summary>
    public IEnumerator start_loading_loaded() => LoadRoutine(World.Scenes.ActiveScene?.Name ?? "");

    public void onlick_next_pressed()
    {
        if (loaded) next_pressed = true;
    }

    public void Hide_Banner() => AdsCalls.HideBanner(ads_obj);

    private IEnumerator LoadRoutine(string scene)
    {
        yield return null;
        var op = World.Scenes.LoadSceneAsync(scene);
        if (op == null)
        {
            // the engine has logged the unknown name
            GiveBackScreen();
            yield break;
        }
        op.AllowSceneActivation = false;
        while (!op.IsDone && !loaded)
        {
            float p = op.Progress;
            int percent = (int)(Math.Clamp(p / FullyLoaded, 0f, 1f) * 100f);
            SetBar(p);
            if (p >= BannerHideProgress)
            {
                var watcher = GameObject.GetComponent<BannerHandlerScript>();
                if (watcher != null) watcher.CanDoCHeck = false;
                Hide_Banner();
            }
            if (p != FullyLoaded)
            {
                SetPercentage(PercentTexts[percent]);
            }
            else if (counter < HoldFrames)
            {
                SetBar(0.98f);
                counter++;
                SetPercentage("99%");
            }
            else
            {
                loaded = true;
                SetPercentage(Language_Changer_Manager.Existing(World)?.GetText("Done") ?? "Done");
                SetBar(1f);
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
        // a scene whose builder failed (logged by the engine) must not leave the player behind a loading bar
        if (op.Failed && !loaded) GiveBackScreen();
    }

    /// <summary>Hides the loading screen and shows again what it hid: the player keeps the screen they had.</summary>
    private void GiveBackScreen()
    {
        GameObject.SetActive(false);
        foreach (var o in _hidden)
            if (o.Exists()) o.SetActive(true);
    }

    private void SetBar(float v)
    {
        if (loading_bar != null) loading_bar.Value = v;
    }

    private void SetPercentage(string s)
    {
        if (percentage_loaded != null) percentage_loaded.Value = s;
    }
}
