using System.Diagnostics;
using Archery.Engine;

namespace Archery.Game.Tests.Persistence;

/// <summary>Two games on one data folder, as real processes: the second plays as a guest and never touches the first one's files.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-folder-").FullName;
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Starts a game process that takes the folder and holds it until its input closes; returns it with the folder it took.</summary>
    private (Process Process, string Folder, bool Guest, string? Notice) Hold()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Archery.GameProcess.dll"), "hold", "--data-dir", _dir, "--seconds", "60" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        var first = p.StandardOutput.ReadLine();
        Assert.True(first != null && first.StartsWith("folder "), "the game process said: " + first);
        bool guest = first!.EndsWith(" guest");
        string folder = first["folder ".Length..first.LastIndexOf(' ')];
        string? notice = guest ? p.StandardOutput.ReadLine() : null;
        return (p, folder, guest, notice);
    }

    private static string Prefs(string folder) => File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName));
    private static string Key(Process p) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("holder" + p.Id));

    [Fact]
    public void A_second_game_on_a_held_folder_plays_as_a_guest_and_the_lock_goes_with_its_holder()
    {
        var first = Hold();
        Assert.False(first.Guest);
        Assert.Equal(_dir, first.Folder);

        var second = Hold();
        Assert.True(second.Guest);
        Assert.Equal(Path.Combine(_dir, "guest-1"), second.Folder);
        Assert.Contains("playing as a guest", second.Notice);
        Assert.DoesNotContain("lock file", second.Notice); // held, not damaged
        Assert.Equal(1, File.ReadAllLines(Path.Combine(second.Folder, Log.FileName)).Count(l => l.Contains("playing as a guest")));

        // Each wrote its own preferences and money, in its own folder only.
        Assert.Contains(Key(first.Process), Prefs(_dir));
        Assert.DoesNotContain(Key(second.Process), Prefs(_dir));
        Assert.Contains(Key(second.Process), Prefs(second.Folder));
        Assert.True(PlayerDataFile.TryReadFile(Path.Combine(_dir, "money.sav"), out var money, out _));
        Assert.Equal(first.Process.Id, money.moneyRat);

        // The holder dies without a word: the system lets its lock go, and the next game takes the folder.
        first.Process.Kill();
        first.Process.WaitForExit();
        var third = Hold();
        Assert.False(third.Guest);
        Assert.Equal(_dir, third.Folder);
        Assert.Contains(Key(first.Process), Prefs(_dir)); // the first game's keys are still there
    }

    [Fact]
    public void Taking_a_folder_removes_only_the_temporary_files_of_interrupted_writes()
    {
        string[] ours = [".money.sav.4242.0123abcd.tmp", ".prefs.txt.99.ffffffff.tmp"];
        string[] others = ["money.sav", ".money.sav.tmp", "money.sav.4242.0123abcd.tmp", ".notes.4242.0123ABCD.tmp", ".x.y.tmp", "keep.tmp"];
        foreach (var n in ours.Concat(others)) File.WriteAllText(Path.Combine(_dir, n), "x");

        using (var folder = DataFolder.Open(_dir)) Assert.Equal(ours.Length, folder.RemovedTemporaries);

        foreach (var n in ours) Assert.False(File.Exists(Path.Combine(_dir, n)), n);
        foreach (var n in others) Assert.True(File.Exists(Path.Combine(_dir, n)), n);
    }
}

public class GuestNoticeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guest_is_told_once_a_run_and_a_game_on_its_own_folder_never(bool guest)
    {
        var dir = Directory.CreateTempSubdirectory("archery-guest-").FullName;
        try
        {
            using var holder = guest ? DataFolder.Open(dir) : null; // another window, in this test the same process
            using var folder = DataFolder.Open(dir);
            Assert.Equal(guest, folder.IsGuest);
            using var m = new Menu.MenuHarness(seed: h => h.Engine.SetService(folder));

            var notice = m.Engine.Find("Notice")!.GetComponent<menuNotice>()!;
            Assert.Equal(guest, notice.panel!.ActiveInHierarchy);
            if (!guest) return;
            Assert.Equal(guestNotice.Title, notice.title!.text);
            notice.Hide();
            m.Visit();
            Assert.False(notice.panel!.ActiveInHierarchy); // the next menu visit of the run says nothing
        }
        finally { Directory.Delete(dir, true); }
    }
}
