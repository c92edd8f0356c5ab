namespace Archery.Engine;

/// <summary>The folder that holds the player's saves, preferences and log.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "ARCHERY_DATA_DIR";

    /// <summary>
    /// An explicit folder wins; then $ARCHERY_DATA_DIR; then $XDG_DATA_HOME/archery; then ~/.local/share/archery.
    /// The folder is created when missing.
    /// </summary>
    public static string Resolve(string? explicitDir = null)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(explicitDir)) dir = explicitDir;
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env) dir = env;
        else if (Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg) dir = Path.Combine(xdg, "archery");
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "archery");
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
