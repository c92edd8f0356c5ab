namespace Archery.Desktop;

/// <summary>What the command line asked the desktop program for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Folder for saves, preferences and the log (else $ARCHERY_DATA_DIR or the per-user folder).</summary>
    public string? DataDir { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG file that receives the last frame, interface included, before the program quits.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Stage to open directly, when such a scene is registered.</summary>
    public int? Stage { get; init; }
    /// <summary>No vertical sync and no frame cap: draw as fast as the machine can.</summary>
    public bool Uncapped { get; init; }
    /// <summary>Print the average frame rate when the program quits.</summary>
    public bool FpsReport { get; init; }
    /// <summary>Print the diagnostic lines on the console too.</summary>
    public bool Verbose { get; init; }
    /// <summary>Edge smoothing asked for on the command line (a <see cref="MsaaSetting"/> value); null keeps the saved choice.</summary>
    public int? Msaa { get; init; }
    /// <summary>The duel server to play on; null for the game's own host.</summary>
    public Archery.Net.ServerAddress? Server { get; init; }
    public bool Help { get; init; }
}
