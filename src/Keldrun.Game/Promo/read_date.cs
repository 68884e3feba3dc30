using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// The release gate: closed until the release date has passed on the application's UTC clock.
/// The first launch on or after that date stores "dev_rel" = 1, and from then on the gate opens
/// at every launch without looking at the clock; nothing closes it again.
/// </summary>
#pragma warning disable CS8981 // the scene and testing mode refer to it by this name
public sealed class read_date : DatedReleaseGate, IReleaseDateGate
#pragma warning restore CS8981
{
    /// <summary>The gate (the world's shared flag): true = open.</summary>
    public override bool dev_release
    {
        get => World.Session.read_date.dev_release;
        set => World.Session.read_date.dev_release = value;
    }

    public override void compare_to_release()
    {
        if (ReleaseReached())
        {
            dev_release = true;
            World.Prefs.SetInt(PrefKeys.DevRel, 1);
        }
        else
        {
            dev_release = false;
        }
    }

    /// <summary>Testing mode: an expected year long past, checked again at once.</summary>
    public void RecheckWithExpectedYear(int year)
    {
        expected_year = year;
        Check_For_Release();
    }
}
