namespace Archery.Game.Platforms;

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

    /// <summary>Signed in to services on a server (not only on this device), and the server answered the last call.</summary>
    bool IsOnline => false;

    /// <summary>Tells the services the player's new name (already kept in the profile); the callback says whether they took it.</summary>
    void SetPlayerName(string name, Action<bool> callback) => callback(true);

    /// <summary>Reads a board: its top, the player's own row and the rows around it; null when it cannot be read now.</summary>
    void LoadLeaderboard(string leaderboardId, Action<LeaderboardPage?> callback) => callback(null);

    /// <summary>The achievements the account holds; null when they cannot be read now.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementEntry>?> callback) => callback(null);

    /// <summary>A duel played to its end on this device: the services that judge duels themselves ignore it.</summary>
    void ReportDuelResult(bool won) { }
}
