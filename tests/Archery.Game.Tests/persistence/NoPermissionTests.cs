using System.Diagnostics;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>
/// A player's own files of mode 000 in the player's folder: the game, run as that player (here a
/// child process without root's rights), cannot read them, so it must never replace them — a rename
/// over a file needs no right on the file itself.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NoPermissionTests : IDisposable
{
    private const int Nobody = 65534;
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-mode000-").FullName;
    private readonly string _home = Directory.CreateTempSubdirectory("archery-mode000-home-").FullName;

    public void Dispose()
    {
        Directory.Delete(_dir, true);
        Directory.Delete(_home, true);
    }

    [NoPermissionFact]
    public async Task Files_of_mode_000_are_logged_once_and_left_as_they_were_by_a_game_that_cannot_read_them()
    {
        var prefs = Path.Combine(_dir, PreferenceStore.FileName);
        var money = SaveFiles.PathIn(_dir, SaveFiles.Money);
        File.WriteAllText(prefs, "what the player had\n");
        File.WriteAllBytes(money, PlayerDataFile.Encode(new PlayerData { moneyRat = 4321 }));
        foreach (var d in new[] { _dir, _home }) Chown(d);
        foreach (var f in new[] { prefs, money }) File.SetUnixFileMode(f, UnixFileMode.None);

        // The game takes the folder, saves a preference and its money, and quits.
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", "dotnet", "exec",
                     Path.Combine(AppContext.BaseDirectory, "Archery.GameProcess.dll"), "hold", "--data-dir", _dir, "--seconds", "0" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _home;
        psi.Environment["DOTNET_CLI_HOME"] = _home;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using (var quit = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            await p.WaitForExitAsync(quit.Token);
        Assert.True(p.ExitCode == 0, "the game failed: " + await output + await errors);

        // A file written in its place would have the game's mode (0644).
        foreach (var f in new[] { prefs, money }) Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(f));
        Assert.Equal("what the player had\n", File.ReadAllText(prefs));
        Assert.True(PlayerDataFile.TryReadFile(money, out var kept, out _));
        Assert.Equal(4321, kept.moneyRat);
        var log = File.ReadAllLines(Path.Combine(_dir, Log.FileName));
        Assert.Equal(1, log.Count(l => l.Contains(prefs)));
        Assert.Equal(1, log.Count(l => l.Contains(money)));
    }

    private static void Chown(string path)
    {
        using var p = Process.Start("chown", ["-R", Nobody + ":" + Nobody, path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>Runs where the tests are root and can start a child without root's rights.</summary>
internal sealed class NoPermissionFactAttribute : FactAttribute
{
    public NoPermissionFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || System.Environment.UserName != "root") Skip = "needs root, to start a game without root's rights";
        else if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv")) Skip = "needs setpriv (util-linux)";
    }
}
