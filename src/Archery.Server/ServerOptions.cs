using System.Globalization;
using System.Net;
using Archery.Net;

namespace Archery.Server;

/// <summary>What the duel server was asked for on its command line.</summary>
public sealed record ServerOptions
{
    public const int DefaultHttpPort = 47801;
    public const int DefaultSockets = 8;
    public const int DefaultSiloPort = 11111;

    /// <summary>UDP port where players connect.</summary>
    public int Port { get; init; } = EmbeddedHost.DefaultPort;
    public int HttpPort { get; init; } = DefaultHttpPort;
    public IPAddress Bind { get; init; } = IPAddress.Any;
    /// <summary>UDP sockets; rooms are spread over them so each has its own receive thread.</summary>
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
    public bool Help { get; init; }

    public string Mode => Cluster == null ? "memory" : "cluster";
}

/// <summary>Reads the server's command line ("--name value" or "--name=value").</summary>
public static class ServerOptionsParser
{
    public static readonly string Usage =
        "Usage: Archery.Server [options]\n" +
        "\n" +
        "  --port N             UDP port players connect to (default " + EmbeddedHost.DefaultPort + ")\n" +
        "  --http-port N        HTTP port of /health, /metrics and the players' pictures (default " + ServerOptions.DefaultHttpPort + ")\n" +
        "  --bind ADDRESS       address to listen on (default 0.0.0.0, every interface)\n" +
        "  --sockets N          UDP sockets rooms are spread over, 1-64 (default " + ServerOptions.DefaultSockets + ")\n" +
        "  --max-peers N        connections held at most (default 4000)\n" +
        "  --cluster HOST:PORT  join the cluster whose membership is kept in the Redis server at HOST:PORT;\n" +
        "                       matchmaking and rooms then span every node (default: one node, in memory)\n" +
        "  --public-host NAME   the name or address players reach this node by (cluster; default the bind address, or 127.0.0.1)\n" +
        "  --silo-port N        TCP port for the other nodes of the cluster (default " + ServerOptions.DefaultSiloPort + ")\n" +
        "  --cluster-id NAME    nodes with the same cluster id form one cluster (default archery-duel)\n" +
        "  --help               show this text\n";

    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (name)
            {
                case "--help" or "-h":
                    if (inline != null) return Fail(name + " takes no value");
                    o = o with { Help = true };
                    break;
                case "--port" or "--http-port" or "--silo-port":
                {
                    var v = Value();
                    if (v == null) return Fail(name + " needs a value");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
                        return Fail(name + " needs a port from 1 to 65535, got '" + v + "'");
                    o = name == "--port" ? o with { Port = p } : name == "--http-port" ? o with { HttpPort = p } : o with { SiloPort = p };
                    break;
                }
                case "--sockets" or "--max-peers":
                {
                    var v = Value();
                    if (v == null) return Fail(name + " needs a value");
                    int max = name == "--sockets" ? 64 : 100_000;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > max)
                        return Fail(name + " needs a whole number from 1 to " + max + ", got '" + v + "'");
                    o = name == "--sockets" ? o with { Sockets = n } : o with { MaxPeers = n };
                    break;
                }
                case "--bind":
                {
                    var v = Value();
                    if (v == null) return Fail(name + " needs a value");
                    if (!IPAddress.TryParse(v, out var ip)) return Fail(name + " needs an IP address, got '" + v + "'");
                    o = o with { Bind = ip };
                    break;
                }
                case "--cluster":
                {
                    var v = Value();
                    if (v == null) return Fail(name + " needs a value");
                    if (!ServerAddress.TryParse(v, out var at, out var why)) return Fail(name + " " + why);
                    o = o with { Cluster = at };
                    break;
                }
                case "--public-host" or "--cluster-id":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(name + " needs a value");
                    if (v.Length > 200 || v.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return Fail(name + " needs a name without spaces, got '" + v + "'");
                    o = name == "--public-host" ? o with { PublicHost = v } : o with { ClusterId = v };
                    break;
                }
                default:
                    return Fail("unknown option '" + arg + "'");
            }
        }
        return (o, null);
    }

    private static (ServerOptions?, string?) Fail(string e) => (null, e);
}
