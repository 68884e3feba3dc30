using Keldrun.Engine.Core;

namespace Keldrun.Game.Ads;

/// <summary>
/// The house-banner watcher on the level-start panel and the loading screen: every 60 frames it
/// keeps the house banner off while an AdMob banner is on screen and on otherwise. The loading
/// screen and the level start turn it off before they hide the banners, so no house banner
/// comes back over them.
/// </summary>
public class BannerHandlerScript : Component
{
    /// <summary>The watcher runs while this is set.</summary>
    public bool CanDoCHeck = true;
    public custom_banner_timer? banner_script;
    public int count = 60;

    protected override void Start()
    {
        // the run's house banner, found by the tag it gives itself, when none was set with the scene
        banner_script ??= World.FindWithTag(custom_banner_timer.BannerTag)?.GetComponent<custom_banner_timer>();
    }

    protected override void Update()
    {
        if (!CanDoCHeck) return;
        if (count <= 1 && banner_script != null)
        {
            if (World.Session.AdManager.IsBannerOnScreen) banner_script.close_btn_banner();
            else banner_script.on_btn_banner();
            count = 60;
        }
        count--;
    }
}
