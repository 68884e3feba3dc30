using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// The release gate with a country condition: on or after the release date it stores the
/// opening ("dev_rel" = 1) unless the player's country is the held-back one and testing mode
/// has not lifted the country check. Its own flag is read by nothing else; the stored value is
/// what the release gate picks up at its next creation.
/// </summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class read_date_starter : Component
#pragma warning restore CS8981
{
    public const string HeldBackCountry = "Pakistan";

    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;
    public int date;
    public int month;
    public int year;

    public bool dev_release
    {
        get => World.Session.read_date_starter.dev_release;
        set => World.Session.read_date_starter.dev_release = value;
    }

    protected override void Awake() => Check_For_Release();

    public void Check_For_Release()
    {
        if (!World.Prefs.HasKey(PrefKeys.DevRel)) World.Prefs.SetInt(PrefKeys.DevRel, 0);
        if (World.Prefs.GetInt(PrefKeys.DevRel, 0) != 0)
        {
            dev_release = true;
            return;
        }
        var today = World.App.UtcNow;
        date = today.Day;
        month = today.Month;
        year = today.Year;
        compare_to_release();
    }

    public void compare_to_release()
    {
        if (!ReleaseDate.Reached(date, month, year, expected_date, expected_month, expected_year))
        {
            dev_release = false;
            return;
        }
        if (World.Prefs.GetString(PrefKeys.WhichCountry, "") == HeldBackCountry && !World.Session.preloadingscene.ignore_country) return;
        dev_release = true;
        World.Prefs.SetInt(PrefKeys.DevRel, 1);
    }
}
