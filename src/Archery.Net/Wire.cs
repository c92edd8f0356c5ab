using System.Buffers.Binary;
using System.Text;

namespace Archery.Net;

/// <summary>
/// The duel's wire protocol between a game and the duel server. Every packet starts with one opcode
/// byte; control packets travel reliable-ordered, game packets as their sender asked. Game payloads
/// are opaque to the server: it only caps their size and stamps the sender's seat in front of them.
/// </summary>
public static class Wire
{
    /// <summary>Raised whenever the packets change in a way an older game or server cannot read.</summary>
    public const int ProtocolVersion = 1;

    /// <summary>The LiteNetLib connection key; a key with another version is refused.</summary>
    public static string ConnectionKey(int version = ProtocolVersion) => "archery-duel/" + version;

    /// <summary>The largest game message the server relays (the picture address is capped at 512 bytes).</summary>
    public const int MaxGamePayload = 1024;

    /// <summary>Longest text field (names, ids, addresses) in a control packet, in UTF-8 bytes.</summary>
    public const int MaxText = 200;

    public const int TicketLength = 16;

    // Client to server.
    // Queue: u8 fewest, u8 most, u32 variant, text name; then, to a server whose welcome offers
    // FeatureIdentity, text badge id, text sign-in token (empty: a guest), u8 mode, text friend's code.
    public const byte Queue = 0x01;
    public const byte Leave = 0x02;     // leaves the queue and the room
    public const byte Seat = 0x03;      // 16-byte room id, 16-byte seat ticket
    public const byte Game = 0x10;      // game payload (client to server); the server stamps it

    // Server to client.
    public const byte Welcome = 0x81;   // text player id, text picture base address (may be empty), u8 features (absent: none)
    public const byte Progress = 0x82;  // u8 percent, text status
    public const byte Matched = 0x83;   // 16-byte room id, 16-byte ticket, text host (empty: the same host), u16 port (0: this connection)
    public const byte RoomReady = 0x84; // u8 own seat, u8 count, count × (text id, text name), longest-waiting first; then count × (text badge id, u16 rating, 0: none)
    public const byte PeerLeft = 0x85;  // text participant id
    public const byte Refused = 0x86;   // u8 reason, text for the player
    public const byte FriendCode = 0x87; // text code, u16 seconds it stays open
    public const byte Relayed = 0x90;   // u8 sender seat, game payload

    // What a server's welcome says it understands (older servers send no byte: none of these).
    /// <summary>The longer queue request: badge id, sign-in token, mode and friend's code.</summary>
    public const byte FeatureIdentity = 1;
    /// <summary>Friends' codes.</summary>
    public const byte FeatureFriendCodes = 2;
    /// <summary>The server keeps ratings: sign-in tokens are checked and duel results are taken at its HTTP /v1.</summary>
    public const byte FeatureRatings = 4;

    // Reasons carried by a refused connection (as its one data byte) or a refused packet.
    public const byte ReasonVersion = 1;
    public const byte ReasonFull = 2;
    public const byte ReasonRoomSize = 3;
    public const byte ReasonTicket = 4;
    public const byte ReasonShutdown = 5;
    public const byte ReasonBusy = 6;
    public const byte ReasonCode = 7;
    public const byte ReasonNoCodes = 8;
    public const byte ReasonCodeExpired = 9;

    public static string ReasonText(byte reason) => reason switch
    {
        ReasonVersion => "The duel server runs another version of the game.",
        ReasonFull => "The duel server is full. Try again in a moment.",
        ReasonRoomSize => "The duel server only makes rooms of two players.",
        ReasonTicket => "The duel server refused the seat in the room.",
        ReasonShutdown => "The duel server is shutting down.",
        ReasonBusy => "The duel server could not find a room. Try again in a moment.",
        ReasonCode => "No duel waits under that code: it may have expired or been used.",
        ReasonNoCodes => "This duel server does not take friends' codes.",
        ReasonCodeExpired => "Your code has expired without your friend joining. Open a new one to try again.",
        _ => "The duel server refused the connection.",
    };
}

/// <summary>Builds one packet into a caller's buffer; throws only on a programming error (a buffer too small).</summary>
public ref struct WireWriter
{
    private readonly Span<byte> _buffer;
    public int Length { get; private set; }

    public WireWriter(Span<byte> buffer) { _buffer = buffer; Length = 0; }

    public ReadOnlySpan<byte> Written => _buffer[..Length];

    public void Byte(byte b) => _buffer[Length++] = b;

    public void U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(_buffer[Length..], v); Length += 2; }

    public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(_buffer[Length..], v); Length += 4; }

    public void Bytes(ReadOnlySpan<byte> b) { b.CopyTo(_buffer[Length..]); Length += b.Length; }

    /// <summary>A text as u8 length + UTF-8, cut at <see cref="Wire.MaxText"/> bytes on a character boundary.</summary>
    public void Text(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > Wire.MaxText)
        {
            int chars = s.Length;
            while (chars > 0 && Encoding.UTF8.GetByteCount(s.AsSpan(0, chars)) > Wire.MaxText) chars--;
            if (chars > 0 && char.IsHighSurrogate(s[chars - 1])) chars--;
            s = s[..chars];
        }
        int len = Encoding.UTF8.GetBytes(s, _buffer[(Length + 1)..]);
        _buffer[Length] = (byte)len;
        Length += 1 + len;
    }
}

/// <summary>Reads a packet from outside; every read says whether the bytes were there (never throws).</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Remaining => _data.Length - _pos;

    public ReadOnlySpan<byte> Rest => _data[_pos..];

    public bool Byte(out byte b)
    {
        if (Remaining < 1) { b = 0; return false; }
        b = _data[_pos++];
        return true;
    }

    public bool U16(out ushort v)
    {
        if (Remaining < 2) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_pos..]);
        _pos += 2;
        return true;
    }

    public bool U32(out uint v)
    {
        if (Remaining < 4) { v = 0; return false; }
        v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return true;
    }

    public bool Bytes(int count, out ReadOnlySpan<byte> b)
    {
        if (count < 0 || Remaining < count) { b = default; return false; }
        b = _data.Slice(_pos, count);
        _pos += count;
        return true;
    }

    /// <summary>A text field: its length within the cap and the packet, valid UTF-8, no control characters.</summary>
    public bool Text(out string s)
    {
        s = "";
        if (!Byte(out byte len) || len > Wire.MaxText || !Bytes(len, out var raw)) return false;
        if (!System.Text.Unicode.Utf8.IsValid(raw)) return false;
        s = Encoding.UTF8.GetString(raw);
        foreach (char c in s)
            if (char.IsControl(c)) return false;
        return true;
    }

    public bool AtEnd => Remaining == 0;
}
