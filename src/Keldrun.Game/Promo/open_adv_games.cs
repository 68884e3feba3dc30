using Keldrun.Engine.App;
using Keldrun.Engine.Core;

namespace Keldrun.Game.Promo;

/// <summary>Store buttons for the maker's games: each passes a game's identifier.</summary>
#pragma warning disable CS8981 // scenes bind the buttons by this name
public sealed class open_adv_games : Component
#pragma warning restore CS8981
{
    /// <summary>
    /// The store page of that game: the Android store's product page on Android and on a Windows
    /// desktop player, the iOS app store's on an iPhone (pkg_id is then the numeric identifier);
    /// nothing elsewhere.
    /// </summary>
    public void open_link(string pkg_id)
    {
        switch (World.App.Platform)
        {
            case RuntimePlatform.Android or RuntimePlatform.WindowsPlayer:
                World.App.OpenURL(links.AndroidProductPage(Uri.EscapeDataString(pkg_id ?? "")));
                break;
            case RuntimePlatform.IPhonePlayer:
                World.App.OpenURL(links.IosStoreBase + Uri.EscapeDataString(pkg_id ?? ""));
                break;
        }
    }
}
