using Orleans.Concurrency;

namespace Archery.Server.Cluster;

/// <summary>A player waiting for a room, as the cluster's matchmaker keeps it.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterTicket([property: Id(0)] string PlayerId, [property: Id(1)] string Name, [property: Id(2)] string NodeId);

/// <summary>A node of the cluster: where its players connect, and how the matchmaker tells it of matches.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeInfo([property: Id(0)] string NodeId, [property: Id(1)] string Host, [property: Id(2)] int[] Ports, [property: Id(3)] INodeObserver Observer);

/// <summary>A seat of a matched room: the room, its host node's address, and the seat's secret.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterSeatOffer([property: Id(0)] Guid RoomId, [property: Id(1)] byte[] Ticket, [property: Id(2)] string Host, [property: Id(3)] int Port);

[GenerateSerializer, Immutable]
public sealed record ClusterSeatGrant([property: Id(0)] string[] PlayerIds, [property: Id(1)] string[] Names, [property: Id(2)] int Seat);

/// <summary>One per node: hears of its players' matches.</summary>
public interface INodeObserver : IGrainObserver
{
    [OneWay]
    Task Matched(string playerId, ClusterSeatOffer offer);
}

/// <summary>The nodes of the cluster, under key 0.</summary>
public interface INodeDirectoryGrain : IGrainWithIntegerKey
{
    Task Register(NodeInfo node);

    Task<NodeInfo?> Find(string nodeId);
}

/// <summary>The queue of one variant (the grain's key): pairs waiting players into rooms of two in arrival order.</summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>Queues the player; asking again keeps its place.</summary>
    Task Enqueue(ClusterTicket ticket);

    Task Cancel(string playerId);

    Task<int> QueueLength();
}

/// <summary>The record of one room (key: the room id): who sits where, and the seat tickets, each good once.</summary>
public interface IRoomGrain : IGrainWithGuidKey
{
    Task Open(string[] playerIds, string[] names, byte[][] tickets);

    Task<ClusterSeatGrant?> ClaimSeat(byte[] ticket);
}
