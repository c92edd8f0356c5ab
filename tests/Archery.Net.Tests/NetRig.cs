/*
 * Puts a real relay and its clients in one process for the tests to drive over loopback. NetRig
 * starts the relay in its constructor, hands out clients paired with the recorder of their events,
 * and owns them until Dispose. RawPeer goes round the game client, so a test can choose the
 * connection key and each byte sent. Its network callbacks store what arrives in fields and a
 * queue, which test code then polls.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Archery.Net.Tests;

/// <summary>A relay on a free loopback port and the clients of a test, all closed at the end.</summary>
public sealed class NetRig : IDisposable
{
    public readonly RelayServer Server;
    public readonly List<string> ServerLog = new();
    private readonly List<IDisposable> _owned = new();

    public NetRig(RelayOptions? options = null, TimeProvider? time = null)
    {
        // The log callback locks the list itself, and Story takes the same lock before reading it.
        Server = new RelayServer(options ?? new RelayOptions(), line => { lock (ServerLog) ServerLog.Add(line); }, time);
        Assert.True(Server.Start());
    }

    public int Port => Server.Port;

    public (RoomClient Client, Recorder Events) Client()
    {
        var rec = new Recorder();
        var c = new RoomClient(rec);
        _owned.Add(c);
        return (c, rec);
    }

    public (RoomClient Client, Recorder Events) Queue(string name, uint variant = 0)
    {
        var (c, r) = Client();
        c.FindRoom("127.0.0.1", Port, name, 1, 1, variant);
        // Returning only once the player is queued fixes the arrival order: of two Queue calls in
        // a row, the first player has waited longer.
        Assert.True(Wait.Until(() => r.Saw("progress 20") || r.Saw("progress 60")), name + " was not queued: " + string.Join("; ", r.Events));
        return (c, r);
    }

    public RawPeer Raw(string? key = null)
    {
        var raw = new RawPeer(Port, key ?? Wire.ConnectionKey());
        _owned.Add(raw);
        return raw;
    }

    /// <summary>What the server said last and how the raw peers stand, for a failing wait to show.</summary>
    public string Story(params RawPeer[] peers)
    {
        string log;
        // Enumerating a List while another thread adds to it throws, so the last twelve lines are
        // joined inside the lock.
        lock (ServerLog) log = string.Join(" | ", ServerLog.TakeLast(12));
        return string.Join("; ", peers.Select((p, i) => "peer " + i + ": " + p.Describe())) + "; server: " + log;
    }

    public void Dispose()
    {
        // Clients and raw peers are closed before the relay they are connected to.
        foreach (var d in _owned) d.Dispose();
        Server.Dispose();
    }
}

/// <summary>A bare LiteNetLib connection that sends whatever a test writes, to play a hostile or broken game.</summary>
public sealed class RawPeer : IDisposable
{
    public readonly NetManager Net;
    public readonly NetPeer Peer;
    public readonly ConcurrentQueue<byte[]> Received = new();
    public volatile bool Disconnected;
    public volatile bool Connected;
    public DisconnectReason Reason;

    public RawPeer(int port, string key)
    {
        var l = new EventBasedNetListener();
        // With UnsyncedEvents the handlers run on LiteNetLib's own threads and nobody has to call
        // PollEvents.
        Net = new NetManager(l) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, UpdateTime = 5 };
        l.PeerConnectedEvent += _ => Connected = true;
        // Reason is stored before the volatile Disconnected, so a thread that sees the flag set
        // also sees the reason.
        l.PeerDisconnectedEvent += (_, info) => { Reason = info.Reason; Disconnected = true; };
        // AutoRecycle takes the reader back after the handler, so the bytes are copied out here.
        l.NetworkReceiveEvent += (_, r, _, _) => Received.Enqueue(r.GetRemainingBytes());
        Net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        Peer = Net.Connect("127.0.0.1", port, key);
    }

    public void Send(byte[] packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        Peer.Send(packet, method);
        // Wakes the network thread now instead of leaving the packet to its next 5 ms round.
        Net.TriggerUpdate();
    }

    /// <summary>
    /// Looks without removing, gives null when nothing matches, and skips empty packets before
    /// reading their first byte.
    /// </summary>
    public byte[]? First(byte opcode) => Received.FirstOrDefault(p => p.Length > 0 && p[0] == opcode);

    /// <summary>Its connection and the kinds of message it got, in order.</summary>
    public string Describe() =>
        (Connected ? "connected" : "not connected") + (Disconnected ? ", gone (" + Reason + ")" : "") +
        ", got [" + string.Join(" ", Received.Select(p => p.Length > 0 ? p[0].ToString("x2") : "-")) + "]";

    public void Dispose() => Net.Stop();
}
