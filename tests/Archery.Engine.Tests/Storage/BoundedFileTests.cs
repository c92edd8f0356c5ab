/*
 * Checks two guards around file access: BoundedFile's capped read and the escaping of text that
 * goes to the log. The read tests put real files, special files and links in a temporary folder
 * made for each test case and compare the outcome TryRead returns. The log tests check
 * LogText.Escape on its own, then write through a real Log and read its file back to see that one
 * call gives one line.
 */
using Archery.Engine;

namespace Archery.Engine.Tests;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("archery-bounded-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("zero")]
    [InlineData("folder")]
    public async Task A_special_file_is_not_a_file_and_never_blocks(string kind)
    {
        var path = Path.Combine(_dir, "prefs.txt");
        SpecialFiles.Make(kind, path);
        // Opening a fifo that has no writer can block, so the read runs on a pool thread and races
        // a ten-second delay. A hang then fails the assertion instead of stopping the test run.
        var read = Task.Run(() => BoundedFile.TryRead(path, 1024, out _, out _));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(FileReadOutcome.NotAFile, await read);
        Assert.False(BoundedFile.IsRegularFile(path));
    }

    [Theory]
    [InlineData(0, FileReadOutcome.Read)]
    [InlineData(1000, FileReadOutcome.Read)]
    [InlineData(1001, FileReadOutcome.TooLarge)]
    [InlineData(5_000_000, FileReadOutcome.TooLarge)]
    public void The_cap_is_counted_while_reading(int size, FileReadOutcome expected)
    {
        var path = Path.Combine(_dir, "f");
        File.WriteAllBytes(path, new byte[size]);
        // The counter belongs to the current thread, so TryRead must run here directly, with no
        // await or Task between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var outcome = BoundedFile.TryRead(path, 1000, out var bytes, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, outcome);
        if (outcome == FileReadOutcome.Read) Assert.Equal(size, bytes.Length);
        // A buffer sized from the 5,000,000-byte file would break this limit, while one sized from
        // the cap stays far below it.
        Assert.True(allocated < 100_000, "a read capped at 1000 bytes allocated " + allocated);
    }

    [Fact]
    public void A_missing_file_and_a_link_to_a_regular_file()
    {
        Assert.Equal(FileReadOutcome.Missing, BoundedFile.TryRead(Path.Combine(_dir, "none"), 10, out _, out _));
        // Here the parent folder is missing too, and that must give the same outcome as a missing
        // file.
        Assert.Equal(FileReadOutcome.Missing, BoundedFile.TryRead(Path.Combine(_dir, "no", "such"), 10, out _, out _));
        var target = Path.Combine(_dir, "real");
        File.WriteAllText(target, "abc");
        File.CreateSymbolicLink(Path.Combine(_dir, "link"), target);
        Assert.Equal(FileReadOutcome.Read, BoundedFile.TryRead(Path.Combine(_dir, "link"), 10, out var bytes, out _));
        Assert.Equal("abc"u8.ToArray(), bytes);
    }
}

public class LogTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nforged line", "a\\nforged line")]
    [InlineData("cr\rtab\t", "cr\\rtab\\t")]
    [InlineData("esc\u001b[31m", "esc\\u001b[31m")]
    [InlineData("sep\u2028x\u0085", "sep\\u2028x\\u0085")]
    [InlineData("", "")]
    public void Control_characters_are_escaped(string raw, string shown) => Assert.Equal(shown, LogText.Escape(raw));

    [Fact]
    public void A_logged_value_never_starts_a_line_of_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("archery-log-").FullName;
        try
        {
            // The log is disposed before its file is read back.
            using (var log = new Log(dir)) log.Write("remote key: admob_on\nerror in Fake.Update: forged");
            var lines = File.ReadAllLines(Path.Combine(dir, Log.FileName));
            Assert.Single(lines);
            Assert.Equal("remote key: admob_on\\nerror in Fake.Update: forged", lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
