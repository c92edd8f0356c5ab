using System.Text;

namespace Archery.Game.Tests.Persistence;

/// <summary>
/// Builds save-file bytes by hand from the record layout (header, library, class with members and
/// types, values, message end), independently of the game's encoder, so tests can say what a file
/// must hold and make damaged or foreign files.
/// </summary>
internal static class SaveLayout
{
    public const byte Int32Type = 8, BooleanType = 1, Int64Type = 9, Int16Type = 7, DoubleType = 6;

    public static readonly string[] Members =
    [
        "highScoreRat", "moneyRat", "sceneRat", "scoreRat", "medalRat", "FirstStartTime",
        "dayRe1", "dayRe2", "dayRe3", "dayRe4", "dayRe5", "dayRe6", "dayRe7",
        "sessionPoint", "totalPoints", "isSoundOn", "isMusicOn",
    ];

    public sealed record Member(string Name, byte Type, byte[] Value);

    public static Member Int(string name, int v) => new(name, Int32Type, LittleEndian(v, 4));
    public static Member Bool(string name, bool v) => new(name, BooleanType, [v ? (byte)1 : (byte)0]);

    /// <summary>The 17 members in file order with the given values; every other member 0 or false.</summary>
    public static List<Member> Standard(IReadOnlyDictionary<string, object>? values = null)
    {
        var list = new List<Member>();
        foreach (var name in Members)
        {
            object v = values != null && values.TryGetValue(name, out var given) ? given : name.StartsWith("is") ? false : 0;
            list.Add(v is bool b ? Bool(name, b) : Int(name, (int)v));
        }
        return list;
    }

    /// <summary>The file this game writes for the given member values.</summary>
    public static byte[] Expected(IReadOnlyDictionary<string, object> values) => Build(Archery.Game.Persistence.PlayerDataFile.LibraryName, "PlayerData", Standard(values));

    public static byte[] Build(string library, string className, IReadOnlyList<Member> members, int? classNameLength = null)
    {
        var b = new List<byte>();
        // SerializationHeaderRecord: root id 1, header id -1, version 1.0
        b.Add(0); I32(b, 1); I32(b, -1); I32(b, 1); I32(b, 0);
        // BinaryLibrary: id 2 and its name
        b.Add(12); I32(b, 2); Str(b, library);
        // ClassWithMembersAndTypes: object id 1, class name, members, their types, library id
        b.Add(5); I32(b, 1);
        if (classNameLength is int n) { Length(b, n); b.AddRange(Encoding.UTF8.GetBytes(className)); }
        else Str(b, className);
        I32(b, members.Count);
        foreach (var m in members) Str(b, m.Name);
        foreach (var _ in members) b.Add(0); // BinaryTypeEnum: Primitive
        foreach (var m in members) b.Add(m.Type);
        I32(b, 2);
        foreach (var m in members) b.AddRange(m.Value);
        b.Add(11); // MessageEnd
        return b.ToArray();
    }

    public static byte[] LittleEndian(long v, int bytes)
    {
        var r = new byte[bytes];
        for (int i = 0; i < bytes; i++) r[i] = (byte)(v >> (8 * i));
        return r;
    }

    private static void I32(List<byte> b, int v) => b.AddRange(LittleEndian(v, 4));

    private static void Str(List<byte> b, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        Length(b, bytes.Length);
        b.AddRange(bytes);
    }

    // Length prefix: 7 bits a byte, low bits first, high bit set while more follow.
    private static void Length(List<byte> b, int n)
    {
        uint u = (uint)n;
        while (u >= 0x80) { b.Add((byte)(u | 0x80)); u >>= 7; }
        b.Add((byte)u);
    }
}
