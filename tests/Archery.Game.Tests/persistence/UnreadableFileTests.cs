using System.Security.Cryptography;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>
/// A data file that is there but cannot be read — locked by another program, larger than any file of
/// the game, a FIFO or a folder in its place — still holds what the player had: the game plays on
/// with defaults in memory, says so once in the log, and leaves the file exactly as it was, however
/// much it saves meanwhile. (Tests run as root, where a file of mode 000 still reads; these are the
/// kinds that stay unreadable for root too.)
/// </summary>
public class UnreadableFileTests
{
    /// <summary>For each file: what makes the game want to write it, and what the player sees of its default meanwhile.</summary>
    private static readonly Dictionary<string, Action<SaveRig>> Writers = new()
    {
        ["prefs.txt"] = rig =>
        {
            // The window's edge-smoothing choice from the command line goes through the engine's store.
            rig.Prefs.SetInt("desktopMsaa", 4);
            rig.Prefs.Save();
            rig.Host.Step();
        },
        ["player_profile.json"] = rig =>
        {
            bool? signedIn = null;
            Platform.GameServices(rig.Engine).Authenticate(ok => signedIn = ok);
            Assert.True(rig.Host.StepUntil(() => signedIn != null, 600));
            Assert.False(signedIn, "an unreadable profile must not give the player a new id");
        },
        ["remote_config_active.json"] = rig =>
        {
            rig.WriteRemote("{\"admob_onof\": true}");
            var remote = Platform.RemoteConfig(rig.Engine);
            var fetch = remote.FetchAsync(TimeSpan.Zero);
            Assert.True(rig.Host.StepUntil(() => fetch.IsCompleted, 600));
            Assert.True(remote.Activate());
            rig.Host.Step();
        },
        ["startTime.sav"] = rig =>
        {
            rig.Save.loadStartTime();
            Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.StartTime));
            rig.Save.saveStartTime(200);
            rig.Host.Step();
        },
        ["highscore.sav"] = rig =>
        {
            rig.Save.loadHighscore();
            rig.Save.saveHigScore(77);
            rig.Host.Step();
        },
        ["achievements.json"] = rig =>
        {
            // A duel played to its end earns the first-duel achievement, which the local services keep.
            Platform.GameServices(rig.Engine).ReportDuelResult(won: true);
            rig.Host.Step(5);
        },
        ["leaderboard.json"] = rig =>
        {
            var services = Platform.GameServices(rig.Engine);
            bool? reported = null;
            services.Authenticate(_ => services.ReportScore(50, "total", ok => reported = ok));
            Assert.True(rig.Host.StepUntil(() => reported != null, 600));
            Assert.False(reported, "a score cannot be kept on a board that could not be read");
        },
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Writers.Keys)
            foreach (var kind in new[] { "locked", "huge", "fifo", "folder" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task An_unreadable_data_file_is_logged_once_and_never_written_over(string file, string kind)
    {
        var dir = Directory.CreateTempSubdirectory("archery-unreadable-").FullName;
        try
        {
            var path = Path.Combine(dir, file);
            FileStream? holder = null;
            switch (kind)
            {
                case "locked":
                    File.WriteAllText(path, "what the player had\n");
                    break;
                case "huge":
                    using (var fs = new FileStream(path, FileMode.CreateNew))
                    {
                        fs.Write("what the player had\n"u8);
                        fs.SetLength(3L * 1024 * 1024); // sparse: costs no disk
                    }
                    break;
                default:
                    SpecialFiles.Make(kind, path);
                    break;
            }
            var before = Fingerprint(path);
            // Another program holds it for itself, as .NET's exclusive sharing does.
            if (kind == "locked") holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

            var run = Task.Run(() =>
            {
                using var rig = new SaveRig(dir);
                Writers[file](rig);
                rig.Prefs.Save();
                int lines = rig.Log.Count(path);
                return (lines, log: string.Join("\n", rig.Log.Lines));
            });
            Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))));
            var (lines, log) = await run;
            holder?.Dispose();

            Assert.True(lines == 1, "expected one line naming " + file + ", got " + lines + ":\n" + log);
            Assert.Equal(before, Fingerprint(path));
            Assert.Empty(Directory.GetFiles(dir, "." + file + ".*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>What the path is, and for a regular file its length and a hash of its bytes.</summary>
    private static string Fingerprint(string path)
    {
        if (Directory.Exists(path)) return "folder";
        if (!BoundedFile.IsRegularFile(path)) return "special";
        using var fs = File.OpenRead(path);
        return fs.Length + ":" + Convert.ToHexString(SHA256.HashData(fs));
    }
}
