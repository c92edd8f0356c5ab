namespace Archery.Game;

/// <summary>
/// Identifiers and addresses of the online services, in one place. The advert units default to the
/// advert network's public test units so a build never shows paid adverts by accident.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The application's package identifier (store listing).</summary>
    public string PackageId { get; init; } = "com.archery.target3d";

    /// <summary>The store's app-page address; the package identifier is appended to it (<see cref="Platform.StorePageUrl"/>).</summary>
    public string StoreAppPageUrl { get; init; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The leaderboard that receives the sum of the session totals.</summary>
    public string LeaderboardId { get; init; } = "CgkI_archery_total_points";

    /// <summary>The advertising application identifier (the advert network's public sample app).</summary>
    public string AdAppId { get; init; } = "ca-app-pub-3940256099942544~3347511713";

    /// <summary>Banner unit: the advert network's public test banner.</summary>
    public string BannerUnitId { get; init; } = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>Full-screen unit: the advert network's public test interstitial.</summary>
    public string InterstitialUnitId { get; init; } = "ca-app-pub-3940256099942544/1033173712";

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

    /// <summary>Real seconds after which the house full-screen advert closes by itself.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>
    /// No house full-screen advert in the first seconds of play, and none within this gap of the last
    /// one: a player who finishes stages quickly is not shown one after every stage.
    /// </summary>
    public double InterstitialGraceSeconds { get; init; } = 60;
    public double InterstitialMinGapSeconds { get; init; } = 90;
}
