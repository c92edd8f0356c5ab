namespace Archery.Game;

/// <summary>How the game-services client is set up; the game passes <see cref="Default"/>.</summary>
public sealed record GameServicesConfiguration
{
    public static GameServicesConfiguration Default { get; } = new();
}

/// <summary>
/// Sign-in, leaderboard and achievements. Calls return at once; results come back through the
/// callbacks, on the frame's thread, in a later frame.
/// </summary>
public interface IGameServicesClient
{
    void Initialize(GameServicesConfiguration configuration);

    /// <summary>The client writes its own diagnostic lines to the game's log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Makes this client the one the game's sign-in, score and screen calls reach.</summary>
    void Activate();

    /// <summary>Signs the local player in; the callback runs once with true on success.</summary>
    void Authenticate(Action<bool> callback);

    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's name, or null.</summary>
    string? PlayerName { get; }

    /// <summary>Opens the client's leaderboard screen over the game.</summary>
    void ShowLeaderboardUI();

    /// <summary>Opens the client's achievements screen over the game.</summary>
    void ShowAchievementsUI();

    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>
    /// Unlocks one of the game's achievements for the player; the callback says whether it is newly
    /// unlocked. A client without achievements answers false.
    /// </summary>
    void UnlockAchievement(string id, Action<bool> callback) => callback(false);
}
