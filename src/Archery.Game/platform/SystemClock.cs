namespace Archery.Game.Platforms;

/// <summary>The device's local date.</summary>
public sealed class SystemClock : IClock
{
    public int DayOfYear => DateTime.Now.DayOfYear;
}
