namespace Archery.Server.Services;

/// <summary>How the online services run: where they keep their data, the operator's token, the score ceiling and the request limits.</summary>
public sealed record ServicesOptions
{
    /// <summary>
    /// The most the total-points board takes: the sum over the stage table of each stage's best possible
    /// cleared score (ten an arrow on ring stages, or just under bronze plus a bought set of arrows at
    /// ten each; every can of the three sets on can stages). A test checks it against the table.
    /// </summary>
    public const long DefaultMaxTotalPoints = 4700;

    public bool Enabled { get; init; } = true;
    /// <summary>Folder of the SQLite file (used when no <see cref="Database"/> is given).</summary>
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>A PostgreSQL connection string ("Host=…;Database=…"); null for SQLite in <see cref="DataDir"/>.</summary>
    public string? Database { get; init; }
    /// <summary>The operator's secret for /v1/admin; null leaves the admin paths unmapped (404).</summary>
    public string? AdminToken { get; init; }
    public long MaxTotalPoints { get; init; } = DefaultMaxTotalPoints;
    /// <summary>Requests a second allowed to one player token (twice as many in a burst); 0 for no limit.</summary>
    public int RatePerToken { get; init; } = 10;
    /// <summary>Requests a second allowed from one address (twice as many in a burst); 0 for no limit.</summary>
    public int RatePerAddress { get; init; } = 50;
    /// <summary>Longest wait of a long poll of /v1/messages, seconds.</summary>
    public int MaxMessageWaitSeconds { get; init; } = 30;

    /// <summary>Says which store and whether an admin token is set, never the token or a database password.</summary>
    public override string ToString() =>
        "services " + (Enabled ? "on" : "off") + ", store " + (Database is { Length: > 0 } ? "postgresql" : "sqlite in " + DataDir) + ", admin token " + (AdminToken is { Length: > 0 } ? "set" : "none");

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "archery-server");
    }
}
