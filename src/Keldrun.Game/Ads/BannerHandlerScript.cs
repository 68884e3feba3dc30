using Keldrun.Engine.Core;

namespace Keldrun.Game.Ads;

/// <summary>
/// The house-banner watcher's switch: the loading screen and the level start turn it off
/// before they hide the banners, so no house banner comes back over them.
/// </summary>
public class BannerHandlerScript : Component
{
    /// <summary>The watcher runs while this is set.</summary>
    public bool CanDoCHeck = true;
}
