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
        if (Problem(dir) is { } bad) throw new ArgumentException("the folder name " + bad);
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Why a folder name cannot be used, or null. A name that was not valid text on the command line
    /// (bytes that are not UTF-8 arrive as U+FFFD) or that holds control characters is refused rather
    /// than quietly turned into another folder.
    /// </summary>
    public static string? Problem(string name)
    {
        // Lone surrogates enumerate as the replacement character too.
        foreach (var r in name.EnumerateRunes())
        {
            if (r == System.Text.Rune.ReplacementChar) return "is not valid text (it holds bytes that are not UTF-8): '" + LogText.Escape(name) + "'";
            if (System.Text.Rune.IsControl(r)) return "holds control characters: '" + LogText.Escape(name) + "'";
        }
        return null;
    }
}
