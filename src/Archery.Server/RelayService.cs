/*
 * Runs the UDP relay for as long as the host lives and, when a cluster is configured, has it match
 * players through the cluster's grains. The constructor builds the relay and connects the metrics,
 * StartAsync puts in the cluster matchmaker and opens the port, and StopAsync ends the relay
 * before disposing the matchmaker. PortCheck tests a port by binding and releasing it, so the port
 * can still be taken before the relay starts; StartAsync then throws PortTakenException.
 */
using System.Net;
using Archery.Net;
using Archery.Server.Cluster;

namespace Archery.Server;

/// <summary>The relay as a hosted service: started after the cluster's silo, stopped before it (ending every room).</summary>
public sealed class RelayService : IHostedService
{
    private readonly ServerOptions _options;
    private readonly ILogger<RelayService> _log;
    private readonly IServiceProvider _services;
    /// <summary>
    /// Stays null without a cluster, and the relay then keeps its local matchmaker.
    /// </summary>
    private ClusterMatchmaker? _cluster;

    public RelayServer Relay { get; }

    public RelayService(ServerOptions options, ILogger<RelayService> log, ServerMetrics metrics, IServiceProvider services)
    {
        _options = options;
        _log = log;
        _services = services;
        Relay = new RelayServer(new RelayOptions
        {
            BindAddress = options.Bind,
            Port = options.Port,
            Sockets = options.Sockets,
            MaxPeers = options.MaxPeers,
            // The client puts in the host it reached this server by.
            PictureBase = ":" + options.HttpPort + "/",
        }, line => log.LogInformation("{Line}", line));
        // This hooks the local matchmaker; StartAsync hooks the cluster's separately when it takes
        // over.
        Relay.LocalMatchmaker!.MatchTime += metrics.MatchTook;
        metrics.Watch(Relay);
    }

    public string PublicHost => _options.PublicHost ?? (_options.Bind.Equals(IPAddress.Any) ? "127.0.0.1" : _options.Bind.ToString());

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_options.Cluster != null)
        {
            _cluster = new ClusterMatchmaker(_services.GetRequiredService<IGrainFactory>(), _log);
            _cluster.MatchTime += _services.GetRequiredService<ServerMetrics>().MatchTook;
            // Done before Start, so the relay does not begin serving with its local matchmaker.
            Relay.UseMatchmaker(_cluster, _cluster);
        }
        if (!Relay.Start()) throw new PortTakenException("UDP port " + _options.Port + " on " + _options.Bind + " is already in use");
        // Comes after Start because the matchmaker is handed the running relay; with port 0 the
        // real port is known only once bound.
        if (_cluster != null) await _cluster.StartAsync(Relay, PublicHost);
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _log.LogInformation("stopping: ending {Rooms} rooms", Relay.Rooms);
        Relay.Stop();
        _cluster?.Dispose();
        return Task.CompletedTask;
    }
}

public sealed class PortTakenException(string message) : Exception(message);

/// <summary>Whether a port can be taken, looked at before the server starts.</summary>
public static class PortCheck
{
    public static bool UdpFree(System.Net.IPAddress address, int port) => Free(address, port, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);

    public static bool TcpFree(System.Net.IPAddress address, int port) => Free(address, port, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);

    /// <summary>
    /// Any socket error counts as not free, so an address this machine does not have also gives
    /// false.
    /// </summary>
    private static bool Free(System.Net.IPAddress address, int port, System.Net.Sockets.SocketType type, System.Net.Sockets.ProtocolType protocol)
    {
        try
        {
            using var s = new System.Net.Sockets.Socket(address.AddressFamily, type, protocol);
            // As a listener does: connections of an earlier run lingering in TIME_WAIT do not hold the port.
            if (type == System.Net.Sockets.SocketType.Stream) s.SetRawSocketOption(1 /* SOL_SOCKET */, 2 /* SO_REUSEADDR */, BitConverter.GetBytes(1));
            s.Bind(new System.Net.IPEndPoint(address, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }
}
