/*
 * Measures message delivery two ways, through a relayed room and over a direct loopback link, so
 * the relay's delay can be read against a plain connection. A Bot receives the events of its own
 * room client, while a DirectPair joins two LiteNetLib managers to each other. Both decode
 * incoming data with BenchMessage, count it by kind and add a timing for unreliable messages.
 * BotRoom ties two bots and a pair together with their send schedule.
 */
using System.Diagnostics;
using System.Net;
using Archery.Net;
using LiteNetLib;

namespace Archery.DuelBench;

/// <summary>A bot: a room client that counts and times what it hears.</summary>
public sealed class Bot : IRoomEvents
{
    public readonly RoomClient Client;
    public readonly Samples Relay;
    public volatile bool Ready;
    public volatile bool Queued;
    public volatile string? Failure;
    public long ConnectedAt;

    public Bot(int capacity)
    {
        Relay = new Samples(capacity);
        Client = new RoomClient(this) { UpdateTimeMs = 15 };
    }

    public void Progress(int percent, string status) { if (percent >= 20) Queued = true; }
    public void Connected(bool success, string? failure)
    {
        // ConnectedAt is written before the volatile Ready, so a thread that sees Ready as true
        // also sees the timestamp.
        if (success) { ConnectedAt = Stopwatch.GetTimestamp(); Ready = true; }
        else Failure = failure;
    }
    public void PeersConnected(string[] ids) { }
    public void PeersDisconnected(string[] ids) { }
    public void Left() { }
    public void Message(bool reliable, string senderId, byte[] data)
    {
        if (!BenchMessage.Read(data, out byte type, out long sent)) return;
        if (type == (byte)'H') Interlocked.Increment(ref Relay.ReliableReceived);
        else { Interlocked.Increment(ref Relay.UnreliableReceived); Relay.Add(sent); }
    }
}

/// <summary>The same two kinds of client talking straight to each other, for the direct figure.</summary>
public sealed class DirectPair : IDisposable
{
    public readonly NetManager A, B;
    public NetPeer? AtoB, BtoA;
    public readonly Samples Direct;

    public DirectPair(int capacity)
    {
        Direct = new Samples(capacity);
        var la = new EventBasedNetListener();
        var lb = new EventBasedNetListener();
        A = Make(la);
        B = Make(lb);
        lb.ConnectionRequestEvent += r => r.AcceptIfKey("direct");
        lb.PeerConnectedEvent += p => BtoA = p;
        la.NetworkReceiveEvent += (_, r, _, _) => Heard(r.PeekRemainingBytesSpan());
        lb.NetworkReceiveEvent += (_, r, _, _) => Heard(r.PeekRemainingBytesSpan());
        A.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        // Port 0 lets the system pick a free port, so B must be started before its LocalPort is
        // read for the connect below.
        B.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        AtoB = A.Connect(new IPEndPoint(IPAddress.Loopback, B.LocalPort), "direct");
    }

    private static NetManager Make(EventBasedNetListener l) => new(l)
    {
        UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 15, PingInterval = 250, DisconnectTimeout = 1500,
    };

    /// <summary>
    /// UnsyncedEvents raises receive events on the managers' own threads, and both managers end up
    /// here, so the shared counters need Interlocked.
    /// </summary>
    private void Heard(ReadOnlySpan<byte> data)
    {
        if (!BenchMessage.Read(data, out byte type, out long sent)) return;
        if (type == (byte)'H') Interlocked.Increment(ref Direct.ReliableReceived);
        else { Interlocked.Increment(ref Direct.UnreliableReceived); Direct.Add(sent); }
    }

    /// <summary>
    /// AtoB is set as soon as Connect returns, but BtoA only once B sees the connection, and Send
    /// drops a message whose peer is null.
    /// </summary>
    public bool Up => AtoB?.ConnectionState == ConnectionState.Connected && BtoA != null;

    public void Send(bool fromA, bool reliable, ReadOnlySpan<byte> data)
    {
        var peer = fromA ? AtoB : BtoA;
        if (peer == null) return;
        // TriggerUpdate makes the sending manager flush now; otherwise the message could wait for
        // the next 15 ms update and inflate the timing.
        peer.Send(data, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        (fromA ? A : B).TriggerUpdate();
        if (reliable) Interlocked.Increment(ref Direct.ReliableSent); else Interlocked.Increment(ref Direct.UnreliableSent);
    }

    public void Dispose() { A.Stop(); B.Stop(); }
}

/// <summary>A room of two bots plus their direct pair.</summary>
public sealed class BotRoom(Bot a, Bot b, DirectPair direct)
{
    public readonly Bot A = a, B = b;
    public readonly DirectPair Direct = direct;
    public int Seq;
    public long NextAim, NextHit;
}
