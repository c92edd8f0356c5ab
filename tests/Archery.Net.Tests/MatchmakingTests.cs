/*
 * Queues clients on a test relay and reads the outcome from both sides: each client's Members and
 * recorded events, and the server's queue length. The order of the rig.Queue calls matters, since
 * it decides both the pairs and the order of names in a room. Matches arrive asynchronously, so
 * expected ones are polled, while a short sleep gives a wrong one time to appear. The last test
 * needs no server and checks only the generated ids.
 */
namespace Archery.Net.Tests;

/// <summary>Pairing over real loopback UDP: who plays whom, in which order, and who leaves the queue.</summary>
public class MatchmakingTests
{
    [Fact]
    public void Two_waiting_players_share_a_room_with_the_same_list_longest_waiting_first()
    {
        using var rig = new NetRig();
        var (a, ea) = rig.Queue("Ann");
        var (b, eb) = rig.Queue("Bob");
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready), string.Join("; ", ea.Events.Concat(eb.Events)));

        Assert.Equal(a.Members, b.Members);
        Assert.Equal(["Ann", "Bob"], a.Members.Select(m => m.Name));
        Assert.Equal(a.PlayerId, a.Members[0].Id);
        Assert.Equal(b.PlayerId, b.Members[1].Id);
        Assert.NotEqual(a.PlayerId, b.PlayerId);
        Assert.True(Wait.Until(() => ea.Saw("joined " + b.PlayerId) && eb.Saw("joined " + a.PlayerId)));
        // Comparing the whole list also catches a repeated, missing or misplaced event.
        Assert.Equal(["progress 10", "progress 20", "progress 60", "progress 100", "joined " + b.PlayerId, "connected"], ea.Events);
    }

    [Fact]
    public void Players_are_paired_in_arrival_order_within_their_variant_only()
    {
        using var rig = new NetRig();
        var (a, ea) = rig.Queue("A", variant: 1);
        var (b, eb) = rig.Queue("B", variant: 2);
        var (c, ec) = rig.Queue("C", variant: 1);
        var (d, ed) = rig.Queue("D", variant: 1);
        // C passes B, who came earlier but waits for variant 2, and D is left over because A takes
        // the first match.
        Assert.True(Wait.Until(() => ea.Ready && ec.Ready));
        Assert.Equal(["A", "C"], a.Members.Select(m => m.Name));
        Thread.Sleep(200);
        Assert.False(eb.Ready);
        Assert.False(ed.Ready);
        var (e, ee) = rig.Queue("E", variant: 2);
        Assert.True(Wait.Until(() => eb.Ready && ee.Ready));
        Assert.Equal(["B", "E"], e.Members.Select(m => m.Name));
        // Only D still waits.
        Assert.Equal(1, rig.Server.Matchmaker.QueueLength);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_who_leaves_the_queue_or_drops_is_taken_out_at_once(bool leaves)
    {
        using var rig = new NetRig();
        var (a, ea) = rig.Queue("Gone");
        if (leaves) a.Leave(); else a.Dispose();
        // The limit of one second is what holds the server to "at once", for a dropped connection
        // as well as a polite leave.
        Assert.True(Wait.Until(() => rig.Server.Matchmaker.QueueLength == 0, 1));
        var (b, eb) = rig.Queue("B");
        // Were "Gone" still queued, B would have been paired with it and C left waiting.
        var (c, ec) = rig.Queue("C");
        Assert.True(Wait.Until(() => eb.Ready && ec.Ready));
        Assert.Equal(["B", "C"], b.Members.Select(m => m.Name));
        Assert.False(ea.Ready);
        if (leaves) Assert.True(ea.Saw("self left"));
    }

    [Fact]
    public void A_player_asking_twice_is_never_matched_with_itself()
    {
        using var rig = new NetRig();
        var raw = rig.Raw();
        Assert.True(Wait.Until(() => raw.First(Wire.Welcome) != null));
        byte[] queue = [Wire.Queue, 1, 1, 0, 0, 0, 0, 3, (byte)'R', (byte)'a', (byte)'w'];
        raw.Send(queue);
        raw.Send(queue);
        Thread.Sleep(300);
        Assert.Null(raw.First(Wire.Matched));
        // The second request added no entry: a length of 2 would let the player meet itself.
        Assert.Equal(1, rig.Server.Matchmaker.QueueLength);
        var (b, eb) = rig.Queue("B");
        Assert.True(Wait.Until(() => raw.First(Wire.Matched) != null));
        // An empty queue shows that no duplicate outlived the match.
        Assert.Equal(0, rig.Server.Matchmaker.QueueLength);
    }

    [Fact]
    public void Two_players_of_the_same_name_are_told_apart_in_the_room()
    {
        using var rig = new NetRig();
        var (a, ea) = rig.Queue("Archer");
        var (b, eb) = rig.Queue("archer");
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready));
        // Names are compared without regard to case, and the later arrival gets the number but
        // keeps its own spelling.
        Assert.Equal(["Archer", "archer 2"], b.Members.Select(m => m.Name));
    }

    [Fact]
    public void Rooms_larger_than_two_are_refused_with_a_reason()
    {
        using var rig = new NetRig();
        var (c, e) = rig.Client();
        c.FindRoom("127.0.0.1", rig.Port, "Crowd", 2, 3, 0);
        Assert.True(Wait.Until(() => e.Failure != null));
        Assert.Equal(Wire.ReasonText(Wire.ReasonRoomSize), e.Failure);
    }

    [Fact]
    public void Participant_ids_are_long_random_and_never_repeat()
    {
        var ids = Enumerable.Range(0, 2000).Select(_ => Secrets.NewPlayerId()).ToList();
        // Distinct would shrink the count if any of the 2000 ids came up twice.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => { Assert.Equal(16, id.Length); Assert.True(Secrets.LooksLikePlayerId(id)); });
    }
}
