using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>The rating panel's buttons: rate (the store page), close, and the main menu's quit.</summary>
#pragma warning disable CS8981 // scenes bind the buttons by this name
public sealed class rate_us_panel : Component
#pragma warning restore CS8981
{
    public void rate_us_pressed()
    {
        World.App.OpenURL(World.Session.links.rate_us_link);
        World.Prefs.SetInt(PrefKeys.RateUsPressed, 1);
    }

    public void rate_us_ingame_pressed()
    {
        rate_us_pressed();
        GameObject.SetActive(false);
    }

    public void close_ingame_pressed() => GameObject.SetActive(false);

    /// <summary>The panel the main menu's exit button opens: closing it quits.</summary>
    public void close_main_menu_pressed() => World.App.Quit();
}
