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
            Relay.UseMatchmaker(_cluster, _cluster);
        }
        if (!Relay.Start()) throw new PortTakenException("UDP port " + _options.Port + " on " + _options.Bind + " is already in use");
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
