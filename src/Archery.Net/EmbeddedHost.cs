using System.Diagnostics;
using System.Net;

namespace Archery.Net;

/// <summary>
/// The duel server a game hosts for itself when none is configured: the relay and the in-memory
/// matchmaker on a fixed loopback UDP port, and the players' pictures over HTTP. A second game on
/// the same machine finds the port taken and plays through the first one's host.
/// </summary>
public sealed class EmbeddedHost : IDisposable
{
    /// <summary>The UDP port a game looks for its duel host on (the standalone server's default too).</summary>
    public const int DefaultPort = 47800;

    public RelayServer Relay { get; }
    public PictureHttpServer Pictures { get; }

    /// <summary>How long the start took, for the start-up figure.</summary>
    public TimeSpan StartTime { get; }

    private EmbeddedHost(RelayServer relay, PictureHttpServer pictures, TimeSpan took)
    {
        Relay = relay;
        Pictures = pictures;
        StartTime = took;
    }

    public int Port => Relay.Port;

    /// <summary>Hosts on <paramref name="port"/> of loopback; null when that port is taken (join it instead).</summary>
    public static EmbeddedHost? TryStart(int port = DefaultPort, Action<string>? log = null)
    {
        var started = Stopwatch.GetTimestamp();
        if (port != 0 && !PortFree(port)) return null; // the usual case for a second window: no bind attempt to log
        var pictures = PictureHttpServer.Start(port == 0 ? 0 : port, log);
        var relay = new RelayServer(new RelayOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = port,
            Sockets = 1,
            MaxPeers = 64,
            PictureBase = pictures.BaseAddress,
        }, log);
        if (!relay.Start())
        {
            pictures.Dispose();
            return null;
        }
        return new EmbeddedHost(relay, pictures, Stopwatch.GetElapsedTime(started));
    }

    private static bool PortFree(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    public void Dispose()
    {
        Relay.Stop();
        Pictures.Dispose();
    }
}
