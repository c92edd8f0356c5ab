using System.CommandLine;
using System.Globalization;
using System.Net;
using Archery.Net;
using Archery.Server.Services;

namespace Archery.Server;

/// <summary>
/// Everything an operator can set on the duel server. Each setting comes from, in rising order of
/// precedence: its default here, appsettings.json (section "Server"), environment variables
/// (Server__Port=47800) and the command line (--port 47800). Add a setting by adding a property and
/// one entry to <see cref="ServerSettings.All"/>.
/// </summary>
public sealed record ServerOptions
{
    public const string Section = "Server";
    public const int DefaultHttpPort = 47801;
    public const int DefaultSockets = 4;
    public const int DefaultSiloPort = 11111;

    /// <summary>UDP port where players connect; every room of this node is served on it too.</summary>
    public int Port { get; init; } = EmbeddedHost.DefaultPort;
    public int HttpPort { get; init; } = DefaultHttpPort;
    public IPAddress Bind { get; init; } = IPAddress.Any;
    /// <summary>UDP sockets sharing the players' port, each with its own receive thread.</summary>
    public int Sockets { get; init; } = DefaultSockets;
    public int MaxPeers { get; init; } = 4000;
    /// <summary>The Redis server of the cluster; null for one node with matchmaking in memory.</summary>
    public ServerAddress? Cluster { get; init; }
    /// <summary>The name players reach this node by, given to them when a room is hosted here (cluster mode).</summary>
    public string? PublicHost { get; init; }
    /// <summary>TCP port of this node's silo (cluster mode).</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;
    /// <summary>Cluster name in Redis: nodes with the same one form a cluster.</summary>
    public string ClusterId { get; init; } = "archery-duel";
    /// <summary>The name or address the other nodes reach this node's silo by (cluster; null: --public-host when it is an address, else the bind address or 127.0.0.1).</summary>
    public string? SiloHost { get; init; }
    /// <summary>How long a starting node keeps trying to reach the cluster's Redis before it gives up.</summary>
    public TimeSpan ClusterWait { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The online services under /v1: their store, the operator's token and request limits.</summary>
    public ServicesOptions Services { get; init; } = new();

    public string Mode => Cluster == null ? "memory" : "cluster";
}

/// <summary>One setting: its command-line name, its configuration key under "Server", and how its text is read.</summary>
public sealed record ServerSetting(string Option, string Key, string Help, Func<ServerOptions, string, (ServerOptions? Options, string? Error)> Apply)
{
    public string ConfigKey => ServerOptions.Section + ":" + Key;
}

/// <summary>The table of settings and the rules for reading each kind of value.</summary>
public static class ServerSettings
{
    public static readonly IReadOnlyList<ServerSetting> All =
    [
        Port("--port", "Port", "UDP port players connect to; every room is served on it (default " + EmbeddedHost.DefaultPort + ")", (o, v) => o with { Port = v }),
        Port("--http-port", "HttpPort", "HTTP port of /health, /metrics and the players' pictures, on the --bind address (default " + ServerOptions.DefaultHttpPort + "; --urls or ASPNETCORE_URLS replace it)", (o, v) => o with { HttpPort = v }),
        new("--bind", "Bind", "address to listen on (default 0.0.0.0, every interface)", (o, v) =>
            IPAddress.TryParse(v, out var ip) ? (o with { Bind = ip }, null) : (null, "needs an IP address, got '" + v + "'")),
        Whole("--sockets", "Sockets", "UDP sockets sharing the players' port, each with its own thread, 1-64 (default " + ServerOptions.DefaultSockets + ")", 1, 64, (o, v) => o with { Sockets = v }),
        Whole("--max-peers", "MaxPeers", "connections held at most (default 4000)", 1, 100_000, (o, v) => o with { MaxPeers = v }),
        new("--cluster", "Cluster", "join the cluster whose membership is kept in the Redis server at HOST:PORT; matchmaking and rooms then span every node (default: one node, in memory)", (o, v) =>
            ServerAddress.TryParse(v, out var at, out var why) ? (o with { Cluster = at }, null) : (null, why)),
        Name("--public-host", "PublicHost", "the name or address players reach this node by (cluster; default the bind address, or 127.0.0.1)", (o, v) => o with { PublicHost = v }),
        Port("--silo-port", "SiloPort", "TCP port for the other nodes of the cluster (default " + ServerOptions.DefaultSiloPort + ")", (o, v) => o with { SiloPort = v }),
        Name("--silo-host", "SiloHost", "the name or address the other nodes reach this node's silo by (cluster; default --public-host when it is an address, else the bind address or 127.0.0.1); a name is looked up at start", (o, v) => o with { SiloHost = v }),
        Name("--cluster-id", "ClusterId", "nodes with the same cluster id form one cluster (default archery-duel)", (o, v) => o with { ClusterId = v }),
        new("--services", "Services", "serve the online services under /v1: on or off (default on)", (o, v) =>
            v.Trim().ToLowerInvariant() is "on" or "true" or "off" or "false"
                ? (o with { Services = o.Services with { Enabled = v.Trim().ToLowerInvariant() is "on" or "true" } }, null)
                : (null, "needs on or off, got '" + v + "'")),
        new("--data-dir", "DataDir", "folder of the services' SQLite file, made if absent (default $XDG_DATA_HOME/archery-server, else ~/.local/share/archery-server)", (o, v) =>
            string.IsNullOrWhiteSpace(v) || v.Any(char.IsControl) ? (null, "needs a folder") : (o with { Services = o.Services with { DataDir = v } }, null)),
        new("--database", "Database", "keep the services in PostgreSQL at this connection string (\"Host=...;Port=5432;Database=archery;Username=...\"; every node of a cluster gives the same one) instead of SQLite", (o, v) =>
            ServicesSettings.CheckDatabase(v) is { } why ? (null, why) : (o with { Services = o.Services with { Database = v } }, null)),
        new("--admin-token", "AdminToken", "the operator's secret for /v1/admin (better from the environment: Server__AdminToken); without one the admin paths answer 404", (o, v) =>
            string.IsNullOrEmpty(v) || v.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? (null, "needs a secret without spaces") : (o with { Services = o.Services with { AdminToken = v } }, null)),
        Whole("--max-total-points", "MaxTotalPoints", "the highest total-points score the services take (default " + ServicesOptions.DefaultMaxTotalPoints + ", the most the stage table allows)", 1, int.MaxValue, (o, v) => o with { Services = o.Services with { MaxTotalPoints = v } }),
        Whole("--rate-per-token", "RatePerToken", "requests a second one player token may make, twice that in a burst; 0 for no limit (default 10)", 0, 1_000_000, (o, v) => o with { Services = o.Services with { RatePerToken = v } }),
        Whole("--rate-per-address", "RatePerAddress", "requests a second one address may make, twice that in a burst; 0 for no limit (default 50)", 0, 1_000_000, (o, v) => o with { Services = o.Services with { RatePerAddress = v } }),
        Whole("--cluster-wait", "ClusterWait", "seconds a starting node keeps trying to reach the cluster's Redis before it exits, 1-3600 (default 30)", 1, 3600, (o, v) => o with { ClusterWait = TimeSpan.FromSeconds(v) }),
    ];

    public static ServerSetting Port(string option, string key, string help, Func<ServerOptions, int, ServerOptions> set) =>
        Whole(option, key, help, 1, 65535, set, "a port from 1 to 65535");

    public static ServerSetting Whole(string option, string key, string help, int min, int max, Func<ServerOptions, int, ServerOptions> set, string? what = null) =>
        new(option, key, help, (o, v) =>
            int.TryParse(v.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? (set(o, n), null)
                : (null, "needs " + (what ?? "a whole number from " + min + " to " + max) + ", got '" + v + "'"));

    public static ServerSetting Name(string option, string key, string help, Func<ServerOptions, string, ServerOptions> set) =>
        new(option, key, help, (o, v) =>
            string.IsNullOrWhiteSpace(v) ? (null, "needs a value")
            : v.Length > 200 || v.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? (null, "needs a name without spaces, got '" + v + "'")
            : (set(o, v), null));

    /// <summary>
    /// Reads the settings from configuration (every source merged). The first bad value gives an
    /// error naming where it came from: the option when the command line gave it, else the key.
    /// </summary>
    public static (ServerOptions? Options, string? Error) From(IConfiguration config, IReadOnlySet<string>? fromCommandLine = null)
    {
        var o = new ServerOptions();
        foreach (var s in All)
        {
            var v = config[s.ConfigKey];
            if (v == null) continue;
            var (next, error) = s.Apply(o, v);
            if (next == null) return (null, (fromCommandLine?.Contains(s.Key) == true ? s.Option : s.ConfigKey) + " " + error);
            o = next;
        }
        return (o, null);
    }
}

/// <summary>The server's command line: the settings' options plus --urls, parsed with System.CommandLine.</summary>
public sealed class ServerCommandLine
{
    public const string UrlsKey = "urls";

    private readonly RootCommand _root = new("The duel server: a UDP relay for players' duels, with /health, /metrics and the players' pictures over HTTP.\n  Every option can also be set in appsettings.json (section \"Server\", e.g. \"Port\": 47800) or the environment\n  (Server__Port=47800); the command line wins. Logging as in ASP.NET (Logging__Console__FormatterName=json).");
    private readonly List<(ServerSetting Setting, Option<string> Option)> _options = new();
    private readonly Option<string> _urls = new("--urls") { Description = "HTTP addresses to listen on, separated by ';' (as ASPNETCORE_URLS; default http://BIND:HTTP-PORT)", HelpName = "URLS" };

    public ServerCommandLine()
    {
        foreach (var s in ServerSettings.All)
        {
            var opt = new Option<string>(s.Option) { Description = s.Help, HelpName = HelpName(s.Option) };
            _options.Add((s, opt));
            _root.Options.Add(opt);
        }
        _root.Options.Add(_urls);
        _root.Options.Add(_probe);
    }

    private readonly Option<string> _probe = new("--probe") { Description = "ask a running server's /health at URL and exit 0 when it answers 200, else 1 (a container's health check)", HelpName = "URL" };

    private static string HelpName(string option) => option switch
    {
        "--bind" => "ADDRESS",
        "--cluster" => "HOST:PORT",
        "--public-host" or "--cluster-id" or "--silo-host" => "NAME",
        "--data-dir" => "DIR",
        "--database" => "CONNECTION",
        "--admin-token" => "TOKEN",
        "--services" => "on|off",
        _ => "N",
    };

    /// <summary>What the command line asked for.</summary>
    public sealed record Result(bool Help, string? Error, IReadOnlyDictionary<string, string?> Values, IReadOnlySet<string> Keys, ParseResult Parsed)
    {
        /// <summary>The address --probe asked about (nothing else runs then).</summary>
        public string? Probe { get; init; }

        /// <summary>Writes the usage text.</summary>
        public int ShowHelp(TextWriter output)
        {
            var config = new InvocationConfiguration { Output = output };
            return Parsed.Invoke(config);
        }
    }

    /// <summary>
    /// Parses the arguments. Each value is checked as configuration would check it, so a bad one is
    /// named by its option; the values come back as configuration keys, to be layered over the others.
    /// </summary>
    public Result Parse(IReadOnlyList<string> args)
    {
        var parsed = _root.Parse(args);
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (parsed.Action is System.CommandLine.Help.HelpAction) return new Result(true, null, values, keys, parsed);
        if (parsed.Errors.Count > 0) return new Result(false, string.Join(" ", parsed.Errors[0].Message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)), values, keys, parsed);
        var check = new ServerOptions();
        foreach (var (s, opt) in _options)
        {
            if (parsed.GetResult(opt) is not { Implicit: false }) continue;
            string v = parsed.GetValue(opt) ?? "";
            var (next, error) = s.Apply(check, v);
            if (next == null) return new Result(false, s.Option + " " + error, values, keys, parsed);
            check = next;
            values[s.ConfigKey] = v;
            keys.Add(s.Key);
        }
        if (parsed.GetResult(_urls) is { Implicit: false })
        {
            if (keys.Contains("HttpPort")) return new Result(false, "--urls and --http-port both set where HTTP listens: give one", values, keys, parsed);
            string urls = parsed.GetValue(_urls) ?? "";
            if (HttpAddresses.FirstPort(urls) == null) return new Result(false, "--urls needs addresses such as http://0.0.0.0:47801, got '" + urls + "'", values, keys, parsed);
            values[UrlsKey] = urls;
        }
        if (parsed.GetResult(_probe) is { Implicit: false })
        {
            string url = parsed.GetValue(_probe) ?? "";
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return new Result(false, "--probe needs an http address, got '" + url + "'", values, keys, parsed);
            return new Result(false, null, values, keys, parsed) { Probe = url };
        }
        return new Result(false, null, values, keys, parsed);
    }
}

/// <summary>Where the HTTP side listens, as ASP.NET reads it ("urls", "http_ports").</summary>
public static class HttpAddresses
{
    /// <summary>The port of the first of the ';'-separated addresses; null when one of them is not an http address with a port.</summary>
    public static int? FirstPort(string? urls)
    {
        if (string.IsNullOrWhiteSpace(urls)) return null;
        int? first = null;
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Kestrel's wildcards are not host names Uri accepts.
            string text = raw.Replace("://*", "://wildcard").Replace("://+", "://wildcard");
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
            first ??= uri.Port;
        }
        return first;
    }

    /// <summary>The HTTP port ASP.NET's own settings give (urls, else http_ports); null when they give none.</summary>
    public static int? FromConfiguration(IConfiguration config)
    {
        if (FirstPort(config[ServerCommandLine.UrlsKey]) is { } p) return p;
        var ports = config["http_ports"];
        if (string.IsNullOrWhiteSpace(ports)) return null;
        var firstPort = ports.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return int.TryParse(firstPort, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 65535 ? n : null;
    }
}
