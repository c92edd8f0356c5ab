using System.Net;
using System.Net.Sockets;
using Archery.Net;
using Archery.Server;
using Microsoft.Extensions.Logging.Console;
using Orleans.Configuration;
using Prometheus;

var (options, error) = ServerOptionsParser.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("archery-server: " + error + " (try --help)");
    return 2;
}
if (options.Help)
{
    Console.Out.Write(ServerOptionsParser.Usage);
    return 0;
}

var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
// Standard output carries only the ready line; the log goes to standard error.
builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
builder.Logging.AddFilter("Microsoft", LogLevel.Warning).AddFilter("Orleans", LogLevel.Warning);
builder.WebHost.ConfigureKestrel(k => k.Listen(options.Bind, options.HttpPort));
builder.Services.AddSingleton(options);
builder.Services.AddSingleton<ServerMetrics>();

if (options.Cluster is { } redis)
{
    builder.UseOrleans(silo =>
    {
        silo.UseRedisClustering(redis.ToString());
        silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = "archery-duel"; });
        var advertised = options.Bind.Equals(IPAddress.Any) ? IPAddress.Loopback : options.Bind;
        if (options.PublicHost != null && IPAddress.TryParse(options.PublicHost, out var pub)) advertised = pub;
        silo.ConfigureEndpoints(advertised, options.SiloPort, 0, listenOnAnyHostAddress: options.Bind.Equals(IPAddress.Any));
        // A lost node is declared dead after a few seconds rather than the default half minute.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
    });
}
builder.Services.AddSingleton<RelayService>();
builder.Services.AddHostedService(sp => sp.GetRequiredService<RelayService>());

var app = builder.Build();
var relay = app.Services.GetRequiredService<RelayService>();

app.MapGet("/health", () => Results.Json(new HealthReport(options.Mode, relay.Relay.Players, relay.Relay.Rooms, relay.Relay.Matchmaker.QueueLength), HealthJson.Default.HealthReport));
app.MapGet("/picture/{file}", (string file) =>
    PictureHttpServer.PictureFor("/picture/" + file) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());
app.MapMetrics("/metrics");

app.Lifetime.ApplicationStarted.Register(() =>
{
    Console.Out.WriteLine("archery-server ready: mode " + options.Mode + ", udp " + relay.Relay.Port + " (" + relay.Relay.Ports.Count + " sockets), http " + options.HttpPort +
                          (options.Cluster != null ? ", cluster " + options.Cluster : ""));
    Console.Out.Flush();
});

try
{
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is PortTakenException or IOException or SocketException || e.InnerException is SocketException)
{
    Console.Error.WriteLine("archery-server: " + e.Message);
    return 1;
}

public sealed record HealthReport(string mode, int players, int rooms, int queue);

[System.Text.Json.Serialization.JsonSerializable(typeof(HealthReport))]
internal partial class HealthJson : System.Text.Json.Serialization.JsonSerializerContext;
