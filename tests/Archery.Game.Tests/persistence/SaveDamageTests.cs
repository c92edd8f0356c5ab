/*
 * Feeds broken save files to the decoder and to the game's load methods, and checks that a bad
 * file is refused, logged and otherwise without effect. Damaged turns a kind's name into bytes,
 * mostly by building a valid record with SaveLayout and spoiling one thing in it. The load tests
 * first put known values in the preference store, then load and check that those values survived.
 * Two further tests call PlayerDataFile.TryDecode directly with many systematic or random changes,
 * where the main rule is that it returns and never throws.
 */
using System.Text;
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

/// <summary>Save files that exist but are not readable saves load like missing ones: the keys keep their values.</summary>
public class SaveDamageTests
{
    /// <summary>
    /// Put in the store before a load; finding it there afterwards proves that the load wrote
    /// nothing to that key.
    /// </summary>
    private const int Previous = 31337;

    private static byte[] Valid(int money) => SaveLayout.Expected(new Dictionary<string, object> { ["moneyRat"] = money });

    /// <summary>
    /// The index is the member's place in the record: moneyRat is 1, totalPoints 14, isSoundOn 15
    /// and isMusicOn 16, the last.
    /// </summary>
    private static List<SaveLayout.Member> WithMember(int index, SaveLayout.Member replacement)
    {
        var members = SaveLayout.Standard(new Dictionary<string, object> { ["moneyRat"] = 5 });
        members[index] = replacement;
        return members;
    }

    /// <summary>
    /// Each name must have a case in Damaged, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "empty", "header only", "random bytes", "random bytes after a valid header", "another class",
        "a string as the root", "huge class-name length", "huge member-name length", "missing member",
        "Int64 where an integer belongs", "Int16 where an integer belongs", "double where an integer belongs",
        "boolean where an integer belongs", "integer where a boolean belongs", "valid record padded past the size cap",
        "message end missing", "a second record after the message end", "a byte after the message end",
        "a dangling reference in place of a value",
    };

    private static byte[] Damaged(string kind)
    {
        // Seeded from the name's length, so a kind gets the same bytes on every run: "random
        // bytes" has 12 characters and gives seed 95028. A string's hash code would differ between
        // processes.
        var rng = new Random(kind.Length * 7919);
        byte[] RandomBytes(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        var valid = Valid(5);
        switch (kind)
        {
            case "empty": return [];
            // The stream header is 17 bytes: one for the record type and four 4-byte integers.
            case "header only": return valid[..17];
            case "random bytes": return RandomBytes(600);
            case "random bytes after a valid header": return [.. valid[..17], .. RandomBytes(600)];
            case "another class":
                return SaveLayout.Build(PlayerDataFile.LibraryName, "PlayerDataBackup", SaveLayout.Standard(new Dictionary<string, object> { ["moneyRat"] = 5 }));
            case "a string as the root":
                // Header, then BinaryObjectString (type 6) id 1 "PlayerData", then MessageEnd.
                return [.. valid[..17], 6, 1, 0, 0, 0, 10, .. Encoding.ASCII.GetBytes("PlayerData"), 11];
            case "huge class-name length":
                // A decoder that reserved memory for the claimed length would break the allocation
                // limit in the theory below.
                return SaveLayout.Build(PlayerDataFile.LibraryName, "PlayerData", SaveLayout.Standard(), classNameLength: int.MaxValue);
            case "huge member-name length":
            {
                var bytes = Valid(5);
                int at = FindAscii(bytes, "highScoreRat") - 1; // its one-byte length prefix
                // Lengths are stored seven bits to a byte, low bits first, with the top bit
                // meaning that more follow. Four times 0xFF gives 28 set bits and 0x07 three more,
                // which makes int.MaxValue. The original prefix is one byte because the name has
                // only 12 characters.
                return [.. bytes[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes[(at + 1)..]];
            }
            case "missing member":
            {
                var members = SaveLayout.Standard(new Dictionary<string, object> { ["moneyRat"] = 5 });
                members.RemoveAt(14); // totalPoints
                return SaveLayout.Build(PlayerDataFile.LibraryName, "PlayerData", members);
            }
            // The value is still 5 here and in the next two cases; only the declared type and the
            // width of the value are wrong.
            case "Int64 where an integer belongs": return Build(WithMember(1, new("moneyRat", SaveLayout.Int64Type, SaveLayout.LittleEndian(5, 8))));
            case "Int16 where an integer belongs": return Build(WithMember(1, new("moneyRat", SaveLayout.Int16Type, SaveLayout.LittleEndian(5, 2))));
            case "double where an integer belongs": return Build(WithMember(1, new("moneyRat", SaveLayout.DoubleType, BitConverter.GetBytes(5.0))));
            case "boolean where an integer belongs": return Build(WithMember(1, SaveLayout.Bool("moneyRat", true)));
            case "integer where a boolean belongs": return Build(WithMember(15, SaveLayout.Int("isSoundOn", 1)));
            // The padding alone is as long as the cap, so with the record in front the file is
            // over it.
            case "valid record padded past the size cap": return [.. valid, .. new byte[PlayerDataFile.MaxFileSize]];
            case "message end missing": return valid[..^1];
            case "a second record after the message end": return [.. valid, .. Valid(999)];
            case "a byte after the message end": return [.. valid, 0];
            case "a dangling reference in place of a value": return DanglingReference();
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>moneyRat declared as an object whose value is a reference to object 99, which is nowhere.</summary>
    private static byte[] DanglingReference()
    {
        // The edits go from front to back, and each offset allows for the ones before it. The
        // result is as long as the valid file: one type byte and four value bytes go, and five
        // reference bytes come in.
        var bytes = Valid(5).ToList();
        int types = FindAscii(bytes.ToArray(), "isMusicOn") + "isMusicOn".Length; // the 17 binary types follow the names
        bytes[types + 1] = 2; // BinaryTypeEnum: Object, which takes no further type information
        bytes.RemoveAt(types + 17 + 1); // so moneyRat's primitive type goes
        // Skips the 17 binary types, the 16 primitive types left after the removal, and the 4-byte
        // library id. The first value is highScoreRat's four bytes, so moneyRat's begin at values
        // + 4.
        int values = types + 17 + 16 + 4; // after the library id
        bytes.RemoveRange(values + 4, 4);
        bytes.InsertRange(values + 4, [9, 99, 0, 0, 0]); // MemberReference to id 99
        return bytes.ToArray();
    }

    [Fact]
    public void Decoding_never_throws_whatever_byte_is_changed_inserted_or_removed()
    {
        var valid = Valid(123456);
        // Runs one position past the last byte, so that a byte added at the very end is tried as
        // well.
        for (int at = 0; at <= valid.Length; at++)
        {
            foreach (byte b in new byte[] { 0, 1, 0x7F, 0x80, 0xFF, 11, 12 })
            {
                byte[] inserted = [.. valid[..at], b, .. valid[at..]];
                Assert.False(PlayerDataFile.TryDecode(inserted, out _, out _), "a byte inserted at " + at + " still read");
                if (at == valid.Length) continue;
                byte[] changed = (byte[])valid.Clone();
                changed[at] = b;
                // The result is not checked: a changed byte may fall inside a number, or equal the
                // old one, and leave a readable save.
                PlayerDataFile.TryDecode(changed, out _, out _);
            }
            if (at < valid.Length) Assert.False(PlayerDataFile.TryDecode([.. valid[..at], .. valid[(at + 1)..]], out _, out _));
        }
    }

    private static byte[] Build(List<SaveLayout.Member> members) => SaveLayout.Build(PlayerDataFile.LibraryName, "PlayerData", members);

    private static int FindAscii(byte[] haystack, string needle)
    {
        var n = Encoding.ASCII.GetBytes(needle);
        return haystack.AsSpan().IndexOf(n);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_file_loads_as_missing_with_one_log_line(string kind)
    {
        var bytes = Damaged(kind);
        Assert.False(PlayerDataFile.TryDecode(bytes, out _, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));

        using var rig = new SaveRig();
        rig.Prefs.SetInt("money", Previous);
        rig.WriteFile(SaveFiles.Money, bytes);

        // Counts this thread's allocations only, so the load must do its work on the calling
        // thread. The limit checked below is 1 << 20, or 1,048,576 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Save.loadMoney();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Previous, rig.Prefs.GetInt("money"));
        Assert.Equal(1, rig.LogLinesNaming(SaveFiles.Money));
        Assert.True(allocated < 1 << 20, $"a damaged load allocated {allocated} bytes");

        // Loaded again (as the sound file is, every frame) it is not reported again.
        rig.Save.loadMoney();
        rig.Save.loadMoney();
        Assert.Equal(1, rig.LogLinesNaming(SaveFiles.Money));
        Assert.Equal(Previous, rig.Prefs.GetInt("money"));
    }

    [Fact]
    public void A_file_truncated_at_any_length_loads_as_missing()
    {
        using var rig = new SaveRig();
        rig.Save.saveSound(false, true);
        var whole = rig.ReadFile(SaveFiles.Sound);
        // A sound load writes only 1 or 2, so 7 and 8 cannot be mistaken for loaded values.
        rig.Prefs.SetInt("soundOnOff", 7);
        rig.Prefs.SetInt("musicOnOff", 8);

        for (int length = 0; length < whole.Length; length++)
        {
            rig.WriteFile(SaveFiles.Sound, whole.AsSpan(0, length));
            rig.Save.loadSound();
            Assert.True((7, 8) == (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")), $"truncated at {length}");
        }
        // Each length is reported once, unlike the same damaged file loaded repeatedly, which is
        // logged a single time.
        Assert.Equal(whole.Length, rig.LogLinesNaming(SaveFiles.Sound));

        // The earlier failures must not stick: once the file is whole again, it loads.
        rig.WriteFile(SaveFiles.Sound, whole);
        rig.Save.loadSound();
        Assert.Equal((2, 1), (rig.Prefs.GetInt("soundOnOff"), rig.Prefs.GetInt("musicOnOff")));
    }

    [Fact]
    public void A_file_locked_by_another_program_loads_as_missing()
    {
        using var rig = new SaveRig();
        rig.Save.saveScene(12);
        rig.Prefs.SetInt("saveScene", Previous);

        // FileShare.None makes another open fail while this stream is held, even within the same
        // process.
        using (new FileStream(rig.SavePath(SaveFiles.Scene), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            rig.Save.loadScene();
            Assert.Equal(Previous, rig.Prefs.GetInt("saveScene"));
            Assert.Equal(1, rig.LogLinesNaming(SaveFiles.Scene));
        }
    }

    [Fact]
    public void A_directory_in_place_of_a_save_loads_as_missing_and_a_write_to_it_is_logged()
    {
        using var rig = new SaveRig();
        // A directory at the save's path can be neither read as a file nor replaced by one.
        Directory.CreateDirectory(rig.SavePath(SaveFiles.HighScore));
        rig.Prefs.SetInt("highScore", Previous);

        rig.Save.loadHighscore();
        rig.Save.saveHigScore(10);
        rig.Save.loadHighscore();

        Assert.Equal(Previous, rig.Prefs.GetInt("highScore"));
        // Two loads and a write in between leave one line in all.
        Assert.Equal(1, rig.LogLinesNaming(SaveFiles.HighScore));
    }

    [Fact]
    public void Damaged_bytes_never_throw_out_of_the_decoder()
    {
        var rng = new Random(20260101);
        var valid = Valid(123);
        for (int i = 0; i < 20000; i++)
        {
            var bytes = (byte[])valid.Clone();
            int changes = 1 + rng.Next(3);
            // The same place may be hit twice or get its old value back, so some inputs are still
            // valid and no result is asserted.
            for (int c = 0; c < changes; c++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            if (i % 4 == 0) bytes = bytes[..rng.Next(bytes.Length)];
            // Whatever it makes of the bytes, it answers rather than throws.
            _ = PlayerDataFile.TryDecode(bytes, out _, out _);
        }
        for (int i = 0; i < 2000; i++)
        {
            var bytes = new byte[rng.Next(2000)];
            rng.NextBytes(bytes);
            // About half get a real header, so that decoding goes on into the random bytes and
            // does not stop at the first one.
            if (bytes.Length > 17 && i % 2 == 0) valid.AsSpan(0, 17).CopyTo(bytes);
            Assert.False(PlayerDataFile.TryDecode(bytes, out _, out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }
    }
}
