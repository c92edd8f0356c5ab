using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using Archery.Net;
using LiteNetLib;

namespace Archery.DuelBench;

/// <summary>
/// Light load: many bots on a few threads. Each thread waits on all its sockets at once (epoll) and
/// runs a bot's network code only when its socket has something, plus a short upkeep every 10 ms.
/// Against the duel server the bots speak the real wire (LiteNetLib, queue, seat, game messages);
/// with --raw they send plain datagrams to the forwarder. In each room the first seat shoots: aims at
/// 60 a second, and every 2 s a hit (reliable) followed by a turn message (reliable).
/// </summary>
public static class LightBench
{
    public static async Task<int> Run(BenchOptions o)
    {
        if (o.Server == null) { Console.Error.WriteLine("duelbench: --light needs --server HOST:PORT of a running server (or, with --raw, a forwarder)"); return 2; }
        var servers = new[] { o.Server }.Concat(o.MoreServers).ToArray();
        ILoad NewLoad()
        {
            var l = o.Raw ? (ILoad)new RawLoad(o.Threads, servers[0], o.RawShared) : new WireLoad(o.Threads, servers);
            l.Spin = o.Spin;
            return l;
        }
        ILoad? load = NewLoad();
        var procs = new ServerCpu(o.ServerPid, servers);
        static string F(double v) => double.IsNaN(v) ? "nan" : v.ToString("0.000", CultureInfo.InvariantCulture);

        // One step: the load grown to the rooms and measured; null when the bots could not all get in.
        async Task<(Step Step, bool Passes)?> Try(ILoad load, int rooms, double warmup)
        {
            if (!await load.Grow(rooms))
            {
                Console.Error.WriteLine("# " + rooms + " rooms: " + load.Failure);
                return null;
            }
            var step = await Measure(load, procs, o.Seconds, warmup);
            Console.Error.WriteLine("# step rooms " + rooms + ": relay p50 " + F(step.P50) + " ms, p99 " + F(step.P99) + " ms, reliable lost " + step.ReliableLost +
                                    ", unreliable lost " + F(step.UnreliableLostPct) + " %, server cpu " + F(step.ServerCpu) + " %, bench cpu " + F(step.BenchCpu) + " %, " + F(step.Rate) + " relayed/s, " +
                                    F(step.ServerCpu / 100 / step.Rate * 1e6) + " µs of server CPU per relayed message");
            return (step, step.P99 <= o.P99LimitMs && step.ReliableLost == 0 && step.UnreliableLostPct <= 0.1);
        }

        int rooms = o.Capacity ? o.StartRooms : Math.Max(1, o.Rooms);
        int capacity = 0, failed = 0;
        Step? best = null;
        try
        {
            while (true)
            {
                var tried = await Try(load, rooms, best == null ? o.WarmupSeconds : 1);
                if (!o.Capacity) { if (tried is { } t) { best = t.Step; capacity = t.Passes ? rooms : 0; } break; }
                if (tried is not { Passes: true } ok) { failed = rooms; break; }
                best = ok.Step;
                capacity = rooms;
                if (rooms >= o.MaxRooms) break;
                rooms = Math.Min(o.MaxRooms, Math.Max(rooms + 1, (int)(rooms * o.Factor)));
            }
            // A step of --factor leaves the figure that coarse (a fifth: 0.69 or 0.83 of another, nothing
            // between): halve the gap a few times, each try with fresh bots since a load only grows.
            for (int k = 0; o.Capacity && k < o.Refine && capacity > 0 && failed > capacity + Math.Max(1, capacity / 100); k++)
            {
                // Strictly between the two, as the gap is two rooms or more.
                int mid = (int)Math.Round(Math.Sqrt((double)capacity * failed));
                Console.Error.WriteLine("# refining between " + capacity + " and " + failed + " rooms: " + mid);
                load.Dispose();
                load = null;
                // The server lets the old players go before the new ones come.
                await Task.Delay(2000);
                load = NewLoad();
                if (await Try(load, mid, 2) is { Passes: true } ok) { capacity = mid; best = ok.Step; }
                else failed = mid;
            }
        }
        finally { load?.Dispose(); }
        if (o.Capacity) Console.WriteLine("capacity_rooms " + capacity);
        else Console.WriteLine("rooms " + rooms);
        var b = best ?? new Step(double.NaN, double.NaN, 0, double.NaN, double.NaN, double.NaN, 0);
        Console.WriteLine("relay_p50_ms " + F(b.P50));
        Console.WriteLine("relay_p99_ms " + F(b.P99));
        Console.WriteLine("reliable_lost " + b.ReliableLost);
        Console.WriteLine("unreliable_lost_pct " + F(b.UnreliableLostPct));
        Console.WriteLine("server_cpu_pct " + F(b.ServerCpu));
        Console.WriteLine("bench_cpu_pct " + F(b.BenchCpu));
        Console.WriteLine("relayed_per_s " + F(b.Rate));
        // What one relayed message costs the server (CPU time over messages), a figure a loaded machine disturbs less than p99.
        Console.WriteLine("server_us_per_message " + F(b.ServerCpu / 100 / b.Rate * 1e6));
        return 0;
    }

    private sealed record Step(double P50, double P99, long ReliableLost, double UnreliableLostPct, double ServerCpu, double BenchCpu, double Rate);

    private static async Task<Step> Measure(ILoad load, ServerCpu server, double seconds, double warmup)
    {
        // Warm up by time, then count only the measured window.
        load.Streaming = true;
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        load.Reset();
        // The CPU readings (a scrape of each node's /metrics can take a while) come before and after
        // the window, so the window and the wall time it is divided by are the same.
        double s0 = await server.Seconds(load), b0 = ProcSelf.CpuSeconds();
        Volatile.Write(ref Histogram.WindowEnd, long.MaxValue);
        Volatile.Write(ref Histogram.WindowStart, Stopwatch.GetTimestamp());
        var clock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref Histogram.WindowEnd, Stopwatch.GetTimestamp());
        double wall = clock.Elapsed.TotalSeconds;
        double s1 = await server.Seconds(load), b1 = ProcSelf.CpuSeconds();
        load.Streaming = false;
        // What is on its way (and reliable resends) arrives before the counts are read.
        await Task.Delay(1500);
        var c = load.Totals();
        return new Step(c.Latency.Percentile(50), c.Latency.Percentile(99), Math.Max(0, c.ReliableSent - c.ReliableGot),
            c.UnreliableSent == 0 ? 0 : 100.0 * Math.Max(0, c.UnreliableSent - c.UnreliableGot) / c.UnreliableSent,
            (s1 - s0) / wall * 100, (b1 - b0) / wall * 100, (c.UnreliableSent + c.ReliableSent) / wall);
    }
}

/// <summary>One-way latencies in 10 µs buckets up to 200 ms (resettable, nothing allocated per sample), and message counts.</summary>
public sealed class Histogram
{
    private const double Bucket = 0.01;
    /// <summary>The measured window (timestamps): only messages sent inside it count, on both ends.</summary>
    public static long WindowStart = long.MaxValue, WindowEnd = long.MaxValue;

    public static bool InWindow(long sent) => sent >= Volatile.Read(ref WindowStart) && sent < Volatile.Read(ref WindowEnd);
    private readonly long[] _counts = new long[20_001];
    public long UnreliableSent, UnreliableGot, ReliableSent, ReliableGot;

    public void Add(long sentTimestamp)
    {
        double ms = Stopwatch.GetElapsedTime(sentTimestamp).TotalMilliseconds;
        int i = (int)Math.Clamp(ms / Bucket, 0, _counts.Length - 1);
        _counts[i]++;
    }

    public void Reset()
    {
        Array.Clear(_counts);
        UnreliableSent = UnreliableGot = ReliableSent = ReliableGot = 0;
    }

    public void AddTo(Histogram total)
    {
        for (int i = 0; i < _counts.Length; i++) total._counts[i] += Volatile.Read(ref _counts[i]);
        total.UnreliableSent += UnreliableSent;
        total.UnreliableGot += UnreliableGot;
        total.ReliableSent += ReliableSent;
        total.ReliableGot += ReliableGot;
    }

    public Histogram Latency => this;

    public double Percentile(double p)
    {
        long n = 0;
        foreach (var c in _counts) n += c;
        if (n == 0) return double.NaN;
        long want = (long)Math.Ceiling(p / 100 * n), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= want) return (i + 1) * Bucket;
        }
        return double.PositiveInfinity;
    }
}

internal interface ILoad : IDisposable
{
    /// <summary>Adds bots until <paramref name="rooms"/> rooms stream; false (with <see cref="Failure"/>) when they could not.</summary>
    Task<bool> Grow(int rooms);
    string? Failure { get; }
    bool Streaming { set; }
    /// <summary>While streaming, the bots poll their sockets without sleeping.</summary>
    bool Spin { set; }
    /// <summary>The HTTP port a server told its players (its /metrics), when known.</summary>
    int? HttpPort(ServerAddress server);
    void Reset();
    Histogram Totals();
}

/// <summary>A thread of a load and the bots it runs: what it measured, and whether its bots stream.</summary>
internal abstract class LoadLane : IDisposable
{
    public readonly Histogram Stats = new();
    public volatile bool Streaming, ResetRequested, Spin;
    public abstract void Dispose();

    /// <summary>
    /// How long the lane waits on its sockets when its next send is due at <paramref name="next"/>:
    /// rounded up to the millisecond, so a send due within it waits for it rather than spinning (its
    /// timestamp is taken when it leaves); not at all while it spins and streams.
    /// </summary>
    protected int WaitMs(long next, bool streaming)
    {
        if (Spin && streaming) return 0;
        long ahead = next - Stopwatch.GetTimestamp();
        return ahead <= 0 ? 0 : (int)Math.Clamp((ahead * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency, 1, 5);
    }
}

/// <summary>A load whose bots are spread over lanes: streaming, the figures and the end go to every lane.</summary>
internal abstract class LaneLoad<TLane> : IDisposable where TLane : LoadLane
{
    protected TLane[] _lanes = [];
    public bool Streaming { set { foreach (var l in _lanes) l.Streaming = value; } }
    public bool Spin { set { foreach (var l in _lanes) l.Spin = value; } }

    public void Reset() { foreach (var l in _lanes) l.ResetRequested = true; Thread.Sleep(30); }

    public Histogram Totals()
    {
        var t = new Histogram();
        foreach (var l in _lanes) l.Stats.AddTo(t);
        return t;
    }

    public void Dispose() { foreach (var l in _lanes) l.Dispose(); }
}

/// <summary>The process's own CPU time (every thread), from /proc/self/stat.</summary>
public static class ProcSelf
{
    public static double CpuSeconds() => ProcCpu.Seconds("/proc/self/stat") ?? double.NaN;
}

public static class ProcCpu
{
    public static double? Seconds(string statPath)
    {
        try
        {
            string stat = File.ReadAllText(statPath);
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / ProcStat.TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>The CPU of the server(s) under load: from /proc of a given process, else each node's /metrics.</summary>
internal sealed class ServerCpu(int pid, ServerAddress[] servers)
{
    public async Task<double> Seconds(ILoad load)
    {
        if (pid > 0) return ProcCpu.Seconds("/proc/" + pid + "/stat") ?? double.NaN;
        double sum = 0;
        foreach (var s in servers)
        {
            // A node's /metrics is on the HTTP port it tells its players about.
            if (load.HttpPort(s) is not { } http) return double.NaN;
            var v = await Scrape.Value("http://" + s.Host + ":" + http + "/", "process_cpu_seconds_total");
            if (v == null) return double.NaN;
            sum += v.Value;
        }
        return sum;
    }
}

/// <summary>Waits on many sockets at once (Linux epoll).</summary>
internal sealed class Epoll : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Event { public uint Events; public ulong Data; }

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, ref Event ev);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int epoll_wait(int epfd, Event* events, int max, int timeout);
    [DllImport("libc")] private static extern int close(int fd);

    public static long Ready, Errors;
    private readonly int _fd = epoll_create1(0);
    private readonly Event[] _events = new Event[256];

    public void Add(Socket socket, int tag)
    {
        var ev = new Event { Events = 1 /* EPOLLIN */, Data = (ulong)tag };
        if (epoll_ctl(_fd, 1, (int)socket.Handle, ref ev) != 0) throw new IOException("epoll_ctl failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> and calls <paramref name="ready"/> with the tag of each readable socket.</summary>
    public unsafe void Wait(int timeoutMs, Action<int> ready)
    {
        int n;
        fixed (Event* e = _events) n = epoll_wait(_fd, e, _events.Length, timeoutMs);
        if (n < 0) Interlocked.Increment(ref Errors);
        else Interlocked.Add(ref Ready, n);
        for (int i = 0; i < n; i++) ready((int)_events[i].Data);
    }

    public void Dispose() => close(_fd);
}

/// <summary>Bots speaking the duel server's wire through LiteNetLib in manual mode (no threads of their own).</summary>
internal sealed class WireLoad : LaneLoad<WireLoad.Lane>, ILoad
{
    private static readonly FieldInfo SocketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException("LiteNetManager._udpSocketv4");

    private readonly ServerAddress[] _servers;
    private int _bots;
    private readonly List<WireBot> _all = new();
    public string? Failure { get; private set; }
    public readonly System.Collections.Concurrent.ConcurrentDictionary<ServerAddress, int> HttpPorts = new();
    public int? HttpPort(ServerAddress server) => HttpPorts.TryGetValue(server, out int p) ? p : null;

    public WireLoad(int threads, ServerAddress[] servers)
    {
        _servers = servers;
        _lanes = new Lane[threads];
        for (int i = 0; i < threads; i++) _lanes[i] = new Lane(i);
    }

    public async Task<bool> Grow(int rooms)
    {
        int want = rooms * 2;
        var added = new List<WireBot>();
        while (_bots < want)
        {
            var at = _servers[(_bots / 2) % _servers.Length];
            var bot = new WireBot(at, "bot" + _bots, this);
            added.Add(bot);
            _all.Add(bot);
            _lanes[_bots % _lanes.Length].Adopt(bot);
            _bots++;
            // Connect in small batches so the server's handshakes do not pile up.
            if (added.Count % 200 == 0) await Task.Delay(50);
        }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (added.All(b => b.InRoom || b.Failure != null)) break;
            await Task.Delay(20);
        }
        var bad = added.FirstOrDefault(b => !b.InRoom);
        if (bad != null) { Failure = "a bot did not get into a room: " + (bad.Failure ?? "timeout in " + bad.State); return false; }
        Console.Error.WriteLine("# " + _all.Count(b => b.InRoom) + " bots in rooms, " + _all.Count(b => b.InRoom && b.Shooter) + " of them shooting");
        return true;
    }

    /// <summary>A thread and the bots it runs.</summary>
    internal sealed class Lane : LoadLane
    {
        private readonly Thread _thread;
        private readonly Epoll _epoll = new();
        private readonly List<WireBot> _bots = new();
        private readonly System.Collections.Concurrent.ConcurrentQueue<WireBot> _incoming = new();
        private volatile bool _stop;

        private readonly Action<int> _ready;

        public Lane(int index)
        {
            _ready = i => { var n = _bots[i].Net; n.PollEvents(); n.ManualUpdate(0); };
            _thread = new Thread(Loop) { IsBackground = true, Name = "light bots " + index };
            _thread.Start();
        }

        public void Adopt(WireBot bot) => _incoming.Enqueue(bot);

        private void Loop()
        {
            // Each bot's upkeep (pings, resends, acknowledgements) comes every 10 ms, the bots' turns
            // spread over the period: one pass over every bot at once would hold up the replies waiting
            // behind it by a millisecond or two, and the bench would measure its own pauses.
            long upkeepEvery = Stopwatch.Frequency / 100;
            Span<byte> msg = stackalloc byte[15];
            while (!_stop)
            {
                while (_incoming.TryDequeue(out var nb))
                {
                    nb.Start(Stats);
                    nb.LastUpkeep = Stopwatch.GetTimestamp();
                    nb.NextUpkeep = nb.LastUpkeep + upkeepEvery * (_bots.Count % 10) / 10;
                    _epoll.Add((Socket)SocketField.GetValue(nb.Net)!, _bots.Count);
                    _bots.Add(nb);
                }
                if (ResetRequested) { Stats.Reset(); ResetRequested = false; }
                long now = Stopwatch.GetTimestamp();
                long next = now + 5 * Stopwatch.Frequency / 1000;
                bool streaming = Streaming;
                foreach (var b in _bots)
                {
                    if (now >= b.NextUpkeep)
                    {
                        b.Net.PollEvents();
                        b.Net.ManualUpdate((float)((now - b.LastUpkeep) * 1000.0 / Stopwatch.Frequency));
                        b.LastUpkeep = now;
                        b.NextUpkeep = Math.Max(b.NextUpkeep + upkeepEvery, now + upkeepEvery / 2);
                    }
                    next = Math.Min(next, b.NextUpkeep);
                    if (!streaming || !b.Shooter || !b.InRoom) continue;
                    if (now >= b.NextAim) { b.SendGame(msg, (byte)'R', false); b.NextAim = b.NextAim + b.AimPeriod < now ? now + b.AimPeriod : b.NextAim + b.AimPeriod; b.Net.ManualUpdate(0); }
                    if (now >= b.NextHit)
                    {
                        b.SendGame(msg, (byte)'H', true);
                        b.SendGame(msg, (byte)'T', true);
                        b.NextHit += b.HitPeriod;
                        b.Net.ManualUpdate(0);
                    }
                    next = Math.Min(next, b.NextAim);
                }
                _epoll.Wait(WaitMs(next, streaming), _ready);
            }
        }

        public override void Dispose()
        {
            _stop = true;
            _thread.Join(2000);
            foreach (var b in _bots) b.Net.Stop();
            _epoll.Dispose();
        }
    }
}

/// <summary>One light bot: a LiteNetLib client in manual mode that queues, takes its seat and plays its part.</summary>
internal sealed class WireBot
{
    public readonly NetManager Net;
    private readonly EventBasedNetListener _listener = new();
    private readonly ServerAddress _server;
    private readonly string _name;
    private NetPeer? _lobby, _room;
    private Histogram _stats = null!;
    public volatile bool InRoom;
    public volatile string? Failure;
    public string State = "connecting";
    public bool Shooter;
    public long NextAim, NextHit, NextUpkeep, LastUpkeep;
    public readonly long AimPeriod = Stopwatch.Frequency / 60, HitPeriod = Stopwatch.Frequency * 2;
    private int _seq;

    private readonly WireLoad _load;

    public WireBot(ServerAddress server, string name, WireLoad load)
    {
        _server = server;
        _name = name;
        _load = load;
        Net = new NetManager(_listener)
        {
            UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, PingInterval = 250, DisconnectTimeout = 5000, ChannelsCount = 1, MaxFragmentsCount = 2,
        };
        _listener.NetworkReceiveEvent += (p, r, _, _) => OnReceive(p, r.PeekRemainingBytesSpan());
        _listener.PeerConnectedEvent += Connected;
        _listener.PeerDisconnectedEvent += (p, info) => { if (!InRoom || p == _room) Failure ??= "disconnected: " + info.Reason; InRoom = false; };
    }

    /// <summary>Called on the owning thread.</summary>
    public void Start(Histogram stats)
    {
        _stats = stats;
        Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        _lobby = Net.Connect(new IPEndPoint(Resolve(_server.Host), _server.Port), Wire.ConnectionKey());
    }

    private static IPAddress Resolve(string host) =>
        IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);

    public void SendGame(Span<byte> msg, byte type, bool reliable)
    {
        var peer = _room;
        if (peer == null) return;
        msg[0] = Wire.Game;
        BenchMessage.Write(msg[1..], type, ++_seq);
        peer.Send(msg, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        if (!Histogram.InWindow(BitConverter.ToInt64(msg[3..]))) return;
        if (reliable) _stats.ReliableSent++; else _stats.UnreliableSent++;
    }

    private void OnReceive(NetPeer from, ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0) return;
        var r = new WireReader(packet[1..]);
        switch (packet[0])
        {
            case Wire.Welcome:
                if (from != _lobby) return;
                State = "queueing";
                if (r.Text(out _) && r.Text(out var pictures) && pictures.StartsWith(':') &&
                    int.TryParse(pictures[1..].TrimEnd('/'), NumberStyles.None, CultureInfo.InvariantCulture, out int httpPort))
                    _load.HttpPorts.TryAdd(_server, httpPort);
                Span<byte> q = stackalloc byte[8 + Wire.MaxText];
                var w = new WireWriter(q);
                w.Byte(Wire.Queue); w.Byte(1); w.Byte(1); w.U32(0); w.Text(_name);
                from.Send(w.Written, DeliveryMethod.ReliableOrdered);
                return;
            case Wire.Matched when r.Bytes(16, out var room) && r.Bytes(Wire.TicketLength, out var ticket) && r.Text(out var host) && r.U16(out ushort port):
            {
                State = "seating";
                Span<byte> seat = stackalloc byte[1 + 16 + Wire.TicketLength];
                seat[0] = Wire.Seat;
                room.CopyTo(seat[1..]);
                ticket.CopyTo(seat[17..]);
                bool same = (host.Length == 0 || host == _server.Host) && (port == 0 || port == _server.Port);
                _room = same ? _lobby : Net.Connect(new IPEndPoint(Resolve(host.Length == 0 ? _server.Host : host), port), Wire.ConnectionKey());
                if (same) _room!.Send(seat, DeliveryMethod.ReliableOrdered);
                else _pendingSeat = seat.ToArray();
                return;
            }
            case Wire.Welcome or Wire.Progress or Wire.PeerLeft:
                return;
            case Wire.RoomReady when r.Byte(out byte mySeat):
                Shooter = mySeat == 0;
                long now = Stopwatch.GetTimestamp();
                NextAim = now + Random.Shared.NextInt64(AimPeriod);
                NextHit = now + Random.Shared.NextInt64(HitPeriod);
                State = "in a room";
                InRoom = true;
                return;
            case Wire.Refused:
                Failure = "refused: " + (r.Byte(out byte reason) ? Wire.ReasonText(reason) : "?");
                return;
            case Wire.Relayed when r.Byte(out _):
                if (!BenchMessage.Read(r.Rest, out byte type, out long sent) || !Histogram.InWindow(sent)) return;
                if (type is (byte)'H' or (byte)'T') _stats.ReliableGot++;
                else { _stats.UnreliableGot++; _stats.Add(sent); }
                return;
        }
    }

    private byte[]? _pendingSeat;

    /// <summary>Sends the seat request once a link to another node's room is up.</summary>
    public void Connected(NetPeer peer)
    {
        if (peer == _room && _pendingSeat != null) { peer.Send(_pendingSeat, DeliveryMethod.ReliableOrdered); _pendingSeat = null; }
    }
}

/// <summary>Bots sending plain datagrams to the forwarder: one socket per thread, many bots on each.</summary>
internal sealed class RawLoad : LaneLoad<RawLoad.Lane>, ILoad
{
    private readonly IPEndPoint _to;
    private int _rooms;
    public string? Failure => null;
    public int? HttpPort(ServerAddress server) => null;

    /// <param name="sharedSockets">One socket for every seat of a thread, instead of one a seat.</param>
    public RawLoad(int threads, ServerAddress forwarder, bool sharedSockets)
    {
        _to = new IPEndPoint(IPAddress.Parse(forwarder.Host == "localhost" ? "127.0.0.1" : forwarder.Host), forwarder.Port);
        _lanes = new Lane[Math.Max(2, threads)];
        for (int i = 0; i < _lanes.Length; i++) _lanes[i] = new Lane(i, _to, sharedSockets);
    }

    public async Task<bool> Grow(int rooms)
    {
        for (; _rooms < rooms; _rooms++)
        {
            // The shooter and the watcher of a room are on different threads.
            _lanes[_rooms % _lanes.Length].Add(_rooms, 0);
            _lanes[(_rooms + 1) % _lanes.Length].Add(_rooms, 1);
        }
        await Task.Delay(300); // every seat has said where it is
        return true;
    }

    private static Socket NewSocket(int receiveBuffer)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try { socket.SetRawSocketOption(1, 33, BitConverter.GetBytes(receiveBuffer)); } catch (SocketException) { socket.ReceiveBufferSize = receiveBuffer; }
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Blocking = false;
        return socket;
    }

    private sealed class Seat(int room, int seat, Socket socket)
    {
        public readonly int Room = room, Index = seat;
        public readonly Socket Socket = socket;
        public long NextAim, NextHit;
        public int Seq;
    }

    /// <summary>
    /// A thread and its seats. Each seat has a socket of its own, as each player has an address of
    /// its own, so the forwarder's sends cost the kernel what the server's cost it (a delivery to one
    /// of many sockets a thread waits on); shared, every seat of the thread is on one socket.
    /// </summary>
    internal sealed class Lane : LoadLane
    {
        private readonly Socket? _laneSocket;
        private readonly Epoll _epoll = new();
        private readonly SocketAddress _to;
        private readonly Thread _thread;
        private readonly List<Seat> _seats = new();
        private readonly List<Socket> _sockets = new();
        private readonly System.Collections.Concurrent.ConcurrentQueue<Seat> _incoming = new();
        private readonly byte[] _buffer = new byte[2048];
        private readonly SocketAddress _from = new(AddressFamily.InterNetwork);
        private volatile bool _stop;
        private static readonly long AimPeriod = Stopwatch.Frequency / 60, HitPeriod = Stopwatch.Frequency * 2;

        public Lane(int index, IPEndPoint to, bool shared)
        {
            _to = to.Serialize();
            if (shared) AddSocket(_laneSocket = NewSocket(8 << 20));
            _thread = new Thread(Loop) { IsBackground = true, Name = "raw bots " + index };
            _thread.Start();
        }

        private void AddSocket(Socket socket)
        {
            _epoll.Add(socket, _sockets.Count);
            _sockets.Add(socket);
        }

        public void Add(int room, int seat) => _incoming.Enqueue(new Seat(room, seat, _laneSocket ?? NewSocket(256 << 10)));

        private void Send(Seat s, byte type)
        {
            Span<byte> d = stackalloc byte[Forwarder.HeaderLength + 14];
            BitConverter.TryWriteBytes(d, (uint)s.Room);
            d[4] = (byte)s.Index;
            BenchMessage.Write(d[Forwarder.HeaderLength..], type, ++s.Seq);
            try { s.Socket.SendTo(d, SocketFlags.None, _to); } catch (SocketException) { return; }
            if (type == (byte)'J' || !Histogram.InWindow(BitConverter.ToInt64(d[(Forwarder.HeaderLength + 2)..]))) return;
            if (type == (byte)'R') Stats.UnreliableSent++; else Stats.ReliableSent++;
        }

        private void Drain(int socket)
        {
            var from = _sockets[socket];
            while (from.Available > 0)
            {
                int n;
                try { n = from.ReceiveFrom(_buffer, SocketFlags.None, _from); } catch (SocketException) { return; }
                if (n < Forwarder.HeaderLength + 14 || !BenchMessage.Read(_buffer.AsSpan(Forwarder.HeaderLength, n - Forwarder.HeaderLength), out byte type, out long sent)) continue;
                if (type == (byte)'J' || !Histogram.InWindow(sent)) continue;
                if (type == (byte)'R') { Stats.UnreliableGot++; Stats.Add(sent); }
                else Stats.ReliableGot++;
            }
        }

        private void Loop()
        {
            Action<int> drain = Drain;
            while (!_stop)
            {
                while (_incoming.TryDequeue(out var s))
                {
                    long t = Stopwatch.GetTimestamp();
                    s.NextAim = t + Random.Shared.NextInt64(AimPeriod);
                    s.NextHit = t + Random.Shared.NextInt64(HitPeriod);
                    _seats.Add(s);
                    if (_laneSocket == null) AddSocket(s.Socket);
                    Send(s, (byte)'J');
                }
                if (ResetRequested) { Stats.Reset(); ResetRequested = false; }
                long now = Stopwatch.GetTimestamp(), next = now + 5 * Stopwatch.Frequency / 1000;
                bool streaming = Streaming;
                if (streaming)
                    foreach (var s in _seats)
                    {
                        if (s.Index != 0) continue;
                        if (now >= s.NextAim) { Send(s, (byte)'R'); s.NextAim = s.NextAim + AimPeriod < now ? now + AimPeriod : s.NextAim + AimPeriod; }
                        if (now >= s.NextHit) { Send(s, (byte)'H'); Send(s, (byte)'T'); s.NextHit += HitPeriod; }
                        next = Math.Min(next, s.NextAim);
                    }
                _epoll.Wait(WaitMs(next, streaming), drain);
            }
        }

        public override void Dispose()
        {
            _stop = true;
            _thread.Join(2000);
            foreach (var s in _sockets) s.Dispose();
            _epoll.Dispose();
        }
    }
}
