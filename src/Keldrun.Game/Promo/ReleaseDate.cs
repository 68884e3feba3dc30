using Keldrun.Engine.Core;
using Keldrun.Game.State;

namespace Keldrun.Game.Promo;

/// <summary>
/// What both release gates do alike: once "dev_rel" is stored as open they open without looking
/// at the clock; otherwise they read today's UTC date and leave the decision to the gate.
/// </summary>
public abstract class DatedReleaseGate : Component
{
    public int expected_date = 28;
    public int expected_month = 5;
    public int expected_year = 2016;
    public int date;
    public int month;
    public int year;

    /// <summary>The gate's flag: true = open.</summary>
    public abstract bool dev_release { get; set; }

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

    /// <summary>Decides on today's date (<see cref="date"/>, <see cref="month"/>, <see cref="year"/>).</summary>
    public abstract void compare_to_release();

    /// <summary>Today (as read) has reached the expected release date.</summary>
    protected bool ReleaseReached() =>
        ReleaseDate.Reached(date, month, year, expected_date, expected_month, expected_year);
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
