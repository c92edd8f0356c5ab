/*
 * Checks how DataDirectory.Resolve picks the save folder when its first argument is null. The
 * environment and the account's home folder are passed in as functions, so the tests never touch
 * the real ones. A full XDG_DATA_HOME wins, then HOME, then the account's home, and a path that is
 * not full is never used.
 */
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>Where the saves go when no folder is given: by the XDG rules, and never relative to the folder the game was started from.</summary>
public sealed class DataDirectoryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("archery-home-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// For a name that is not listed, FirstOrDefault gives the default tuple, whose Value is null,
    /// so the variable reads as unset.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void A_home_folder_that_does_not_exist_is_followed_as_named_not_taken_from_the_current_folder()
    {
        // Nothing creates this folder beforehand: Resolve has to make the whole chain below it.
        var home = Path.Combine(_root, "missing-home");
        var dir = DataDirectory.Resolve(null, Env(("HOME", home)), () => null);
        Assert.Equal(Path.Combine(home, ".local", "share", "archery"), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("relative/data")]
    public void XDG_DATA_HOME_counts_only_as_a_full_path(string? xdg)
    {
        var home = Path.Combine(_root, "home");
        var dir = DataDirectory.Resolve(null, Env(("HOME", home), ("XDG_DATA_HOME", xdg!)), () => null);
        Assert.Equal(Path.Combine(home, ".local", "share", "archery"), dir);
        var data = Path.Combine(_root, "xdg");
        Assert.Equal(Path.Combine(data, "archery"), DataDirectory.Resolve(null, Env(("HOME", home), ("XDG_DATA_HOME", data)), () => null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative-home")]
    public void Without_a_full_home_path_the_game_stops_with_a_clear_message(string home)
    {
        // Both sources return the same unusable home, so the fallback cannot rescue the call.
        var e = Assert.Throws<ArgumentException>(() => DataDirectory.Resolve(null, Env(("HOME", home)), () => home));
        Assert.Contains("there is no home folder to keep the saves in", e.Message);
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void An_unset_HOME_falls_back_to_the_accounts_home_folder()
    {
        var home = Path.Combine(_root, "account");
        Assert.Equal(Path.Combine(home, ".local", "share", "archery"), DataDirectory.Resolve(null, Env(), () => home));
    }
}
