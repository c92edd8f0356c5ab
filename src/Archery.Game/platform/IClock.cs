namespace Archery.Game.Platforms;

/// <summary>The local calendar date as the daily reward reads it.</summary>
public interface IClock
{
    /// <summary>Today's day of the year, 1 to 365 (366 in a leap year).</summary>
    int DayOfYear { get; }
}
