/*
 * Sends a relay on loopback the packets a faulty or ill-meaning peer could send, and checks which
 * it refuses, drops or answers with a disconnect. Most tests write raw bytes through RawPeer, so
 * they control the packet exactly, and RawRoom takes two such peers through welcome, queue, match
 * and seat when a live room is needed. Replies come asynchronously: expected ones are polled with
 * Wait.Until, while a fixed sleep gives an unwanted one time to show. The server's drop counters
 * tell which rule caught a message.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Time.Testing;

namespace Archery.Net.Tests;

/// <summary>What a broken or hostile peer can try, and what the relay does about it.</summary>
public class AbuseTests
{
    /// <summary>
    /// After the opcode come six fixed bytes, a one-byte name length and the name, so the default
    /// "X" gives 9 bytes. ASCII keeps the character count equal to the byte count.
    /// </summary>
    private static byte[] QueuePacket(string name = "X") =>
        [Wire.Queue, 1, 1, 0, 0, 0, 0, (byte)name.Length, .. System.Text.Encoding.ASCII.GetBytes(name)];

    /// <summary>Two bare peers seated in one room.</summary>
    private static (RawPeer A, RawPeer B) RawRoom(NetRig rig)
    {
        var a = rig.Raw();
        var b = rig.Raw();
        Assert.True(Wait.Until(() => a.First(Wire.Welcome) != null && b.First(Wire.Welcome) != null), "no welcome: " + rig.Story(a, b));
        a.Send(QueuePacket("A"));
        // A must be known to be queued before B asks, or the two requests could arrive in either
        // order.
        Assert.True(Wait.Until(() => a.First(Wire.Progress) != null), "A not queued: " + rig.Story(a, b));
        b.Send(QueuePacket("B"));
        Assert.True(Wait.Until(() => a.First(Wire.Matched) != null && b.First(Wire.Matched) != null), "no match: " + rig.Story(a, b));
        a.Send(SeatFrom(a.First(Wire.Matched)!));
        b.Send(SeatFrom(b.First(Wire.Matched)!));
        Assert.True(Wait.Until(() => a.First(Wire.RoomReady) != null && b.First(Wire.RoomReady) != null), "room not ready: " + rig.Story(a, b));
        return (a, b);
    }

    /// <summary>
    /// Echoes the 16 bytes and the ticket that follow the opcode in a Matched packet, leaving out
    /// whatever comes after them.
    /// </summary>
    private static byte[] SeatFrom(byte[] matched) => [Wire.Seat, .. matched.AsSpan(1, 16 + Wire.TicketLength)];

    private static int Relayed(RawPeer p) => p.Received.Count(x => x[0] == Wire.Relayed);

    [Fact]
    public void A_connection_key_of_another_protocol_version_is_refused_with_that_reason()
    {
        using var rig = new NetRig();
        var raw = rig.Raw(Wire.ConnectionKey(Wire.ProtocolVersion + 1));
        Assert.True(Wait.Until(() => raw.Disconnected));
        Assert.Equal(DisconnectReason.ConnectionRejected, raw.Reason);
        Assert.False(raw.Connected);

        var rec = new Recorder();
        using var client = new RoomClient(rec);
        // With no room for even one peer, this server turns the client away at once, which shows
        // that a refusal reaches a RoomClient as readable text.
        var other = new RelayServer(new RelayOptions { MaxPeers = 0 });
        Assert.True(other.Start());
        client.FindRoom("127.0.0.1", other.Port, "Late", 1, 1, 0);
        Assert.True(Wait.Until(() => rec.Failure != null));
        Assert.Equal(Wire.ReasonText(Wire.ReasonFull), rec.Failure);
        other.Stop();
    }

    [Fact]
    public void Peers_beyond_the_cap_are_refused()
    {
        using var rig = new NetRig(new RelayOptions { MaxPeers = 2 });
        var a = rig.Raw();
        var b = rig.Raw();
        // Both places must be taken before the third peer tries, or it could get one of them.
        Assert.True(Wait.Until(() => a.Connected && b.Connected));
        var c = rig.Raw();
        Assert.True(Wait.Until(() => c.Disconnected));
        Assert.False(c.Connected);
        Assert.Equal(2, rig.Server.Players);
    }

    [Fact]
    public void A_message_over_the_size_cap_disconnects_its_sender_and_reaches_no_one()
    {
        using var rig = new NetRig();
        var (a, b) = RawRoom(rig);
        // The opcode is not part of the payload, so this is one byte over the cap.
        a.Send([Wire.Game, .. new byte[Wire.MaxGamePayload + 1]]);
        Assert.True(Wait.Until(() => a.Disconnected));
        Assert.Equal(0, Relayed(b));
        Assert.Equal(1, rig.Server.Metrics.DroppedFor("too_big"));
    }

    [Fact]
    public void A_message_of_more_than_two_fragments_is_never_assembled()
    {
        using var rig = new NetRig();
        var (a, b) = RawRoom(rig);
        a.Send([Wire.Game, .. new byte[100_000]]);
        // Nothing announces a discarded message, so the test waits and then checks that none came
        // through.
        Thread.Sleep(500);
        Assert.Equal(0, Relayed(b));
        Assert.False(b.Disconnected);
    }

    [Fact]
    public void Messages_over_the_rate_are_dropped_and_a_peer_far_over_it_is_disconnected()
    {
        var options = new RelayOptions { RatePerSecond = 100, DisconnectAbovePerSecond = 1000 };
        // The rate window follows this clock, which moves only on Advance, so a slow machine
        // cannot spread the messages over several windows.
        var time = new FakeTimeProvider();
        using var rig = new NetRig(options, time);
        var (a, b) = RawRoom(rig);
        time.Advance(TimeSpan.FromSeconds(1)); // a fresh rate window, whatever the set-up cost
        for (int i = 0; i < 300; i++)
        {
            a.Send([Wire.Game, 1, 0x52], DeliveryMethod.Unreliable);
            // Sent at i = 50, 150 and 250, which makes the three hits counted below and 303
            // messages in all: over the rate of 100 but under the 1000 that disconnects.
            if (i % 100 == 50) a.Send([Wire.Game, 1, 0x48], DeliveryMethod.ReliableOrdered); // hits still go through
        }
        Thread.Sleep(300);
        // The range is wide because unreliable datagrams may also be lost on the way.
        Assert.InRange(Relayed(b), 50, 200);
        // A relayed packet has one more byte between its opcode and the payload, so the third byte
        // sent is found at index 3.
        Assert.Equal(3, b.Received.Count(x => x[0] == Wire.Relayed && x[3] == 0x48));
        Assert.False(a.Disconnected);
        Assert.True(rig.Server.Metrics.DroppedFor("rate") >= 100);

        // The clock has not moved, so these add to the same window, and 3000 pass the limit of
        // 1000 even if some are lost.
        for (int i = 0; i < 3000 && !a.Disconnected; i++) a.Send([Wire.Game, 1, 0x52], DeliveryMethod.Unreliable);
        Assert.True(Wait.Until(() => a.Disconnected));
        Assert.Equal(1, rig.Server.Metrics.DroppedFor("rate_disconnect"));

        // Reliable messages are never dropped, so a reliable flood costs the sender its connection.
        time.Advance(TimeSpan.FromSeconds(1));
        // 200 is over the rate of 100 yet far below 1000: for reliable messages the lower limit is
        // enough to disconnect.
        for (int i = 0; i < 200 && !b.Disconnected; i++) b.Send([Wire.Game, 1, 0x48], DeliveryMethod.ReliableOrdered);
        Assert.True(Wait.Until(() => b.Disconnected));
        Assert.Equal(2, rig.Server.Metrics.DroppedFor("rate_disconnect"));
    }

    /// <summary>
    /// Each row breaks one rule of the format. The long name claims 50 bytes but brings one, 0xFF
    /// can never occur in UTF-8, and the extra byte after a whole queue request shows that the
    /// length must match exactly.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedControl => new()
    {
        { "queue cut short", [Wire.Queue, 1] },
        { "name longer than the packet", [Wire.Queue, 1, 1, 0, 0, 0, 0, 50, (byte)'x'] },
        { "name not UTF-8", [Wire.Queue, 1, 1, 0, 0, 0, 0, 2, 0xFF, 0xFE] },
        { "name with a control character", [Wire.Queue, 1, 1, 0, 0, 0, 0, 2, (byte)'a', 7] },
        { "bytes after a queue request", [.. QueuePacket(), 0] },
        { "leave with a body", [Wire.Leave, 1] },
        { "seat cut short", [Wire.Seat, 1, 2, 3] },
        { "a server packet from a client", [Wire.Relayed, 0, 1, 0x52] },
        { "an unknown opcode", [0x7F] },
    };

    [Theory]
    [MemberData(nameof(MalformedControl))]
    public void A_malformed_control_message_disconnects_its_sender(string what, byte[] packet)
    {
        using var rig = new NetRig();
        var raw = rig.Raw();
        Assert.True(Wait.Until(() => raw.Connected));
        raw.Send(packet);
        Assert.True(Wait.Until(() => raw.Disconnected, 3), what);
        Assert.Equal(1, rig.Server.Metrics.DroppedFor("malformed"));
        // The damaged queue requests must not leave an entry behind that a later player could be
        // matched with.
        Assert.Equal(0, rig.Server.Matchmaker.QueueLength);
    }

    [Fact]
    public void Forged_and_reused_seat_tickets_are_refused()
    {
        using var rig = new NetRig();
        var forger = rig.Raw();
        Assert.True(Wait.Until(() => forger.Connected));
        // The length is right, so this is refused for its content and the peer stays connected; a
        // short seat packet counts as malformed and disconnects.
        forger.Send([Wire.Seat, .. new byte[16 + Wire.TicketLength]]);
        Assert.True(Wait.Until(() => forger.First(Wire.Refused) is { } r && r[1] == Wire.ReasonTicket));

        var a = rig.Raw();
        var b = rig.Raw();
        Assert.True(Wait.Until(() => a.Connected && b.Connected));
        a.Send(QueuePacket("A"));
        Assert.True(Wait.Until(() => a.First(Wire.Progress) != null));
        b.Send(QueuePacket("B"));
        Assert.True(Wait.Until(() => a.First(Wire.Matched) != null));
        var seatA = SeatFrom(a.First(Wire.Matched)!);
        // Right room, wrong ticket.
        byte[] wrong = [.. seatA];
        // Only the last byte of the ticket changes; the 16 bytes before the ticket still name the
        // real room.
        wrong[^1] ^= 0xFF;
        var thief = rig.Raw();
        Assert.True(Wait.Until(() => thief.Connected));
        thief.Send(wrong);
        Assert.True(Wait.Until(() => thief.First(Wire.Refused) != null));
        // The real ticket works once; a second use is refused.
        a.Send(seatA);
        Assert.True(Wait.Until(() => rig.Server.Rooms == 1)); // the seat is taken
        // Packets from two peers have no common order, so without the wait above this copy could
        // arrive first and win the seat.
        thief.Send(seatA);
        Assert.True(Wait.Until(() => thief.Received.Count(p => p[0] == Wire.Refused) == 2));
        b.Send(SeatFrom(b.First(Wire.Matched)!));
        Assert.True(Wait.Until(() => a.First(Wire.RoomReady) != null && b.First(Wire.RoomReady) != null));
        Assert.Null(thief.First(Wire.RoomReady));
    }

    [Fact]
    public void A_flood_of_random_datagrams_leaves_the_server_up_and_a_live_room_playing()
    {
        using var rig = new NetRig();
        var (a, ea) = rig.Queue("A");
        var (b, eb) = rig.Queue("B");
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready));
        long before = GC.GetTotalMemory(true);
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var target = new IPEndPoint(IPAddress.Loopback, rig.Port);
        // A fixed seed repeats the same datagrams in each run.
        var rnd = new Random(7);
        var datagram = new byte[64];
        for (int i = 0; i < 100_000; i++)
        {
            rnd.NextBytes(datagram);
            // The upper bound is exclusive, so sizes run from 1 to 63 bytes.
            udp.Send(datagram, rnd.Next(1, datagram.Length), target);
            // Runs for i = 0, 2000 up to 98,000, which is the 50 hits expected below. The pause
            // also paces the flood.
            if (i % 2000 == 0) { a.Send(true, BitConverter.GetBytes(i)); Thread.Sleep(10); } // a hit now and then, as in a duel
        }
        Assert.True(Wait.Until(() => eb.Messages.Count == 50, 5), "arrived: " + eb.Messages.Count);
        // Both readings force a collection first, so the 32 MiB limit applies to memory still
        // held, not to garbage.
        Assert.True(GC.GetTotalMemory(true) - before < 32 << 20);
        var (c, ec) = rig.Queue("C");
        var (d, ed) = rig.Queue("D");
        Assert.True(Wait.Until(() => ec.Ready && ed.Ready));
    }
}
