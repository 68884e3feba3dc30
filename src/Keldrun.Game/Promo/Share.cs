using Keldrun.Engine.App;
using Keldrun.Engine.Core;
using Keldrun.Game.Platform;

namespace Keldrun.Game.Promo;

/// <summary>The share action: on Android it opens the system share sheet with the game's title and store link.</summary>
public sealed class Share : Component
{
    public const string ShareTitle = "Keldrun";
    public const string ShareSubject = "Real awesome game";
    public const string ShareTextPrefix = "Try this game as a challenge ";

    /// <summary>Not used by the share action; kept as the scene sets them.</summary>
    public string title = "";
    public string content = "";

    /// <summary>The share sheet; the scene hands it over. Without one nothing is shared.</summary>
    public IShareSheet? sharePluginClass;

    protected override void Start()
    {
        if (World.App.Platform != RuntimePlatform.Android) return;
        World.Log.Info(sharePluginClass != null ? "sharePluginClass is not null" : "sharePluginClass is null");
    }

    public void share_game()
    {
        if (World.App.Platform == RuntimePlatform.Android) CallShare();
    }

    public void CallShare() => CallShare(ShareTitle, ShareSubject, ShareTextPrefix + World.Session.links.rate_us_link);

    public void CallShare(string handline, string subject, string text)
    {
        World.Log.Info("share call start");
        if (sharePluginClass != null) sharePluginClass.Share(handline, subject, text);
        else World.Log.Warning("No share sheet on this device; nothing was shared");
        World.Log.Info("share call end");
    }
}
