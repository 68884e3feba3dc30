using Keldrun.Engine.Core;

namespace Keldrun.Game.Promo;

/// <summary>A top-new-games button: opens a random promoted game, or the maker's page when there is none to open.</summary>
#pragma warning disable CS8981 // scenes refer to it by this name
public sealed class Top_new_games : Component
#pragma warning restore CS8981
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        if (!World.App.InternetReachable)
        {
            GameObject.SetActive(false);
            return;
        }
        server_script = World.FindWithTag(Get_Data_From_Server.AdsObjectTag)?.GetComponent<Get_Data_From_Server>();
    }

    public void open_top_new_game()
    {
        var link = server_script != null && !server_script.IsDestroyed ? server_script.get_me_random_inst_link() : "";
        // a link without a package identifier cannot be told from this game's own entry: the maker's page instead
        var package = PromoText.PackageIdOf(link);
        if (link.Length > 0 && package != null && package != World.App.Identifier) World.App.OpenURL(link);
        else World.App.OpenURL(World.Session.links.more_games_link1);
    }
}
