using Keldrun.Engine.Core;
using Keldrun.Engine.UI;
using Keldrun.Game.State;

namespace Keldrun.Game.Menus;

/// <summary>
/// The preloading bar: a fixed wait of <see cref="timeToLoad"/> seconds, after which the
/// held-back main menu is released (it shows as soon as its load is done, if that is later).
/// </summary>
public sealed class fake_loading : Component
{
    public const float DefaultTimeToLoad = 7f;

    /// <summary>The bar's duration as set on the scene; while running, the elapsed time.</summary>
    public float timeToLoad = DefaultTimeToLoad;
    public Slider? buttonToLoad;
    public bool canRun = true;
    public float originalTime;
    public preloadingscene? preloadingscene_script;

    protected override void OnEnable()
    {
        SetBar(0f);
        originalTime = timeToLoad;
        timeToLoad = 0f;
        canRun = true;
    }

    protected override void Update()
    {
        if (!canRun) return;
        timeToLoad += World.Time.DeltaTime;
        SetBar(originalTime > 0f ? timeToLoad / originalTime : 1f);
        if (timeToLoad > originalTime)
        {
            canRun = false;
            preloadingscene_script?.now_start();
        }
    }

    /// <summary>Bindable reset of the bar; nothing in the game calls it.</summary>
    public void AssignImage()
    {
        SetBar(0f);
        canRun = true;
    }

    private void SetBar(float v)
    {
        if (buttonToLoad != null) buttonToLoad.Value = v;
    }
}
