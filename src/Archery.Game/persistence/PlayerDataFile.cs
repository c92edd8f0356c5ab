using Archery.Engine;
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Archery.Game.Persistence;

/// <summary>
/// The bytes of a save file: one <see cref="PlayerData"/> in the MS-NRBF record layout — header,
/// one library, the class with its 17 members and their primitive types, the 17 values, message end.
/// Reading goes through the safe NRBF reader, which only parses records and never creates types.
/// </summary>
/// <remarks>
/// What a reader accepts is exactly that layout, with any library name: the header with root 1 and
/// versions 1.0, one library record with id 2, the class "PlayerData" (no namespace) with its 17 members
/// in their order and types, object id 1 and library id 2, the 15 integers, the two booleans (each 0 or
/// 1), one message end, and not a byte more. Anything else — other records, references, a namespace,
/// extra or missing members, bytes after the end — is a damaged file. Files above
/// <see cref="MaxFileSize"/> are refused unread.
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
    // Where our library name ends in the prefix: the class record follows.
    private static readonly int s_ourNameEnd = HeaderLength + 1 + 4 + 1 + Encoding.UTF8.GetByteCount(LibraryName);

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

    /// <summary>Reads a record from the whole of <paramref name="data"/>. Never throws.</summary>
    /// <param name="error">Why the bytes are not a save record, in a few words; null on success.</param>
    public static bool TryDecode(ReadOnlySpan<byte> data, [NotNullWhen(true)] out PlayerData? record, [NotNullWhen(false)] out string? error)
    {
        record = null;
        if (!CheckLayout(data, out var payload, out error)) return false;

        try
        {
            // The layout is known to be right; the NRBF reader then reads the values from it.
            var root = NrbfDecoder.Decode(new MemoryStream(payload, writable: false), out _, new PayloadOptions(), leaveOpen: false);
            if (root is not ClassRecord cls) { error = "it holds a " + root.RecordType + " record, not a class"; return false; }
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
        // A promise not to throw: whatever the reader raises on bytes it dislikes is a damaged file.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "not a readable record (" + e.GetType().Name + ": " + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Checks the bytes against the one layout a save has, and gives them back with the library name
    /// swapped for ours (the NRBF reader insists that the name parse as an assembly name; the game never
    /// uses it, so a file is judged by its layout alone).
    /// </summary>
    private static bool CheckLayout(ReadOnlySpan<byte> data, out byte[] payload, [NotNullWhen(false)] out string? error)
    {
        payload = [];
        if (data.Length == 0) { error = "the file is empty"; return false; }
        if (data.Length > MaxFileSize) { error = "the file is too large for a save (" + data.Length + " bytes)"; return false; }
        // Header, then the library record's type and id.
        const int nameAt = HeaderLength + 1 + 4;
        if (data.Length < nameAt || !data[..HeaderLength].SequenceEqual(s_prefix.AsSpan(0, HeaderLength)))
        { error = "no save header (record 0, root 1, version 1.0)"; return false; }
        if (!data[HeaderLength..nameAt].SequenceEqual(s_prefix.AsSpan(HeaderLength, 5)))
        { error = "no library record with id 2 after the header"; return false; }

        int pos = nameAt, length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28 || pos >= data.Length) { error = "the library name is damaged"; return false; }
            byte b = data[pos++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > data.Length - pos) { error = "the library name runs past the end"; return false; }

        var rest = data[(pos + length)..];
        var classRecord = s_prefix.AsSpan(s_ourNameEnd);
        int expected = classRecord.Length + IntegerCount * 4 + BooleanCount + 1;
        if (rest.Length < classRecord.Length || !rest[..classRecord.Length].SequenceEqual(classRecord))
        { error = "the class record is not PlayerData with its 17 members"; return false; }
        if (rest.Length < expected) { error = "the values end early"; return false; }
        var values = rest[classRecord.Length..];
        for (int i = 0; i < BooleanCount; i++)
        {
            byte b = values[IntegerCount * 4 + i];
            if (b > 1) { error = "member " + MemberNames[IntegerCount + i] + " holds " + b + ", not a boolean"; return false; }
        }
        if (values[IntegerCount * 4 + BooleanCount] != RecordMessageEnd) { error = "no message end after the values"; return false; }
        if (rest.Length > expected) { error = (rest.Length - expected) + " bytes follow the message end"; return false; }

        payload = new byte[s_prefix.Length + IntegerCount * 4 + BooleanCount + 1];
        s_prefix.CopyTo(payload, 0);
        values.CopyTo(payload.AsSpan(s_prefix.Length));
        error = null;
        return true;
    }

    /// <summary>Reads a save file whole. False with a reason when it is not a regular file, cannot be read, is too large or is not a save record.</summary>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out PlayerData? record, [NotNullWhen(false)] out string? error) =>
        TryReadFile(path, out record, out error, out _);

    /// <param name="outcome">What the read found: <see cref="FileReadOutcome.Read"/> for a file that was read (and then maybe not a save).</param>
    public static bool TryReadFile(string path, [NotNullWhen(true)] out PlayerData? record, [NotNullWhen(false)] out string? error, out FileReadOutcome outcome)
    {
        record = null;
        outcome = BoundedFile.TryRead(path, MaxFileSize, out var bytes, out var reason);
        switch (outcome)
        {
            case FileReadOutcome.Read: return TryDecode(bytes, out record, out error);
            case FileReadOutcome.Missing: error = "the file is missing"; return false;
            default: error = "the file " + reason; return false;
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
}
