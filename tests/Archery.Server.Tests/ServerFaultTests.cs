/*
 * Starts the server with something it needs taken away and checks what an operator would see:
 * exact error lines, exit codes and the health answer. For faults at start, the test takes a port
 * or names a Redis that is not there, and Finish waits for the program to end and returns its
 * error lines. For a fault while running, the test stops Redis under a ready node, polls /health
 * until it turns degraded, then sends SIGTERM and times the stop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Archery.Server.Tests;

/// <summary>What an operator sees when the server's ports or its cluster store are not there.</summary>
[Collection(ServerHosts.Name)]
public class ServerFaultTests(ITestOutputHelper output)
{
    private static List<string> Finish(ServerProcess p, int seconds = 20)
    {
        Assert.True(p.Process.WaitForExit(seconds * 1000), p.Log);
        // The timed wait can return before the last redirected lines have been handled. The call
        // without a timeout also waits for the end of both streams, so the returned copy is
        // complete.
        p.Process.WaitForExit();
        lock (p.Errors) return p.Errors.ToList();
    }

    [Fact]
    public void A_taken_udp_or_http_port_is_one_line_and_exit_1()
    {
        // Port 0 lets the system choose a free port. The socket stays open for the whole test, so
        // the server finds that port taken.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int udpPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        // Standard ports are off, so the server gets just the ports named here and not a second
        // --port or --http-port.
        using (var p = new ServerProcess(null, false, null, "--port", udpPort.ToString(), "--http-port", Ports.FreeTcp().ToString(), "--bind", "127.0.0.1"))
        {
            var errors = Finish(p);
            Assert.Equal(1, p.Process.ExitCode);
            Assert.Equal("archery-server: UDP port " + udpPort + " on 127.0.0.1 is already in use", Assert.Single(errors));
        }
        // The other way round: the UDP port is free and the HTTP port is held, so the error has to
        // come from the HTTP side.
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        int httpPort = ((IPEndPoint)tcp.LocalEndpoint).Port;
        using (var p = new ServerProcess(null, false, null, "--port", Ports.FreeUdp().ToString(), "--http-port", httpPort.ToString(), "--bind", "127.0.0.1"))
        {
            var errors = Finish(p);
            Assert.Equal(1, p.Process.ExitCode);
            Assert.Equal("archery-server: TCP port " + httpPort + " on 127.0.0.1 (HTTP) is already in use", Assert.Single(errors));
        }
        tcp.Stop();
    }

    [Fact]
    public void A_cluster_node_without_its_redis_says_so_once_waits_the_given_time_and_exits_1()
    {
        // FreeTcp closes its listener before it returns, so nothing answers at this port.
        int nobody = Ports.FreeTcp();
        var sw = Stopwatch.StartNew();
        using var p = new ServerProcess("--cluster", "127.0.0.1:" + nobody, "--cluster-wait", "3", "--silo-port", Ports.FreeTcp().ToString());
        var errors = Finish(p, 30);
        Assert.Equal(1, p.Process.ExitCode);
        // The lower bound, just under the 3 s asked for, shows that the node really kept trying;
        // the upper one leaves room for the program to start.
        Assert.InRange(sw.Elapsed.TotalSeconds, 2.5, 25);
        // Exactly two lines: the tries in between must not add any.
        Assert.Equal(
        [
            "archery-server: the cluster's Redis at 127.0.0.1:" + nobody + " does not answer; trying again for 3 s",
            "archery-server: the cluster's Redis at 127.0.0.1:" + nobody + " did not answer within 3 s; giving up",
        ], errors);
    }

    [Fact]
    public async Task A_node_whose_redis_is_lost_reports_degraded_health_and_still_stops_within_10_seconds()
    {
        // Disposed midway as part of the test, with the finally block covering an earlier failure
        // or return.
        var redis = new LocalRedis();
        try
        {
            if (!redis.Available) { output.WriteLine("skipped: redis-server is not installed"); return; }
            using var node = new ServerProcess("--cluster", "127.0.0.1:" + redis.Port, "--cluster-id", "t-" + Guid.NewGuid().ToString("N")[..8], "--silo-port", Ports.FreeTcp().ToString(), "--sockets", "1");
            Assert.True(node.WaitReady(60), node.Log);
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + node.HttpPort), Timeout = TimeSpan.FromSeconds(60) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);

            redis.Dispose();
            HttpResponseMessage? last = null;
            // The last answer is kept so that its body can be checked without asking again.
            Assert.True(await Wait.UntilAsync(async () => (last = await http.GetAsync("/health")).StatusCode == HttpStatusCode.ServiceUnavailable, 30), node.Log);
            Assert.Contains("\"status\":\"degraded\"", await last!.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/health"))).StatusCode);

            var stop = Stopwatch.StartNew();
            node.Terminate();
            // The longer limit tells a hang from a slow stop; the next check then holds the stop
            // to 10 s with half a second of slack.
            Assert.True(node.Process.WaitForExit(12_000), "still running 12 s after SIGTERM");
            Assert.True(stop.Elapsed < TimeSpan.FromSeconds(10.5), "took " + stop.Elapsed);
            Assert.Equal(0, node.Process.ExitCode);
        }
        finally { redis.Dispose(); }
    }
}
