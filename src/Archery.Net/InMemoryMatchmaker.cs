using System.Diagnostics;

namespace Archery.Net;

/// <summary>
/// The one-node matchmaker: a queue per variant in arrival order, paired by <see cref="MatchRule"/>
/// (the closest ratings first, the gap widening as players wait; unrated players in arrival order),
/// the longer-waiting player in the first seat; and the friends' codes, each pairing its opener with
/// the one friend who enters it. It also keeps the seat tickets of the rooms it made and checks them
/// when the players arrive at the relay.
/// </summary>
public sealed class InMemoryMatchmaker : IMatchmaker, ISeatAuthority, IDisposable
{
    private readonly object _gate = new();
    private readonly List<Waiting> _queue = new();
    private readonly Dictionary<string, Waiting> _byPlayer = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Waiting> _codes = new(StringComparer.Ordinal);
    private readonly Dictionary<Guid, PendingRoom> _rooms = new();
    private readonly IMatchSink _sink;
    private readonly TimeSpan _seatLifetime;
    private readonly Func<long> _now;
    private readonly Timer? _widen;

    private sealed record Waiting(MatchRequest Request, long Since)
    {
        public string? Code;
    }

    private sealed class PendingRoom(RoomSeating seating, byte[][] tickets, long made)
    {
        public readonly RoomSeating Seating = seating;
        public readonly byte[][] Tickets = tickets;
        public readonly bool[] Used = new bool[tickets.Length];
        public readonly long Made = made;
    }

    /// <summary>Time from a player's request to its match, in seconds, for the server's metrics.</summary>
    public event Action<double>? MatchTime;

    /// <param name="clock">Stopwatch-style timestamps (tests give their own); the default is the real clock.</param>
    /// <param name="widenEvery">How often waiting players are looked at again as their allowed gap widens (null: only on arrivals).</param>
    public InMemoryMatchmaker(IMatchSink sink, TimeSpan? seatLifetime = null, Func<long>? clock = null, TimeSpan? widenEvery = null)
    {
        _sink = sink;
        _seatLifetime = seatLifetime ?? TimeSpan.FromSeconds(30);
        _now = clock ?? Stopwatch.GetTimestamp;
        var every = widenEvery ?? TimeSpan.FromMilliseconds(500);
        if (every > TimeSpan.Zero) _widen = new Timer(_ => { PairWaiting(); ExpireCodesNow(); }, null, every, every);
    }

    public int QueueLength { get { lock (_gate) return _queue.Count + _codes.Count; } }

    public void Enqueue(MatchRequest request)
    {
        if (request.FewestOpponents > 1 || request.MostOpponents < 1)
        {
            _sink.Refused(request.PlayerId, Wire.ReasonRoomSize);
            return;
        }
        switch (request.Mode)
        {
            case MatchMode.HostCode: OpenCode(request); return;
            case MatchMode.JoinCode: JoinCode(request); return;
        }
        lock (_gate)
        {
            Remove(request.PlayerId);
            var mine = new Waiting(request, _now());
            _queue.Add(mine);
            _byPlayer[request.PlayerId] = mine;
        }
        _sink.Queued(request.PlayerId);
        PairWaiting();
    }

    private void OpenCode(MatchRequest request)
    {
        string code;
        List<string> expired;
        lock (_gate)
        {
            Remove(request.PlayerId);
            expired = ExpireCodes();
            do code = FriendCode.New(); while (_codes.ContainsKey(code));
            var mine = new Waiting(request with { Code = code }, _now()) { Code = code };
            _codes[code] = mine;
            _byPlayer[request.PlayerId] = mine;
        }
        foreach (var id in expired) _sink.Refused(id, Wire.ReasonCodeExpired);
        _sink.CodeOpened(request.PlayerId, code, FriendCode.Lifetime);
    }

    private void JoinCode(MatchRequest request)
    {
        Waiting? host = null;
        var mine = new Waiting(request, _now());
        List<string> expired;
        lock (_gate)
        {
            Remove(request.PlayerId);
            expired = ExpireCodes();
            if (FriendCode.Normalise(request.Code) is { } code && _codes.TryGetValue(code, out var h) && h.Request.PlayerId != request.PlayerId)
            {
                host = h;
                Remove(h.Request.PlayerId);
            }
        }
        foreach (var id in expired) _sink.Refused(id, Wire.ReasonCodeExpired);
        if (host == null) { _sink.Refused(request.PlayerId, Wire.ReasonCode); return; }
        Pair(host, mine);
    }

    /// <summary>Pairs whoever may be paired now, as often as the rule allows.</summary>
    public void PairWaiting()
    {
        while (true)
        {
            Waiting a, b;
            lock (_gate)
            {
                if (_queue.Count < 2) return;
                long now = _now();
                // Variants never meet: the first variant with a pair to make goes first.
                (int, int)? next = null;
                foreach (var variant in _queue.Select(w => w.Request.Variant).Distinct())
                {
                    var idx = new List<int>();
                    for (int i = 0; i < _queue.Count; i++) if (_queue[i].Request.Variant == variant) idx.Add(i);
                    if (idx.Count < 2) continue;
                    var view = idx.Select(i => (_queue[i].Request.Rating, Seconds(now - _queue[i].Since))).ToList();
                    if (MatchRule.Next(view) is { } p) { next = (idx[p.First], idx[p.Second]); break; }
                }
                if (next is not var (x, y)) return;
                a = _queue[x];
                b = _queue[y];
                Remove(a.Request.PlayerId);
                Remove(b.Request.PlayerId);
            }
            Pair(a, b);
        }
    }

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

    /// <summary>Makes the room of two and tells both: <paramref name="first"/> (who waited longer) takes the first seat.</summary>
    private void Pair(Waiting first, Waiting second)
    {
        var id = Secrets.NewRoomId();
        byte[][] tickets = [Secrets.NewTicket(), Secrets.NewTicket()];
        var seating = RoomSeating.Of(id, first.Request, second.Request);
        lock (_gate)
        {
            Sweep();
            _rooms[id] = new PendingRoom(seating, tickets, _now());
        }
        MatchTime?.Invoke(Seconds(_now() - first.Since));
        MatchTime?.Invoke(Seconds(_now() - second.Since));
        _sink.Matched(first.Request.PlayerId, new SeatOffer(id, tickets[0], null, 0));
        _sink.Matched(second.Request.PlayerId, new SeatOffer(id, tickets[1], null, 0));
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
        if (!_byPlayer.Remove(playerId, out var w)) return;
        if (w.Code != null) _codes.Remove(w.Code);
        else _queue.Remove(w);
    }

    /// <summary>Closes the codes nobody entered in time, and tells their openers.</summary>
    public void ExpireCodesNow()
    {
        List<string> told;
        lock (_gate) told = ExpireCodes();
        foreach (var id in told) _sink.Refused(id, Wire.ReasonCodeExpired);
    }

    private List<string> ExpireCodes()
    {
        var told = new List<string>();
        List<Waiting>? old = null;
        foreach (var w in _codes.Values)
            if (Seconds(_now() - w.Since) > FriendCode.Lifetime.TotalSeconds) (old ??= new()).Add(w);
        if (old != null) foreach (var w in old) { Remove(w.Request.PlayerId); told.Add(w.Request.PlayerId); }
        return told;
    }

    /// <summary>Forgets rooms whose seats were never all taken (a player who vanished after the match).</summary>
    private void Sweep()
    {
        if (_rooms.Count < 64) return;
        List<Guid>? old = null;
        foreach (var (id, r) in _rooms)
            if (Seconds(_now() - r.Made) > _seatLifetime.TotalSeconds) (old ??= new()).Add(id);
        if (old != null) foreach (var id in old) _rooms.Remove(id);
    }

    public void Dispose() => _widen?.Dispose();
}
