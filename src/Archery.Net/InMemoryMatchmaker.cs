using System.Diagnostics;

namespace Archery.Net;

/// <summary>
/// The one-node matchmaker: a queue per variant in arrival order; the two longest-waiting players of
/// a variant share a room of two, the longer-waiting one in the first seat. It also keeps the seat
/// tickets of the rooms it made and checks them when the players arrive at the relay.
/// </summary>
public sealed class InMemoryMatchmaker : IMatchmaker, ISeatAuthority
{
    private readonly object _gate = new();
    private readonly LinkedList<Waiting> _queue = new();
    private readonly Dictionary<string, LinkedListNode<Waiting>> _byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, PendingRoom> _rooms = new();
    private readonly IMatchSink _sink;
    private readonly TimeSpan _seatLifetime;

    private sealed record Waiting(MatchRequest Request, long Since);

    private sealed class PendingRoom(RoomSeating seating, byte[][] tickets, long made)
    {
        public readonly RoomSeating Seating = seating;
        public readonly byte[][] Tickets = tickets;
        public readonly bool[] Used = new bool[tickets.Length];
        public readonly long Made = made;
    }

    /// <summary>Time from a player's request to its match, in seconds, for the server's metrics.</summary>
    public event Action<double>? MatchTime;

    public InMemoryMatchmaker(IMatchSink sink, TimeSpan? seatLifetime = null)
    {
        _sink = sink;
        _seatLifetime = seatLifetime ?? TimeSpan.FromSeconds(30);
    }

    public int QueueLength { get { lock (_gate) return _queue.Count; } }

    public void Enqueue(MatchRequest request)
    {
        if (request.FewestOpponents > 1 || request.MostOpponents < 1)
        {
            _sink.Refused(request.PlayerId, Wire.ReasonRoomSize);
            return;
        }
        (Waiting a, Waiting b, Guid id, byte[][] tickets)? match = null;
        bool queued = false;
        lock (_gate)
        {
            Remove(request.PlayerId);
            var mine = new Waiting(request, Stopwatch.GetTimestamp());
            LinkedListNode<Waiting>? partner = null;
            for (var n = _queue.First; n != null; n = n.Next)
                if (n.Value.Request.Variant == request.Variant) { partner = n; break; }
            if (partner == null)
            {
                _byPlayer[request.PlayerId] = _queue.AddLast(mine);
                queued = true;
            }
            else
            {
                Remove(partner.Value.Request.PlayerId);
                var first = partner.Value;
                var id = Secrets.NewRoomId();
                byte[][] tickets = [Secrets.NewTicket(), Secrets.NewTicket()];
                var seating = new RoomSeating(id,
                    [first.Request.PlayerId, request.PlayerId],
                    RoomSeating.DistinctNames(first.Request.DisplayName, request.DisplayName));
                Sweep();
                _rooms[id] = new PendingRoom(seating, tickets, Stopwatch.GetTimestamp());
                match = (first, mine, id, tickets);
            }
        }
        if (queued) _sink.Queued(request.PlayerId);
        if (match is not { } m) return;
        MatchTime?.Invoke(Stopwatch.GetElapsedTime(m.a.Since).TotalSeconds);
        MatchTime?.Invoke(Stopwatch.GetElapsedTime(m.b.Since).TotalSeconds);
        _sink.Matched(m.a.Request.PlayerId, new SeatOffer(m.id, m.tickets[0], null, 0));
        _sink.Matched(m.b.Request.PlayerId, new SeatOffer(m.id, m.tickets[1], null, 0));
    }

    public void Cancel(string playerId)
    {
        lock (_gate) Remove(playerId);
    }

    public ValueTask<SeatGrant?> ClaimSeatAsync(Guid roomId, byte[] ticket)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(roomId, out var room)) return ValueTask.FromResult<SeatGrant?>(null);
            for (int i = 0; i < room.Tickets.Length; i++)
            {
                if (room.Used[i] || !Secrets.SameTicket(room.Tickets[i], ticket)) continue;
                room.Used[i] = true;
                if (Array.TrueForAll(room.Used, u => u)) _rooms.Remove(roomId);
                return ValueTask.FromResult<SeatGrant?>(new SeatGrant(room.Seating, i));
            }
            return ValueTask.FromResult<SeatGrant?>(null);
        }
    }

    private void Remove(string playerId)
    {
        if (_byPlayer.Remove(playerId, out var node)) _queue.Remove(node);
    }

    /// <summary>Forgets rooms whose seats were never all taken (a player who vanished after the match).</summary>
    private void Sweep()
    {
        if (_rooms.Count < 64) return;
        List<Guid>? old = null;
        foreach (var (id, r) in _rooms)
            if (Stopwatch.GetElapsedTime(r.Made) > _seatLifetime) (old ??= new()).Add(id);
        if (old != null) foreach (var id in old) _rooms.Remove(id);
    }
}
