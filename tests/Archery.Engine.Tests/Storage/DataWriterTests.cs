using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>A file the disk refuses: logged once, tried again with growing waits, and written as soon as the disk takes it.</summary>
public sealed class DataWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-writer-").FullName;
    private double _now;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_refused_file_is_logged_once_retried_with_growing_waits_and_lands_when_the_disk_takes_it()
    {
        var log = new Log();
        var writer = new DataWriter(log, () => _now);
        var path = Path.Combine(_dir, "prefs.txt");
        int tries = 0;
        Action<string> refuse = _ => { tries++; throw new IOException("No space left on device"); };

        Assert.False(writer.Write(path, "a"u8, refuse));
        var triedAt = new List<double>();
        for (_now = 0; _now < 40; _now += 0.25)
        {
            int before = tries;
            Assert.False(writer.Write(path, "a"u8, refuse)); // the same bytes every frame wait for their turn
            writer.Tick();
            if (tries > before) triedAt.Add(_now);
        }
        Assert.Equal([1, 3, 7, 15, 31], triedAt); // waits of 1, 2, 4, 8, 16 s
        Assert.Equal(1, log.Count("could not be written"));

        // New bytes are tried at once; once the disk takes them the file is written and that is said once.
        Assert.True(writer.Write(path, "b"u8));
        Assert.Equal("b", File.ReadAllText(path));
        Assert.Equal(0, writer.PendingCount);
        Assert.Equal(1, log.Count("written again"));
    }

    [Fact]
    public void What_still_waits_at_quit_gets_one_last_try_and_a_line_when_it_fails()
    {
        var log = new Log();
        var writer = new DataWriter(log, () => _now);
        var path = Path.Combine(_dir, "money.sav");
        writer.Write(path, "1"u8, _ => throw new IOException("disk full"));
        writer.Flush(); // the hook went with the bytes: still refused
        Assert.Equal(1, log.Count("could not be written before quitting"));
        Assert.False(File.Exists(path));

        writer.Write(path, "2"u8, _ => throw new IOException("disk full"));
        writer.Write(path, "3"u8); // the disk is back
        writer.Flush();
        Assert.Equal("3", File.ReadAllText(path));
    }
}
