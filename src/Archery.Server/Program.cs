using System.Net;
using System.Net.Sockets;
using Archery.Net;
using Archery.Server;
using Archery.Server.Services;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.Logging.Console;
using Orleans.Configuration;
using Prometheus;

var commandLine = new ServerCommandLine().Parse(args);
if (commandLine.Help) return commandLine.ShowHelp(Console.Out);
if (commandLine.Error != null)
{
    Console.Error.WriteLine("archery-server: " + commandLine.Error + " (try --help)");
    return 2;
}
if (commandLine.Probe is { } probe)
{
    // A container image without curl checks its server with the server itself.
    try
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        using var answer = await http.GetAsync(probe);
        return answer.IsSuccessStatusCode ? 0 : 1;
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return 1; }
}

// A --http-port on the command line wins over the addresses the environment gives ASP.NET.
if (commandLine.Keys.Contains("HttpPort"))
    foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS", "DOTNET_URLS" })
        Environment.SetEnvironmentVariable(name, null);
// appsettings.json is read once at start: watching the working folder for changes costs a recursive
// file watcher, which in a busy folder (a shared /tmp) burns a good part of a core doing nothing.
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
// The server's own defaults sit beneath appsettings.json and the environment; the command line sits above them.
builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = LogDefaults.Values });
builder.Configuration.AddInMemoryCollection(commandLine.Values);
var (options, error) = ServerSettings.From(builder.Configuration, commandLine.Keys);
if (options == null)
{
    Console.Error.WriteLine("archery-server: " + error + " (try --help)");
    return 2;
}
// HTTP listens where ASP.NET's own settings say (--urls, ASPNETCORE_URLS, "urls" in appsettings.json),
// else on the bind address at the HTTP port. A --http-port on the command line wins over them all.
int? aspNetPort = commandLine.Keys.Contains("HttpPort") ? null : HttpAddresses.FromConfiguration(builder.Configuration);
if (aspNetPort is { } urlsPort) options = options with { HttpPort = urlsPort };
else
{
    // Kestrel would otherwise warn that it overrides the addresses the environment gave.
    builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "").UseSetting(WebHostDefaults.HttpPortsKey, "").UseSetting(WebHostDefaults.HttpsPortsKey, "");
    builder.WebHost.ConfigureKestrel(k => k.Listen(options.Bind, options.HttpPort));
}

// The ports are looked at before anything starts, so a taken one is one line (not a host's stack trace).
if (options.Port != 0 && !PortCheck.UdpFree(options.Bind, options.Port))
{
    Console.Error.WriteLine("archery-server: UDP port " + options.Port + " on " + options.Bind + " is already in use");
    return 1;
}
if (aspNetPort == null && !PortCheck.TcpFree(options.Bind, options.HttpPort))
{
    Console.Error.WriteLine("archery-server: TCP port " + options.HttpPort + " on " + options.Bind + " (HTTP) is already in use");
    return 1;
}
if (options.Cluster is { } store)
{
    // A node started before its Redis (a container coming up, a Redis restarting) waits for it a while.
    using var stopWaiting = new CancellationTokenSource();
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stopWaiting.Cancel(); });
    using var intr = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stopWaiting.Cancel(); });
    if (!await Archery.Server.Cluster.RedisProbe.WaitAsync(store, options.ClusterWait, line => Console.Error.WriteLine("archery-server: " + line), stopWaiting.Token))
    {
        if (stopWaiting.IsCancellationRequested) return 0;
        Console.Error.WriteLine("archery-server: the cluster's Redis at " + store + " did not answer within " + options.ClusterWait.TotalSeconds.ToString("0") + " s; giving up");
        return 1;
    }
}

builder.Logging.ClearProviders();
builder.Logging.AddConsole();
// The slim host pins the console to its simple formatter; the configured one (json, systemd) wins.
builder.Services.PostConfigure<ConsoleLoggerOptions>(o => o.FormatterName = builder.Configuration["Logging:Console:FormatterName"] ?? o.FormatterName);
builder.Services.PostConfigure<JsonConsoleFormatterOptions>(o => o.TimestampFormat = o.TimestampFormat?.TrimEnd());
builder.Services.AddSingleton(options);
builder.Services.AddSingleton<ServerMetrics>();
// Stopping never waits on an unreachable cluster store for long: systemd and Docker allow 90 s and 10 s.
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(6));

if (options.Cluster is { } redis)
{
    // Where the other nodes reach this one's silo.
    var advertised = options.Bind.Equals(IPAddress.Any) ? IPAddress.Loopback : options.Bind;
    if (options.PublicHost != null && IPAddress.TryParse(options.PublicHost, out var pub)) advertised = pub;
    if (options.SiloHost is { } siloHost)
    {
        IPAddress? found = null;
        try { found = IPAddress.TryParse(siloHost, out var given) ? given : Dns.GetHostAddresses(siloHost).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork); }
        catch (SocketException) { }
        if (found == null)
        {
            Console.Error.WriteLine("archery-server: --silo-host " + siloHost + " has no IPv4 address here");
            return 1;
        }
        advertised = found;
    }
    builder.UseOrleans(silo =>
    {
        silo.UseRedisClustering(redis.ToString());
        silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = "archery-duel"; });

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
if (options.Cluster is { } watched)
{
    builder.Services.AddSingleton(sp => new Archery.Server.Cluster.RedisWatch(watched, sp.GetRequiredService<ILogger<Archery.Server.Cluster.RedisWatch>>()));
    builder.Services.AddHostedService(sp => sp.GetRequiredService<Archery.Server.Cluster.RedisWatch>());
    builder.Services.AddHostedService<Archery.Server.Cluster.MembershipGuard>();
}
builder.Services.AddArcheryServices(options.Services);
builder.Services.AddSingleton<RelayService>();
builder.Services.AddHostedService(sp => sp.GetRequiredService<RelayService>());

var app = builder.Build();
var relay = app.Services.GetRequiredService<RelayService>();

var storeWatch = app.Services.GetService<Archery.Server.Cluster.RedisWatch>();
var servicesRuntime = options.Services.Enabled ? app.Services.GetService<Archery.Server.Services.ServicesRuntime>() : null;
app.MapMethods("/health", ["GET", "HEAD"], () =>
{
    // A node whose cluster store cannot be reached still relays its rooms, but cannot pair anyone new.
    // Likewise the services while their store cannot be reached.
    bool degraded = storeWatch is { Up: false } || servicesRuntime is { StoreDown: true };
    var report = new HealthReport(degraded ? "degraded" : "ok", options.Mode, relay.Relay.Players, relay.Relay.Rooms, relay.Relay.Matchmaker.QueueLength, options.Services.Enabled);
    return Results.Json(report, HealthJson.Default.HealthReport, statusCode: degraded ? 503 : 200);
});
app.MapGet("/picture/{file}", (string file) =>
    PictureHttpServer.PictureFor("/picture/" + file) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());
app.MapMetrics("/metrics");
app.MapServices();
if (options.Services.Enabled)
{
    relay.Relay.Verifier = new ServicesPlayerVerifier(app.Services.GetRequiredService<ServicesRuntime>());
    // A room of two signed-in players is rated: its duels' reports are judged against it.
    var duelResults = app.Services.GetRequiredService<DuelResults>();
    relay.Relay.RoomOpened += duelResults.RoomOpened;
    try { await app.StartServicesAsync(); }
    catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException)
    {
        // The exception's text names the file or host; a connection string's password is never in it.
        Console.Error.WriteLine("archery-server: the services' store cannot be opened (" + options.Services + "): " + e.Message);
        return 1;
    }
}

// Whatever the cluster store does, a stop ends the process within 10 s.
app.Lifetime.ApplicationStopping.Register(() => new Thread(() =>
{
    Thread.Sleep(TimeSpan.FromSeconds(9));
    Console.Error.WriteLine("archery-server: stopping took over 9 s (the cluster store does not answer); exiting now");
    Environment.Exit(0);
})
{ IsBackground = true, Name = "stop deadline" }.Start());

app.Lifetime.ApplicationStarted.Register(() =>
{
    Console.Out.WriteLine("archery-server ready: mode " + options.Mode + ", udp " + relay.Relay.Port + " (" + relay.Relay.Sockets + " sockets), http " + options.HttpPort +
                          (options.Cluster != null ? ", cluster " + options.Cluster : ""));
    Console.Out.Flush();
});

try
{
    await app.RunAsync();
    return 0;
}
catch (Exception e)
{
    // One line for the operator; the details are in the log above it when there are any.
    Console.Error.WriteLine("archery-server: could not start: " + (e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message));
    return 1;
}

public sealed record HealthReport(string status, string mode, int players, int rooms, int queue, bool services);

[System.Text.Json.Serialization.JsonSerializable(typeof(HealthReport))]
internal partial class HealthJson : System.Text.Json.Serialization.JsonSerializerContext;
