using System.Security.Cryptography;

namespace Archery.Net;

/// <summary>A player asking for a room.</summary>
public sealed record MatchRequest(string PlayerId, string DisplayName, uint Variant, byte FewestOpponents, byte MostOpponents);

/// <summary>One seat of a matched room as its player is told: where the room is hosted and the secret that opens the seat.</summary>
public sealed record SeatOffer(Guid RoomId, byte[] Ticket, string? Host, int Port);

/// <summary>Who sits in a room, in seat order (the longest-waiting player first).</summary>
public sealed record RoomSeating(Guid RoomId, string[] PlayerIds, string[] Names)
{
    /// <summary>The two players' names as the room shows them: two players of the same name become "Archer" and "Archer 2".</summary>
    public static string[] DistinctNames(string first, string second)
    {
        first = string.IsNullOrWhiteSpace(first) ? "Archer" : first.Trim();
        second = string.IsNullOrWhiteSpace(second) ? "Archer" : second.Trim();
        if (string.Equals(first, second, StringComparison.OrdinalIgnoreCase)) second += " 2";
        return [first, second];
    }
}

/// <summary>The seat a ticket opened: the room's seating and the seat's index in it.</summary>
public sealed record SeatGrant(RoomSeating Room, int Seat);

/// <summary>Where the matchmaker sends its news: each matched player's seat, or a request it turned down.</summary>
public interface IMatchSink
{
    /// <summary>The player's request is in the queue (its place in the arrival order is taken).</summary>
    void Queued(string playerId);

    void Matched(string playerId, SeatOffer offer);

    void Refused(string playerId, byte reason);
}

/// <summary>Pairs waiting players into rooms of two.</summary>
public interface IMatchmaker
{
    /// <summary>Puts the player in the queue (a second request of the same player replaces the first).</summary>
    void Enqueue(MatchRequest request);

    /// <summary>Takes the player out of the queue at once (left the queue, or dropped).</summary>
    void Cancel(string playerId);

    int QueueLength { get; }
}

/// <summary>Checks seat tickets where a room is hosted: each ticket opens its seat once.</summary>
public interface ISeatAuthority
{
    ValueTask<SeatGrant?> ClaimSeatAsync(Guid roomId, byte[] ticket);
}

/// <summary>Unguessable ids and secrets.</summary>
public static class Secrets
{
    /// <summary>A participant id: 96 random bits as URL-safe text (16 characters).</summary>
    public static string NewPlayerId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(12)).Replace('+', '-').Replace('/', '_');

    public static byte[] NewTicket() => RandomNumberGenerator.GetBytes(Wire.TicketLength);

    public static Guid NewRoomId() => new(RandomNumberGenerator.GetBytes(16));

    /// <summary>Compares secrets in time that does not depend on where they differ.</summary>
    public static bool SameTicket(byte[] a, ReadOnlySpan<byte> b) => CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>Whether a text is shaped like an id this server gives out (for addresses built from it).</summary>
    public static bool LooksLikePlayerId(ReadOnlySpan<char> id)
    {
        if (id.Length == 0 || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }
}
