using Archery.Net;
using Orleans.Concurrency;

namespace Archery.Server.Cluster;

/// <summary>A player waiting for a room, as the cluster's matchmaker keeps it.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterTicket([property: Id(0)] string PlayerId, [property: Id(1)] string Name, [property: Id(2)] string NodeId)
{
    /// <summary>The services' rating of a signed-in player, else null.</summary>
    [Id(3)] public double? Rating { get; init; }

    /// <summary>The id the player's badge is drawn from (null: the player id).</summary>
    [Id(4)] public string? BadgeId { get; init; }

    /// <summary>The services' id of a signed-in player, else null.</summary>
    [Id(5)] public string? AccountId { get; init; }

    public MatchRequest AsRequest() => new(PlayerId, Name, 0, 1, 1) { Rating = Rating, BadgeId = BadgeId ?? PlayerId, AccountId = AccountId };
}

/// <summary>A node of the cluster: where its players connect, and how the matchmaker tells it of matches.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeInfo([property: Id(0)] string NodeId, [property: Id(1)] string Host, [property: Id(2)] int[] Ports, [property: Id(3)] INodeObserver Observer);

/// <summary>A seat of a matched room: the room, its host node's address, and the seat's secret.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterSeatOffer([property: Id(0)] Guid RoomId, [property: Id(1)] byte[] Ticket, [property: Id(2)] string Host, [property: Id(3)] int Port);

[GenerateSerializer, Immutable]
public sealed record ClusterSeatGrant([property: Id(0)] string[] PlayerIds, [property: Id(1)] string[] Names, [property: Id(2)] int Seat)
{
    [Id(3)] public string[] Badges { get; init; } = [];
    [Id(4)] public double?[] Ratings { get; init; } = [];
    [Id(5)] public string?[] Accounts { get; init; } = [];
}

/// <summary>Who sits in a room beyond ids and names, as the room grain keeps it.</summary>
[GenerateSerializer, Immutable]
public sealed record ClusterSeats([property: Id(0)] string[] Badges, [property: Id(1)] double?[] Ratings, [property: Id(2)] string?[] Accounts);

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

/// <summary>The queue of one variant (the grain's key): pairs waiting players into rooms of two by the shared match rule.</summary>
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

    /// <summary>As <see cref="Open(string[],string[],byte[][])"/>, with each seat's badge, rating and account.</summary>
    Task OpenWith(string[] playerIds, string[] names, byte[][] tickets, ClusterSeats seats);

    Task<ClusterSeatGrant?> ClaimSeat(byte[] ticket);
}

/// <summary>What became of a friend's code that was entered.</summary>
public enum CodeJoin { Paired, Unknown, Failed }

/// <summary>One friend's code (the grain's key): its opener waits here until the friend enters it, for ten minutes at most.</summary>
public interface IFriendCodeGrain : IGrainWithStringKey
{
    /// <summary>Opens the code for its opener; false when the code is already open for someone else.</summary>
    Task<bool> Open(ClusterTicket opener);

    /// <summary>The friend enters the code: both are paired (and their nodes told), or the code is unknown, used or expired.</summary>
    Task<CodeJoin> Join(ClusterTicket friend);

    /// <summary>The opener gave up.</summary>
    Task Close(string playerId);
}
