namespace Archery.Game.Platforms;

/// <summary>
/// Remotely configured switches. Fetched values wait until <see cref="Activate"/>; a key without an
/// active fetched value reads its in-game default. Completions come back through tasks; the game
/// continues them on the frame's thread (<see cref="PlatformDispatcher.WhenDone"/>).
/// </summary>
public interface IRemoteConfigClient
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Starts a fetch; with a zero cache expiry the source is always asked. The task fails on an error or throttling.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    ConfigInfo Info { get; }

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new to activate.</summary>
    bool Activate();

    ConfigValue GetValue(string key);

    /// <summary>Every key with an active value or a default, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }

    IReadOnlyList<string> GetKeysByPrefix(string prefix);
}
