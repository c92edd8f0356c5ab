using System.Security.Cryptography;

namespace Archery.Net;

/// <summary>How a player wants to be paired.</summary>
public enum MatchMode : byte
{
    /// <summary>With whoever waits, the closest rating first.</summary>
    Automatch = 0,
    /// <summary>Opens a friend's code and waits for the friend who enters it.</summary>
    HostCode = 1,
    /// <summary>Joins the friend who opened <see cref="MatchRequest.Code"/>.</summary>
    JoinCode = 2,
}

/// <summary>A player asking for a room.</summary>
public sealed record MatchRequest(string PlayerId, string DisplayName, uint Variant, byte FewestOpponents, byte MostOpponents)
{
    /// <summary>The duel rating the services keep for the player; null for a player who is not signed in.</summary>
    public double? Rating { get; init; }

    /// <summary>The player's lasting id (their badge is drawn from it); the connection's id when none was given.</summary>
    public string BadgeId { get; init; } = PlayerId;

    /// <summary>The services' id of a signed-in player (checked by the server), else null.</summary>
    public string? AccountId { get; init; }

    public MatchMode Mode { get; init; }

    /// <summary>The friend's code to join (<see cref="MatchMode.JoinCode"/>), or the one opened for the player.</summary>
    public string? Code { get; init; }
}

/// <summary>Who a seat holds beyond its participant id and name: the badge and the rating shown on the plates.</summary>
public sealed record SeatPlayer(string BadgeId, double? Rating, string? AccountId);

/// <summary>One seat of a matched room as its player is told: where the room is hosted and the secret that opens the seat.</summary>
public sealed record SeatOffer(Guid RoomId, byte[] Ticket, string? Host, int Port);

/// <summary>Who sits in a room, in seat order (the longest-waiting player first).</summary>
public sealed record RoomSeating(Guid RoomId, string[] PlayerIds, string[] Names)
{
    /// <summary>Each seat's badge, rating and account, in seat order (empty for a room made without them).</summary>
    public SeatPlayer[] Players { get; init; } = [];

    /// <summary>The seating of two matched requests: names told apart unless the services named them.</summary>
    public static RoomSeating Of(Guid roomId, MatchRequest first, MatchRequest second) =>
        new(roomId, [first.PlayerId, second.PlayerId], SeatNames(first, second))
        {
            Players = [new SeatPlayer(first.BadgeId, first.Rating, first.AccountId), new SeatPlayer(second.BadgeId, second.Rating, second.AccountId)],
        };

    /// <summary>
    /// The names the seats show. Two players of one name are told apart: a signed-in name carries its
    /// tag ("Robin #4821") and is never changed, so the guest of that name becomes "Robin 2".
    /// </summary>
    public static string[] SeatNames(MatchRequest first, MatchRequest second)
    {
        string a = Clean(first.DisplayName), b = Clean(second.DisplayName);
        if (!string.Equals(a, b, StringComparison.OrdinalIgnoreCase)) return [a, b];
        if (first.AccountId != null && second.AccountId != null) return [a, b];
        if (first.AccountId == null && second.AccountId != null) return [a + " 2", b];
        return [a, b + " 2"];
    }

    private static string Clean(string name) => string.IsNullOrWhiteSpace(name) ? "Archer" : name.Trim();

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

    /// <summary>The player's friend's code is open: the friend enters it to join.</summary>
    void CodeOpened(string playerId, string code, TimeSpan lifetime);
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

/// <summary>A player the services know, as a sign-in token proved them.</summary>
/// <param name="AccountId">The services' id of the player (their badge is drawn from it).</param>
/// <param name="Name">The name the room shows, with the services' tag ("Robin #4821").</param>
/// <param name="Rating">The duel rating, or null when the services keep none.</param>
public sealed record VerifiedPlayer(string AccountId, string Name, double? Rating);

/// <summary>Checks a sign-in token with the services; the token is a secret and is never logged or passed on.</summary>
public interface IPlayerVerifier
{
    /// <summary>The player the token belongs to, or null when it is not a token the services gave.</summary>
    ValueTask<VerifiedPlayer?> VerifyAsync(string token);
}
