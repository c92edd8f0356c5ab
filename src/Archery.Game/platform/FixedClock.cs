namespace Archery.Game.Platforms;

/// <summary>A date that stays where it is set (tests, and a host that wants to pin the day).</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(int dayOfYear, int year = 2026)
    {
        DayOfYear = dayOfYear;
        Year = year;
    }

    public int DayOfYear { get; set; }
    public int Year { get; set; }

    /// <summary>Moves the date on by whole days, across the year's end.</summary>
    public void AdvanceDays(int days)
    {
        var date = new DateTime(Year, 1, 1).AddDays(DayOfYear - 1 + days);
        DayOfYear = date.DayOfYear;
        Year = date.Year;
    }
}
