/*
 * Checks the save record's byte layout from both sides: what the save component writes, and what
 * PlayerDataFile encodes and accepts. The expected bytes come from SaveLayout, which assembles
 * them without the game's encoder, so a mistake shared by Encode and TryDecode still shows. Case
 * ids come from SaveCases, and a test that needs real files opens its own SaveRig and disposes it
 * at the end.
 */
using Archery.Game;

namespace Archery.Game.Tests.Persistence;

public class SaveFileFormatTests
{
    public static TheoryData<string> Operations => SaveCases.Ids();

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_write_lays_down_exactly_the_record_layout(string id)
    {
        var c = SaveCases.Get(id);
        using var rig = new SaveRig();

        c.Write(rig.Save);

        Assert.Equal(SaveLayout.Expected(c.Members), rig.ReadFile(c.File));
    }

    [Fact]
    public void Every_file_has_the_same_length()
    {
        // The record is fixed-size; the game relies on it being small.
        var bytes = SaveLayout.Expected(new Dictionary<string, object>());
        // No values are needed to get the length: an int takes 4 bytes and a bool 1 whatever it
        // holds, so the 15 ints and 2 bools are 62 bytes in each record.
        Assert.Equal(bytes.Length, PlayerDataFile.EncodedLength);
        Assert.True(bytes.Length < 1024);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-123456789)]
    [InlineData(0x01020304)]
    public void Integers_keep_their_full_range_through_a_file(int v)
    {
        // Deriving the fields from v in different ways makes swapped members show: for v = 1,
        // moneyRat is -2, sceneRat 2 and scoreRat 0. The parity test compares with 0 because v % 2
        // is -1 for a negative odd v.
        var record = new PlayerData
        {
            highScoreRat = v, moneyRat = ~v, sceneRat = v + 1, scoreRat = v - 1, medalRat = -v, FirstStartTime = v ^ 0x5A5A5A5A,
            dayRe1 = v, dayRe2 = ~v, dayRe3 = v >> 1, dayRe4 = v << 1, dayRe5 = v ^ 1, dayRe6 = v ^ 2, dayRe7 = v ^ 4,
            sessionPoint = unchecked(v * 3), totalPoints = v, isSoundOn = v % 2 == 0, isMusicOn = v % 2 != 0,
        };

        Assert.True(PlayerDataFile.TryDecode(PlayerDataFile.Encode(record), out var back, out var error), error);
        Assert.Equivalent(record, back, strict: true);

        using var rig = new SaveRig();
        rig.Save.saveMoney(v);
        rig.Save.loadMoney();
        Assert.Equal(v, rig.Prefs.GetInt("money"));
    }

    /// <summary>
    /// The names vary the length prefix: the empty one has prefix 0, "ünï" is 3 characters but 5
    /// bytes, and 300 letters need the two-byte prefix 0xAC 0x02.
    /// </summary>
    public static TheoryData<string> LibraryNames => new()
    {
        "", " ", ",", "a, Version=zz", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null",
        "ünï", new string('L', 300),
    };

    [Theory]
    [MemberData(nameof(LibraryNames))]
    public void A_reader_accepts_any_library_name(string library)
    {
        var bytes = SaveLayout.Build(library, "PlayerData", SaveLayout.Standard(new Dictionary<string, object> { ["moneyRat"] = 42 }));

        Assert.True(PlayerDataFile.TryDecode(bytes, out var record, out var error), error);
        Assert.Equal(42, record.moneyRat);
    }

    [Theory]
    [InlineData("members in another order")]
    [InlineData("a namespace")]
    [InlineData("an extra member")]
    public void A_record_laid_out_otherwise_is_damaged(string how)
    {
        var members = SaveLayout.Standard(new Dictionary<string, object> { ["highScoreRat"] = 9 });
        string cls = "PlayerData";
        switch (how)
        {
            case "members in another order": members.Reverse(); break;
            case "a namespace": cls = "Old.Namespace.PlayerData"; break;
            case "an extra member": members.Insert(3, SaveLayout.Int("addedLater", 77)); break;
        }
        // Counts and length prefixes match the contents in each variant, so the refusal has to
        // come from the class record itself and not from a truncated file.
        var bytes = SaveLayout.Build("Some.Other.Build", cls, members);

        Assert.False(PlayerDataFile.TryDecode(bytes, out _, out var error));
        Assert.Contains("class record", error);
    }
}
