/*
 * Checks the journal that makes a group of saves land as a whole. The recovery tests put a journal
 * in the data folder by hand and then construct a GameEngine, whose start either applies it and
 * deletes it or renames it to ".damaged". The writing tests go through DataWriter.WriteTogether
 * instead, on a normal folder and on a full disk, and check that no journal stays behind after
 * success.
 */
using System.Text;
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>The journal that lets a group of saves land together: what a start does with the one a cut-short run left.</summary>
public sealed class SaveJournalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-journal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_whole_journal_left_by_a_killed_run_writes_every_file_byte_for_byte_at_the_next_start()
    {
        // The old content differs from the journal's, so the test can tell a replaced file from
        // one left alone.
        File.WriteAllBytes(At("money.sav"), [1, 2, 3]);
        // The scene bytes include a zero, 255 and both line break characters, which a line-based
        // journal must carry unchanged.
        byte[] money = [9, 8, 7, 6], scene = [0, 255, 10, 13];
        File.WriteAllBytes(SaveJournal.PathIn(_dir), SaveJournal.Encode([("money.sav", money), ("scene_7.sav", scene)]));

        using var engine = new GameEngine(new EngineOptions { DataDir = _dir });

        Assert.Equal(money, File.ReadAllBytes(At("money.sav")));
        Assert.Equal(scene, File.ReadAllBytes(At("scene_7.sav")));
        Assert.False(File.Exists(SaveJournal.PathIn(_dir)));
        Assert.Equal(1, engine.Log.Count("were completed (2 files)"));
    }

    public static TheoryData<string, string> Damaged() => new()
    {
        { "cut short", "cut" },
        { "a byte changed", "flip" },
        { "a file outside the folder", "outside" },
        { "not text", "binary" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_journal_that_is_not_whole_is_set_aside_and_never_applied(string _, string damage)
    {
        File.WriteAllBytes(At("money.sav"), [1, 2, 3]);
        var journal = SaveJournal.Encode([("money.sav", [9, 9, 9])]);
        journal = damage switch
        {
            "cut" => journal[..^10],
            "flip" => Flip(journal),
            "outside" => Outside(),
            _ => [0xff, 0xfe, 0x00, 0x01],
        };
        File.WriteAllBytes(SaveJournal.PathIn(_dir), journal);

        using var engine = new GameEngine(new EngineOptions { DataDir = _dir });

        Assert.Equal([1, 2, 3], File.ReadAllBytes(At("money.sav")));
        // The "outside" journal names "../escaped.sav", which would land in the parent of the data
        // folder if it were applied.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "escaped.sav")));
        Assert.False(File.Exists(SaveJournal.PathIn(_dir)));
        Assert.True(File.Exists(SaveJournal.PathIn(_dir) + ".damaged"));
        Assert.Equal(1, engine.Log.Count("is not applied"));
    }

    private static byte[] Flip(byte[] journal)
    {
        var copy = (byte[])journal.Clone();
        // The first line break ends the header, so 3 further on is the third character of the
        // Base64 file name.
        int at = Encoding.UTF8.GetString(copy).IndexOf('\n') + 3; // inside the first file's line
        // Writing 'A' over an 'A' would change nothing, so that case takes 'B'. Both are valid
        // Base64 letters, which leaves the text decodable and the hash as the thing that no longer
        // matches.
        copy[at] = copy[at] == (byte)'A' ? (byte)'B' : (byte)'A';
        return copy;
    }

    /// <summary>A journal whose check is right but which names a file in the folder above.</summary>
    private static byte[] Outside()
    {
        var body = Encoding.UTF8.GetBytes("archery journal 1\n" + Convert.ToBase64String("../escaped.sav"u8) + " " + Convert.ToBase64String([9, 9]) + "\n");
        // The hash covers the header and the file line. Because it is right, only the file name
        // can be the reason for refusing this journal.
        return [.. body, .. Encoding.UTF8.GetBytes("end " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(body)) + "\n")];
    }

    [Fact]
    public void Files_written_together_land_whole_and_leave_no_journal()
    {
        var writer = new DataWriter(null);
        var done = writer.WriteTogether([(At("a.sav"), [1]), (At("b.sav"), [2, 2])]);
        // The result holds one flag per file, in the order given.
        Assert.Equal([true, true], done);
        Assert.Equal([1], File.ReadAllBytes(At("a.sav")));
        Assert.Equal([2, 2], File.ReadAllBytes(At("b.sav")));
        Assert.False(File.Exists(SaveJournal.PathIn(_dir)));
    }
}

/// <summary>Files written together on a disk with no room left: the journal's failure is said once, not every frame, and the files land once there is room.</summary>
public sealed class SaveJournalFullDiskTests
{
    [FullDiskFact]
    public void A_group_saved_every_frame_on_a_full_disk_is_logged_once_and_lands_when_room_returns()
    {
        using var disk = new SmallDisk(64);
        double now = 0;
        using var log = new Log();
        var writer = new DataWriter(log, () => now);
        string a = Path.Combine(disk.Path, "a.sav"), b = Path.Combine(disk.Path, "b.sav");
        disk.Fill();
        // 600 frames of 1/60 s move the clock ten seconds, long enough for several retries with
        // growing waits, so the single log line must hold across those as well.
        for (int frame = 0; frame < 600; frame++)
        {
            // The arrays are new in each frame but equal in content, so a comparison by reference
            // would not recognise them as the same save.
            writer.WriteTogether([(a, new byte[400]), (b, new byte[400])]);
            writer.Tick();
            now += 1 / 60.0;
        }
        Assert.Equal(1, log.Count("save journal"));
        Assert.Equal(1, log.Count(a + " could not be written"));
        Assert.False(File.Exists(a));

        File.Delete(Path.Combine(disk.Path, "filler"));
        // Moves the clock by the longest possible wait, so the pending files are due whatever wait
        // the failures had reached.
        now += DataWriter.LongestRetryDelay;
        writer.WriteTogether([(a, new byte[400]), (b, new byte[400])]);
        writer.Tick();
        Assert.Equal(0, writer.PendingCount);
        Assert.Equal(400, new FileInfo(a).Length);
        Assert.Equal(400, new FileInfo(b).Length);
        Assert.False(File.Exists(SaveJournal.PathIn(disk.Path)));
    }
}
