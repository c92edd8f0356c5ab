/*
 * Runs matchmaking through Orleans grains on a two-silo cluster kept in the test process. Node
 * joins a relay to a cluster matchmaker, and the players connect to different nodes to show that
 * they meet in one room. Other tests call the grains directly to set up what a client cannot: a
 * ticket from a lost node, chosen ratings, or forged seat tickets. The cluster is shared by these
 * tests, so those that queue by variant draw a random one and use a grain of their own. A node has
 * to be registered in the directory before its players can be matched.
 */
using Archery.Net;
using Archery.Server.Cluster;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.TestingHost;

namespace Archery.Server.Tests;

/// <summary>Two silos of the Orleans test cluster, shared by the cluster tests.</summary>
public sealed class TwoSilos : IAsyncLifetime
{
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before it runs the tests of the
    /// class.
    /// </summary>
    public InProcessTestCluster Cluster { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Cluster = new InProcessTestClusterBuilder(2).Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync() => await Cluster.DisposeAsync();
}

/// <summary>
/// Matchmaking across nodes: each "node" is a relay with its own cluster matchmaker, both on the
/// two-silo test cluster; players on different nodes meet in a room hosted by the longest waiting.
/// </summary>
[Collection(ServerHosts.Name)]
public class ClusterTests(TwoSilos silos) : IClassFixture<TwoSilos>
{
    private sealed class Node : IDisposable
    {
        public readonly RelayServer Relay = new(new RelayOptions { Sockets = 2 });
        public readonly ClusterMatchmaker Matchmaker;

        private Node(IGrainFactory grains)
        {
            Matchmaker = new ClusterMatchmaker(grains, NullLogger.Instance);
            // One object fills both roles, and it is set before the relay starts, so no player can
            // arrive ahead of it.
            Relay.UseMatchmaker(Matchmaker, Matchmaker);
        }

        /// <summary>A relay on the cluster, registered in its directory before any player queues.</summary>
        public static async Task<Node> Start(IGrainFactory grains)
        {
            var node = new Node(grains);
            Assert.True(node.Relay.Start());
            // The relay is already running when it is registered. The limit turns a cluster that
            // never answers into a failed test instead of a hung run.
            await node.Matchmaker.StartAsync(node.Relay, "127.0.0.1").WaitAsync(TimeSpan.FromSeconds(60));
            return node;
        }

        public void Dispose()
        {
            // The relay stops first, while the matchmaker it calls still exists.
            Relay.Stop();
            Matchmaker.Dispose();
        }
    }

    /// <summary>
    /// The caller owns the client and must dispose it. Returning only once the player is queued
    /// settles who has waited longest.
    /// </summary>
    private static (RoomClient, Recorder) Queue(Node node, string name, uint variant)
    {
        var rec = new Recorder();
        var c = new RoomClient(rec);
        c.FindRoom("127.0.0.1", node.Relay.Port, name, 1, 1, variant);
        Assert.True(Wait.Until(() => rec.Saw("progress 20") || rec.Saw("progress 60")), string.Join("; ", rec.Events));
        return (c, rec);
    }

    [Fact]
    public async Task Players_on_two_nodes_meet_in_a_room_on_the_node_of_the_longest_waiting()
    {
        using var one = await Node.Start(silos.Cluster.Client);
        using var two = await Node.Start(silos.Cluster.Client);
        // The upper bound is exclusive, so this gives 1000 to 999,999. The variant is the queue
        // grain's key, which keeps players left over from another test out of this queue.
        uint variant = (uint)Random.Shared.Next(1000, 1_000_000);
        var (a, ea) = Queue(one, "Ann", variant);
        var (b, eb) = Queue(two, "Bob", variant);
        using (a) using (b)
        {
            Assert.True(Wait.Until(() => ea.Ready && eb.Ready), string.Join("; ", ea.Events.Concat(eb.Events)));
            Assert.Equal(["Ann", "Bob"], b.Members.Select(m => m.Name));
            Assert.Equal(a.Members, b.Members);
            // Ann waited longest, so the room is on her node and Bob, who queued on the other, has
            // to move there.
            Assert.Equal(1, one.Relay.Rooms);
            Assert.Equal(0, two.Relay.Rooms);
            b.Send(true, [1, 0x48]);
            Assert.True(Wait.Until(() => ea.Messages.TryPeek(out var m) && m.Sender == b.PlayerId));
            b.Vanish();
            // Bob goes without a goodbye, so the relay has to notice his silence before it reports
            // him; hence the long limit.
            Assert.True(Wait.Until(() => ea.Saw("left " + b.PlayerId), 30));
        }
    }

    [Fact]
    public async Task A_player_leaving_the_queue_is_not_matched_and_variants_stay_apart()
    {
        using var one = await Node.Start(silos.Cluster.Client);
        using var two = await Node.Start(silos.Cluster.Client);
        uint variant = (uint)Random.Shared.Next(1000, 1_000_000);
        var (gone, eg) = Queue(one, "Gone", variant);
        gone.Leave();
        // Leaving reaches the grain some time after the client has gone. Without this wait the
        // next player could still be paired with Gone.
        Assert.True(await Wait.UntilAsync(async () => await silos.Cluster.Client.GetGrain<IMatchmakerGrain>(variant).QueueLength() == 0, 30));
        // A neighbouring variant, queued before B and C: if variants shared a queue, Other would
        // be taken first.
        var (other, eo) = Queue(two, "Other", variant + 1);
        var (b, eb) = Queue(two, "B", variant);
        var (c, ec) = Queue(one, "C", variant);
        using (other) using (b) using (c)
        {
            Assert.True(Wait.Until(() => eb.Ready && ec.Ready));
            // B queued before C and so sits first, though C is on the other node.
            Assert.Equal(["B", "C"], c.Members.Select(m => m.Name));
            Assert.False(eo.Ready);
            Assert.False(eg.Ready);
        }
    }

    [Fact]
    public async Task A_waiting_player_of_a_lost_node_does_not_block_the_queue()
    {
        using var one = await Node.Start(silos.Cluster.Client);
        uint variant = (uint)Random.Shared.Next(1000, 1_000_000);
        // Queued from a node that has since gone (the directory does not know it).
        await silos.Cluster.Client.GetGrain<IMatchmakerGrain>(variant).Enqueue(new ClusterTicket("ghost", "Ghost", "lost-node"));
        // The ghost is first in line and would be A's partner. A and B can only meet if the ticket
        // of the unknown node is passed over.
        var (a, ea) = Queue(one, "A", variant);
        var (b, eb) = Queue(one, "B", variant);
        using (a) using (b)
        {
            Assert.True(Wait.Until(() => ea.Ready && eb.Ready), string.Join("; ", ea.Events.Concat(eb.Events)));
            Assert.Equal(["A", "B"], a.Members.Select(m => m.Name));
        }
    }

    [Fact]
    public async Task A_friends_code_opened_on_one_node_pairs_the_friend_on_the_other_once()
    {
        using var one = await Node.Start(silos.Cluster.Client);
        using var two = await Node.Start(silos.Cluster.Client);
        var eh = new Recorder();
        using var host = new RoomClient(eh);
        host.FindRoom("127.0.0.1", one.Relay.Port, new RoomAsk("Host") { Mode = MatchMode.HostCode });
        Assert.True(Wait.Until(() => host.FriendCode != null), string.Join("; ", eh.Events));
        string code = host.FriendCode!;
        var ew = new Recorder();
        using var wrong = new RoomClient(ew);
        // Codes are random, so the wrong one is chosen to differ from the real one: "AAAAA", or
        // "CCCCC" if the host happened to get "AAAAA".
        wrong.FindRoom("127.0.0.1", two.Relay.Port, new RoomAsk("Wrong") { Mode = MatchMode.JoinCode, Code = code == "AAAAA" ? "CCCCC" : "AAAAA" });
        Assert.True(Wait.Until(() => ew.Failure != null));
        Assert.Equal(Wire.ReasonText(Wire.ReasonCode), ew.Failure);
        var ef = new Recorder();
        using var friend = new RoomClient(ef);
        // Typed in lower case on the other node, so the code has to be normalised and then looked
        // up across the cluster.
        friend.FindRoom("127.0.0.1", two.Relay.Port, new RoomAsk("Friend") { Mode = MatchMode.JoinCode, Code = code.ToLowerInvariant() });
        Assert.True(Wait.Until(() => eh.Ready && ef.Ready), string.Join("; ", eh.Events.Concat(ef.Events)));
        Assert.Equal(["Host", "Friend"], friend.Members.Select(m => m.Name));
        // The opener counts as the longest waiting, so the room is on the host's node.
        Assert.Equal(1, one.Relay.Rooms);
        var el = new Recorder();
        using var late = new RoomClient(el);
        // The code was used up by the first friend, and the other node must know that too.
        late.FindRoom("127.0.0.1", two.Relay.Port, new RoomAsk("Late") { Mode = MatchMode.JoinCode, Code = code });
        Assert.True(Wait.Until(() => el.Failure != null));
        Assert.Equal(Wire.ReasonText(Wire.ReasonCode), el.Failure);
    }

    [Fact]
    public async Task The_cluster_pairs_the_closest_ratings_first_and_seats_carry_badge_and_rating()
    {
        uint variant = (uint)Random.Shared.Next(1000, 1_000_000);
        var mm = silos.Cluster.Client.GetGrain<IMatchmakerGrain>(variant);
        using var one = await Node.Start(silos.Cluster.Client);
        // Queued straight at the grain as a node would, so their ratings are set.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string, ClusterSeatOffer)>();
        var observer = new Watcher(seen);
        // Grains cannot call a plain object. They call this reference, and Orleans passes the call
        // on to the watcher.
        var reference = silos.Cluster.Client.CreateObjectReference<INodeObserver>(observer);
        // Registered under the node id that the tickets below carry, so their offers come to the
        // watcher instead of a relay. It must come first, since tickets of an unknown node are
        // passed over.
        await silos.Cluster.Client.GetGrain<INodeDirectoryGrain>(0).Register(new NodeInfo("watch-" + variant, "127.0.0.1", [one.Relay.Port], reference));
        await mm.Enqueue(new ClusterTicket("a", "A", "watch-" + variant) { Rating = 1500, BadgeId = "badge-a" });
        await mm.Enqueue(new ClusterTicket("b", "B", "watch-" + variant) { Rating = 1900 });
        await mm.Enqueue(new ClusterTicket("c", "C", "watch-" + variant) { Rating = 1560 });
        // A and B are 400 apart and stay queued. C is 60 from A and 340 from B, so A and C pair,
        // which makes two offers, one for each player.
        Assert.True(Wait.Until(() => seen.Count == 2), "the pair was not made");
        // The two offers may arrive in either order, so the ids are sorted before comparing.
        Assert.Equal(["a", "c"], seen.Select(s => s.Item1).Order());
        Assert.Equal(1, await mm.QueueLength());
        // Both offers name the same room, so either gives its id, but the ticket must be the one
        // made out to A.
        var grant = await silos.Cluster.Client.GetGrain<IRoomGrain>(seen.First().Item2.RoomId).ClaimSeat(seen.First(s => s.Item1 == "a").Item2.Ticket);
        // C queued without a badge, so the player id takes its place.
        Assert.Equal(["badge-a", "c"], grant!.Badges);
        Assert.Equal([1500, 1560], grant.Ratings.Select(r => r!.Value));
        // The one left waits, then after ten seconds takes anyone: a player far away in rating arrives.
        await mm.Enqueue(new ClusterTicket("d", "D", "watch-" + variant) { Rating = 900 });
        // B and D are 1000 apart, too far for now, so both are still queued.
        Assert.Equal(2, await mm.QueueLength());
        // Real time runs here: B reaches ten seconds first and then takes anyone. Fifteen seconds
        // leaves room for that, and four offers in all mean a second pair.
        Assert.True(Wait.Until(() => seen.Count == 4, 15), "the widening gap never paired them");
    }

    private sealed class Watcher(System.Collections.Concurrent.ConcurrentQueue<(string, ClusterSeatOffer)> seen) : INodeObserver
    {
        public Task Matched(string playerId, ClusterSeatOffer offer) { seen.Enqueue((playerId, offer)); return Task.CompletedTask; }
    }

    [Fact]
    public async Task Room_records_open_each_seat_once_and_refuse_forged_tickets()
    {
        // A new id gives a room record that no other test has opened.
        var room = silos.Cluster.Client.GetGrain<IRoomGrain>(Guid.NewGuid());
        byte[][] tickets = [Secrets.NewTicket(), Secrets.NewTicket()];
        await room.Open(["p1", "p2"], ["Ann", "Bob"], tickets);
        Assert.Null(await room.ClaimSeat(Secrets.NewTicket()));
        // A ticket of the wrong length is answered with null like an unknown one, not with an
        // exception.
        Assert.Null(await room.ClaimSeat([1, 2, 3]));
        // The second seat is claimed first: the ticket decides the seat, not the order of the
        // claims.
        var second = await room.ClaimSeat(tickets[1]);
        Assert.Equal((1, "p1"), (second!.Seat, second.PlayerIds[0]));
        Assert.Null(await room.ClaimSeat(tickets[1]));
        Assert.Equal(0, (await room.ClaimSeat(tickets[0]))!.Seat);
        // A ticket is good only in the room that was opened with it; a room never opened gives
        // null.
        Assert.Null(await silos.Cluster.Client.GetGrain<IRoomGrain>(Guid.NewGuid()).ClaimSeat(tickets[0]));
    }
}
