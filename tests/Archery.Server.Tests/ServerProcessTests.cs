/*
 * Runs the standalone server as its own process and checks what can be seen from outside: standard
 * output, HTTP, exit codes and log lines. The main test waits for the ready line, pairs two
 * players, reads health, metrics and pictures while they are in their room, sends junk at the UDP
 * port and then SIGTERM. The others cover a bad option, settings from a file and the environment,
 * and the two log formats. Output and Errors are filled from other threads, so they are locked
 * while read, and some tests pause briefly for late lines.
 */
using System.Text.Json;
using Archery.Net;

namespace Archery.Server.Tests;

/// <summary>The standalone server as a program: its ready line, HTTP side, a duel through it, and SIGTERM.</summary>
[Collection(ServerHosts.Name)]
public class ServerProcessTests
{
    [Fact]
    public async Task The_server_serves_health_metrics_and_pictures_pairs_players_and_ends_rooms_on_sigterm()
    {
        using var server = new ServerProcess("--sockets", "2");
        Assert.True(server.WaitReady(), server.Log);
        // Assert.Single makes this the one line on standard output, not just one among others.
        lock (server.Output)
            Assert.Equal("archery-server ready: mode memory, udp " + server.Port + " (2 sockets), http " + server.HttpPort, Assert.Single(server.Output));

        var ea = new Recorder();
        var eb = new Recorder();
        using var a = new RoomClient(ea);
        using var b = new RoomClient(eb);
        a.FindRoom("127.0.0.1", server.Port, "Ann", 1, 3, 0);
        Assert.True(Wait.Until(() => ea.Saw("progress 20")));
        b.FindRoom("127.0.0.1", server.Port, "Bob", 1, 3, 0);
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready), server.Log);
        a.Send(true, [1, 2, 3]);
        // The message has to arrive before the metrics are read, as they are expected to show
        // exactly one relayed.
        Assert.True(Wait.Until(() => eb.Messages.Count == 1));

        using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + server.HttpPort), Timeout = TimeSpan.FromSeconds(60) };
        var health = JsonDocument.Parse(await http.GetStringAsync("/health")).RootElement;
        Assert.Equal(("memory", 2, 1), (health.GetProperty("mode").GetString(), health.GetProperty("players").GetInt32(), health.GetProperty("rooms").GetInt32()));
        string metrics = await http.GetStringAsync("/metrics");
        // The figures follow from the steps above: two players in one room, nobody left in the
        // queue, one message relayed, and a matchmaking time for each of the two. The "rate" entry
        // has no number, so it just has to be present.
        foreach (var name in new[] { "archery_players 2", "archery_rooms 1", "archery_queue_length 0", "archery_messages_relayed_total 1", "archery_messages_dropped_total{reason=\"rate\"}", "archery_matchmaking_seconds_count 2" })
            Assert.Contains(name, metrics);
        Assert.Equal("http://127.0.0.1:" + server.HttpPort + "/", a.PictureBase);
        var png = await http.GetByteArrayAsync(PlayerPicture.Address(a.PictureBase!, a.PlayerId!));
        Assert.Equal(PlayerPicture.Png(a.PlayerId!), png);
        // %20 is a space, so this asks for the picture of "a b" and must get 404, not a drawing.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("/picture/a%20b.png")).StatusCode);

        // Junk at the port is not the operator's business: standard output keeps its one line.
        using (var udp = new System.Net.Sockets.UdpClient())
        {
            // The fixed seed gives the same junk on each run. Lengths are 1 to 39 bytes, as the
            // upper bound of Next is not included.
            var rnd = new Random(1);
            var junk = new byte[40];
            for (int i = 0; i < 2000; i++) { rnd.NextBytes(junk); udp.Send(junk, rnd.Next(1, 40), "127.0.0.1", server.Port); }
        }
        // Gives a wrongly printed line time to arrive before the count.
        Thread.Sleep(200);
        lock (server.Output) Assert.Single(server.Output);

        server.Terminate();
        // Each player hears that the other has left, so the server closes the room in an orderly
        // way before it exits with 0.
        Assert.True(Wait.Until(() => ea.Saw("left " + b.PlayerId) && eb.Saw("left " + a.PlayerId), 5));
        Assert.True(server.Process.WaitForExit(10_000));
        Assert.Equal(0, server.Process.ExitCode);
    }

    [Fact]
    public void A_bad_option_is_one_line_and_exit_2()
    {
        using var server = new ServerProcess("--sockets", "lots");
        Assert.True(server.Process.WaitForExit(20_000));
        Assert.Equal(2, server.Process.ExitCode);
        // WaitForExit with a timeout can return before the redirected error line has been handled,
        // so the list gets a moment to fill.
        Thread.Sleep(100);
        lock (server.Errors) Assert.Equal("archery-server: --sockets needs a whole number from 1 to 64, got 'lots' (try --help)", Assert.Single(server.Errors));
    }

    [Fact]
    public async Task Settings_come_from_appsettings_and_the_environment_http_from_aspnet_urls_and_logs_as_json()
    {
        int udp = Ports.FreeUdp(), http = Ports.FreeTcp();
        // Two underscores in a variable's name stand for the colon of a configuration key, so
        // Server__Sockets is Server:Sockets. Its 3 must win over the 7 in the file.
        var env = new Dictionary<string, string>
        {
            ["Server__Sockets"] = "3",
            ["ASPNETCORE_URLS"] = "http://127.0.0.1:" + http,
            ["Logging__Console__FormatterName"] = "json",
        };
        string appSettings = "{ \"Server\": { \"Port\": " + udp + ", \"Bind\": \"127.0.0.1\", \"Sockets\": 7 } }";
        // Standard ports are off, so the server gets no arguments and its own Port and HttpPort
        // fields do not apply; the test uses udp and http.
        using var server = new ServerProcess(env, false, appSettings);
        Assert.True(server.WaitReady(), server.Log);
        // One line shows three sources: the UDP port from the file, the sockets from the
        // environment and the HTTP port from ASPNETCORE_URLS.
        lock (server.Output)
            Assert.Equal("archery-server ready: mode memory, udp " + udp + " (3 sockets), http " + http, Assert.Single(server.Output));

        using var client = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + http), Timeout = TimeSpan.FromSeconds(60) };
        var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/health"));
        Assert.Equal(System.Net.HttpStatusCode.OK, head.StatusCode);
        Assert.Equal("application/json", head.Content.Headers.ContentType?.MediaType);

        server.Terminate();
        Assert.True(server.Process.WaitForExit(10_000));
        Assert.Equal(0, server.Process.ExitCode);
        Thread.Sleep(100);
        lock (server.Errors)
        {
            // Without this the loop would pass on an empty log.
            Assert.NotEmpty(server.Errors);
            foreach (var line in server.Errors)
            {
                // A line that is not JSON makes Parse throw, so one plain line among the errors
                // fails the test.
                var entry = JsonDocument.Parse(line).RootElement;
                Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d", entry.GetProperty("Timestamp").GetString());
                Assert.True(entry.TryGetProperty("Message", out _), line);
            }
        }
    }

    [Fact]
    public void Plain_log_lines_carry_the_date()
    {
        using var server = new ServerProcess("--sockets", "1");
        Assert.True(server.WaitReady(), server.Log);
        server.Terminate();
        Assert.True(server.Process.WaitForExit(10_000));
        Thread.Sleep(100);
        // Takes the one line that mentions stopping, so other log lines do not matter. It must
        // start with date, time, milliseconds and level.
        lock (server.Errors) Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} info: ", Assert.Single(server.Errors, l => l.Contains("stopping")));
    }
}
