using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// The release gate: closed until the release date has passed on the application's UTC clock.
/// The first launch on or after that date stores "dev_rel" = 1, and from then on the gate opens
/// at every launch without looking at the clock; nothing closes it again.
/// </summary>
#pragma warning disable CS8981 // the scene and testing mode refer to it by this name
public sealed class read_date : Component, IReleaseDateGate
#pragma warning restore CS8981
{
    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;
    public int date;
    public int month;
    public int year;

    /// <summary>The gate (the world's shared flag): true = open.</summary>
    public bool dev_release
    {
        get => World.Session.read_date.dev_release;
        set => World.Session.read_date.dev_release = value;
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
        if (ReleaseDate.Reached(date, month, year, expected_date, expected_month, expected_year))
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

/// <summary>The date rule both gates share.</summary>
public static class ReleaseDate
{
    /// <summary>
    /// Today has reached the release date: a later year; or the same year and a later month;
    /// or day, month and year none before the expected ones. (An on-or-after test of the date.)
    /// </summary>
    public static bool Reached(int day, int month, int year, int expectedDay, int expectedMonth, int expectedYear) =>
        year > expectedYear
        || (year == expectedYear && month > expectedMonth)
        || (day >= expectedDay && month >= expectedMonth && year >= expectedYear);
}
