/*
 * Runs a load test against a duel server and prints its figures as name and value lines on
 * standard output, with notes and errors on standard error. It first picks a given server or
 * starts one in this process, then opens the bot rooms one after another and prepares the engine
 * players. Sender threads stream timed messages through the rooms and the direct pairs while the
 * main thread steps the engines. Once both are done it reads the server's CPU and memory, waits
 * for late messages, and only then merges the samples and prints. Clients are disposed before the
 * server is stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Archery.Benches;
using Archery.DuelBench;
using Archery.Game;
using Archery.Game.Platforms;
using Archery.Game.Scenes;
using Archery.Net;

var parsed = BenchCommandLine.Parse(BenchOptions.Command(), args, "duelbench", out int exit);
if (parsed == null) return exit;
var (options, error) = BenchOptions.From(parsed);
if (options == null)
{
    Console.Error.WriteLine("duelbench: " + error + " (try --help)");
    return 2;
}
// These two modes take over the whole process and supply its exit code; nothing below runs for
// them.
if (options.Forwarder) return Forwarder.Run(options.Port);
if (options.Light) return await LightBench.Run(options);
static string F(double v) => double.IsNaN(v) ? "nan" : v.ToString("0.000", CultureInfo.InvariantCulture);
static void Note(string s) => Console.Error.WriteLine("# " + s);

// The server: the one given, or a relay with the in-memory matchmaker inside this process.
RelayServer? own = null;
HashSet<int> serverThreads = new();
ServerAddress at;
double hostStartMs = 0;
if (options.Server is { } given) at = given;
else
{
    // A thread counts as the server's if it appears between the two listings, so nothing else that
    // starts threads belongs between them. The bots and engines are created later and stay out of
    // the CPU figure.
    var before = ProcStat.Threads();
    var sw = Stopwatch.StartNew();
    own = new RelayServer(new RelayOptions { BindAddress = IPAddress.Loopback, Port = 0, Sockets = 8, MaxPeers = 20_000 });
    if (!own.Start()) { Console.Error.WriteLine("duelbench: the in-process server could not start"); return 1; }
    hostStartMs = sw.Elapsed.TotalMilliseconds;
    serverThreads = ProcStat.Threads();
    serverThreads.ExceptWith(before);
    at = new ServerAddress("127.0.0.1", own.Port);
}

// A bot hears about 60 unreliable messages a second; the factor 1.2 and the extra 100 leave
// headroom. A 10 second run gives 600 * 1.2 + 100 = 820.
int capacity = (int)(options.Seconds * 60 * 1.2) + 100;
var rooms = new List<BotRoom>();
var pairTimes = new List<double>();
for (int i = 0; i < options.Rooms; i++)
{
    var a = new Bot(capacity);
    var b = new Bot(capacity);
    a.Client.FindRoom(at.Host, at.Port, "BotA" + i, 1, 1, 0);
    // The first bot must be queued before the second one searches, so that the second finds it
    // waiting and the time measured below is that of a match, not of a wait for a partner.
    if (!Wait(() => a.Queued || a.Failure != null, 10)) { Console.Error.WriteLine("duelbench: bot " + i + " was not queued"); return 1; }
    var t = Stopwatch.StartNew();
    b.Client.FindRoom(at.Host, at.Port, "BotB" + i, 1, 1, 0);
    // Wait also returns true when a bot reports a failure, so both Ready flags are checked again
    // before the room is accepted.
    if (!Wait(() => (a.Ready && b.Ready) || a.Failure != null || b.Failure != null, 10) || !a.Ready || !b.Ready)
    { Console.Error.WriteLine("duelbench: room " + i + " did not open: " + (a.Failure ?? b.Failure ?? "timeout")); return 1; }
    pairTimes.Add(t.Elapsed.TotalMilliseconds);
    rooms.Add(new BotRoom(a, b, new DirectPair(capacity)));
}
if (rooms.Count > 0 && !Wait(() => rooms.All(r => r.Direct.Up), 10)) { Console.Error.WriteLine("duelbench: direct pairs did not connect"); return 1; }

// Engines: real duels through the network room client, paired by the server as they come.
var engines = new List<HeadlessDuelPlayer>();
Uri? services = null;
if (options.Engines > 0)
{
    // Two players per duel, each with its own seed (100, 101, ...), so that players differ from
    // each other but a run repeats the same seeds.
    for (int i = 0; i < options.Engines * 2; i++)
        engines.Add(new HeadlessDuelPlayer(e => new NetworkRoomClient(e, at), seed: 100 + i));
    // A server with online services beside it (its HTTP port, one above the duel port): the engines sign
    // in there first, so their duels are rated and each result is judged.
    services = await Scrape.ServicesBeside(at);
    if (services != null)
    {
        for (int i = 0; i < engines.Count; i++) engines[i].UseServices(services, "Bench " + (i + 1));
        var signIn = Stopwatch.StartNew();
        // Sign-in advances while the engines are stepped, so they are stepped here before Start. A
        // false SignedIn is an answer too and ends the wait for that player; null means still
        // pending, for up to 30 seconds.
        while (engines.Any(e => e.SignedIn == null) && signIn.Elapsed < TimeSpan.FromSeconds(30)) { foreach (var e in engines) e.Step(); Thread.Sleep(5); }
        int signedIn = engines.Count(e => e.SignedIn == true);
        Note(signedIn + " of " + engines.Count + " engine players signed in to the services at " + services + " in " + signIn.ElapsedMilliseconds + " ms");
    }
    foreach (var p in engines) p.Start();
}

// Taken from the first room's bot, so without rooms it is null, Scrape.Value returns null, and a
// remote server's CPU and memory print as nan.
string? pictureBase = rooms.Count > 0 ? rooms[0].A.Client.PictureBase : null;
var cpuBefore = own != null ? ProcStat.CpuTicks(serverThreads) : 0;
double? remoteCpuBefore = own == null ? await Scrape.Value(pictureBase, "process_cpu_seconds_total") : null;
var clock = Stopwatch.StartNew();
long period = Stopwatch.Frequency / 60, hitPeriod = Stopwatch.Frequency * 2;
long start = Stopwatch.GetTimestamp();
// Random first send times spread the rooms over a period; otherwise all of them would send in the
// same instant and the bursts would show up as delay.
foreach (var r in rooms) { r.NextAim = start + Random.Shared.NextInt64(period); r.NextHit = start + Random.Shared.NextInt64(hitPeriod); }
long end = start + (long)(options.Seconds * Stopwatch.Frequency);
// One sender per 50 rooms, from 1 to 8: 49 rooms give 1, 120 give 3, and 350 or more give 8.
int senders = Math.Clamp(rooms.Count / 50 + 1, 1, 8);
var threads = new List<Thread>();
for (int s = 0; s < senders; s++)
{
    int slice = s;
    var th = new Thread(() =>
    {
        Span<byte> msg = stackalloc byte[14];
        while (Stopwatch.GetTimestamp() < end)
        {
            // Sender s takes rooms s, s + senders, s + 2 * senders and so on. A room thus belongs
            // to one thread, which is why Seq, NextAim and NextHit are changed without locks.
            for (int i = slice; i < rooms.Count; i += senders)
            {
                var r = rooms[i];
                long now = Stopwatch.GetTimestamp();
                if (now >= r.NextAim)
                {
                    // Advancing from the planned time rather than from now keeps the average at 60
                    // a second: a late sender catches up, one message per pass.
                    r.NextAim += period;
                    int seq = ++r.Seq;
                    BenchMessage.Write(msg, (byte)'R', seq);
                    // A send is booked on the receiver's Samples, next to what that bot received,
                    // so sent minus received is the loss in one direction. A refused send is not
                    // booked and so does not count as lost.
                    if (r.A.Client.Send(false, msg)) Interlocked.Increment(ref r.B.Relay.UnreliableSent);
                    // The message is written anew before every unreliable send, so that time spent
                    // in the previous Send does not count towards this one's delay.
                    BenchMessage.Write(msg, (byte)'R', seq);
                    if (r.B.Client.Send(false, msg)) Interlocked.Increment(ref r.A.Relay.UnreliableSent);
                    BenchMessage.Write(msg, (byte)'R', seq);
                    r.Direct.Send(true, false, msg);
                    BenchMessage.Write(msg, (byte)'R', seq);
                    r.Direct.Send(false, false, msg);
                }
                if (now >= r.NextHit)
                {
                    r.NextHit += hitPeriod;
                    BenchMessage.Write(msg, (byte)'H', r.Seq);
                    if (r.A.Client.Send(true, msg)) Interlocked.Increment(ref r.B.Relay.ReliableSent);
                    if (r.B.Client.Send(true, msg)) Interlocked.Increment(ref r.A.Relay.ReliableSent);
                    r.Direct.Send(true, true, msg);
                }
            }
            Thread.Sleep(1);
        }
    })
    { IsBackground = true, Name = "bench sender " + s };
    th.Start();
    threads.Add(th);
}

// The engines step at 60 frames a second of real time, as in a window, until every duel has its result.
var opponentOf = new Dictionary<HeadlessDuelPlayer, HeadlessDuelPlayer>();
long nextFrame = Stopwatch.GetTimestamp();
var engineDeadline = Stopwatch.StartNew();
// This loop also waits for the sender threads when there are no engines. The 15 minute limit
// applies to the engines alone; the senders stop by themselves at end.
while (threads.Any(t => t.IsAlive) || (engines.Count > 0 && !engines.All(e => e.Finished) && engineDeadline.Elapsed < TimeSpan.FromMinutes(15)))
{
    if (engines.Count > 0)
    {
        // ForEach returns after all steps are done, so the pairing below reads the engines while
        // none is being stepped.
        Parallel.ForEach(engines, e => e.Step());
        foreach (var e in engines)
        {
            if (opponentOf.ContainsKey(e) || !e.InDuel) continue;
            var ids = e.Controller.GetAllPlayers().Select(p => p.ParticipantId).ToHashSet();
            // The server decides who meets whom, so an opponent is found by looking for another
            // engine whose own participant id is among this duel's players. The pair is stored
            // both ways, and later frames skip both.
            var mate = engines.FirstOrDefault(o => o != e && o.InDuel && ids.Contains(o.Controller.GetMyParticipantId() ?? "?"));
            if (mate != null) { opponentOf[e] = mate; opponentOf[mate] = e; }
        }
    }
    nextFrame += period;
    long wait = nextFrame - Stopwatch.GetTimestamp();
    // Converts Stopwatch ticks to TimeSpan ticks. A frame that ran late resets the schedule
    // instead, so the engines do not rush through missed frames.
    if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    else nextFrame = Stopwatch.GetTimestamp();
}
// Rated duels: each engine reports its result and waits for the verdict (the server waits 30 s for a missing half).
if (services != null && engines.Count > 0)
{
    var verdicts = Stopwatch.StartNew();
    // Waits for finished, rated duels without a verdict, and keeps stepping so that the engines
    // can go on handling the exchange. The 45 second limit leaves room for the server's own 30.
    while (engines.Any(e => e.Finished && e.Controller.Client.Rated && e.Controller.LastRating == null) && verdicts.Elapsed < TimeSpan.FromSeconds(45))
    {
        foreach (var e in engines) e.Step();
        Thread.Sleep(15);
    }
}
// The engines may hold the loop above long after the senders have stopped, so the streaming time
// is capped just over the requested length.
double streamed = Math.Min(clock.Elapsed.TotalSeconds, options.Seconds + 0.5);
double cpuPct;
double rssMb;
if (own != null)
{
    // Percent of one core, so several busy threads can exceed 100: 250 ticks are 2.5 CPU seconds,
    // which over 10 seconds of clock time is 25.
    cpuPct = (ProcStat.CpuTicks(serverThreads) - cpuBefore) / ProcStat.TicksPerSecond / clock.Elapsed.TotalSeconds * 100;
    rssMb = ProcStat.RssMb();
}
else
{
    double? after = await Scrape.Value(pictureBase, "process_cpu_seconds_total");
    // Both readings are needed for a difference; if either is missing the figure is nan rather
    // than a misleading zero.
    cpuPct = after != null && remoteCpuBefore != null ? (after.Value - remoteCpuBefore.Value) / clock.Elapsed.TotalSeconds * 100 : double.NaN;
    rssMb = (await Scrape.Value(pictureBase, "process_working_set_bytes") ?? double.NaN) / (1 << 20);
}
Thread.Sleep(1000); // what is still on its way arrives

var relay = Samples.Merge(rooms.SelectMany(r => new[] { r.A.Relay, r.B.Relay }));
var direct = Samples.Merge(rooms.Select(r => r.Direct.Direct));
long reliableLost = rooms.Sum(r => r.A.Relay.ReliableSent - r.A.Relay.ReliableReceived + r.B.Relay.ReliableSent - r.B.Relay.ReliableReceived);
long unrelSent = rooms.Sum(r => r.A.Relay.UnreliableSent + r.B.Relay.UnreliableSent);
long unrelGot = rooms.Sum(r => r.A.Relay.UnreliableReceived + r.B.Relay.UnreliableReceived);

Console.WriteLine("rooms " + options.Rooms);
Console.WriteLine("duels " + options.Engines);
Console.WriteLine("relay_p50_ms " + F(Samples.Percentile(relay, 50)));
Console.WriteLine("relay_p99_ms " + F(Samples.Percentile(relay, 99)));
Console.WriteLine("direct_p50_ms " + F(Samples.Percentile(direct, 50)));
Console.WriteLine("reliable_lost " + reliableLost);
// Nothing sent gives 0 instead of a division by zero, and a surplus of received messages is held
// at 0. With 6000 sent and 5970 received it prints 0.500.
Console.WriteLine("unreliable_lost_pct " + F(unrelSent == 0 ? 0 : 100.0 * Math.Max(0, unrelSent - unrelGot) / unrelSent));
Console.WriteLine("server_cpu_pct " + F(cpuPct));
Console.WriteLine("server_rss_mb " + F(rssMb));

int unfinished = 0;
var printed = new HashSet<HeadlessDuelPlayer>();
foreach (var e in engines)
{
    if (printed.Contains(e)) continue;
    if (!opponentOf.TryGetValue(e, out var o) || !e.Finished || !o.Finished) { unfinished++; continue; }
    printed.Add(e);
    printed.Add(o);
    // Each side's own total comes first, then what each side holds for its opponent. When both
    // agree, the third number equals the second and the fourth equals the first, as in 240 231 231
    // 240.
    Console.WriteLine("duel " + e.MyTotal + " " + o.MyTotal + " " + e.OpponentTotal + " " + o.OpponentTotal);
}

if (services != null && engines.Count > 0)
{
    // A duel's result agrees when both of its players heard "agreed"; every rating moves when each player's did.
    int duelsSeen = 0, agreed = 0;
    var counted = new HashSet<HeadlessDuelPlayer>();
    foreach (var e in engines)
    {
        if (counted.Contains(e) || !opponentOf.TryGetValue(e, out var o)) continue;
        counted.Add(e);
        counted.Add(o);
        duelsSeen++;
        if (e.Controller.LastRating?.Outcome == "agreed" && o.Controller.LastRating?.Outcome == "agreed") agreed++;
    }
    // Counts players, not duels, hence the total of engines.Count. It takes an agreed verdict with
    // a rating; a Change of 0 still counts if the rating is not 1500.
    int moved = engines.Count(e => e.Controller.LastRating is { Outcome: "agreed", Rating: { } r } v && (v.Change != 0 || r != 1500));
    Console.WriteLine("results_agreed " + agreed + "/" + duelsSeen);
    Console.WriteLine("ratings_moved " + moved + "/" + engines.Count);
    foreach (var e in engines.Where(e => e.Controller.LastRating is not { Outcome: "agreed" }).Take(5))
        Note("a result not agreed: " + (e.Controller.LastRating?.Outcome ?? (e.Controller.Client.Rated ? "no verdict" : "unrated")));
}

// The first pairing is left out, so with a single room this array is empty. It is sorted for the
// percentiles below.
var pairs = pairTimes.Skip(1).OrderBy(x => x).ToArray();
Note("streamed " + F(streamed) + " s; relay samples " + relay.Length + ", direct samples " + direct.Length +
     "; relay p90 " + F(Samples.Percentile(relay, 90)) + " ms, max " + F(relay.Length > 0 ? relay[^1] : double.NaN) + " ms; direct p99 " + F(Samples.Percentile(direct, 99)) + " ms");
Note("pair set-up after the first (second player's connect, match, seat, both in the room): p50 " + F(Samples.Percentile(pairs, 50)) + " ms, p90 " + F(Samples.Percentile(pairs, 90)) + " ms");
if (own != null) Note("in-process host start " + F(hostStartMs) + " ms; server_rss_mb is this whole process (bots and engines included)");
if (unfinished > 0) Note(unfinished + " duel(s) did not finish");

foreach (var e in engines) e.Dispose();
foreach (var r in rooms) { r.A.Client.Dispose(); r.B.Client.Dispose(); r.Direct.Dispose(); }
own?.Stop();
// Exit code 1 means an unfinished duel or a set-up that failed earlier; 2 means options that were
// rejected.
return unfinished > 0 ? 1 : 0;

static bool Wait(Func<bool> c, double seconds)
{
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < seconds) { if (c()) return true; Thread.Sleep(1); }
    // One last check, so a condition that came true during the final sleep is not reported as a
    // timeout.
    return c();
}
