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
        int mine = _queue.FindIndex(t => t.PlayerId == ticket.PlayerId);
        if (mine >= 0) return;
        if (_matched.TryGetValue(ticket.PlayerId, out var when) && DateTime.UtcNow - when < TimeSpan.FromMinutes(1)) return;
        if (_matched.Count > 10_000)
            foreach (var old in _matched.Where(kv => DateTime.UtcNow - kv.Value > TimeSpan.FromMinutes(1)).Select(kv => kv.Key).ToList()) _matched.Remove(old);
        if (_queue.Count == 0) { _queue.Add(ticket); return; }
        var first = _queue[0];
        _queue.RemoveAt(0);
        var roomId = Secrets.NewRoomId();
        byte[][] tickets = [Secrets.NewTicket(), Secrets.NewTicket()];
        string[] ids = [first.PlayerId, ticket.PlayerId];
        try
        {
            await GrainFactory.GetGrain<IRoomGrain>(roomId).Open(ids, RoomSeating.DistinctNames(first.Name, ticket.Name), tickets);
            var directory = GrainFactory.GetGrain<INodeDirectoryGrain>(0);
            // The room lives on the node of the longest-waiting player.
            var host = await directory.Find(first.NodeId) ?? throw new InvalidOperationException("node " + first.NodeId + " is not registered");
            var other = first.NodeId == ticket.NodeId ? host : await directory.Find(ticket.NodeId) ?? throw new InvalidOperationException("node " + ticket.NodeId + " is not registered");
            int port = host.Ports[(int)((uint)roomId.GetHashCode() % (uint)host.Ports.Length)];
            _matched[first.PlayerId] = _matched[ticket.PlayerId] = DateTime.UtcNow;
            _ = host.Observer.Matched(first.PlayerId, new ClusterSeatOffer(roomId, tickets[0], host.Host, port));
            _ = other.Observer.Matched(ticket.PlayerId, new ClusterSeatOffer(roomId, tickets[1], host.Host, port));
        }
        catch (Exception e)
        {
            // Both stay in the queue, in their order; their nodes ask again.
            log.LogWarning("matchmaker: a match could not be made: {Error}", e.Message);
            _queue.Insert(0, first);
            _queue.Add(ticket);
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
