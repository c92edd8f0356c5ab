/*
 * Checks Log's file handling and its split between file and console. Each test writes through a
 * Log in a temporary folder, disposes it, then reads the current file and the set-aside one. Size
 * limits are tested with a small cap and with a huge file left in place beforehand.
 */
using Archery.Engine;

namespace Archery.Engine.Tests;

/// <summary>The log file stays small however long the game runs, and diagnostic lines stay off the console unless asked for.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Current => Path.Combine(_dir, Log.FileName);
    private string Old => Path.Combine(_dir, Log.OldFileName);

    [Fact]
    public void A_log_past_its_size_becomes_archery_log_1_and_a_new_file_starts_with_no_line_lost_or_cut()
    {
        using (var log = new Log(_dir) { MaxFileBytes = 10_000 })
        {
            // An hour of a duel's turn flags, at a small cap.
            for (int i = 0; i < 5_000; i++) log.Debug("line " + i);
        }
        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal([Log.FileName, Log.OldFileName], files);
        Assert.InRange(new FileInfo(Current).Length, 1, 10_000 + 20);
        Assert.InRange(new FileInfo(Old).Length, 10_000, 10_000 + 20);
        // The two files hold the newest lines, whole and in order, up to the last one.
        var kept = File.ReadAllLines(Old).Concat(File.ReadAllLines(Current)).ToArray();
        int first = int.Parse(kept[0][5..]);
        Assert.Equal(Enumerable.Range(first, 5_000 - first).Select(i => "line " + i), kept);
    }

    [Fact]
    public void A_log_left_huge_by_an_earlier_run_is_set_aside_at_the_start()
    {
        using (var fs = new FileStream(Current, FileMode.CreateNew)) fs.SetLength(100L * 1024 * 1024); // sparse
        using (var log = new Log(_dir)) log.Write("started");
        Assert.Equal("started\n", File.ReadAllText(Current));
        Assert.Equal(100L * 1024 * 1024, new FileInfo(Old).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Diagnostic_lines_are_kept_in_the_file_and_shown_on_the_console_only_when_verbose(bool verbose)
    {
        var mark = "diagnostic " + Guid.NewGuid().ToString("N");
        var console = new StringWriter();
        var before = Console.Out;
        // Console.Out is shared by the whole process, so the finally block must put the old writer
        // back even when an assertion fails.
        Console.SetOut(console);
        try
        {
            using var log = new Log(_dir, toConsole: true) { DebugToConsole = verbose };
            log.Debug(mark);
            log.Write("plain " + mark);
            Assert.True(log.Contains(mark));
        }
        finally { Console.SetOut(before); }
        // Whole lines are compared because the plain line also contains the mark, and a substring
        // search would succeed even when the diagnostic line was not shown.
        Assert.Equal(verbose, console.ToString().Split('\n').Contains(mark));
        Assert.Contains("plain " + mark, console.ToString());
        Assert.Equal([mark, "plain " + mark], File.ReadAllLines(Current));
    }
}
