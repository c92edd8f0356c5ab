using System.Net;

namespace Archery.Net;

/// <summary>How a relay listens and what it lets a peer do.</summary>
public sealed class RelayOptions
{
    /// <summary>Address the UDP sockets bind to (loopback for the game's own host, any for a server).</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>UDP port of the first socket, where players connect (0: any free port).</summary>
    public int Port { get; init; }

    /// <summary>
    /// Sockets in all, every one on <see cref="Port"/> (shared through SO_REUSEPORT): the kernel
    /// spreads the players over them, so each has its own receive thread.
    /// </summary>
    public int Sockets { get; init; } = 1;

    /// <summary>Connections the relay holds at most; more are refused as "full".</summary>
    public int MaxPeers { get; init; } = 4000;

    /// <summary>
    /// Unreliable packets (aim) a peer may send in one second; more are dropped. A game sends at most
    /// 60 aims a second at any frame rate, so an honest player stays far below it.
    /// </summary>
    public int RatePerSecond { get; init; } = 240;

    /// <summary>Reliable packets (control, hits, pictures) a peer may send in one second; a peer sending more is disconnected.</summary>
    public int ReliablePerSecond { get; init; } = 100;

    /// <summary>A peer sending more than this in one second is disconnected.</summary>
    public int DisconnectAbovePerSecond { get; init; } = 1200;

    /// <summary>Silence after which a peer counts as gone (its room mate hears of it at once).</summary>
    public int DisconnectTimeoutMs { get; init; } = 1500;

    /// <summary>
    /// Period of the relay's own pings, in ms. They only keep the relay's round-trip estimate (its
    /// resend timing) fresh: what keeps a quiet player from timing out on either side is the game's
    /// pings every 250 ms and the relay's answers to them. Every relay ping is two datagrams per
    /// player (a ping out, its answer in): at 250 ms a tenth of all datagrams of a busy room.
    /// </summary>
    public int PingIntervalMs { get; init; } = 1000;

    /// <summary>How long a seated player waits for the other seat of its room to be taken.</summary>
    public TimeSpan SeatWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a connection may stay without queueing or taking a seat.</summary>
    public TimeSpan UnseatedLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Forwards aims (unreliable messages) from the receive thread that got them, each as its own
    /// datagram, instead of queueing them for the socket's upkeep thread (false: queued, the old way).
    /// </summary>
    public bool DirectUnreliable { get; init; } = true;

    /// <summary>Period of a socket's upkeep (resends, acknowledgements, pings) while it has connections, in ms.</summary>
    public int BusyUpdateMs { get; init; } = 5;

    /// <summary>Period of a socket's upkeep while nobody is connected to it, in ms.</summary>
    public int IdleUpdateMs { get; init; } = 250;

    /// <summary>The HTTP base address of this server's pictures, told to each player (empty: none).</summary>
    public string PictureBase { get; init; } = "";
}
