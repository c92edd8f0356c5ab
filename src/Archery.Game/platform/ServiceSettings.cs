namespace Archery.Game.Platforms;

/// <summary>
/// Identifiers and addresses of the online services, in one place. Every default is the game's own:
/// its web page, and house identifiers for the leaderboard and the house adverts.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>
    /// The game's own web page, where "Rate the game", the house adverts and (unless the remote
    /// configuration names another) the update prompt lead.
    /// </summary>
    public string GamePageUrl { get; init; } = "https://archery.example.org/";

    /// <summary>The board of the sum of the session totals, on this device and at the services.</summary>
    public const string TotalPointsBoard = Archery.Net.Achievements.TotalPointsBoard;

    /// <summary>The leaderboard that receives the sum of the session totals.</summary>
    public string LeaderboardId { get; init; } = TotalPointsBoard;

    /// <summary>The advertising application identifier of the house adverts.</summary>
    public string AdAppId { get; init; } = "archery.house_adverts";

    /// <summary>Banner unit of the house adverts.</summary>
    public string BannerUnitId { get; init; } = "archery.house_banner";

    /// <summary>Full-screen unit of the house adverts.</summary>
    public string InterstitialUnitId { get; init; } = "archery.house_full_screen";

    /// <summary>How long the local services take to answer (sign-in, fetch, advert load), in real seconds.</summary>
    public double ServiceLatencySeconds { get; init; } = 0.3;

    /// <summary>File in the data directory that the local remote configuration fetches from.</summary>
    public string RemoteConfigFileName { get; init; } = "remote_config.json";
    /// <summary>The values of the last activated fetch, kept in the data directory across runs.</summary>
    public string RemoteActiveFileName { get; init; } = "remote_config_active.json";

    /// <summary>Fetches that reach the source within <see cref="RemoteFetchWindow"/>; more are throttled.</summary>
    public int RemoteFetchLimit { get; init; } = 5;

    public TimeSpan RemoteFetchWindow { get; init; } = TimeSpan.FromMinutes(60);

    /// <summary>The local player profile and leaderboard files in the data directory.</summary>
    public string ProfileFileName { get; init; } = "player_profile.json";
    public string LeaderboardFileName { get; init; } = "leaderboard.json";
    public string AchievementsFileName { get; init; } = "achievements.json";
    /// <summary>The duels this device played to their end and won, for the local achievements.</summary>
    public string DuelRecordFileName { get; init; } = "duel_record.json";
    /// <summary>Score reports waiting for the online services to answer again.</summary>
    public string PendingScoresFileName { get; init; } = "pending_scores.json";

    /// <summary>The online services: where they are (null: the game plays on its local clients).</summary>
    public Uri? ServicesUrl { get; init; }
    /// <summary>How long one call to the online services may take.</summary>
    public TimeSpan ServicesTimeout { get; init; } = TimeSpan.FromSeconds(8);
    /// <summary>Seconds between sign-in attempts while the services do not answer.</summary>
    public double ServicesRetrySeconds { get; init; } = 10;
    /// <summary>How long the services may hold a wait for messages open.</summary>
    public TimeSpan MessagesWait { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>Real seconds after which the house full-screen advert closes by itself.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>
    /// No house full-screen advert in the first seconds of play, and none within this gap of the last
    /// one: a player who finishes stages quickly is not shown one after every stage.
    /// </summary>
    public double InterstitialGraceSeconds { get; init; } = 60;
    public double InterstitialMinGapSeconds { get; init; } = 90;
}
