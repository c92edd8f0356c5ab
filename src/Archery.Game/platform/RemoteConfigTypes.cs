using System.Globalization;

namespace Archery.Game.Platforms;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the client knows about its last fetch.</summary>
public readonly record struct ConfigInfo(
    LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>
/// A value as the client keeps it: text, read as a boolean or a string on demand. Booleans follow the
/// client's rule: "true", "1", "yes", "y", "on" and "t" (any case) are true, everything else false.
/// </summary>
public readonly record struct ConfigValue(string Text)
{
    public string StringValue => Text;

    public bool BooleanValue => Text.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "y" or "on" or "t";

    public static string TextOf(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>A fetch that failed: the task of the fetch ends with it.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public FetchFailureReason Reason { get; }
    public RemoteConfigFetchException(FetchFailureReason reason, string message) : base(message) => Reason = reason;
}
