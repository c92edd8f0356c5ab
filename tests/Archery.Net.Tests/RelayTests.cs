using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Archery.Net.Tests;

/// <summary>The relay between two members: stamping, delivery kinds, leaving, vanishing and shutting down.</summary>
public class RelayTests
{
    private static (NetRig Rig, RoomClient A, Recorder EA, RoomClient B, Recorder EB) Room(RelayOptions? options = null, TimeProvider? time = null)
    {
        var rig = new NetRig(options, time);
        var (a, ea) = rig.Queue("A");
        var (b, eb) = rig.Queue("B");
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready), string.Join("; ", ea.Events.Concat(eb.Events)));
        return (rig, a, ea, b, eb);
    }

    [Theory]
    [InlineData(true)]  // aims sent by the receive thread at once
    [InlineData(false)] // aims queued for the socket's upkeep
    public void Messages_arrive_whole_stamped_with_the_sender_and_with_the_delivery_asked_for(bool direct)
    {
        // The transport we ship has what the relay's own unreliable sends need.
        Assert.True(UnreliableNow.Available);
        var (rig, a, ea, b, eb) = Room(new RelayOptions { DirectUnreliable = direct });
        using var _ = rig;
        Assert.True(a.Send(true, Encoding.UTF8.GetBytes("hit")));
        Assert.True(b.Send(false, [1, 0x52, 9]));
        byte[] big = new byte[Wire.MaxGamePayload];
        new Random(3).NextBytes(big);
        Assert.True(a.Send(false, big)); // too big for one datagram: goes reliable, still whole
        Assert.True(Wait.Until(() => eb.Messages.Count == 2 && ea.Messages.Count == 1));
        var got = eb.Messages.ToArray();
        Assert.Equal((true, a.PlayerId!, "hit"), (got[0].Reliable, got[0].Sender, Encoding.UTF8.GetString(got[0].Data)));
        Assert.Equal(big, got[1].Data);
        ea.Messages.TryPeek(out var toA);
        Assert.Equal((false, b.PlayerId!), (toA.Reliable, toA.Sender));
        Assert.Equal([1, 0x52, 9], toA.Data);
    }

    [Fact]
    public void Reliable_messages_keep_their_order()
    {
        // The relay's clock stands still: 80 reliable messages in a burst are within one second's budget.
        var (rig, a, _, b, eb) = Room(time: new FakeTimeProvider());
        using var _r = rig;
        for (int i = 0; i < 80; i++) a.Send(true, BitConverter.GetBytes(i));
        Assert.True(Wait.Until(() => eb.Messages.Count == 80));
        Assert.Equal(Enumerable.Range(0, 80), eb.Messages.Select(m => BitConverter.ToInt32(m.Data)));
    }

    [Fact]
    public void A_member_who_leaves_is_reported_and_the_room_ends_when_both_have_gone()
    {
        var (rig, a, ea, b, eb) = Room();
        using var _ = rig;
        string aId = a.PlayerId!;
        a.Leave();
        Assert.True(Wait.Until(() => eb.Saw("left " + aId)));
        Assert.Equal([b.PlayerId], b.Members.Select(m => m.Id));
        Assert.False(b.Send(true, [1]) && Wait.Until(() => ea.Messages.Count > 0, 0.3));
        Assert.Equal(1, rig.Server.Rooms);
        b.Leave();
        Assert.True(Wait.Until(() => rig.Server.Rooms == 0));
    }

    [Fact]
    public void A_quiet_room_stays_open_well_past_the_silence_that_counts_as_gone()
    {
        // Neither member sends a game message (a player reading the result, the other waiting): only the
        // pings keep the link, on both sides, for more than twice the 1.5 s after which a peer counts as gone.
        var (rig, a, ea, b, eb) = Room();
        using var _ = rig;
        Thread.Sleep(3500);
        foreach (var gone in new[] { "left", "link lost", "server closed" })
            Assert.False(ea.Saw(gone) || eb.Saw(gone), gone + ": " + string.Join("; ", ea.Events.Concat(eb.Events)));
        Assert.Equal(2, rig.Server.Players);
        Assert.True(a.Send(true, [7]));
        Assert.True(Wait.Until(() => eb.Messages.Count == 1));
    }

    [Fact]
    public void A_member_who_vanishes_without_a_word_is_reported_within_two_seconds()
    {
        var (rig, a, _, b, eb) = Room();
        using var _r = rig;
        string aId = a.PlayerId!;
        var sw = Stopwatch.StartNew();
        a.Vanish();
        Assert.True(Wait.Until(() => eb.Saw("left " + aId), 3));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), "reported after " + sw.Elapsed.TotalSeconds + " s");
    }

    [Fact]
    public void A_server_that_stops_tells_every_room_it_closed_rather_than_that_a_member_left()
    {
        var (rig, a, ea, b, eb) = Room();
        using var _ = rig;
        rig.Server.Stop();
        Assert.True(Wait.Until(() => ea.Saw("server closed") && eb.Saw("server closed"), 2), string.Join("; ", ea.Events));
        Assert.False(ea.Saw("link lost") || eb.Saw("link lost"));
        // The operator reads of the room's end once, not again as each player goes.
        lock (rig.ServerLog) Assert.Equal(["rooms closed: 1 (the server is stopping)"], rig.ServerLog.Where(l => l.Contains("closed")));
    }

    [Fact]
    public void A_server_that_vanishes_ends_the_room_as_a_lost_link()
    {
        var (rig, a, ea, b, eb) = Room();
        using var _ = rig;
        rig.Server.Vanish();
        Assert.True(Wait.Until(() => ea.Saw("link lost") && eb.Saw("link lost"), 5), string.Join("; ", ea.Events));
        Assert.False(ea.Saw("server closed") || eb.Saw("server closed"));
    }

    [Fact]
    public void Members_hear_only_their_own_room()
    {
        using var rig = new NetRig();
        var (a, ea) = rig.Queue("A");
        var (b, eb) = rig.Queue("B");
        var (c, ec) = rig.Queue("C");
        var (d, ed) = rig.Queue("D");
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready && ec.Ready && ed.Ready));
        for (int i = 0; i < 20; i++) { a.Send(true, [1, (byte)i]); c.Send(true, [2, (byte)i]); }
        Assert.True(Wait.Until(() => eb.Messages.Count == 20 && ed.Messages.Count == 20));
        Thread.Sleep(100);
        Assert.All(eb.Messages, m => Assert.Equal(1, m.Data[0]));
        Assert.All(ed.Messages, m => Assert.Equal(2, m.Data[0]));
        Assert.Empty(ea.Messages);
        Assert.Empty(ec.Messages);
    }

    [Fact]
    public void A_server_that_does_not_answer_fails_the_set_up_with_a_clear_reason()
    {
        // A port with nothing behind it: a relay started and stopped leaves it free.
        var probe = new RelayServer(new RelayOptions());
        Assert.True(probe.Start());
        int port = probe.Port;
        probe.Stop();
        var rec = new Recorder();
        var time = new FakeTimeProvider();
        using var c = new RoomClient(rec, time: time) { AnswerTimeout = TimeSpan.FromSeconds(1) };
        c.FindRoom("127.0.0.1", port, "Lonely", 1, 1, 0);
        // The client's own clock decides, however slow the machine: not a moment before the deadline, then at once.
        time.Advance(TimeSpan.FromSeconds(0.9));
        Assert.Null(rec.Failure);
        time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(Wait.Until(() => rec.Failure != null));
        Assert.Equal("The duel server at 127.0.0.1:" + port + " did not answer within 1 seconds.", rec.Failure);
    }

    [Fact]
    public void Every_room_is_served_on_the_one_port_however_many_sockets_share_it()
    {
        using var rig = new NetRig(new RelayOptions { Sockets = 4 });
        Assert.Equal([rig.Port], rig.Server.Ports);
        // A second relay on the taken port is refused, not let in to share it.
        using (var second = new RelayServer(new RelayOptions { Port = rig.Port, Sockets = 4 })) Assert.False(second.Start());
        using (var single = new RelayServer(new RelayOptions { Port = rig.Port })) Assert.False(single.Start());

        var rooms = new List<(RoomClient A, Recorder EA, RoomClient B, Recorder EB)>();
        for (int i = 0; i < 8; i++)
        {
            var (a, ea) = rig.Queue("A" + i);
            var (b, eb) = rig.Queue("B" + i);
            Assert.True(Wait.Until(() => ea.Ready && eb.Ready), string.Join("; ", ea.Events.Concat(eb.Events)));
            rooms.Add((a, ea, b, eb));
        }
        Assert.Equal((16, 8), (rig.Server.Players, rig.Server.Rooms));
        // Reliable and unreliable, whichever of the sockets each member came in on.
        foreach (var (a, _, b, eb) in rooms) Assert.True(a.Send(true, Encoding.UTF8.GetBytes(a.PlayerId!)));
        foreach (var (a, ea, b, _) in rooms) Assert.True(b.Send(false, Encoding.UTF8.GetBytes(b.PlayerId!)));
        foreach (var (a, ea, b, eb) in rooms)
        {
            Assert.True(Wait.Until(() => eb.Messages.Count == 1 && ea.Messages.Count == 1));
            Assert.Equal(a.PlayerId, Encoding.UTF8.GetString(Assert.Single(eb.Messages).Data));
            var aim = Assert.Single(ea.Messages);
            Assert.Equal((false, b.PlayerId), (aim.Reliable, Encoding.UTF8.GetString(aim.Data)));
        }
    }

    [Fact]
    public void A_connection_that_never_asks_for_anything_is_let_go_but_a_queued_player_stays()
    {
        var time = new FakeTimeProvider();
        using var rig = new NetRig(new RelayOptions { Sockets = 2, UnseatedLimit = TimeSpan.FromSeconds(1) }, time);
        var (a, ea) = rig.Queue("A");
        var idle = rig.Raw();
        // Connected on both ends (the relay notes the connection's time as it takes it in) before the clock moves.
        Assert.True(Wait.Until(() => idle.Connected && rig.Server.Connections == 2));
        // The relay sweeps every half second of its clock: the idle connection stays up to the limit, then goes.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(idle.Disconnected);
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(Wait.Until(() => idle.Disconnected));
        Assert.False(ea.Saw("failed"));
        Assert.Equal(1, rig.Server.Players);
        var (b, eb) = rig.Queue("B");
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready));
    }
}
