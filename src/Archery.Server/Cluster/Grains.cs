/*
 * Matches players across the nodes of an Orleans cluster, keeping the state in grain memory. A
 * node registers itself in the directory; players then arrive either through the matchmaker's
 * queue or through a friend code, and both routes end in ClusterPairing.Pair. That looks up both
 * nodes, opens a room grain holding one ticket per seat, and sends each player's node an offer
 * with its ticket and the host's address. The room grain later trades a ticket for a seat through
 * ClaimSeat, so the room must be opened before the offers go out.
 */
using System.Security.Cryptography;
using Archery.Net;
using Microsoft.Extensions.Logging;

namespace Archery.Server.Cluster;

public sealed class NodeDirectoryGrain : Grain, INodeDirectoryGrain
{
    /// <summary>
    /// Held in memory, so a new activation starts empty and Find answers null until the nodes
    /// register again.
    /// </summary>
    private readonly Dictionary<string, NodeInfo> _nodes = new(StringComparer.Ordinal);

    public Task Register(NodeInfo node)
    {
        _nodes[node.NodeId] = node;
        return Task.CompletedTask;
    }

    public Task<NodeInfo?> Find(string nodeId) => Task.FromResult(_nodes.GetValueOrDefault(nodeId));
}

/// <summary>What becomes of a pair the cluster tries to seat.</summary>
public enum PairResult { Paired, FirstGone, SecondGone, BothGone }

/// <summary>Seats two players of the cluster in a new room on the node of the first, and tells both nodes.</summary>
internal static class ClusterPairing
{
    public static async Task<PairResult> Pair(IGrainFactory grains, ClusterTicket first, ClusterTicket second)
    {
        var roomId = Secrets.NewRoomId();
        // A ticket's index is its seat number: the offers below give ticket 0 to first and ticket
        // 1 to second, so the seating must list the players in that same order.
        byte[][] tickets = [Secrets.NewTicket(), Secrets.NewTicket()];
        var seating = RoomSeating.Of(roomId, first.AsRequest(), second.AsRequest());
        var directory = grains.GetGrain<INodeDirectoryGrain>(0);
        // The room lives on the node of the longest-waiting player (the code's opener for a friend's duel).
        var host = await directory.Find(first.NodeId);
        // Two players on one node need a single lookup; if that node is unknown, both come out
        // null and the result is BothGone.
        var other = first.NodeId == second.NodeId ? host : await directory.Find(second.NodeId);
        if (host == null || other == null)
            return host == null && other == null ? PairResult.BothGone : host == null ? PairResult.FirstGone : PairResult.SecondGone;
        await grains.GetGrain<IRoomGrain>(roomId).OpenWith(seating.PlayerIds, seating.Names, tickets,
            new ClusterSeats([.. seating.Players.Select(p => p.BadgeId)], [.. seating.Players.Select(p => p.Rating)], [.. seating.Players.Select(p => p.AccountId)]));
        // The cast to uint keeps the index from going negative: with 4 ports, a hash of -1 becomes
        // 4294967295, and modulo 4 gives index 3.
        int port = host.Ports[(int)((uint)roomId.GetHashCode() % (uint)host.Ports.Length)];
        // The offers are not awaited, so Paired means the room is open and the offers were sent
        // off, not that either player has received one.
        _ = host.Observer.Matched(first.PlayerId, new ClusterSeatOffer(roomId, tickets[0], host.Host, port));
        _ = other.Observer.Matched(second.PlayerId, new ClusterSeatOffer(roomId, tickets[1], host.Host, port));
        return PairResult.Paired;
    }
}

public sealed class MatchmakerGrain(ILogger<MatchmakerGrain> log) : Grain, IMatchmakerGrain
{
    /// <summary>
    /// New players go to the end. Since is when the player joined, and the match rule gets the
    /// seconds waited from it.
    /// </summary>
    private readonly List<(ClusterTicket Ticket, DateTime Since)> _queue = new();
    // Players matched lately: a node's late reminder must not queue them a second time.
    private readonly Dictionary<string, DateTime> _matched = new(StringComparer.Ordinal);
    private IGrainTimer? _widen;

    public async Task Enqueue(ClusterTicket ticket)
    {
        if (_matched.TryGetValue(ticket.PlayerId, out var when) && DateTime.UtcNow - when < TimeSpan.FromMinutes(1)) return;
        // Entries older than a minute no longer block anyone, so they are swept out only once the
        // table has passed 10,000.
        if (_matched.Count > 10_000)
            foreach (var old in _matched.Where(kv => DateTime.UtcNow - kv.Value > TimeSpan.FromMinutes(1)).Select(kv => kv.Key).ToList()) _matched.Remove(old);
        // A player already queued keeps the old entry, so a reminder neither resets the waiting
        // time nor loses the place.
        if (!_queue.Exists(t => t.Ticket.PlayerId == ticket.PlayerId)) _queue.Add((ticket, DateTime.UtcNow));
        await PairWaiting();
    }

    /// <summary>Pairs whoever the rule allows; while players wait, looks again as their allowed gap widens.</summary>
    private async Task PairWaiting()
    {
        // Each pass removes at least one player or breaks out, so the loop ends.
        while (_queue.Count >= 2)
        {
            var now = DateTime.UtcNow;
            // The view keeps the queue's order, so the indexes the rule returns can be used on
            // _queue directly.
            var view = _queue.Select(q => (q.Ticket.Rating, (now - q.Since).TotalSeconds)).ToList();
            if (MatchRule.Next(view) is not var (i, j)) break;
            var first = _queue[i].Ticket;
            var second = _queue[j].Ticket;
            try
            {
                var result = await ClusterPairing.Pair(GrainFactory, first, second);
                if (result == PairResult.Paired)
                {
                    // Removal goes by player id rather than by i and j, so it does not depend on
                    // positions staying the same across the await.
                    _queue.RemoveAll(q => q.Ticket.PlayerId == first.PlayerId || q.Ticket.PlayerId == second.PlayerId);
                    _matched[first.PlayerId] = _matched[second.PlayerId] = DateTime.UtcNow;
                    continue;
                }
                // A node the directory does not know is gone (a live one registers again within
                // seconds and its reminders bring its players back): its players leave the queue.
                if (result is PairResult.FirstGone or PairResult.BothGone) _queue.RemoveAll(q => q.Ticket.PlayerId == first.PlayerId);
                if (result is PairResult.SecondGone or PairResult.BothGone) _queue.RemoveAll(q => q.Ticket.PlayerId == second.PlayerId);
                log.LogInformation("matchmaker: dropped the queue entries of a node that is gone");
            }
            catch (Exception e)
            {
                // Both stay in the queue in their order; their nodes' reminders try again.
                log.LogWarning("matchmaker: a match could not be made: {Error}", e.Message);
                break;
            }
        }
        // The timer runs only while two or more wait, since a lone player has nobody to be paired
        // with. It also retries after a failed match, half a second later.
        if (_queue.Count >= 2 && _widen == null)
            _widen = this.RegisterGrainTimer(async () => await PairWaiting(), TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
        else if (_queue.Count < 2 && _widen != null) { _widen.Dispose(); _widen = null; }
    }

    public Task Cancel(string playerId)
    {
        // The timer is left alone here; its next tick disposes it if fewer than two players
        // remain.
        _queue.RemoveAll(t => t.Ticket.PlayerId == playerId);
        return Task.CompletedTask;
    }

    public Task<int> QueueLength() => Task.FromResult(_queue.Count);
}

public sealed class FriendCodeGrain(ILogger<FriendCodeGrain> log) : Grain, IFriendCodeGrain
{
    private ClusterTicket? _opener;
    private DateTime _openedAt;
    private bool _used;

    /// <summary>
    /// With no opener, after use or closing, or once the lifetime has passed, the code counts as
    /// not open and another player may open it.
    /// </summary>
    private bool Open_ => _opener != null && !_used && DateTime.UtcNow - _openedAt < FriendCode.Lifetime;

    public Task<bool> Open(ClusterTicket opener)
    {
        // The same opener may open again while the code is live, which replaces the ticket and
        // restarts the lifetime.
        if (Open_ && _opener!.PlayerId != opener.PlayerId) return Task.FromResult(false);
        _opener = opener;
        _openedAt = DateTime.UtcNow;
        _used = false;
        // The code exists only in this activation's memory, so it is kept alive a minute longer
        // than the code can last.
        DelayDeactivation(FriendCode.Lifetime + TimeSpan.FromMinutes(1));
        return Task.FromResult(true);
    }

    public async Task<CodeJoin> Join(ClusterTicket friend)
    {
        if (!Open_ || _opener!.PlayerId == friend.PlayerId) return CodeJoin.Unknown;
        // Set before the await, so a join let in meanwhile would be refused. Any result Pair
        // returns leaves the code used; only an exception reopens it.
        _used = true;
        try
        {
            var result = await ClusterPairing.Pair(GrainFactory, _opener, friend);
            if (result == PairResult.Paired) return CodeJoin.Paired;
            // The opener's node is gone: the code is of no use any more; a friend's node that is gone hears nothing.
            return result == PairResult.SecondGone ? CodeJoin.Failed : CodeJoin.Unknown;
        }
        catch (Exception e)
        {
            log.LogWarning("friend code: a match could not be made: {Error}", e.Message);
            // _openedAt is unchanged, so the friend can retry only within what remains of the
            // first lifetime.
            _used = false;
            return CodeJoin.Failed;
        }
    }

    public Task Close(string playerId)
    {
        // Only the opener's own id closes the code; any other id is ignored.
        if (_opener?.PlayerId == playerId) _used = true;
        return Task.CompletedTask;
    }
}

public sealed class RoomGrain : Grain, IRoomGrain
{
    /// <summary>
    /// The arrays run in parallel: index i is the same seat in the ids, names, tickets and used
    /// flags.
    /// </summary>
    private string[] _ids = [];
    private string[] _names = [];
    private byte[][] _tickets = [];
    private bool[] _used = [];
    private ClusterSeats? _seats;

    /// <summary>
    /// Without seat details, a grant carries empty badges, ratings and accounts.
    /// </summary>
    public Task Open(string[] playerIds, string[] names, byte[][] tickets) => OpenWith(playerIds, names, tickets, null!);

    public Task OpenWith(string[] playerIds, string[] names, byte[][] tickets, ClusterSeats seats)
    {
        _ids = playerIds;
        _names = names;
        _tickets = tickets;
        _used = new bool[tickets.Length];
        _seats = seats;
        DelayDeactivation(TimeSpan.FromMinutes(2));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Each ticket works once: the second player's ticket yields seat 1, and the same ticket again
    /// yields null. An unknown ticket, or a room not opened, also gives null.
    /// </summary>
    public Task<ClusterSeatGrant?> ClaimSeat(byte[] ticket)
    {
        for (int i = 0; i < _tickets.Length; i++)
        {
            if (_used[i] || ticket.Length != _tickets[i].Length || !CryptographicOperations.FixedTimeEquals(_tickets[i], ticket)) continue;
            _used[i] = true;
            return Task.FromResult<ClusterSeatGrant?>(new ClusterSeatGrant(_ids, _names, i)
            {
                Badges = _seats?.Badges ?? [],
                Ratings = _seats?.Ratings ?? [],
                Accounts = _seats?.Accounts ?? [],
            });
        }
        return Task.FromResult<ClusterSeatGrant?>(null);
    }
}
