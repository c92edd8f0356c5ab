/*
 * Runs real server programs against a real Redis and checks that they act as one matchmaking
 * service. A test starts a LocalRedis, then two ServerProcess nodes given the same cluster id, the
 * second once the first is ready. RoomClients then ask a chosen node for a room, and their
 * Recorders are polled through Wait.Until until the expected events have come in. Where
 * redis-server is not installed, a test writes a line and returns, so it passes without checking
 * anything. Disposal runs in reverse order of creation: clients first, then the nodes, then Redis.
 */
using System.Diagnostics;
using Archery.Net;
using Xunit.Abstractions;

namespace Archery.Server.Tests;

/// <summary>A local Redis on a free port for the length of a test (CI installs redis-server).</summary>
public sealed class LocalRedis : IDisposable
{
    /// <summary>
    /// Picked once and kept, because the nodes are given this number on their command line and
    /// RestartEmpty has to come back at the same address. Field initialisers run before the
    /// constructor body, so Port and _exe are set when Start runs.
    /// </summary>
    public readonly int Port = Ports.FreeTcp();
    private Process? _process;
    /// <summary>
    /// Null when neither path exists; Start then does nothing and Available stays false, which is
    /// how the tests know to skip.
    /// </summary>
    private readonly string? _exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public LocalRedis() => Start();

    private void Start()
    {
        if (_exe == null) return;
        var psi = new ProcessStartInfo(_exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each value goes in as an argument of its own, so the blank one after --save survives,
        // which it would not in one joined string. Nothing is kept on disk, and RestartEmpty
        // depends on that.
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi);
        // Both pipes are redirected, so they must be drained: a full pipe would block Redis at its
        // next log line. No handler is attached, so the lines are dropped.
        _process!.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // The process exists before its port is open. A refused connection means not yet, and the
        // poll goes on for up to 10 s; without it a node or Command could connect too early.
        Wait.Until(() =>
        {
            try { using var t = new System.Net.Sockets.TcpClient("127.0.0.1", Port); return true; }
            catch (System.Net.Sockets.SocketException) { return false; }
        }, 10);
    }

    /// <summary>
    /// False when Redis is not installed, when it has exited by itself, and after Stop, which sets
    /// the process to null.
    /// </summary>
    public bool Available => _process is { HasExited: false };

    /// <summary>Kills this Redis and starts a new one on the same port: without persistence it comes back empty.</summary>
    public void RestartEmpty()
    {
        // Stop waits for the old process to exit before Start runs, as the new one cannot bind the
        // port while the old one holds it.
        Stop();
        Start();
    }

    /// <summary>Sends one command and returns Redis's answer as text (a test's look at what is stored).</summary>
    public string Command(string command)
    {
        // The command goes as a plain text line ended by CR LF, which Redis accepts beside its
        // binary-safe form. The answer comes back raw, type marks included: an empty list reads
        // "*0". It is what one read returns, at most 65536 bytes, so this suits short answers. A
        // Redis that stays silent for 3 s makes the read throw.
        using var t = new System.Net.Sockets.TcpClient("127.0.0.1", Port);
        var s = t.GetStream();
        s.Write(System.Text.Encoding.ASCII.GetBytes(command + "\r\n"));
        s.ReadTimeout = 3000;
        var buf = new byte[65536];
        int n = s.Read(buf);
        return System.Text.Encoding.UTF8.GetString(buf, 0, n);
    }

    private void Stop()
    {
        // The check avoids killing a process that has already ended. Setting the field to null
        // afterwards makes a second Stop do nothing and lets Start put a new process there.
        if (_process is { HasExited: false }) { _process.Kill(); _process.WaitForExit(3000); }
        _process?.Dispose();
        _process = null;
    }

    private bool _disposed;

    /// <summary>Stops the Redis (it may be called again).</summary>
    public void Dispose()
    {
        // A test that takes Redis away midway disposes it there and again in its finally block, so
        // the second call has to be harmless.
        if (_disposed) return;
        _disposed = true;
        Stop();
    }
}

/// <summary>Two server programs clustered through a real Redis: a player on each meets the other.</summary>
[Collection(ServerHosts.Name)]
public class RedisClusterTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Two_nodes_clustered_through_redis_pair_their_players_and_a_lost_node_ends_its_rooms()
    {
        using var redis = new LocalRedis();
        if (!redis.Available)
        {
            output.WriteLine("skipped: redis-server is not installed (apt-get install -y redis-server)");
            return;
        }
        // Eight hex digits of a new GUID, as in "test-1a2b3c4d". Both nodes must get the same id
        // to find each other.
        string id = "test-" + Guid.NewGuid().ToString("N")[..8];
        // Both nodes run on one machine, so each needs a silo port of its own next to its UDP and
        // HTTP ports.
        using var one = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", id, "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "2");
        Assert.True(one.WaitReady(60), one.Log);
        using var two = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", id, "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "2");
        Assert.True(two.WaitReady(60), two.Log);

        var ea = new Recorder();
        var eb = new Recorder();
        using var a = new RoomClient(ea);
        using var b = new RoomClient(eb);
        var sw = Stopwatch.StartNew();
        a.FindRoom("127.0.0.1", one.Port, "Ann", 1, 1, 0);
        // Ann must be searching before Bob asks. The checks below expect her first among the
        // members and the room on node one, her node.
        Assert.True(Wait.Until(() => ea.Saw("progress 20")));
        b.FindRoom("127.0.0.1", two.Port, "Bob", 1, 1, 0);
        // Longer than the default wait because the first match across nodes also pays for starting
        // things up. On failure the message holds both players' events and both nodes' logs.
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready, 30), string.Join("; ", ea.Events.Concat(eb.Events)) + "\n" + one.Log + "\n" + two.Log);
        output.WriteLine("two nodes: paired and in the room after " + sw.ElapsedMilliseconds + " ms (first match, grains activating)");
        Assert.Equal(["Ann", "Bob"], b.Members.Select(m => m.Name));
        // Both members' pictures come from the node the room lives on, which draws every player's:
        // a picture address from the other node would be refused as off the room's picture server.
        Assert.Equal("http://127.0.0.1:" + one.HttpPort + "/", a.PictureBase);
        Assert.Equal(a.PictureBase, b.PictureBase);
        // Bob is connected to node two, yet his picture is fetched from node one. The expected
        // bytes are computed here from his id alone, so the node must draw the same picture from
        // the same id.
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) })
            Assert.Equal(PlayerPicture.Png(b.PlayerId!), await http.GetByteArrayAsync(PlayerPicture.Address(b.PictureBase!, b.PlayerId!)));
        a.Send(true, [7]);
        // The message goes from a player on node one to a player on node two, so it has to cross
        // between the nodes.
        Assert.True(Wait.Until(() => eb.Messages.Count == 1));

        // Node one hosts the room: losing it ends the room for the player on node two.
        one.Process.Kill();
        // Started right after the kill, so the time written at the end covers both the notice to
        // Bob and the new pairing.
        var lost = Stopwatch.StartNew();
        // Bob's own node is still running and has to tell him within 3 s that Ann has left.
        Assert.True(Wait.Until(() => eb.Saw("left " + a.PlayerId), 3));

        // Matchmaking works again on the survivor once the cluster has noticed (players meanwhile
        // hear "Still searching" while their node asks again with back-off).
        var ec = new Recorder();
        var ed = new Recorder();
        using var c = new RoomClient(ec);
        using var d = new RoomClient(ed);
        // Both new players ask the surviving node. The wait is 40 s because the lost node may
        // still count as a member when they ask.
        c.FindRoom("127.0.0.1", two.Port, "Cid", 1, 1, 0);
        d.FindRoom("127.0.0.1", two.Port, "Dee", 1, 1, 0);
        Assert.True(Wait.Until(() => ec.Ready && ed.Ready, 40), string.Join("; ", ec.Events.Concat(ed.Events)) + "\n" + two.Log);
        output.WriteLine("after losing a node: a new pair was in its room " + lost.ElapsedMilliseconds + " ms after the loss; still-searching notices: " +
                         ec.Events.Concat(ed.Events).Count(e => e.Contains("Still searching")));
    }

    [Fact]
    public void After_redis_restarts_empty_and_a_node_is_lost_the_survivor_writes_its_membership_again_and_pairs_within_10_seconds()
    {
        using var redis = new LocalRedis();
        if (!redis.Available) { output.WriteLine("skipped: redis-server is not installed"); return; }
        string id = "test-" + Guid.NewGuid().ToString("N")[..8];
        using var one = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", id, "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "1");
        Assert.True(one.WaitReady(60), one.Log);
        using var two = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", id, "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "1");
        Assert.True(two.WaitReady(60), two.Log);

        redis.RestartEmpty();
        // "*0" is Redis's answer for a list of no keys. It proves that the restart really emptied
        // the store, without which the rest would show nothing.
        Assert.Contains("*0", redis.Command("KEYS *"));
        // The survivor puts its entry back into the emptied table.
        // (Either node may be the one that does it; its line is awaited too, as the kill below would cut it off.)
        const string rewritten = "the membership in Redis was lost";
        // Two things must hold together: a key containing the cluster id is back, and one of the
        // nodes has logged the rewrite. The logs are joined because either node may have done it.
        Assert.True(Wait.Until(() => redis.Command("KEYS *").Contains(id) && (one.Log + "\n" + two.Log).Contains(rewritten), 15),
            "nothing written again in Redis\n" + one.Log + "\n" + two.Log);
        one.Process.Kill();
        // Starts before the clients exist, so the reported time includes their creation and the
        // search, while the 10 s limit below runs from the moment both have asked.
        var lost = Stopwatch.StartNew();

        var ea = new Recorder();
        var eb = new Recorder();
        using var a = new RoomClient(ea);
        using var b = new RoomClient(eb);
        a.FindRoom("127.0.0.1", two.Port, "Ann", 1, 1, 0);
        b.FindRoom("127.0.0.1", two.Port, "Bob", 1, 1, 0);
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready, 10), string.Join("; ", ea.Events.Concat(eb.Events)) + "\n" + two.Log);
        output.WriteLine("after Redis came back empty and a node was lost: a pair was in its room " + lost.ElapsedMilliseconds + " ms after the loss");
    }

    [Fact]
    public void A_friends_code_opened_on_one_node_of_a_redis_cluster_pairs_the_friend_who_enters_it_on_the_other()
    {
        using var redis = new LocalRedis();
        if (!redis.Available) { output.WriteLine("skipped: redis-server is not installed"); return; }
        string id = "test-" + Guid.NewGuid().ToString("N")[..8];
        using var one = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", id, "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "1", "--services", "off");
        Assert.True(one.WaitReady(60), one.Log);
        using var two = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", id, "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "1", "--services", "off");
        Assert.True(two.WaitReady(60), two.Log);

        var eh = new Recorder();
        var ef = new Recorder();
        var ew = new Recorder();
        using var host = new RoomClient(eh);
        using var friend = new RoomClient(ef);
        using var wrong = new RoomClient(ew);
        host.FindRoom("127.0.0.1", one.Port, new RoomAsk("Host") { Mode = MatchMode.HostCode });
        // The code comes from the server after the request, so it is null at first and has to be
        // awaited before anyone can enter it.
        Assert.True(Wait.Until(() => host.FriendCode != null, 30), string.Join("; ", eh.Events) + "\n" + one.Log);
        string code = host.FriendCode!;
        // The wrong code must differ from the real one whatever the server gave out: it is "CCCCC"
        // unless that is the real code, and then "DDDDD".
        wrong.FindRoom("127.0.0.1", two.Port, new RoomAsk("Wrong") { Mode = MatchMode.JoinCode, Code = code == "CCCCC" ? "DDDDD" : "CCCCC" });
        // The refusal is awaited before the friend tries, which also shows that a failed attempt
        // leaves the host's code usable.
        Assert.True(Wait.Until(() => ew.Failure != null, 30));
        Assert.Equal(Wire.ReasonText(Wire.ReasonCode), ew.Failure);
        var sw = Stopwatch.StartNew();
        friend.FindRoom("127.0.0.1", two.Port, new RoomAsk("Friend") { Mode = MatchMode.JoinCode, Code = code });
        Assert.True(Wait.Until(() => eh.Ready && ef.Ready, 30), string.Join("; ", eh.Events.Concat(ef.Events)) + "\n" + one.Log + "\n" + two.Log);
        output.WriteLine("friend's code across two nodes: both in the room " + sw.ElapsedMilliseconds + " ms after the code was entered");
        Assert.Equal(["Host", "Friend"], friend.Members.Select(m => m.Name));
        // Goes from node two to node one, the opposite way to the message in the first test.
        friend.Send(true, [1, 0x48]);
        Assert.True(Wait.Until(() => eh.Messages.Count == 1, 5));
    }
}
