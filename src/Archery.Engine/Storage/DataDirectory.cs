namespace Archery.Engine;

/// <summary>The folder that holds the player's saves, preferences and log.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "ARCHERY_DATA_DIR";

    /// <summary>
    /// An explicit folder wins; then $ARCHERY_DATA_DIR; then $XDG_DATA_HOME/archery; then
    /// $HOME/.local/share/archery (the account's home folder when HOME is not set). The folder is created
    /// when missing — under a home folder that does not exist yet too, since that is where the next start
    /// looks again — but never taken relative to the folder the game was started from.
    /// </summary>
    /// <exception cref="ArgumentException">The name cannot be used, or there is no home folder to go by.</exception>
    public static string Resolve(string? explicitDir = null) =>
        Resolve(explicitDir, Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="accountHome">The account's home folder when HOME is not set (from the user database).</param>
    public static string Resolve(string? explicitDir, Func<string, string?> environment, Func<string?> accountHome)
    {
        var dir = Choose(explicitDir, environment, accountHome);
        if (Problem(dir) is { } bad) throw new ArgumentException("the folder name " + bad);
        dir = Path.GetFullPath(dir);
        // A folder that cannot be made (a read-only disk) is judged when the game takes it (DataFolder.Open).
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return dir;
    }

    private static string Choose(string? explicitDir, Func<string, string?> environment, Func<string?> accountHome)
    {
        // A folder the player names (on the command line or in ARCHERY_DATA_DIR) may be relative to where they are.
        if (!string.IsNullOrWhiteSpace(explicitDir)) return explicitDir;
        if (environment(EnvironmentVariable) is { Length: > 0 } env) return env;
        // XDG: a relative XDG_DATA_HOME is not valid and is passed over.
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "archery");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = accountHome();
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new ArgumentException("there is no home folder to keep the saves in (HOME is " + (string.IsNullOrEmpty(home) ? "not set" : "'" + LogText.Escape(home) + "', not a full path") +
                                        "): set HOME or XDG_DATA_HOME, or give a folder with --data-dir or " + EnvironmentVariable);
        return Path.Combine(home, ".local", "share", "archery");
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
