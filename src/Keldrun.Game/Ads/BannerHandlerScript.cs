using Keldrun.Engine.Core;

namespace Keldrun.Game.Ads;

/// <summary>
/// The house-banner watcher. Only its switch lives here, because the loading screen and the
/// level start turn the watcher off before they hide the banners; the watching itself is
/// written in the other part of this class with the house ads.
/// </summary>
public partial class BannerHandlerScript : Component
{
    /// <summary>The watcher runs while this is set.</summary>
    public bool CanDoCHeck = true;
}
