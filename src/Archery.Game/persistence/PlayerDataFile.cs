using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Archery.Game;

/// <summary>
/// The bytes of a save file: one <see cref="PlayerData"/> in the MS-NRBF record layout — header,
/// one library, the class with its 17 members and their primitive types, the 17 values, message end.
/// Reading goes through the safe NRBF reader, which only parses records and never creates types.
/// </summary>
/// <remarks>
/// What a reader accepts: any library name; a class called PlayerData in any namespace; the 17 members
/// looked up by name, in any order, extra members ignored. It is strict about the rest: every one of
/// the 17 members must be there (this game always writes all of them) and hold exactly an Int32 or a
/// Boolean as declared — an Int64 or a string where an integer belongs makes the file unreadable rather
/// than silently zero. Files above <see cref="MaxFileSize"/> are refused unread.
/// </remarks>
public static class PlayerDataFile
{
    public const string ClassName = "PlayerData";
    /// <summary>The library name this game writes; any other is read just as well.</summary>
    public const string LibraryName = "Archery.Game";
    /// <summary>A save is about 500 bytes; anything this large is not one of ours.</summary>
    public const int MaxFileSize = 64 * 1024;

    private const byte RecordHeader = 0, RecordClassWithMembersAndTypes = 5, RecordMessageEnd = 11, RecordBinaryLibrary = 12;
    private const byte BinaryTypePrimitive = 0, PrimitiveBoolean = 1, PrimitiveInt32 = 8;
    private const int RootId = 1, HeaderId = -1, LibraryId = 2;
    private const int IntegerCount = 15, BooleanCount = 2;
    private const int HeaderLength = 17;

    /// <summary>The members in their order on disk: 15 integers, then the two booleans.</summary>
    public static ImmutableArray<string> MemberNames { get; } = ImmutableArray.Create(
        nameof(PlayerData.highScoreRat), nameof(PlayerData.moneyRat), nameof(PlayerData.sceneRat),
        nameof(PlayerData.scoreRat), nameof(PlayerData.medalRat), nameof(PlayerData.FirstStartTime),
        nameof(PlayerData.dayRe1), nameof(PlayerData.dayRe2), nameof(PlayerData.dayRe3), nameof(PlayerData.dayRe4),
        nameof(PlayerData.dayRe5), nameof(PlayerData.dayRe6), nameof(PlayerData.dayRe7),
        nameof(PlayerData.sessionPoint), nameof(PlayerData.totalPoints),
        nameof(PlayerData.isSoundOn), nameof(PlayerData.isMusicOn));

    // Everything before the values never changes, so it is laid out once.
    private static readonly byte[] s_prefix = BuildPrefix();

    /// <summary>Length of every encoded record.</summary>
    public static int EncodedLength { get; } = s_prefix.Length + IntegerCount * 4 + BooleanCount + 1;

    public static byte[] Encode(PlayerData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var bytes = new byte[EncodedLength];
        s_prefix.CopyTo(bytes, 0);
        var span = bytes.AsSpan(s_prefix.Length);
        Span<int> ints =
        [
            record.highScoreRat, record.moneyRat, record.sceneRat, record.scoreRat, record.medalRat,
            record.FirstStartTime, record.dayRe1, record.dayRe2, record.dayRe3, record.dayRe4,
            record.dayRe5, record.dayRe6, record.dayRe7, record.sessionPoint, record.totalPoints,
        ];
        foreach (var v in ints)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span, v);
            span = span[4..];
        }
        span[0] = record.isSoundOn ? (byte)1 : (byte)0;
        span[1] = record.isMusicOn ? (byte)1 : (byte)0;
        span[2] = RecordMessageEnd;
        return bytes;
    }

    private static byte[] BuildPrefix()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write(RecordHeader);
        w.Write(RootId);
        w.Write(HeaderId);
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write(RecordBinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName); // BinaryWriter's strings are NRBF's length-prefixed strings

        w.Write(RecordClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(ClassName);
        w.Write(MemberNames.Length);
        foreach (var name in MemberNames) w.Write(name);
        for (int i = 0; i < MemberNames.Length; i++) w.Write(BinaryTypePrimitive);
        for (int i = 0; i < MemberNames.Length; i++) w.Write(i < IntegerCount ? PrimitiveInt32 : PrimitiveBoolean);
        w.Write(LibraryId);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a record from the whole of <paramref name="data"/>.</summary>
    /// <param name="error">Why the bytes are not a save record, in a few words; null on success.</param>
    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out PlayerData? record, [NotNullWhen(false)] out string? error)
    {
        record = null;
        if (data.Length == 0) { error = "the file is empty"; return false; }
        if (data.Length > MaxFileSize) { error = "the file is too large for a save (" + data.Length + " bytes)"; return false; }
        if (data.Length < HeaderLength || !NrbfDecoder.StartsWithPayloadHeader(data)) { error = "no serialization header"; return false; }
        if (!TryNeutraliseLibraryName(data, out var payload)) { error = "the library record is damaged"; return false; }

        try
        {
            var root = NrbfDecoder.Decode(new MemoryStream(payload, writable: false));
            if (root is not ClassRecord cls) { error = "it holds a " + root.RecordType + " record, not a class"; return false; }
            if (cls.TypeName.Name != ClassName) { error = "it holds class " + cls.TypeName.FullName + ", not " + ClassName; return false; }
            foreach (var name in MemberNames)
                if (!cls.HasMember(name)) { error = "member " + name + " is missing"; return false; }

            var r = new PlayerData();
            if (!Int(cls, nameof(PlayerData.highScoreRat), ref r.highScoreRat, out error)
                || !Int(cls, nameof(PlayerData.moneyRat), ref r.moneyRat, out error)
                || !Int(cls, nameof(PlayerData.sceneRat), ref r.sceneRat, out error)
                || !Int(cls, nameof(PlayerData.scoreRat), ref r.scoreRat, out error)
                || !Int(cls, nameof(PlayerData.medalRat), ref r.medalRat, out error)
                || !Int(cls, nameof(PlayerData.FirstStartTime), ref r.FirstStartTime, out error)
                || !Int(cls, nameof(PlayerData.dayRe1), ref r.dayRe1, out error)
                || !Int(cls, nameof(PlayerData.dayRe2), ref r.dayRe2, out error)
                || !Int(cls, nameof(PlayerData.dayRe3), ref r.dayRe3, out error)
                || !Int(cls, nameof(PlayerData.dayRe4), ref r.dayRe4, out error)
                || !Int(cls, nameof(PlayerData.dayRe5), ref r.dayRe5, out error)
                || !Int(cls, nameof(PlayerData.dayRe6), ref r.dayRe6, out error)
                || !Int(cls, nameof(PlayerData.dayRe7), ref r.dayRe7, out error)
                || !Int(cls, nameof(PlayerData.sessionPoint), ref r.sessionPoint, out error)
                || !Int(cls, nameof(PlayerData.totalPoints), ref r.totalPoints, out error)
                || !Bool(cls, nameof(PlayerData.isSoundOn), ref r.isSoundOn, out error)
                || !Bool(cls, nameof(PlayerData.isMusicOn), ref r.isMusicOn, out error))
                return false;
            record = r;
            error = null;
            return true;
        }
        // The reader's ways of saying the bytes are damaged or not what it can read.
        catch (Exception e) when (e is EndOfStreamException or SerializationException or DecoderFallbackException or NotSupportedException)
        {
            error = "not a readable record (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Reads a save file whole. False with a reason when it cannot be opened, is too large or is not a save record.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out PlayerData? record, [NotNullWhen(false)] out string? error)
    {
        record = null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            long length = fs.Length;
            if (length > MaxFileSize) { error = "the file is too large for a save (" + length + " bytes)"; return false; }
            var bytes = new byte[length];
            int count = 0, n;
            while (count < bytes.Length && (n = fs.Read(bytes, count, bytes.Length - count)) > 0) count += n;
            return TryDecode(bytes.AsSpan(0, count), out record, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "the file cannot be read (" + e.Message + ")";
            return false;
        }
    }

    private static bool Int(ClassRecord cls, string name, ref int field, [NotNullWhen(false)] out string? error)
    {
        try { field = cls.GetInt32(name); error = null; return true; }
        catch (InvalidOperationException) { error = "member " + name + " is not a 32-bit integer"; return false; }
    }

    private static bool Bool(ClassRecord cls, string name, ref bool field, [NotNullWhen(false)] out string? error)
    {
        try { field = cls.GetBoolean(name); error = null; return true; }
        catch (InvalidOperationException) { error = "member " + name + " is not a boolean"; return false; }
    }

    /// <summary>
    /// The reader insists that a library name parse as an assembly name and refuses, for example, an empty
    /// one or "a, Version=x". We never use the name, so the first library record's name is swapped for
    /// ours before decoding; that way a file is judged by its class and members alone.
    /// </summary>
    private static bool TryNeutraliseLibraryName(ReadOnlySpan<byte> data, out byte[] payload)
    {
        const int nameAt = HeaderLength + 1 + 4; // record type, library id
        if (data.Length <= nameAt || data[HeaderLength] != RecordBinaryLibrary)
        {
            payload = data.ToArray();
            return true;
        }
        payload = [];
        int pos = nameAt, length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28 || pos >= data.Length) return false;
            byte b = data[pos++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > data.Length - pos) return false;

        var ours = Encoding.UTF8.GetBytes(LibraryName);
        var rest = data[(pos + length)..];
        payload = new byte[nameAt + 1 + ours.Length + rest.Length];
        data[..nameAt].CopyTo(payload);
        payload[nameAt] = (byte)ours.Length;
        ours.CopyTo(payload, nameAt + 1);
        rest.CopyTo(payload.AsSpan(nameAt + 1 + ours.Length));
        return true;
    }
}
