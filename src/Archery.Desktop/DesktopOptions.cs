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
    /// <summary>The online services asked for; null leaves them beside the duel server, or on this device without one.</summary>
    public Uri? Services { get; init; }
    /// <summary>The archer's name, already checked and normalised; null keeps the player's own.</summary>
    public string? ArcherName { get; init; }
    /// <summary>Input played at given frames instead of the window's mouse and keys, on a fixed frame time; null plays the window's.</summary>
    public InputScript? Input { get; init; }
    /// <summary>Open a duel against the game's Computer opponent at once, instead of the menu.</summary>
    public bool DuelComputer { get; init; }
    public bool Help { get; init; }

    /// <summary>Where the online services are: the address asked for, else beside the duel server (its port + 1), else none.</summary>
    public Uri? ServicesUrl => Services ?? (Server is { } s ? Archery.Game.Platforms.OnlineServices.BesideDuelServer(s.Host, s.Port) : null);
}
