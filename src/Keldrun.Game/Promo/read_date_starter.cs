using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// The release gate with a country condition: on or after the release date it stores the
/// opening ("dev_rel" = 1) unless the player's country is the held-back one and testing mode
/// has not lifted the country check. Its own flag is read by nothing else; the stored value is
/// what the release gate picks up at its next creation.
/// </summary>
#pragma warning disable CS8981 // the scene refers to it by this name
public sealed class read_date_starter : DatedReleaseGate
#pragma warning restore CS8981
{
    public const string HeldBackCountry = "Pakistan";

    public override bool dev_release
    {
        get => World.Session.read_date_starter.dev_release;
        set => World.Session.read_date_starter.dev_release = value;
    }

    public override void compare_to_release()
    {
        if (!ReleaseReached())
        {
            dev_release = false;
            return;
        }
        if (World.Prefs.GetString(PrefKeys.WhichCountry, "") == HeldBackCountry && !World.Session.preloadingscene.ignore_country) return;
        dev_release = true;
        World.Prefs.SetInt(PrefKeys.DevRel, 1);
    }
}
