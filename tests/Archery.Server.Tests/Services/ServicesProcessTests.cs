/*
 * Starts the server program as a separate process and checks it from outside, through its HTTP
 * port, its room port, its exit code and its log. Tests that expect a running server call
 * WaitReady before the first request and pass server.Log as the assertion message, so a failed
 * start explains itself. What one process leaves for the next travels through the data folder. The
 * log is also searched for tokens and a password, which must not appear in it.
 */
using System.Net;
using System.Text.Json;
using Archery.Net;

namespace Archery.Server.Tests.Services;

/// <summary>The services as the server program runs them: next to /health, on its data folder, across a restart.</summary>
[Collection(ServerHosts.Name)]
public class ServicesProcessTests
{
    [Fact]
    public async Task The_server_program_serves_the_services_and_keeps_players_across_a_restart()
    {
        using var data = new TempDir();
        // Declared outside the using block because the second process must be asked with the token
        // the first one issued.
        Api.Player ann;
        using (var server = new ServerProcess("--data-dir", data.Path))
        {
            Assert.True(server.WaitReady(), server.Log);
            using var api = new Api(new Uri("http://127.0.0.1:" + server.HttpPort));
            var health = JsonDocument.Parse(await api.Http.GetStringAsync("/health")).RootElement;
            Assert.True(health.GetProperty("services").GetBoolean());
            ann = await api.NewPlayer("Ann");
            Assert.Equal(HttpStatusCode.OK, (await api.Report(ann, 250)).Status);
            // No admin token was given: the admin paths are not there.
            Assert.Equal(HttpStatusCode.NotFound, (await api.Put("/v1/admin/config", "{\"admob_on\":true}", "x")).Status);
            // The first process has to be gone before the second opens the same folder, and its
            // exit code can only be read once it has ended.
            server.Terminate();
            Assert.True(server.Process.WaitForExit(15_000));
            Assert.Equal(0, server.Process.ExitCode);
            Assert.DoesNotContain(ann.Token, server.Log);
        }
        Assert.True(File.Exists(Path.Combine(data.Path, "services.db")));

        using (var server = new ServerProcess(new Dictionary<string, string> { ["Server__AdminToken"] = TestOptions.Admin }, true, null, "--data-dir", data.Path))
        {
            Assert.True(server.WaitReady(), server.Log);
            using var api = new Api(new Uri("http://127.0.0.1:" + server.HttpPort));
            // Ann is not registered again: her old token must still be accepted and her 250 points
            // must come from the data folder.
            var me = await api.Get("/v1/leaderboards/total-points?around=me", ann.Token);
            Assert.Equal(250, me.Body.GetProperty("me").GetProperty("score").GetInt64());
            Assert.Equal(HttpStatusCode.OK, (await api.Put("/v1/admin/config", "{\"admob_on\":true}", TestOptions.Admin)).Status);
            Assert.DoesNotContain(TestOptions.Admin, server.Log);
        }
    }

    [Fact]
    public async Task A_signed_in_player_duels_under_the_name_and_tag_the_services_hold()
    {
        using var data = new TempDir();
        using var server = new ServerProcess("--data-dir", data.Path);
        Assert.True(server.WaitReady(), server.Log);
        using var api = new Api(new Uri("http://127.0.0.1:" + server.HttpPort));
        var ann = await api.NewPlayer("Ann");
        var ea = new Recorder();
        var eb = new Recorder();
        using var a = new RoomClient(ea);
        using var b = new RoomClient(eb);
        // The name and badge asked for are wrong on purpose. Only the token points to Ann, so the
        // checks on her id and "Ann #tag" below fail if the server believes the request instead.
        a.FindRoom("127.0.0.1", server.Port, new RoomAsk("Someone else") { Token = ann.Token, BadgeId = "not-ann" });
        // Holds Bob back until the first client has reported progress, so the two requests do not
        // start together.
        Assert.True(Wait.Until(() => ea.Saw("progress 20")));
        // A freshly made token that was never given to a registered player: Bob is still seated,
        // under the plain name he asked for and without a tag.
        b.FindRoom("127.0.0.1", server.Port, new RoomAsk("Bob") { Token = Archery.Server.Services.Tokens.New() });
        Assert.True(Wait.Until(() => ea.Ready && eb.Ready), server.Log);
        var seated = b.Members.Single(m => m.BadgeId == ann.Id);
        Assert.Equal("Ann #" + ann.Tag, seated.Name);
        Assert.Equal("Bob", b.Members.Single(m => m.BadgeId != ann.Id).Name);
        Assert.DoesNotContain(ann.Token, server.Log);
    }

    [Fact]
    public async Task With_services_off_health_says_so_and_v1_is_not_there()
    {
        using var server = new ServerProcess("--services", "off");
        Assert.True(server.WaitReady(), server.Log);
        using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + server.HttpPort) };
        Assert.False(JsonDocument.Parse(await http.GetStringAsync("/health")).RootElement.GetProperty("services").GetBoolean());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/v1/config")).StatusCode);
    }

    [Fact]
    public void A_database_that_cannot_be_reached_stops_the_server_with_one_line_and_no_password()
    {
        // A port just found free has no database listening, so the connection fails; Timeout=2
        // keeps each attempt short.
        int port = Ports.FreeTcp();
        using var server = new ServerProcess("--database", "Host=127.0.0.1;Port=" + port + ";Database=x;Username=u;Password=hunter2secret;Timeout=2");
        // There is no WaitReady here, since the process is expected to end by itself with code 1.
        Assert.True(server.Process.WaitForExit(60_000), server.Log);
        Assert.Equal(1, server.Process.ExitCode);
        Assert.Contains("services' store cannot be opened", server.Log);
        Assert.DoesNotContain("hunter2secret", server.Log);
    }
}
