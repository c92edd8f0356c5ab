using System.Security.Cryptography;
using Archery.Net;
using Microsoft.Extensions.Logging;

namespace Archery.Server.Cluster;

public sealed class NodeDirectoryGrain : Grain, INodeDirectoryGrain
{
    private readonly Dictionary<string, NodeInfo> _nodes = new(StringComparer.Ordinal);

    public Task Register(NodeInfo node)
    {
        _nodes[node.NodeId] = node;
        return Task.CompletedTask;
    }

    public Task<NodeInfo?> Find(string nodeId) => Task.FromResult(_nodes.GetValueOrDefault(nodeId));
}

public sealed class MatchmakerGrain(ILogger<MatchmakerGrain> log) : Grain, IMatchmakerGrain
{
    private readonly List<ClusterTicket> _queue = new();
    // Players matched lately: a node's late reminder must not queue them a second time.
    private readonly Dictionary<string, DateTime> _matched = new(StringComparer.Ordinal);

    public async Task Enqueue(ClusterTicket ticket)
    {
        if (_matched.TryGetValue(ticket.PlayerId, out var when) && DateTime.UtcNow - when < TimeSpan.FromMinutes(1)) return;
        if (_matched.Count > 10_000)
            foreach (var old in _matched.Where(kv => DateTime.UtcNow - kv.Value > TimeSpan.FromMinutes(1)).Select(kv => kv.Key).ToList()) _matched.Remove(old);
        if (!_queue.Exists(t => t.PlayerId == ticket.PlayerId)) _queue.Add(ticket);
        // Pairs whoever waits, in arrival order; a reminder from a node retries a pair that failed.
        while (_queue.Count >= 2) await Pair(_queue[0], _queue[1]);
    }

    private async Task Pair(ClusterTicket first, ClusterTicket second)
    {
        var roomId = Secrets.NewRoomId();
        byte[][] tickets = [Secrets.NewTicket(), Secrets.NewTicket()];
        try
        {
            await GrainFactory.GetGrain<IRoomGrain>(roomId).Open([first.PlayerId, second.PlayerId], RoomSeating.DistinctNames(first.Name, second.Name), tickets);
            var directory = GrainFactory.GetGrain<INodeDirectoryGrain>(0);
            // The room lives on the node of the longest-waiting player.
            var host = await directory.Find(first.NodeId);
            var other = first.NodeId == second.NodeId ? host : await directory.Find(second.NodeId);
            if (host == null || other == null)
            {
                // A node the directory does not know is gone (a live one registers again within
                // seconds and its reminders bring its players back): its players leave the queue.
                if (host == null) _queue.Remove(first);
                if (other == null) _queue.Remove(second);
                log.LogInformation("matchmaker: dropped the queue entries of a node that is gone");
                return;
            }
            int port = host.Ports[(int)((uint)roomId.GetHashCode() % (uint)host.Ports.Length)];
            _queue.Remove(first);
            _queue.Remove(second);
            _matched[first.PlayerId] = _matched[second.PlayerId] = DateTime.UtcNow;
            _ = host.Observer.Matched(first.PlayerId, new ClusterSeatOffer(roomId, tickets[0], host.Host, port));
            _ = other.Observer.Matched(second.PlayerId, new ClusterSeatOffer(roomId, tickets[1], host.Host, port));
        }
        catch (Exception e)
        {
            // Both stay in the queue in their order; their nodes' reminders try again.
            log.LogWarning("matchmaker: a match could not be made: {Error}", e.Message);
            throw;
        }
    }

    public Task Cancel(string playerId)
    {
        _queue.RemoveAll(t => t.PlayerId == playerId);
        return Task.CompletedTask;
    }

    public Task<int> QueueLength() => Task.FromResult(_queue.Count);
}

public sealed class RoomGrain : Grain, IRoomGrain
{
    private string[] _ids = [];
    private string[] _names = [];
    private byte[][] _tickets = [];
    private bool[] _used = [];

    public Task Open(string[] playerIds, string[] names, byte[][] tickets)
    {
        _ids = playerIds;
        _names = names;
        _tickets = tickets;
        _used = new bool[tickets.Length];
        DelayDeactivation(TimeSpan.FromMinutes(2));
        return Task.CompletedTask;
    }

    public Task<ClusterSeatGrant?> ClaimSeat(byte[] ticket)
    {
        for (int i = 0; i < _tickets.Length; i++)
        {
            if (_used[i] || ticket.Length != _tickets[i].Length || !CryptographicOperations.FixedTimeEquals(_tickets[i], ticket)) continue;
            _used[i] = true;
            return Task.FromResult<ClusterSeatGrant?>(new ClusterSeatGrant(_ids, _names, i));
        }
        return Task.FromResult<ClusterSeatGrant?>(null);
    }
}
