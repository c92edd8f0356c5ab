/*
 * Turns the duel bench's command line into one checked, immutable set of options. Command builds
 * the root command from the static option objects, and From reads a parse result through those
 * same objects, so the result has to come from that command. From stops at the first problem and
 * returns a single line of text in place of the options. Its checks cover how switches combine,
 * while the numeric bounds are passed along where each option is declared.
 */
using System.CommandLine;
using Archery.Benches;
using Archery.Net;

namespace Archery.DuelBench;

public sealed record BenchOptions
{
    public ServerAddress? Server { get; init; }
    public int Rooms { get; init; }
    /// <summary>
    /// From assigns every property, so these initial values matter only to a record built directly.
    /// They repeat the defaults passed to the options below; change both together.
    /// </summary>
    public double Seconds { get; init; } = 5;
    public int Engines { get; init; }
    public bool Light { get; init; }
    public bool Capacity { get; init; }
    public bool Raw { get; init; }
    public bool RawShared { get; init; }
    public bool Spin { get; init; }
    public bool Forwarder { get; init; }
    public int Port { get; init; }
    public int Threads { get; init; } = 2;
    public int StartRooms { get; init; } = 100;
    public double Factor { get; init; } = 1.4;
    public int Refine { get; init; } = 2;
    public int MaxRooms { get; init; } = 3000;
    /// <summary>
    /// Zero means no process was named: ServerCpu then sums the CPU figure from each node's
    /// /metrics instead of reading /proc.
    /// </summary>
    public int ServerPid { get; init; }
    public double P99LimitMs { get; init; } = 5;
    public double WarmupSeconds { get; init; } = 5;
    /// <summary>
    /// LightBench puts Server in front of these and hands out nodes by room, so both bots of a room
    /// queue at the same node. A raw load uses only Server.
    /// </summary>
    public ServerAddress[] MoreServers { get; init; } = [];

    private static readonly Option<string> ServerOpt = new("--server") { Description = "a running duel server (default: one started inside this process); with --raw, a running forwarder", HelpName = "HOST:PORT" };
    private static readonly Option<string[]> AlsoOpt = new("--also") { Description = "more nodes of the same cluster: light bots connect to them in turn (--light)", HelpName = "HOST:PORT", AllowMultipleArgumentsPerToken = true };
    private static readonly Option<int> RoomsOpt = BenchCommandLine.Whole("--rooms", "rooms of two bots streaming aims at 60 a second, each with a direct pair for comparison (with --light: rooms of light bots)", 0, 20_000, 0);
    /// <summary>
    /// With --light this is the measured window alone; the warm-up before it and the 1.5 s wait for
    /// late messages after it come on top.
    /// </summary>
    private static readonly Option<double> SecondsOpt = BenchCommandLine.Number("--seconds", "how long the bots stream (each step of --capacity)", 0.5, 3600, 5);
    private static readonly Option<int> EnginesOpt = BenchCommandLine.Whole("--engines", "real headless duels, each played to its result through the server (one 'duel' line each)", 0, 500, 0);
    private static readonly Option<bool> LightOpt = new("--light") { Description = "light bots: many on a few threads (epoll), real wire; in each room the shooter streams aims at 60 a second plus a hit every 2 s and a turn message after it" };
    private static readonly Option<bool> CapacityOpt = new("--capacity") { Description = "raise the rooms (from --start-rooms, times --factor) until relay p99 passes --p99-ms, a reliable message is lost or over 0.1 % unreliable; prints capacity_rooms" };
    private static readonly Option<bool> RawOpt = new("--raw") { Description = "with --light: drive a plain forwarder (--forwarder) with plain datagrams instead of the duel server" };
    private static readonly Option<bool> ForwarderOpt = new("--forwarder") { Description = "run the plain-socket forwarder on --port until stopped (the limit to judge the server by)" };
    private static readonly Option<int> PortOpt = BenchCommandLine.Whole("--port", "UDP port of --forwarder", 1, 65535, 47900);
    private static readonly Option<bool> RawSharedOpt = new("--raw-shared") { Description = "with --raw: one socket for all the seats of a bot thread (the default gives each seat its own, as each player has its own address)" };
    private static readonly Option<bool> SpinOpt = new("--spin") { Description = "with --light: the bots' threads poll their sockets without sleeping while they stream (nothing the server sends has to wake them; bench cpu reads 100 % a thread)" };
    /// <summary>
    /// A raw load raises 1 to 2, because a room's shooter and watcher must sit on different
    /// threads.
    /// </summary>
    private static readonly Option<int> ThreadsOpt = BenchCommandLine.Whole("--threads", "threads of the light bots", 1, 16, 2);
    private static readonly Option<int> StartRoomsOpt = BenchCommandLine.Whole("--start-rooms", "rooms of the first step of --capacity", 1, 20_000, 100);
    /// <summary>
    /// The product is cut to a whole number, and a step adds at least one room: from 100 at 1.4 the
    /// steps are 100, 140, 196, 274.
    /// </summary>
    private static readonly Option<double> FactorOpt = BenchCommandLine.Number("--factor", "rooms of each step of --capacity over the last", 1.05, 4, 1.4);
    /// <summary>
    /// The middle is the geometric mean: if 196 rooms pass and 274 fail, 232 is tried next.
    /// Refining ends early once the gap is one room or about 1 %.
    /// </summary>
    private static readonly Option<int> RefineOpt = BenchCommandLine.Whole("--refine", "steps of --capacity that halve the gap (on a log scale) between the last rooms that passed and the first that did not, each with fresh bots", 0, 10, 2);
    /// <summary>
    /// A step that would overshoot is cut to this figure, so the ceiling itself gets measured: 2000
    /// at 1.4 gives 2800, then 3000.
    /// </summary>
    private static readonly Option<int> MaxRoomsOpt = BenchCommandLine.Whole("--max-rooms", "where --capacity stops raising", 1, 20_000, 3000);
    private static readonly Option<int> PidOpt = BenchCommandLine.Whole("--server-pid", "process id of the server or forwarder whose CPU to report (default: read from its /metrics, else none)", 1, int.MaxValue, 0);
    /// <summary>
    /// The limit is inclusive, and p99 is the upper edge of a 10 µs bucket: 4.993 ms counts as 5.00
    /// and passes a limit of 5, 5.003 ms counts as 5.01 and does not.
    /// </summary>
    private static readonly Option<double> P99Opt = BenchCommandLine.Number("--p99-ms", "the relay p99 --capacity holds to", 0.1, 1000, 5);
    /// <summary>
    /// Later raising steps reuse bots that already stream; refining steps start fresh bots and warm
    /// for 2 s.
    /// </summary>
    private static readonly Option<double> WarmupOpt = BenchCommandLine.Number("--warmup", "seconds the light bots stream before the first step is measured (a server just started still compiles its hot paths); later steps warm for 1 s", 1, 600, 5);

    public static RootCommand Command()
    {
        var root = new RootCommand("The duel relay under load: relayed and direct latency, losses, server CPU and memory; real duels with --engines; capacity with --light --capacity.");
        // An option missing from this array is not recognised on the command line. A new one needs
        // its static field, an entry here, a property and a line in From.
        foreach (Option o in new Option[] { ServerOpt, AlsoOpt, RoomsOpt, SecondsOpt, EnginesOpt, LightOpt, CapacityOpt, RawOpt, RawSharedOpt, SpinOpt, ForwarderOpt, PortOpt, ThreadsOpt, StartRoomsOpt, FactorOpt, RefineOpt, MaxRoomsOpt, PidOpt, P99Opt, WarmupOpt })
            root.Options.Add(o);
        return root;
    }

    /// <summary>The options, or the one line that says what is wrong with them.</summary>
    public static (BenchOptions? Options, string? Error) From(ParseResult p)
    {
        ServerAddress? server = null;
        // Without --server the parse is skipped and server stays null, which From refuses only for
        // --raw; LightBench.Run refuses it for the other light runs.
        if (p.GetValue(ServerOpt) is { } s && !ServerAddress.TryParse(s, out server, out var why)) return (null, "--server " + why);
        var more = new List<ServerAddress>();
        foreach (var a in p.GetValue(AlsoOpt) ?? [])
        {
            if (!ServerAddress.TryParse(a, out var at, out var why2)) return (null, "--also " + why2);
            more.Add(at!);
        }
        var o = new BenchOptions
        {
            Server = server,
            MoreServers = [.. more],
            Rooms = p.GetValue(RoomsOpt),
            Seconds = p.GetValue(SecondsOpt),
            Engines = p.GetValue(EnginesOpt),
            Light = p.GetValue(LightOpt),
            Capacity = p.GetValue(CapacityOpt),
            Raw = p.GetValue(RawOpt),
            RawShared = p.GetValue(RawSharedOpt),
            Spin = p.GetValue(SpinOpt),
            Forwarder = p.GetValue(ForwarderOpt),
            Port = p.GetValue(PortOpt),
            Threads = p.GetValue(ThreadsOpt),
            StartRooms = p.GetValue(StartRoomsOpt),
            Factor = p.GetValue(FactorOpt),
            Refine = p.GetValue(RefineOpt),
            MaxRooms = p.GetValue(MaxRoomsOpt),
            ServerPid = p.GetValue(PidOpt),
            P99LimitMs = p.GetValue(P99Opt),
            WarmupSeconds = p.GetValue(WarmupOpt),
        };
        // Decided before the other rules, since a lone --forwarder has no rooms or engines and
        // would be turned away below as nothing to run.
        if (o.Forwarder) return o.Light || o.Capacity || o.Raw || o.Rooms > 0 || o.Engines > 0 ? (null, "--forwarder runs alone: give it only --port") : (o, null);
        if (o.Raw && !o.Light) return (null, "--raw needs --light");
        // --raw has already been tied to --light, so passing this check means --light is set too.
        if (o.RawShared && !o.Raw) return (null, "--raw-shared needs --raw");
        if (o.Spin && !o.Light) return (null, "--spin needs --light");
        if (o.Raw && o.Server == null) return (null, "--raw needs --server HOST:PORT of a running forwarder");
        if (o.Capacity && !o.Light) return (null, "--capacity needs --light");
        if (o.Light && o.Engines > 0) return (null, "--engines runs without --light");
        // --capacity is exempt because it starts from StartRooms and ignores Rooms. --light alone
        // ends here, as Rooms defaults to 0.
        if (!o.Capacity && o.Rooms == 0 && o.Engines == 0) return (null, "nothing to run: give --rooms N, --engines N or --light --capacity");
        if (o.MoreServers.Length > 0 && !o.Light) return (null, "--also needs --light");
        return (o, null);
    }
}
