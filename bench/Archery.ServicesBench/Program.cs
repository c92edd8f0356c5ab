/*
 * Measures throughput, latency and CPU use of a leaderboard service, and prints them as name and
 * value lines. The options pick one of three runs: RankBench, DirectBench, or the HTTP load
 * written out in the top-level statements. The HTTP and direct runs share one shape: fill the
 * board, start a fixed number of clients that each wait for one reply before the next request,
 * drop what began in the warm-up, then sort the latencies for the percentiles. Each client writes
 * only to its own lists, which are merged after all clients have ended.
 */
using System.CommandLine;
using System.Diagnostics;
using Archery.Benches;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Archery.Server.Services;
using Archery.Server.Services.Store;

// The online services under load through their real HTTP API: N players sign in (and report a first
// score, so the board holds them all), then for S seconds half the requests report a score and half
// read the board around the player. Without --server the services run in this process.
// --rank-players N instead fills a store with N players and times the rank read in the store alone.

var o = BenchOptions.Parse(args, out int exit);
if (o == null) return exit;
// Checked before Direct, so a rank run wins when both options are given.
if (o.RankPlayers > 0) return await RankBench.RunAsync(o);
if (o.Direct) return await DirectBench.RunAsync(o);

ServicesHost? host = null;
TempFolder? temp = null;
Uri baseUri;
string store;
if (o.Server != null)
{
    // The base must end in exactly one slash: a relative path such as v1/players replaces the last
    // segment of a base that has none, so a base path of /api would be lost.
    baseUri = new Uri(o.Server.TrimEnd('/') + "/");
    store = o.StoreLabel ?? "remote";
}
else
{
    // A folder is made only when no database is named; it must outlive the host and is deleted at
    // the very end.
    temp = o.Database == null ? new TempFolder() : null;
    var opts = new ServicesOptions { DataDir = temp?.Path ?? "", Database = o.Database, RatePerAddress = 0, RatePerToken = 0 };
    host = await ServicesHost.StartAsync(opts);
    baseUri = host.BaseAddress;
    store = host.Store.Kind;
}

// At most one request per client is in flight, so twice that many connections keeps requests from
// queuing for one. The endless lifetime keeps connections from being replaced for their age in
// mid-measurement. A reply slower than 30 seconds ends in a TaskCanceledException, which the loops
// count as an error.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
{ BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
long maxScore = ServicesOptions.DefaultMaxTotalPoints;

// 1. Sign every player in and put them on the board.
var tokens = new string[o.Players];
// Raised from parallel callbacks, hence Interlocked. A player adds at most one, whichever of the
// two requests fails.
int setupErrors = 0;
var setup = Stopwatch.StartNew();
// Up to Clients sign-ins run at once; each writes only its own slot of tokens, so the array needs
// no lock.
await Parallel.ForAsync(0, o.Players, new ParallelOptions { MaxDegreeOfParallelism = o.Clients }, async (i, ct) =>
{
    try
    {
        using var res = await http.PostAsync("v1/players", Json("{\"name\":\"Archer " + (i % 1000) + "\"}"), ct);
        // A refused sign-in leaves its slot null, which the filter after the setup removes. A
        // player whose first score alone fails keeps the token and still takes part in the load.
        if (res.StatusCode != HttpStatusCode.Created) { Interlocked.Increment(ref setupErrors); return; }
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStreamAsync(ct));
        tokens[i] = doc.RootElement.GetProperty("token").GetString()!;
        // First scores stay below half the maximum, while the load reports over the whole range.
        using var rep = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/total-points/scores") { Content = Json("{\"score\":" + Random.Shared.NextInt64(0, maxScore / 2) + "}") };
        rep.Headers.TryAddWithoutValidation("Authorization", "Bearer " + tokens[i]);
        using var r2 = await http.SendAsync(rep, ct);
        if (!r2.IsSuccessStatusCode) Interlocked.Increment(ref setupErrors);
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref setupErrors); }
});
// Two requests per player: 10,000 players in 5 seconds print as 4000 requests/s.
Console.WriteLine(F($"setup: {o.Players} players signed in and on the board in {setup.Elapsed.TotalSeconds:F1} s ({o.Players * 2 / setup.Elapsed.TotalSeconds:F0} requests/s), {setupErrors} errors"));
var ready = tokens.Where(t => t != null).ToArray();
if (ready.Length == 0) { Console.Error.WriteLine("no player could sign in"); return 1; }

// 2. The mixed load: warm up, then measure.
var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
// The CPU readings start before the warm-up, so the later differences cover warm-up and
// measurement together.
double server0 = o.ServerPid is { } sp ? ProcCpu.Seconds(sp) : 0;
// One list per client, filled by that client alone, so recording a latency takes no lock.
var reads = new List<double>[o.Clients];
var reports = new List<double>[o.Clients];
int errors = 0;
// With a warm-up of 2 and 10 seconds of load, measuring begins 2 seconds from now and the last
// request starts before 12.
var stop = DateTime.UtcNow.AddSeconds(o.Warmup + o.Seconds);
var measureFrom = DateTime.UtcNow.AddSeconds(o.Warmup);
var clock = new Stopwatch();
// Every client sends its next request only after the last reply, so a slower server also receives
// fewer requests.
await Task.WhenAll(Enumerable.Range(0, o.Clients).Select(c => Task.Run(async () =>
{
    // A fixed seed of its own gives each client a different sequence of choices that is the same
    // in every run: client 0 uses 1, client 1 uses 7920.
    var rnd = new Random(c * 7919 + 1);
    // Room for 65,536 samples up front, so the list rarely has to grow and copy during the
    // measurement.
    reads[c] = new List<double>(1 << 16);
    reports[c] = new List<double>(1 << 16);
    var sw = new Stopwatch();
    while (true)
    {
        var now = DateTime.UtcNow;
        if (now >= stop) break;
        // Decided as the request starts: one begun in the warm-up is left out even if it ends
        // later, and one begun just before the stop counts in full.
        bool measuring = now >= measureFrom;
        string token = ready[rnd.Next(ready.Length)];
        // NextDouble is at least 0 and below 1, so Reads = 1 gives no reports and Reads = 0 gives
        // nothing but reports.
        bool report = rnd.NextDouble() >= o.Reads;
        using var req = report
            ? new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/total-points/scores") { Content = Json("{\"score\":" + rnd.NextInt64(0, maxScore + 1) + "}") }
            : new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/total-points?top=10&around=me");
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        sw.Restart();
        bool ok;
        try
        {
            using var res = await http.SendAsync(req);
            // The body is read to its end inside the timed span, so the latency covers the whole
            // reply and not just its headers.
            await res.Content.CopyToAsync(Stream.Null);
            ok = res.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = false; }
        // From here on failed requests count too: their time goes into the latencies and the
        // request rate, and they are added to the errors besides.
        if (!measuring) continue;
        (report ? reports[c] : reads[c]).Add(sw.Elapsed.TotalMilliseconds);
        if (!ok) Interlocked.Increment(ref errors);
    }
})));
var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
// NaN stands for no figure, either because no process id was given or because its CPU time could
// not be read; the line is then not printed.
double serverCpu = o.ServerPid is { } pid ? ProcCpu.Seconds(pid) - server0 : double.NaN;
// The CPU figures are divided by this longer span, since their baselines were taken before the
// warm-up.
double window = o.Warmup + o.Seconds;

var all = reads.Concat(reports).SelectMany(l => l).ToArray();
Array.Sort(all);
var r = reads.SelectMany(l => l).Order().ToArray();
var w = reports.SelectMany(l => l).Order().ToArray();
Console.WriteLine("players " + ready.Length);
Console.WriteLine("store " + store);
Console.WriteLine("clients " + o.Clients);
// Divided by the measured seconds alone, because the lists hold no warm-up requests.
Console.WriteLine(F($"requests_per_s {all.Length / o.Seconds:F0}"));
Console.WriteLine(F($"p50_ms {Pct(all, 0.50):F2}"));
Console.WriteLine(F($"p99_ms {Pct(all, 0.99):F2}"));
Console.WriteLine(F($"read_p50_ms {Pct(r, 0.50):F2} read_p99_ms {Pct(r, 0.99):F2} report_p50_ms {Pct(w, 0.50):F2} report_p99_ms {Pct(w, 0.99):F2}"));
Console.WriteLine("errors " + errors);
// The load generator's own CPU (with the services in this process it is both together).
Console.WriteLine(F($"{(host == null ? "client_cpu_cores" : "process_cpu_cores")} {cpu / window:F2}"));
if (!double.IsNaN(serverCpu)) Console.WriteLine(F($"server_cpu_cores {serverCpu / window:F2}"));

// The host goes first, since its services were started on the temporary folder that is deleted
// next.
if (host != null) await host.DisposeAsync();
temp?.Dispose();
return 0;

static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");
// Takes the element at q times the length, rounded down: 0.50 of 10 samples is index 5, the sixth
// smallest. The array must be sorted; the Min keeps q = 1 inside it, and no samples give NaN.
static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
// The invariant culture keeps the decimal point a point on every machine, so the output can be
// parsed.
static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

/// <summary>
/// The command line as values; the defaults live in the option definitions below, not in the
/// properties.
/// </summary>
sealed record BenchOptions
{
    public string? Server { get; init; }
    public string? Database { get; init; }
    public string? StoreLabel { get; init; }
    public int Players { get; init; }
    public double Seconds { get; init; }
    public double Warmup { get; init; }
    public int Clients { get; init; }
    public int? ServerPid { get; init; }
    public int RankPlayers { get; init; }
    /// <summary>Share of the requests that read the board (the rest report a score).</summary>
    public double Reads { get; init; }
    public bool Direct { get; init; }

    private static readonly Option<string> ServerOpt = new("--server") { Description = "the services of a running server (default: started inside this process)", HelpName = "URL" };
    private static readonly Option<string> DatabaseOpt = new("--database") { Description = "PostgreSQL connection string for the in-process services or --rank-players (default: SQLite in a temporary folder)", HelpName = "CONNECTION" };
    private static readonly Option<string> StoreOpt = new("--store") { Description = "what to print as the store of a --server (default: remote)", HelpName = "NAME" };
    private static readonly Option<int> PlayersOpt = BenchCommandLine.Whole("--players", "players signed in (each also reports a first score)", 1, 10_000_000, 10_000);
    private static readonly Option<double> SecondsOpt = BenchCommandLine.Number("--seconds", "how long the load is measured", 0.5, 3600, 10);
    private static readonly Option<double> WarmupOpt = BenchCommandLine.Number("--warmup", "seconds of load before measuring", 0, 600, 2);
    private static readonly Option<int> ClientsOpt = BenchCommandLine.Whole("--clients", "requests in flight at once", 1, 4096, 32);
    private static readonly Option<double> ReadsOpt = BenchCommandLine.Number("--reads", "share of the requests that read the board around the player (the rest report a score)", 0, 1, 0.5);
    /// <summary>
    /// The default of 0 lies outside the allowed range and means that no process was named; Parse
    /// turns it into null.
    /// </summary>
    private static readonly Option<int> PidOpt = BenchCommandLine.Whole("--server-pid", "process id of the --server whose CPU to report", 1, int.MaxValue, 0);
    private static readonly Option<bool> DirectOpt = new("--direct") { Description = "the same load on the store alone, without HTTP (what the HTTP side costs is the difference)" };
    private static readonly Option<int> RankOpt = BenchCommandLine.Whole("--rank-players", "instead: fill a store with this many players and time the rank read in the store alone", 0, 100_000_000, 0);

    /// <summary>
    /// Returns null when BenchCommandLine.Parse yields no result to run with; exit is then what the
    /// program returns.
    /// </summary>
    public static BenchOptions? Parse(string[] args, out int exit)
    {
        var root = new RootCommand("The online services under load through their HTTP API: players sign in, then half the requests report a score and half read the board around the player.");
        foreach (Option o in new Option[] { ServerOpt, DatabaseOpt, StoreOpt, PlayersOpt, SecondsOpt, WarmupOpt, ClientsOpt, ReadsOpt, PidOpt, RankOpt, DirectOpt }) root.Options.Add(o);
        if (BenchCommandLine.Parse(root, args, "ServicesBench", out exit) is not { } p) return null;
        return new BenchOptions
        {
            Server = p.GetValue(ServerOpt), Database = p.GetValue(DatabaseOpt), StoreLabel = p.GetValue(StoreOpt),
            Players = p.GetValue(PlayersOpt), Seconds = p.GetValue(SecondsOpt), Warmup = p.GetValue(WarmupOpt),
            Clients = p.GetValue(ClientsOpt), Reads = p.GetValue(ReadsOpt), RankPlayers = p.GetValue(RankOpt),
            ServerPid = p.GetValue(PidOpt) is > 0 and var pid ? pid : null,
            Direct = p.GetValue(DirectOpt),
        };
    }
}

/// <summary>A process's CPU time from /proc (user + system).</summary>
static class ProcCpu
{
    /// <summary>
    /// Gives NaN when the file can't be read, as when the process has ended or the system has no
    /// /proc.
    /// </summary>
    public static double Seconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText("/proc/" + pid + "/stat");
            // The second field is the program's name in parentheses and may itself hold spaces or
            // parentheses, so the split starts after the last one. Index 0 is then the third field
            // of the line, which makes 11 and 12 the user and system time, fields 14 and 15.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The times are in clock ticks, taken as 100 a second: 250 user and 50 system ticks
            // give 3.0 seconds.
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return double.NaN; }
    }
}

sealed class TempFolder : IDisposable
{
    public readonly string Path = Directory.CreateTempSubdirectory("archery-servicesbench-").FullName;
    /// <summary>
    /// A folder that can't be deleted is left behind rather than failing a finished run.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>The mixed load of reports and board reads on the store alone, from as many clients at once.</summary>
static class DirectBench
{
    /// <summary>
    /// Prints the same value names as the HTTP run, so that two runs can be set side by side.
    /// </summary>
    public static async Task<int> RunAsync(BenchOptions o)
    {
        using var temp = o.Database == null ? new TempFolder() : null;
        // The temporary folder exists exactly when no database is named, which is what the
        // null-forgiving mark relies on.
        SqlServicesStore store = o.Database != null ? new PostgresServicesStore(o.Database) : SqliteServicesStore.InFolder(temp!.Path);
        // The order matters: the store is migrated, then the board prepared, and only then are
        // players and scores written.
        await store.MigrateAsync();
        var board = BoardDefinition.PlayerBest(BoardCatalogue.TotalPoints, ServicesOptions.DefaultMaxTotalPoints);
        await store.PrepareBoardsAsync([board]);
        var ids = new string[o.Players];
        var setup = Stopwatch.StartNew();
        // Nothing is caught here: a failed call ends the run, so past this point every slot of ids
        // is filled and needs no filtering.
        await Parallel.ForAsync(0, o.Players, new ParallelOptions { MaxDegreeOfParallelism = o.Clients }, async (i, ct) =>
        {
            // Names repeat after 1000 players, so player 1000 is Archer 0 again; the 32 random
            // bytes differ for each.
            var p = await store.CreatePlayerAsync("Archer " + (i % 1000), System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), ct);
            await store.ReportScoreAsync(p.Id, board, Random.Shared.NextInt64(0, board.MaxScore / 2), ct);
            ids[i] = p.Id;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"setup: {o.Players} players in the store in {setup.Elapsed.TotalSeconds:F1} s"));
        var reads = new List<double>[o.Clients];
        var reports = new List<double>[o.Clients];
        var stop = DateTime.UtcNow.AddSeconds(o.Warmup + o.Seconds);
        var from = DateTime.UtcNow.AddSeconds(o.Warmup);
        int errors = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        await Task.WhenAll(Enumerable.Range(0, o.Clients).Select(c => Task.Run(async () =>
        {
            var rnd = new Random(c + 1);
            reads[c] = new List<double>(1 << 16);
            reports[c] = new List<double>(1 << 16);
            var sw = new Stopwatch();
            while (DateTime.UtcNow < stop)
            {
                bool measuring = DateTime.UtcNow >= from;
                string id = ids[rnd.Next(ids.Length)];
                bool report = rnd.NextDouble() >= o.Reads;
                sw.Restart();
                // Only measured calls have their exceptions counted. One thrown in the warm-up
                // ends its client's loop, and WhenAll then passes it on and ends the run.
                try
                {
                    if (report) await store.ReportScoreAsync(id, board, rnd.NextInt64(0, board.MaxScore + 1));
                    else await store.GetBoardAsync(board, id, 10, 5);
                }
                catch (Exception) when (measuring) { Interlocked.Increment(ref errors); }
                // A call that failed is still recorded with the time it took.
                if (measuring) (report ? reports[c] : reads[c]).Add(sw.Elapsed.TotalMilliseconds);
            }
        })));
        // Load generator and store client share this process, so the figure holds the work of
        // both, averaged over warm-up and measurement.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / (o.Warmup + o.Seconds);
        var all = reads.Concat(reports).SelectMany(l => l).Order().ToArray();
        var r = reads.SelectMany(l => l).Order().ToArray();
        var w = reports.SelectMany(l => l).Order().ToArray();
        static double Pct(double[] a, double q) => a.Length == 0 ? double.NaN : a[Math.Min(a.Length - 1, (int)(q * a.Length))];
        Console.WriteLine("players " + o.Players);
        Console.WriteLine("store " + store.Kind + " (direct, no HTTP)");
        Console.WriteLine("clients " + o.Clients);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"requests_per_s {all.Length / o.Seconds:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p50_ms {Pct(all, 0.5):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99_ms {Pct(all, 0.99):F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"read_p50_ms {Pct(r, 0.5):F2} read_p99_ms {Pct(r, 0.99):F2} report_p50_ms {Pct(w, 0.5):F2} report_p99_ms {Pct(w, 0.99):F2}"));
        Console.WriteLine("errors " + errors);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process_cpu_cores {cpu:F2}"));
        // Closed before the return, because the temporary folder is deleted as the method is left.
        await store.DisposeAsync();
        return 0;
    }
}

/// <summary>A board of many players in the store alone, and how long a rank read takes on it.</summary>
static class RankBench
{
    /// <summary>
    /// Rank reads run one after another on a filled board, so the times hold no waiting on other
    /// clients of this bench; the clients option plays no part.
    /// </summary>
    public static async Task<int> RunAsync(BenchOptions o)
    {
        using var temp = o.Database == null ? new TempFolder() : null;
        SqlServicesStore store = o.Database != null ? new PostgresServicesStore(o.Database) : SqliteServicesStore.InFolder(temp!.Path);
        await store.MigrateAsync();
        // A random suffix gives each run a board of its own, even in a database that still holds
        // earlier ones.
        var board = BoardDefinition.PlayerBest("rank-bench-" + Guid.NewGuid().ToString("N")[..8], ServicesOptions.DefaultMaxTotalPoints);
        await store.PrepareBoardsAsync([board]);
        var fill = Stopwatch.StartNew();
        // Score locks this generator because Random is not safe for concurrent use. Squaring a
        // draw pushes scores down: 0.5 becomes 0.25, so about half the players land in the lowest
        // quarter of the range. The read loop uses it without the lock, once seeding has been
        // awaited.
        var rnd = new Random(42);
        // Scores spread as a played board's are: most low, few high.
        long Score(int _) { lock (rnd) return (long)(Math.Pow(rnd.NextDouble(), 2) * board.MaxScore); }
        await store.SeedBoardAsync(board, o.RankPlayers, Score);
        Console.WriteLine(F($"setup: {o.RankPlayers} players on the board in {fill.Elapsed.TotalSeconds:F1} s"));

        var times = new List<double>();
        var sw = new Stopwatch();
        // One second of warm-up, then at most ten of measuring, even when more seconds are asked
        // for.
        var end = DateTime.UtcNow.AddSeconds(1 + Math.Min(o.Seconds, 10));
        var from = DateTime.UtcNow.AddSeconds(1);
        // Sums the ranks so that their results are used; a sum that is not above zero makes the
        // run return 1.
        long check = 0;
        while (DateTime.UtcNow < end)
        {
            long s = rnd.NextInt64(0, board.MaxScore + 1);
            sw.Restart();
            check += await store.RankOfAsync(board, s);
            // Decided after the read, unlike the mixed loads: a read that began in the warm-up and
            // ended past it is counted.
            if (DateTime.UtcNow >= from) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Asks the board itself for its player count, after the timing, so the printed number is
        // what the store holds and not what was requested.
        var view = await store.GetBoardAsync(board, null, 10, 0);
        Console.WriteLine("players " + view.Players);
        Console.WriteLine("store " + store.Kind);
        Console.WriteLine(F($"rank_reads {times.Count}"));
        Console.WriteLine(F($"rank_read_p50_ms {times[times.Count / 2]:F3}"));
        // The index is rounded down: 200 reads give index 198, the second largest.
        Console.WriteLine(F($"rank_read_p99_ms {times[(int)(times.Count * 0.99)]:F3}"));
        Console.WriteLine(F($"rank_read_max_ms {times[^1]:F3}"));
        await store.DisposeAsync();
        return check > 0 ? 0 : 1;
    }

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
